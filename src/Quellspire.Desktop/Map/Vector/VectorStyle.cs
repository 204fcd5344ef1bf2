/*
 * Turns the layer name, geometry kind and class of a vector tile feature into a paint, and the
 * paint into colours, widths and a first zoom. Classify runs first while a tile is decoded, and
 * its result is handed to LabelOf, which decides whether the feature may also give a name. Of and
 * WidthPixels are read later, each time the tile is cut for a shown zoom. The shared state is
 * static and filled once when the type is initialised, so the tile workers read it without a lock.
 */
using Quellspire.Game.Location;
using RColor = Raylib_cs.Color;

namespace Quellspire.Desktop.Map.Vector;

/// <summary>How a feature is painted; the order is the drawing order (first under).</summary>
public enum Paint : byte
{
    /// <summary>
    /// The numeric order does three jobs: it indexes the look table, it is the sort key for a
    /// decoded tile's shapes, and comparisons with Service split what goes into the under mesh from
    /// what goes into the over mesh. A new value therefore needs both the right place here and an
    /// entry in Build.
    /// </summary>
    Farmland, Aeroway, Wood, Park, Pitch, Water, Building, OtherFill,
    Stream, River, OtherOutline,
    // Roads: casings under every road's fill.
    Service, Minor, Secondary, Major,
    Path, Rail, OtherLine, OtherPoint,
    /// <summary>
    /// Stays last, because the look table is sized from it.
    /// </summary>
    None,
}

public enum LabelKind : byte { Street, Place, Water, Park, Other }

/// <summary>
/// The game's map style for vector tiles: OpenMapTiles layers (what tilemaker and Planetiler make) and
/// Mapbox Streets layers by name and class, in the colours of the generated street map; a layer of any
/// other schema is drawn plainly (areas filled, lines stroked, points as dots).
/// </summary>
public static class VectorStyle
{
    /// <summary>
    /// The metres are a width on the ground and minPixels is the floor on screen, so zero metres
    /// gives a constant pixel width. Areas use neither. The minZoom is compared with the shown
    /// zoom, not the tile's own level, and casing colours a road's border or the ring round a dot.
    /// </summary>
    public readonly record struct Look(RColor colour, float metres, float minPixels, float minZoom, RColor casing);

    private static RColor C(Quellspire.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public static readonly RColor Land = C(StreetMap.Land);
    public static readonly RColor Casing = new(206, 200, 190, 255);
    /// <summary>
    /// A transparent colour for looks without a casing; it is not the paint of the same name.
    /// </summary>
    private static readonly RColor None = new(0, 0, 0, 0);

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below Casing and None,
    /// which Build reads; above them it would store their default values.
    /// </summary>
    private static readonly Look[] Looks = Build();

    private static Look[] Build()
    {
        // One slot more than the last drawable paint, so that indexing with Paint.None stays in
        // range. That slot keeps its default value, and Decode adds no shape with that paint.
        var l = new Look[(int)Paint.None + 1];
        l[(int)Paint.Farmland] = new(new RColor(238, 234, 218, 255), 0, 0, 0, None);
        l[(int)Paint.Aeroway] = new(new RColor(228, 226, 222, 255), 0, 0, 0, None);
        l[(int)Paint.Wood] = new(new RColor(176, 212, 160, 255), 0, 0, 0, None);
        l[(int)Paint.Park] = new(C(StreetMap.Park), 0, 0, 0, None);
        l[(int)Paint.Pitch] = new(C(StreetMap.Plaza), 0, 0, 0, None);
        l[(int)Paint.Water] = new(C(StreetMap.Water), 0, 0, 0, None);
        l[(int)Paint.Building] = new(new RColor(219, 213, 205, 255), 0, 0, 13, None);
        l[(int)Paint.OtherFill] = new(new RColor(196, 206, 226, 255), 0, 0, 0, None);
        l[(int)Paint.Stream] = new(C(StreetMap.Water), 3, 1f, 12, None);
        l[(int)Paint.River] = new(C(StreetMap.Water), 14, 1.6f, 8, None);
        // With zero metres the outline is one pixel wide at every zoom.
        l[(int)Paint.OtherOutline] = new(new RColor(120, 136, 178, 255), 0, 1f, 0, None);
        l[(int)Paint.Service] = new(new RColor(255, 255, 255, 255), 5, 1f, 14, Casing);
        l[(int)Paint.Minor] = new(new RColor(255, 255, 255, 255), 9, 1.4f, 12, Casing);
        l[(int)Paint.Secondary] = new(new RColor(255, 244, 214, 255), 13, 2f, 9, Casing);
        l[(int)Paint.Major] = new(new RColor(252, 224, 160, 255), 16, 2.6f, 0, new RColor(214, 180, 120, 255));
        l[(int)Paint.Path] = new(new RColor(206, 186, 150, 255), 2.5f, 1f, 14, None);
        l[(int)Paint.Rail] = new(new RColor(156, 156, 164, 255), 3, 1.2f, 10, None);
        l[(int)Paint.OtherLine] = new(new RColor(88, 108, 168, 255), 2, 1.5f, 0, None);
        // Tessellate passes the resulting width to Disc as a radius, so the 4 here makes a dot 8
        // pixels across, before its white ring.
        l[(int)Paint.OtherPoint] = new(new RColor(204, 72, 64, 255), 0, 4f, 0, new RColor(255, 255, 255, 255));
        return l;
    }

    /// <summary>
    /// Returns a reference into the table, so callers in the per-shape loops need not copy the
    /// struct.
    /// </summary>
    public static ref readonly Look Of(Paint p) => ref Looks[(int)p];

    public static bool IsRoad(Paint p) => p is Paint.Service or Paint.Minor or Paint.Secondary or Paint.Major;

    /// <summary>Line width in screen pixels at a zoom level (metres by class, never thinner than the class's floor).</summary>
    public static float WidthPixels(Paint p, float metresPerPixel)
    {
        ref readonly var l = ref Of(p);
        // A Minor road is 9 m with a floor of 1.4: at 2 metres per pixel it is 4.5 pixels wide, at
        // 10 it would be 0.9 and is held at 1.4.
        return MathF.Max(l.minPixels, l.metres / metresPerPixel);
    }

    /// <summary>
    /// Layers that must not be painted. Classify looks here only after its switch, and without the
    /// entry their points and lines would be drawn as the dots and strokes of an unknown schema.
    /// LabelOf still takes names from some of them, such as place and water_name.
    /// </summary>
    private static readonly HashSet<string> LabelLayers = new(StringComparer.Ordinal)
    {
        "transportation_name", "road_label", "place", "place_label", "water_name", "water_label", "waterway_label",
        "poi", "poi_label", "mountain_peak", "mountain_peak_label", "housenumber", "housenum_label",
        "aerodrome_label", "airport_label", "rail_station_label", "motorway_junction", "state_label",
        "country_label", "marine_label", "boundary", "admin", "barrier_line", "hillshade", "contour",
    };

    /// <summary>The paint of a feature by its layer, geometry and class (<paramref name="cls"/> may be null).</summary>
    public static Paint Classify(string layer, GeomKind kind, string? cls)
    {
        // Names are matched exactly, case included. Each case returns, so a known layer does not
        // reach the fallback for unknown ones.
        switch (layer)
        {
            case "water":
                return kind == GeomKind.Area ? Paint.Water : kind == GeomKind.Line ? Paint.Stream : Paint.None;
            case "waterway":
                // A null class fails the pattern and gives Stream, the narrower of the two.
                return kind != GeomKind.Line ? Paint.None : cls is "river" or "canal" ? Paint.River : Paint.Stream;
            case "building":
                return kind == GeomKind.Area ? Paint.Building : Paint.None;
            case "park":
                return kind == GeomKind.Area ? Paint.Park : Paint.None;
            case "aeroway":
                // Lines of this layer are drawn as Service roads, so they get a casing and appear
                // from shown zoom 14.
                return kind == GeomKind.Area ? Paint.Aeroway : kind == GeomKind.Line ? Paint.Service : Paint.None;
            case "landcover":
            case "landuse":
            case "landuse_overlay":
                if (kind != GeomKind.Area) return Paint.None;
                // A null or unlisted class ends in None and leaves the land colour showing.
                return cls switch
                {
                    "park" or "grass" or "cemetery" or "playground" or "garden" or "recreation_ground" or "scrub" or "wetland" or "meadow" or "village_green" or "national_park" => Paint.Park,
                    "wood" or "forest" => Paint.Wood,
                    "pitch" or "stadium" or "school" or "university" or "college" or "hospital" or "sand" or "beach" => Paint.Pitch,
                    "farmland" or "farm" or "crop" or "agriculture" or "orchard" or "vineyard" => Paint.Farmland,
                    _ => Paint.None,
                };
            case "transportation":
            case "road":
            case "tunnel":
            case "bridge":
                if (kind == GeomKind.Point) return Paint.None;
                if (kind == GeomKind.Area) return cls is "pier" or "pedestrian" or "bridge" ? Paint.Pitch : Paint.None;
                // Here the default is to draw: a null or unlisted class becomes Minor, so classes
                // to be hidden have to be named in the None arm.
                return cls switch
                {
                    "motorway" or "motorway_link" or "trunk" or "trunk_link" or "primary" or "primary_link" or "main" => Paint.Major,
                    "secondary" or "secondary_link" or "tertiary" or "tertiary_link" => Paint.Secondary,
                    "service" or "driveway" or "track" or "parking_aisle" => Paint.Service,
                    "path" or "pedestrian" or "footway" or "cycleway" or "steps" or "bridleway" or "corridor" => Paint.Path,
                    "rail" or "major_rail" or "minor_rail" or "transit" or "light_rail" or "subway" or "tram" or "narrow_gauge" or "service_rail" => Paint.Rail,
                    "ferry" or "aerialway" or "construction" or "level_crossing" or "turning_circle" or "golf" => Paint.None,
                    _ => Paint.Minor,
                };
        }
        if (LabelLayers.Contains(layer)) return Paint.None;
        return kind switch { GeomKind.Area => Paint.OtherFill, GeomKind.Line => Paint.OtherLine, _ => Paint.OtherPoint };
    }

    /// <summary>The label a feature gives, if any: kind, rank (0 first) and the zoom it shows from.</summary>
    public static bool LabelOf(string layer, GeomKind kind, string? cls, Paint paint, out LabelKind label, out byte rank, out float minZoom)
    {
        // Out values must be set on each path; after a false return they carry no meaning.
        label = LabelKind.Other; rank = 4; minZoom = 0;
        switch (layer)
        {
            case "transportation_name":
            case "road_label":
            case "transportation":
            case "road":
                if (kind != GeomKind.Line) return false;
                // Features of the name layers arrive with paint None, so their class is put
                // through the road rules again. A transportation_name line of class "primary"
                // becomes Major, which gives rank 1 from zoom 13; one without a class becomes
                // Minor, rank 3 from zoom 15.
                var road = layer is "transportation" or "road" ? paint : Classify("road", GeomKind.Line, cls);
                if (road is Paint.None or Paint.Rail) return false;
                label = LabelKind.Street;
                rank = road switch { Paint.Major => 1, Paint.Secondary => 2, _ => 3 };
                // The last arm covers Service and Path, whose names come in at 16.
                minZoom = road switch { Paint.Major => 13, Paint.Secondary => 14, Paint.Minor => 15, _ => 16 };
                return true;
            case "place":
            case "place_label":
                if (kind != GeomKind.Point) return false;
                label = LabelKind.Place;
                rank = cls switch { "city" => 0, "town" => 0, "village" or "suburb" => 1, _ => 2 };
                minZoom = 0;
                return true;
            case "water_name":
            case "water_label":
            case "marine_label":
                label = LabelKind.Water; rank = 2; minZoom = 12;
                return true;
            case "park":
                if (kind != GeomKind.Area) return false;
                label = LabelKind.Park; rank = 4; minZoom = 15;
                return true;
        }
        // Reached by layers the switch does not name. OtherFill is left out, so areas of an
        // unknown schema carry no names.
        if (paint is Paint.OtherPoint or Paint.OtherLine)
        {
            label = LabelKind.Other; rank = 4; minZoom = 0;
            return true;
        }
        return false;
    }
}

public enum GeomKind : byte { Point, Line, Area }
