/*
 * Turns a list of checkpoints into a synthetic city map, held as lists of polygons, segments and
 * labels. Generate averages the checkpoints, hashes the average into a seed and hands both to a
 * Builder, whose constructor fixes a rotated grid (u, v) in metres and whose Run fills the map.
 * Each random choice hashes the seed with fixed indices, so reordering the draws does not alter
 * their values, while changing an index does. Run has to set the bounds and the shore before it
 * calls the Add methods, which depend on them. Geometry is worked out in grid metres and passes
 * through World just before it is stored.
 */
using Quellspire.Engine;

namespace Quellspire.Game.Location;

/// <summary>
/// The kind goes with the width given in metres: 14 for Main, 9 for Minor, 4 or 2.5 for Promenade.
/// Area labels for parks and the harbour also carry Minor, so test the label's area flag before
/// reading its kind as a street's.
/// </summary>
public enum StreetKind { Minor, Main, Promenade }

/// <summary>A street segment in normalised Mercator world coordinates.</summary>
public readonly record struct StreetSegment(double x0, double y0, double x1, double y1, float widthMetres, StreetKind kind);

/// <summary>A text placed on the map: along a street, or centred on a park or the water.</summary>
public readonly record struct MapLabel(string text, double x, double y, float angleDegrees, StreetKind kind, bool area);

/// <summary>A filled convex polygon (x0, y0, x1, y1, …) in normalised Mercator world coordinates, with its colour.</summary>
public readonly record struct MapArea(double[] points, Color color);

/// <summary>
/// A street-map look generated from the city's checkpoints: a street grid turned to the city's own
/// angle, blocks split into buildings, parks (one at every checkpoint), a waterfront with its
/// promenade, and street names. The same checkpoints always give the same map.
/// </summary>
public sealed class StreetMap
{
    public static readonly Color Land = new(0.949f, 0.937f, 0.914f);
    public static readonly Color Water = new(0.66f, 0.80f, 0.91f);
    public static readonly Color Park = new(0.74f, 0.87f, 0.67f);
    public static readonly Color Plaza = new(0.80f, 0.90f, 0.72f);

    public readonly List<MapArea> water = new();
    /// <summary>
    /// Holds the green strips along the shore first, then the green blocks, because AddWater runs
    /// before AddBlocks.
    /// </summary>
    public readonly List<MapArea> parks = new();
    public readonly List<MapArea> buildings = new();
    public readonly List<StreetSegment> streets = new();
    public readonly List<MapLabel> labels = new();
    /// <summary>World units per metre near the map's middle.</summary>
    public double unitsPerMetre;

    private static readonly string[] StreetNames =
    [
        "King St", "Charlotte St", "Germain St", "Princess St", "Union St", "Duke St", "Prince William St",
        "Canterbury St", "Water St", "Queen St", "Orange St", "Carmarthen St", "Wentworth St", "Sydney St",
        "Leinster St", "Mecklenburg St", "Harding St", "Elliott Row", "Coburg St", "Garden St", "Waterloo St",
        "Pitt St", "Crown St", "Carleton St", "Richmond St", "Britain St", "St James St", "Broad St",
    ];
    private static readonly string[] ParkNames = ["Loyalist Green", "Market Commons", "Harbour Park", "Kings Green", "Old Burial Ground", "Queens Green", "Fountain Square", "Chapel Lawn"];

    /// <summary>Builds the map around checkpoints given as (latitude, longitude) pairs.</summary>
    public static StreetMap Generate(IReadOnlyList<(double lat, double lon)> checkpoints)
    {
        var map = new StreetMap();
        // An empty list yields a map with empty lists and unitsPerMetre at 0; going on would
        // divide by zero and later call Min on an empty sequence, which throws.
        if (checkpoints.Count == 0) return map;
        double lat0 = 0, lon0 = 0;
        foreach (var c in checkpoints) { lat0 += c.lat; lon0 += c.lon; }
        lat0 /= checkpoints.Count; lon0 /= checkpoints.Count;
        // The mean is rounded to 1/10000 degree, so 45.00001 and 45.00002 both become 450000. A
        // smaller shift of the mean can therefore keep the same random choices while the bounds
        // and the shore still follow the checkpoints.
        uint seed = Hash((uint)Math.Round(lat0 * 1e4) * 7919u ^ (uint)Math.Round(lon0 * 1e4));
        new Builder(map, checkpoints, lat0, lon0, seed).Run();
        return map;
    }

    private static uint Hash(uint x)
    {
        // The mixing relies on uint products wrapping modulo 2^32, C#'s default; in a checked
        // build these multiplications could throw.
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }

    /// <summary>A number in [0, 1) from the seed and two indices.</summary>
    private static double Rand(uint seed, int a, int b = 0) => Hash(seed ^ Hash((uint)a * 73856093u ^ (uint)b * 19349663u)) / 4294967296.0;

    private sealed class Builder
    {
        private readonly StreetMap _m;
        private readonly List<(double u, double v)> _points = new();
        private readonly double _x0, _y0, _k;
        private readonly double _cos, _sin;
        private readonly uint _seed;
        // Local grid frame: u along the avenues, v across them, metres from the middle.
        private double _uMin, _uMax, _vMin, _vMax;
        // The shore: along +v or -v (sign), at v = shore(u).
        private int _shoreSide;
        /// <summary>
        /// Mean v of the shoreline. Shore adds two sine waves of 28 m and 14 m, so the real edge
        /// stays within 42 m of it.
        /// </summary>
        private double _shoreBase;
        private double _phase1, _phase2;

        public Builder(StreetMap m, IReadOnlyList<(double lat, double lon)> cps, double lat0, double lon0, uint seed)
        {
            _m = m;
            _seed = seed;
            _x0 = MapView.LonToX(lon0);
            _y0 = MapView.LatToY(lat0);
            // One world unit spans the whole parallel at this latitude, hence the cosine: at 60
            // degrees it is 0.5, and a metre takes twice as many units as at the equator.
            _k = 1.0 / (2 * Math.PI * Geo.RadiusKm * 1000.0 * Math.Cos(lat0 * Math.PI / 180.0));
            m.unitsPerMetre = _k;
            // Turns the grid by -20 up to just under 20 degrees. The sine and cosine must be ready
            // before the loop below, which rotates the points with them.
            double angle = (Rand(seed, 1) - 0.5) * 40.0 * Math.PI / 180.0;
            _cos = Math.Cos(angle); _sin = Math.Sin(angle);
            foreach (var c in cps)
            {
                var (e, n) = Geo.Delta(lat0, lon0, c.lat, c.lon);
                // Rotates east and north offsets into the grid frame; World applies the inverse
                // rotation, so a point converted here maps back to its own place.
                _points.Add((e * _cos + n * _sin, -e * _sin + n * _cos));
            }
        }

        private (double x, double y) World(double u, double v)
        {
            double e = u * _cos - v * _sin, n = u * _sin + v * _cos;
            // North is subtracted because world y grows southwards.
            return (_x0 + e * _k, _y0 - n * _k);
        }

        private double Shore(double u) =>
            _shoreBase + 28 * Math.Sin(u / 170.0 + _phase1) + 14 * Math.Sin(u / 61.0 + _phase2);

        /// <summary>How far a point lies on the land side of the shore, in metres (negative: in the water).</summary>
        private double Inland(double u, double v) => _shoreSide > 0 ? Shore(u) - v : v - Shore(u);

        public void Run()
        {
            double minU = _points.Min(p => p.u), maxU = _points.Max(p => p.u);
            double minV = _points.Min(p => p.v), maxV = _points.Max(p => p.v);
            const double margin = 900;
            // The margin gives even a single checkpoint a map about 1800 m on each side; without
            // it the extent would be zero.
            _uMin = minU - margin; _uMax = maxU + margin;
            _vMin = minV - margin; _vMax = maxV + margin;

            // The waterfront lies on the side of the thinner spread, beyond the last checkpoint.
            _shoreSide = Rand(_seed, 2) < 0.5 ? 1 : -1;
            // The base lies 160 m past the outermost checkpoint on the side the draw picked. With
            // waves of at most 42 m, each checkpoint stays at least 118 m inland.
            _shoreBase = _shoreSide > 0 ? maxV + 160 : minV - 160;
            _phase1 = Rand(_seed, 3) * 6.28; _phase2 = Rand(_seed, 4) * 6.28;

            const double avenue = 118, street = 84;
            // Blocks and streets share these two lists, which is what makes the streets fall into
            // the gaps between the blocks.
            var us = Lines(_uMin, _uMax, avenue, 10);
            var vs = Lines(_vMin, _vMax, street, 20);

            AddWater();
            AddBlocks(us, vs);
            AddStreets(us, vs);
            AddPromenade();
        }

        private List<double> Lines(double from, double to, double step, int salt)
        {
            var list = new List<double>();
            int i0 = (int)Math.Floor(from / step), i1 = (int)Math.Ceiling(to / step);
            // Lines sit at multiples of the step, moved by up to 11% of it. For a step of 118 that
            // is about 13 m, so neighbours stay 92 to 144 m apart and the list stays ascending, as
            // the block and street loops require. From -900 to 900, i runs from -8 to 8 and gives
            // 17 lines.
            for (int i = i0; i <= i1; i++) list.Add(i * step + (Rand(_seed, salt, i) - 0.5) * step * 0.22);
            return list;
        }

        private void AddWater()
        {
            const double far = 3000, step = 30;
            for (double u = _uMin - 200; u < _uMax + 200; u += step)
            {
                // Both ends are sampled on the curve, so each 30 m slice shares its edge with the
                // next and no gap opens.
                double s0 = Shore(u), s1 = Shore(u + step);
                var a = World(u, s0); var b = World(u + step, s1);
                var c = World(u + step, s1 + _shoreSide * far); var d = World(u, s0 + _shoreSide * far);
                _m.water.Add(new MapArea([a.x, a.y, b.x, b.y, c.x, c.y, d.x, d.y], Water));
                // A green strip along the water's edge.
                var e = World(u + step, s1 - _shoreSide * 34); var f = World(u, s0 - _shoreSide * 34);
                _m.parks.Add(new MapArea([f.x, f.y, e.x, e.y, b.x, b.y, a.x, a.y], Park));
            }
            // At 260 m past the base the label is in the water whatever the waves do, since they
            // reach 42 m at most.
            var mid = World((_uMin + _uMax) / 2, _shoreBase + _shoreSide * 260);
            _m.labels.Add(new MapLabel("Harbour", mid.x, mid.y, 0, StreetKind.Minor, true));
        }

        private void AddBlocks(List<double> us, List<double> vs)
        {
            int park = 0;
            for (int i = 0; i + 1 < us.Count; i++)
            for (int j = 0; j + 1 < vs.Count; j++)
            {
                // Taking 9 m off each side leaves 18 m between blocks, enough for a 14 m main
                // street.
                double u0 = us[i] + 9, u1 = us[i + 1] - 9, v0 = vs[j] + 9, v1 = vs[j + 1] - 9;
                // All four corners must be 40 m inland, which keeps them clear of the 34 m green
                // strip.
                if (Inland(u0, v0) < 40 || Inland(u1, v0) < 40 || Inland(u0, v1) < 40 || Inland(u1, v1) < 40) continue;
                // Compares with the street lines, not the inset corners, so a checkpoint standing
                // in the roadway margin still claims its block.
                bool checkpoint = _points.Any(p => p.u > us[i] && p.u < us[i + 1] && p.v > vs[j] && p.v < vs[j + 1]);
                bool green = checkpoint || Rand(_seed, 30 + i, j) < 0.07;
                if (green)
                {
                    Quad(_m.parks, u0, v0, u1, v1, checkpoint ? Plaza : Park);
                    var c = World((u0 + u1) / 2, (v0 + v1) / 2);
                    // The name counter moves only when a label is added, so names are used in
                    // order and repeat after eight.
                    if (!checkpoint && (u1 - u0) > 60)
                        _m.labels.Add(new MapLabel(ParkNames[park++ % ParkNames.Length], c.x, c.y, 0, StreetKind.Minor, true));
                    // Crossing paths.
                    var a = World(u0, v0); var b = World(u1, v1); var d = World(u0, v1); var e = World(u1, v0);
                    _m.streets.Add(new StreetSegment(a.x, a.y, b.x, b.y, 2.5f, StreetKind.Promenade));
                    _m.streets.Add(new StreetSegment(d.x, d.y, e.x, e.y, 2.5f, StreetKind.Promenade));
                    continue;
                }
                // Buildings: two or three lots along the block, two deep, each a shade of its own.
                int along = Rand(_seed, 50 + i, j) < 0.5 ? 2 : 3;
                double lotU = (u1 - u0) / along, lotV = (v1 - v0) / 2;
                for (int a = 0; a < along; a++)
                for (int b = 0; b < 2; b++)
                {
                    // With a below 7 and b below 3, each lot gets its own index pair in this draw.
                    // The shade uses a separate base of 2000 so that it does not simply follow r.
                    double r = Rand(_seed, 1000 + i * 7 + a, j * 3 + b);
                    if (r < 0.06) continue; // a yard or a car park
                    float shade = 0.84f + (float)(Rand(_seed, 2000 + i * 7 + a, j * 3 + b) * 0.06);
                    var col = new Color(shade, shade * 0.975f, shade * 0.95f);
                    // Insets of 1.5 m leave 3 m between neighbours: a 100 m block with three lots
                    // gives buildings about 30.3 m long.
                    Quad(_m.buildings, u0 + a * lotU + 1.5, v0 + b * lotV + 1.5, u0 + (a + 1) * lotU - 1.5, v0 + (b + 1) * lotV - 1.5, col);
                }
            }
        }

        private void Quad(List<MapArea> into, double u0, double v0, double u1, double v1, Color c)
        {
            var a = World(u0, v0); var b = World(u1, v0); var d = World(u1, v1); var e = World(u0, v1);
            into.Add(new MapArea([a.x, a.y, b.x, b.y, d.x, d.y, e.x, e.y], c));
        }

        private void AddStreets(List<double> us, List<double> vs)
        {
            // Rand stays below 1, so the start index is valid. Avenues and cross streets advance
            // the same counter, and names repeat only after the whole table is used.
            int name = (int)(Rand(_seed, 5) * StreetNames.Length);
            // Avenues (constant u), cut where they meet the water.
            for (int i = 0; i < us.Count; i++)
            {
                bool main = i % 4 == 1;
                double u = us[i];
                // Avenues stop 20 m short of the shore, just before the promenade's centre line at
                // 16 m.
                double vEnd = _shoreSide > 0 ? Math.Min(_vMax, Shore(u) - 20) : Math.Max(_vMin, Shore(u) + 20);
                double vStart = _shoreSide > 0 ? _vMin : _vMax;
                Segment(u, vStart, u, vEnd, main ? 14 : 9, main ? StreetKind.Main : StreetKind.Minor);
                // Places the name 70% of the way to the water: from -900 to 140 it lands at -172.
                var mid = World(u, (vStart * 0.3 + vEnd * 0.7));
                _m.labels.Add(new MapLabel(StreetNames[name++ % StreetNames.Length], mid.x, mid.y, Angle(0, 1), main ? StreetKind.Main : StreetKind.Minor, false));
            }
            // Cross streets (constant v), only on land: in pieces between the avenues.
            for (int j = 0; j < vs.Count; j++)
            {
                bool main = j % 5 == 2;
                double v = vs[j];
                double? runStart = null;
                for (int i = 0; i + 1 < us.Count; i++)
                {
                    // A piece is drawn only if both its ends are over 20 m inland, so a cross
                    // street can break off and resume along a curved shore.
                    bool land = Inland(us[i], v) > 20 && Inland(us[i + 1], v) > 20;
                    if (land) Segment(us[i], v, us[i + 1], v, main ? 14 : 9, main ? StreetKind.Main : StreetKind.Minor);
                    if (land && runStart == null) runStart = us[i];
                }
                // runStart serves only as a sign that some piece was drawn. Just the even-numbered
                // cross streets get a name.
                if (runStart != null && j % 2 == 0)
                {
                    // The 50 m offset puts the name between two avenues, which are at least 92 m
                    // apart, instead of on a crossing.
                    var mid = World(us[us.Count / 2] + 50, v);
                    if (Inland(us[us.Count / 2] + 50, v) > 30)
                        _m.labels.Add(new MapLabel(StreetNames[name++ % StreetNames.Length], mid.x, mid.y, Angle(1, 0), main ? StreetKind.Main : StreetKind.Minor, false));
                }
            }
        }

        private void AddPromenade()
        {
            const double step = 30;
            for (double u = _uMin; u < _uMax; u += step)
            {
                // The sign points to land: with the shore on the +v side the offset is -16, inside
                // the 34 m green strip.
                double off = -_shoreSide * 16;
                var a = World(u, Shore(u) + off); var b = World(u + step, Shore(u + step) + off);
                _m.streets.Add(new StreetSegment(a.x, a.y, b.x, b.y, 4f, StreetKind.Promenade));
            }
            var mid = World((_uMin + _uMax) / 2 + 60, Shore((_uMin + _uMax) / 2 + 60) - _shoreSide * 16);
            _m.labels.Add(new MapLabel("Harbour Passage", mid.x, mid.y, Angle(1, 0), StreetKind.Promenade, false));
        }

        private void Segment(double u0, double v0, double u1, double v1, float width, StreetKind kind)
        {
            var a = World(u0, v0); var b = World(u1, v1);
            _m.streets.Add(new StreetSegment(a.x, a.y, b.x, b.y, width, kind));
        }

        /// <summary>Screen angle (degrees, counter-clockwise, text kept upright) of a direction in the grid frame.</summary>
        private float Angle(double du, double dv)
        {
            double e = du * _cos - dv * _sin, n = du * _sin + dv * _cos;
            double deg = Math.Atan2(n, e) * 180 / Math.PI;
            // Example: with the grid turned 10 degrees, an avenue points at 100 degrees and its
            // name is set at -80, the same line read upright.
            if (deg > 90) deg -= 180;
            if (deg < -90) deg += 180;
            return (float)deg;
        }
    }
}
