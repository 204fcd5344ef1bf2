/*
 * Decodes a stored vector tile and cuts it into coloured triangles, in two steps. Decode unpacks
 * and reads the bytes, classifies each feature through VectorStyle, converts it to tile units,
 * triangulates areas, and leaves a DecodedTile sorted in drawing order. Tessellate then builds a
 * TileGeometry for one shown zoom, stroking lines at widths that suit it. It only reads the
 * DecodedTile and relies on its order, so the layer's workers can cache one and cut it again for
 * another zoom.
 */
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO.VectorTiles.Mapbox;
using NetTopologySuite.Triangulate.Polygon;
using MapView = Quellspire.Game.Location.MapView;
using RColor = Raylib_cs.Color;
using NtsTile = NetTopologySuite.IO.VectorTiles.Tiles.Tile;

namespace Quellspire.Desktop.Map.Vector;

/// <summary>A feature of a decoded tile in tile units (0 to 256 across the tile, y down): areas as triangles, lines as parts.</summary>
internal sealed class Shape
{
    public Paint paint;
    public GeomKind kind;
    /// <summary>Areas: three points a triangle; lines: the points of all parts; points: one pair each.</summary>
    public float[] xy = [];
    /// <summary>Lines: the first point of each part (in points, not floats).</summary>
    public int[] parts = [];
}

/// <summary>A label a tile offers: its anchor in tile units, the angle of the line it runs along, the room along it.</summary>
public readonly record struct TileLabel(string text, float u, float v, float angleDegrees, float length, LabelKind kind, byte rank, float minZoom);

/// <summary>A tile decoded and classified, its areas already cut into triangles; the same for every zoom it is shown at.</summary>
internal sealed class DecodedTile
{
    /// <summary>
    /// The decoded cache can hand the same instance to several workers, so nothing here may change
    /// once Decode has returned.
    /// </summary>
    public readonly List<Shape> shapes = new();
    public readonly List<TileLabel> labels = new();
    /// <summary>
    /// Latitude of the tile's middle row, from which Tessellate works out metres per pixel.
    /// </summary>
    public double latitude;
    /// <summary>
    /// An estimate of the memory held, which the decoded cache counts against its budget.
    /// </summary>
    public long bytes;
    public int skippedAreas;
}

/// <summary>The triangles of one tile at one shown zoom, ready to upload: under (areas, casings) and over (road fills, paths, rail, dots).</summary>
internal sealed class TileGeometry
{
    /// <summary>
    /// Kept as two meshes because the layer draws the under mesh of all its drawn tiles before any
    /// over mesh, so one tile's casing cannot cover a neighbour's road at the seam.
    /// </summary>
    public readonly TriangleBuffer under = new(), over = new();
    public TileLabel[] labels = [];
    public long bytes => under.bytes + over.bytes;
}

/// <summary>A growing list of coloured triangle corners.</summary>
internal sealed class TriangleBuffer
{
    /// <summary>
    /// A soft limit: it is tested between shapes, not in Add, so a shape started below it is
    /// finished and the count can run past it.
    /// </summary>
    public const int MaxVertices = 3_000_000;
    public Vector3[] positions = new Vector3[1024];
    /// <summary>
    /// Four bytes a corner, so this must stay four times as long as positions; Add tests only the
    /// positions when it grows both.
    /// </summary>
    public byte[] colours = new byte[4096];
    public int count;
    /// <summary>
    /// 12 bytes of position, 4 of colour and the 8 of texture coordinates that the upload adds for
    /// each corner.
    /// </summary>
    public long bytes => count * 24L;

    public void Add(float x, float y, RColor c)
    {
        if (count == positions.Length)
        {
            Array.Resize(ref positions, count * 2);
            // Twice the corners at four bytes each.
            Array.Resize(ref colours, count * 8);
        }
        positions[count] = new Vector3(x, y, 0);
        int k = count * 4;
        colours[k] = c.R; colours[k + 1] = c.G; colours[k + 2] = c.B; colours[k + 3] = c.A;
        count++;
    }

    public bool full => count > MaxVertices;

    public void Triangle(Vector2 a, Vector2 b, Vector2 d, RColor c)
    {
        Add(a.X, a.Y, c); Add(b.X, b.Y, c); Add(d.X, d.Y, c);
    }

    /// <summary>A segment as a quad of the given half width.</summary>
    public void Segment(Vector2 a, Vector2 b, float half, RColor c)
    {
        var d = b - a;
        float len = d.Length();
        // Repeated points have no direction, and dividing by their length would put invalid
        // corners in the mesh.
        if (len < 1e-6f) return;
        // The perpendicular scaled to the half width: for d = (3, 4) and half 2.5 it is (-4, 3) ×
        // 0.5 = (-2, 1.5), which is 2.5 long.
        var n = new Vector2(-d.Y, d.X) * (half / len);
        Triangle(a + n, b + n, b - n, c);
        Triangle(a + n, b - n, a - n, c);
    }

    /// <summary>A round dot (an octagon).</summary>
    public void Disc(Vector2 p, float r, RColor c, int sides = 8)
    {
        // A fan from the centre, three corners a side: 24 for the default octagon, 18 for the
        // six-sided joins of Stroke.
        var prev = p + new Vector2(r, 0);
        for (int i = 1; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var next = p + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            Triangle(p, prev, next, c);
            prev = next;
        }
    }
}

/// <summary>Decodes Mapbox vector tiles (the kept NetTopologySuite reader) and cuts them into triangles in the game's style.</summary>
internal static class VectorTileBuilder
{
    public const float TileUnits = 256;
    /// <summary>
    /// Floating precision with longitude and latitude as the reference system; shared by the
    /// workers' readers and by AddOutline.
    /// </summary>
    private static readonly GeometryFactory Factory = new(new PrecisionModel(), 4326);

    /// <summary>Decodes a stored tile (gzip, zlib or plain); throws on data that is not a vector tile.</summary>
    public static DecodedTile Decode(byte[] stored, int z, int x, int y)
    {
        var data = TileBytes.Unpack(stored);
        // Sniffed again after unpacking, since an image may be stored plain or inside a compressed
        // tile. The exception reaches the worker, which reports it, and the layer then stops
        // drawing the file.
        var kind = TileBytes.Sniff(data);
        if (TileBytes.IsImage(kind)) throw new InvalidDataException("an image tile in a vector file");
        var vt = new MapboxTileReader(Factory).Read(new MemoryStream(data, writable: false), new NtsTile(x, y, z));
        var tile = new DecodedTile { latitude = MapView.YToLat((y + 0.5) / (1 << z)), bytes = data.Length };
        var toLocal = new ToTileUnits(z, x, y);
        foreach (var layer in vt.Layers)
        {
            foreach (var f in layer.Features)
            {
                var g = f.Geometry;
                if (g == null || g.IsEmpty) continue;
                // Multi-part geometries count as the kind of their parts. A mixed collection is
                // neither polygonal nor lineal and so falls to Point.
                var gk = g is IPolygonal ? GeomKind.Area : g is ILineal ? GeomKind.Line : GeomKind.Point;
                var attrs = f.Attributes;
                string? cls = Text(attrs, "class");
                var paint = VectorStyle.Classify(layer.Name, gk, cls);
                string? name = Text(attrs, "name") ?? Text(attrs, "name_en") ?? Text(attrs, "name:latin") ?? Text(attrs, "name:en");
                // Asked before any geometry work, so a feature that gives neither paint nor name
                // is dropped without being projected or triangulated.
                bool labelled = name != null && VectorStyle.LabelOf(layer.Name, gk, cls, paint, out _, out _, out _);
                if (paint == Paint.None && !labelled) continue;
                // Changes the coordinates in place, so it must run exactly once, before AddShape
                // and AddLabel, which both expect tile units.
                g.Apply(toLocal);
                if (paint != Paint.None) AddShape(tile, g, gk, paint);
                if (labelled && VectorStyle.LabelOf(layer.Name, gk, cls, paint, out var lk, out var rank, out var minZoom))
                    AddLabel(tile, g, gk, name!.Trim(), lk, rank, minZoom);
            }
        }
        // Tessellate depends on this order to put minor roads under major ones. The sort is not
        // stable, so shapes of equal paint may swap places.
        tile.shapes.Sort((a, b) => a.paint.CompareTo(b.paint));
        // Four bytes for each float and int plus a flat allowance per shape: an area of two
        // triangles has 12 floats and counts 48 + 48 = 96.
        foreach (var s in tile.shapes) tile.bytes += s.xy.Length * 4L + s.parts.Length * 4L + 48;
        tile.bytes += tile.labels.Count * 64L;
        return tile;
    }

    private static string? Text(NetTopologySuite.Features.IAttributesTable? a, string key)
    {
        if (a == null || !a.Exists(key)) return null;
        var s = a[key]?.ToString();
        // A blank value counts as missing, so the chain of name keys in Decode moves on to the
        // next one.
        return string.IsNullOrWhiteSpace(s) ? null : s;
    }

    /// <summary>Longitudes and latitudes to tile units, in place.</summary>
    private sealed class ToTileUnits(int z, int x, int y) : IEntireCoordinateSequenceFilter
    {
        private readonly double _n = 1 << z;
        public bool Done => false;
        /// <summary>
        /// Makes the library drop cached envelopes, which would otherwise still be in degrees.
        /// </summary>
        public bool GeometryChanged => true;
        public void Filter(CoordinateSequence seq)
        {
            for (int i = 0; i < seq.Count; i++)
            {
                // World x runs from 0 to 1 across the map. At zoom 2, 0.3 is 1.2 tiles, so in tile
                // 1 it lies at 0.2 × 256 = 51.2. Points beyond the tile's edge come out below 0 or
                // above 256 and are kept.
                double u = (MapView.LonToX(seq.GetX(i)) * _n - x) * TileUnits;
                double v = (MapView.LatToY(seq.GetY(i)) * _n - y) * TileUnits;
                seq.SetX(i, u);
                seq.SetY(i, v);
            }
        }
    }

    private static void AddShape(DecodedTile tile, Geometry g, GeomKind kind, Paint paint)
    {
        switch (kind)
        {
            case GeomKind.Area:
                var tris = new List<float>();
                for (int i = 0; i < g.NumGeometries; i++)
                {
                    if (g.GetGeometryN(i) is not Polygon p || p.IsEmpty) continue;
                    try
                    {
                        // Each polygon is cut on its own, before any of its corners are added, so
                        // one that throws leaves nothing half done and the others remain.
                        var t = PolygonTriangulator.Triangulate(p);
                        for (int k = 0; k < t.NumGeometries; k++)
                        {
                            var c = t.GetGeometryN(k).Coordinates;
                            if (c.Length < 3) continue;
                            // A triangle's ring repeats its first point as a fourth, which is left
                            // off.
                            for (int j = 0; j < 3; j++) { tris.Add((float)c[j].X); tris.Add((float)c[j].Y); }
                        }
                    }
                    catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NetTopologySuite.Geometries.TopologyException or IndexOutOfRangeException or NullReferenceException)
                    {
                        tile.skippedAreas++; // a self-crossing ring: left out, the rest of the tile stands
                    }
                }
                if (tris.Count > 0) tile.shapes.Add(new Shape { paint = paint, kind = kind, xy = tris.ToArray() });
                // Taken from the rings, not the triangles, so the outline appears even where the
                // triangulation failed.
                if (paint == Paint.OtherFill) AddOutline(tile, g);
                break;
            case GeomKind.Line:
                AddLines(tile, g, paint);
                break;
            default:
                var pts = new float[g.NumGeometries * 2];
                for (int i = 0; i < g.NumGeometries; i++)
                {
                    var c = g.GetGeometryN(i).Coordinate;
                    pts[2 * i] = (float)c.X; pts[2 * i + 1] = (float)c.Y;
                }
                tile.shapes.Add(new Shape { paint = paint, kind = kind, xy = pts });
                break;
        }
    }

    private static void AddLines(DecodedTile tile, Geometry g, Paint paint)
    {
        var xy = new List<float>();
        var parts = new List<int>();
        for (int i = 0; i < g.NumGeometries; i++)
        {
            if (g.GetGeometryN(i) is not LineString ls || ls.NumPoints < 2) continue;
            // Counted in points: lines of 3 and 2 points give parts 0 and 3 over 10 floats.
            // Skipped lines leave no entry.
            parts.Add(xy.Count / 2);
            foreach (var c in ls.Coordinates) { xy.Add((float)c.X); xy.Add((float)c.Y); }
        }
        if (parts.Count > 0) tile.shapes.Add(new Shape { paint = paint, kind = GeomKind.Line, xy = xy.ToArray(), parts = parts.ToArray() });
    }

    private static void AddOutline(DecodedTile tile, Geometry g)
    {
        var rings = new List<Geometry>();
        for (int i = 0; i < g.NumGeometries; i++)
            if (g.GetGeometryN(i) is Polygon p)
            {
                // Rings are closed line strings, so AddLines strokes them all the way round, holes
                // included.
                rings.Add(p.ExteriorRing);
                rings.AddRange(p.InteriorRings);
            }
        AddLines(tile, Factory.BuildGeometry(rings), Paint.OtherOutline);
    }

    /// <summary>
    /// Half open, so a point on a shared edge belongs to one tile: 256 here is 0 in the next. Tiles
    /// may carry features from beyond their edge, and without this test a name could appear twice.
    /// </summary>
    private static bool Inside(double u, double v) => u >= 0 && u < TileUnits && v >= 0 && v < TileUnits;

    private static void AddLabel(DecodedTile tile, Geometry g, GeomKind kind, string text, LabelKind lk, byte rank, float minZoom)
    {
        if (text.Length == 0 || text.Length > 60) return;
        switch (kind)
        {
            case GeomKind.Point:
                for (int i = 0; i < g.NumGeometries; i++)
                {
                    var c = g.GetGeometryN(i).Coordinate;
                    if (Inside(c.X, c.Y)) tile.labels.Add(new TileLabel(text, (float)c.X, (float)c.Y, 0, 0, lk, rank, minZoom));
                }
                break;
            case GeomKind.Area:
                Point ip;
                // A point inside the area even when it is concave, where the centroid may fall
                // outside. If it cannot be found the name is dropped, while the shape already
                // added stays.
                try { ip = g.InteriorPoint; }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TopologyException) { return; }
                if (!ip.IsEmpty && Inside(ip.X, ip.Y)) tile.labels.Add(new TileLabel(text, (float)ip.X, (float)ip.Y, 0, 0, lk, rank, minZoom));
                break;
            default:
                // Along the longest nearly straight run of segments (a street is cut at every crossing) whose middle lies in this tile.
                double best = 0;
                Coordinate? a = null, b = null;
                for (int i = 0; i < g.NumGeometries; i++)
                {
                    var cs = g.GetGeometryN(i).Coordinates;
                    int from = 0;
                    double run = 0;
                    for (int k = 0; k + 1 < cs.Length; k++)
                    {
                        double len = cs[k].Distance(cs[k + 1]);
                        // The first segment of a run has nothing to be compared with, and a zero
                        // length would be a divisor below.
                        if (k > from && len > 0)
                        {
                            // The new segment is compared with the chord from the start of the
                            // run, not with the segment before it, so a gentle curve also ends the
                            // run once it has turned far enough.
                            double d0x = cs[k].X - cs[from].X, d0y = cs[k].Y - cs[from].Y;
                            double d1x = cs[k + 1].X - cs[k].X, d1y = cs[k + 1].Y - cs[k].Y;
                            double cos = (d0x * d1x + d0y * d1y) / (Math.Sqrt(d0x * d0x + d0y * d0y) * len);
                            // After a chord along (1, 0), a segment (1, 0.1) has cosine 0.995 and
                            // continues the run; (1, 0.2) has 0.981 and starts a new one. If the
                            // chord has no length the result is NaN, the test fails and the run
                            // goes on.
                            if (cos < 0.985) { from = k; run = 0; } // bends more than about 10°: a new run
                        }
                        run += len;
                        var (sx, sy, ex, ey) = (cs[from].X, cs[from].Y, cs[k + 1].X, cs[k + 1].Y);
                        // Tested after each segment, so the start of a run can win even if its
                        // full length has its middle outside the tile. On equal lengths the first
                        // found stays.
                        if (run > best && Inside((sx + ex) / 2, (sy + ey) / 2)) { best = run; a = cs[from]; b = cs[k + 1]; }
                    }
                }
                if (a == null || b == null) return;
                double deg = Math.Atan2(b.Y - a.Y, b.X - a.X) * 180 / Math.PI;
                // Half turns keep the text from standing on its head: 135 becomes -45, and -135
                // becomes 45.
                if (deg > 90) deg -= 180;
                if (deg < -90) deg += 180;
                tile.labels.Add(new TileLabel(text, (float)((a.X + b.X) / 2), (float)((a.Y + b.Y) / 2), (float)deg, (float)a.Distance(b), lk, rank, minZoom));
                break;
        }
    }

    /// <summary>
    /// The triangles of a tile of zoom <paramref name="z"/> shown at zoom <paramref name="shownZoom"/>:
    /// line widths and dots in screen pixels of that zoom, so an over-zoomed tile keeps thin streets.
    /// </summary>
    public static TileGeometry Tessellate(DecodedTile tile, int z, int shownZoom)
    {
        var geo = new TileGeometry();
        // Tile units in one screen pixel: 1 at the tile's own zoom, 0.25 for a zoom 14 tile shown
        // at 16, so widths shrink in tile units as the tile is scaled up.
        float unitsPerPixel = MathF.Pow(2, z - shownZoom);
        // The Web Mercator ground size of a pixel at zoom 0 on the equator, for 256-pixel tiles,
        // reduced by latitude and halved per level. At 60° and zoom 14 it is about 4.78 m.
        float metresPerPixel = (float)(156543.03392 * Math.Cos(tile.latitude * Math.PI / 180) / Math.Pow(2, shownZoom));
        var under = geo.under;
        var land = VectorStyle.Land;
        // Land covers the whole square first, so a tile without features is still drawn as land.
        under.Triangle(new(0, 0), new(TileUnits, 0), new(TileUnits, TileUnits), land);
        under.Triangle(new(0, 0), new(TileUnits, TileUnits), new(0, TileUnits), land);

        // Under: areas, waterways and outlines, then every road's casing (so no casing covers a road of another tile).
        foreach (var s in tile.shapes)
        {
            ref readonly var look = ref VectorStyle.Of(s.paint);
            if (look.minZoom > shownZoom || under.full) continue;
            if (s.kind == GeomKind.Area)
            {
                var xy = s.xy;
                for (int i = 0; i + 5 < xy.Length; i += 6)
                    under.Triangle(new(xy[i], xy[i + 1]), new(xy[i + 2], xy[i + 3]), new(xy[i + 4], xy[i + 5]), look.colour);
            }
            else if (s.kind == GeomKind.Line && s.paint < Paint.Service)
            {
                float px = VectorStyle.WidthPixels(s.paint, metresPerPixel);
                // Joins are left off below 2.5 pixels, where they would add 18 corners a point for
                // little to see.
                Stroke(under, s, px * unitsPerPixel, look.colour, px >= 2.5f);
            }
        }
        foreach (var s in tile.shapes)
        {
            if (!VectorStyle.IsRoad(s.paint) || s.kind != GeomKind.Line) continue;
            ref readonly var look = ref VectorStyle.Of(s.paint);
            if (look.minZoom > shownZoom || under.full) continue;
            float w = VectorStyle.WidthPixels(s.paint, metresPerPixel);
            // The extra width is shared by both sides: a 5 pixel road gets a 7.4 pixel casing, so
            // 1.2 shows on each side.
            Stroke(under, s, (w + (w >= 4 ? 2.4f : 1.6f)) * unitsPerPixel, look.casing, true);
        }
        // Over: road fills (minor under major), paths, rail, other lines and dots.
        var over = geo.over;
        foreach (var s in tile.shapes)
        {
            // Has its own limit, so a full under buffer does not keep the roads from being drawn.
            if (s.paint < Paint.Service || over.full) continue;
            ref readonly var look = ref VectorStyle.Of(s.paint);
            if (look.minZoom > shownZoom) continue;
            float px = VectorStyle.WidthPixels(s.paint, metresPerPixel), w = px * unitsPerPixel;
            if (s.kind == GeomKind.Line) Stroke(over, s, w, look.colour, px >= 2.5f);
            else if (s.kind == GeomKind.Point)
                for (int i = 0; i + 1 < s.xy.Length; i += 2)
                {
                    var p = new Vector2(s.xy[i], s.xy[i + 1]);
                    // The larger disc goes first and shows as a ring round the dot; w serves as
                    // the radius here.
                    over.Disc(p, w * 1.45f, look.casing);
                    over.Disc(p, w, look.colour);
                }
        }
        var labels = new List<TileLabel>();
        foreach (var l in tile.labels) if (l.minZoom <= shownZoom) labels.Add(l);
        // The layer places labels in this order within a rank and refuses those that overlap, so
        // the longest run gets the first try.
        labels.Sort((a, b) => a.rank != b.rank ? a.rank.CompareTo(b.rank) : b.length.CompareTo(a.length));
        geo.labels = labels.ToArray();
        return geo;
    }

    /// <summary>A polyline of the given width: a quad per segment, round joins and ends once it is wide enough to show them.</summary>
    private static void Stroke(TriangleBuffer into, Shape s, float width, RColor c, bool joins)
    {
        float half = width / 2;
        var xy = s.xy;
        for (int p = 0; p < s.parts.Length; p++)
        {
            // A part ends where the next begins, the last at the end of the points: parts 0 and 3
            // over 5 points give 0 to 3 and 3 to 5. Without these bounds separate lines would be
            // joined.
            int from = s.parts[p], to = p + 1 < s.parts.Length ? s.parts[p + 1] : xy.Length / 2;
            for (int i = from; i + 1 < to; i++)
            {
                var a = new Vector2(xy[2 * i], xy[2 * i + 1]);
                var b = new Vector2(xy[2 * i + 2], xy[2 * i + 3]);
                into.Segment(a, b, half, c);
                if (joins) into.Disc(b, half, c, 6);
            }
            // The loop rounds the end of each segment, which leaves the first point of the part to
            // be done here.
            if (joins && to > from) into.Disc(new Vector2(xy[2 * from], xy[2 * from + 1]), half, c, 6);
        }
    }
}
