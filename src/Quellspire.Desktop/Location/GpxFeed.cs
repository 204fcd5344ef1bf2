using System.Globalization;
using System.Xml;
using Quellspire.Desktop.Files;
using Quellspire.Engine;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Location;

/// <summary>
/// Replays a GPX file: its track points, then its route points, at their timestamps (from the first),
/// or at walking pace when they have none. After the last point the position stays there.
/// </summary>
internal sealed class GpxFeed : ILocationFeed
{
    public readonly record struct Point(double lat, double lon, DateTimeOffset? time);

    private readonly Point[] _points;
    /// <summary>
    /// Must never decrease, because Poll searches it with a binary search.
    /// </summary>
    private readonly double[] _at; // replay time of each point, seconds from the start
    /// <summary>
    /// Caller's time at the first running Poll; Stop leaves it set, so replay time keeps counting
    /// through a pause.
    /// </summary>
    private double? _startedAt;
    private bool _running;
    private bool _finished;

    public string path { get; }
    public IReadOnlyList<Point> points => _points;
    public double duration => _at.Length == 0 ? 0 : _at[^1];
    /// <summary>How many times faster than recorded the track plays (1: as recorded).</summary>
    public double speed { get; set; } = 1;

    private GpxFeed(string path, Point[] points)
    {
        this.path = path;
        name = "GPX " + Path.GetFileName(path);
        _points = points;
        _at = new double[points.Length];
        // Timestamps are used only if every point has one and none steps back across the joined
        // list; otherwise the whole feed runs at walking pace.
        bool timed = points.All(p => p.time != null) && points.Zip(points.Skip(1)).All(q => q.Second.time >= q.First.time);
        for (int i = 1; i < points.Length; i++)
        {
            _at[i] = timed
                ? (points[i].time!.Value - points[0].time!.Value).TotalSeconds
                : _at[i - 1] + Distance(points[i - 1], points[i]) / SimulatedWalker.WalkSpeed;
        }
    }

    /// <summary>Largest element nesting read; a real GPX file nests five or six levels.</summary>
    public const int MaxDepth = 64;
    /// <summary>Most track and route points read from one file.</summary>
    public const int MaxPoints = 1_000_000;

    /// <summary>
    /// Reads a GPX file (a regular file of at most <see cref="RegularFile.Limit.Gpx"/>); false with a
    /// reason when it is missing, not GPX, too large or too deep, or has no points.
    /// </summary>
    public static bool TryLoad(string path, out GpxFeed? feed, out string error)
    {
        feed = null;
        try
        {
            using var stream = RegularFile.TryOpenStream(path, RegularFile.Limit.Gpx, out error);
            return stream != null && TryParse(path, stream, out feed, out error);
        }
        catch (Exception ex) when (RegularFile.IsFileProblem(ex))
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the points in one pass over the stream: memory grows with the points kept, never with
    /// the text, and time with the length (no tree is built). DTDs and external entities are refused.
    /// </summary>
    public static bool TryParse(string name, Stream stream, out GpxFeed? feed, out string error)
    {
        feed = null;
        var track = new List<Point>();
        var route = new List<Point>();
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true,
            IgnoreProcessingInstructions = true, MaxCharactersFromEntities = 1024, MaxCharactersInDocument = RegularFile.Limit.Gpx,
        };
        try
        {
            using var reader = XmlReader.Create(stream, settings);
            bool rooted = false;
            List<Point>? into = null; // the list of the point being read, while inside it
            int pointDepth = 0;
            double lat = 0, lon = 0;
            DateTimeOffset? time = null;
            bool inTime = false;
            string? timeText = null;
            while (reader.Read())
            {
                if (reader.Depth > MaxDepth)
                {
                    error = $"nested deeper than {MaxDepth} elements";
                    return false;
                }
                if (into != null)
                {
                    // Inside a point: its <time> child is the only text read.
                    if (inTime && reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA) { timeText = reader.Value; continue; }
                    if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == pointDepth + 1 && inTime)
                    {
                        inTime = false;
                        if (DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)) time = when;
                        continue;
                    }
                    if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == pointDepth)
                    {
                        into.Add(new Point(lat, lon, time));
                        into = null;
                        continue;
                    }
                    if (reader.NodeType == XmlNodeType.Element && reader.Depth == pointDepth + 1 && reader.LocalName == "time" && !reader.IsEmptyElement)
                    {
                        inTime = true;
                        timeText = null;
                        continue;
                    }
                }
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (!rooted)
                {
                    if (reader.LocalName != "gpx") { error = "not a GPX document"; return false; }
                    rooted = true;
                    continue;
                }
                string local = reader.LocalName;
                if (local is not ("trkpt" or "rtept")) continue;
                if (!TryCoord(reader, "lat", 90, out lat) || !TryCoord(reader, "lon", 180, out lon))
                {
                    error = $"a {local} without a valid lat / lon";
                    return false;
                }
                if (track.Count + route.Count >= MaxPoints)
                {
                    error = $"more than {MaxPoints} points";
                    return false;
                }
                time = null;
                inTime = false;
                var list = local == "trkpt" ? track : route;
                if (reader.IsEmptyElement) list.Add(new Point(lat, lon, null));
                else { into = list; pointDepth = reader.Depth; }
            }
            if (!rooted) { error = "not a GPX document"; return false; }
        }
        catch (XmlException ex)
        {
            error = "not XML: " + ex.Message;
            return false;
        }
        if (track.Count + route.Count == 0)
        {
            error = "no track or route points";
            return false;
        }
        track.AddRange(route);
        feed = new GpxFeed(name, track.ToArray());
        error = "";
        return true;
    }

    private static bool TryCoord(XmlReader e, string attr, double limit, out double value) =>
        double.TryParse(e.GetAttribute(attr), NumberStyles.Float, CultureInfo.InvariantCulture, out value) &&
        double.IsFinite(value) && Math.Abs(value) <= limit;

    private static double Distance(Point a, Point b)
    {
        var (e, n) = Geo.Delta(a.lat, a.lon, b.lat, b.lon);
        return Math.Sqrt(e * e + n * n);
    }

    public string name { get; }
    public LocationServiceStatus status => _running ? LocationServiceStatus.Running : LocationServiceStatus.Stopped;
    public string detail => "";

    public void Start() => _running = true;
    public void Stop() => _running = false;

    public bool Poll(double time, out LocationFix fix)
    {
        fix = default;
        if (!_running) return false;
        _startedAt ??= time;
        double t = (time - _startedAt.Value) * speed;
        if (t >= duration)
        {
            if (_finished) return false; // resting on the last point
            _finished = true;
        }
        int i = Array.BinarySearch(_at, t);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, _points.Length - 1);
        var a = _points[i];
        var b = i + 1 < _points.Length ? _points[i + 1] : a;
        double span = i + 1 < _points.Length ? _at[i + 1] - _at[i] : 0;
        double k = span > 0 ? Math.Clamp((t - _at[i]) / span, 0, 1) : 1;
        double lat = a.lat + (b.lat - a.lat) * k, lon = a.lon + (b.lon - a.lon) * k;
        var (de, dn) = Geo.Delta(a.lat, a.lon, b.lat, b.lon);
        float? heading = de * de + dn * dn > 0.01 ? (float)((Math.Atan2(de, dn) * 180 / Math.PI + 360) % 360) : null;
        fix = new LocationFix(lat, lon, 5f, heading, t);
        return true;
    }

    public void Dispose() => _running = false;
}
