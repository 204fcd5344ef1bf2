using System.Globalization;
using System.Xml;
using System.Xml.Linq;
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
    private readonly double[] _at; // replay time of each point, seconds from the start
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
        bool timed = points.All(p => p.time != null) && points.Zip(points.Skip(1)).All(q => q.Second.time >= q.First.time);
        for (int i = 1; i < points.Length; i++)
        {
            _at[i] = timed
                ? (points[i].time!.Value - points[0].time!.Value).TotalSeconds
                : _at[i - 1] + Distance(points[i - 1], points[i]) / SimulatedWalker.WalkSpeed;
        }
    }

    /// <summary>Reads a GPX file; false with a reason when it is missing, not GPX, or has no points.</summary>
    public static bool TryLoad(string path, out GpxFeed? feed, out string error)
    {
        feed = null;
        try
        {
            using var stream = File.OpenRead(path);
            return TryParse(path, stream, out feed, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    public static bool TryParse(string name, Stream stream, out GpxFeed? feed, out string error)
    {
        feed = null;
        XDocument doc;
        try
        {
            doc = XDocument.Load(XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }));
        }
        catch (XmlException ex)
        {
            error = "not XML: " + ex.Message;
            return false;
        }
        if (doc.Root is not { } root || root.Name.LocalName != "gpx")
        {
            error = "not a GPX document";
            return false;
        }
        var list = new List<Point>();
        foreach (var kind in new[] { "trkpt", "rtept" })
        {
            foreach (var e in root.Descendants().Where(x => x.Name.LocalName == kind))
            {
                if (!TryCoord(e, "lat", 90, out double lat) || !TryCoord(e, "lon", 180, out double lon))
                {
                    error = $"a {kind} without a valid lat / lon";
                    return false;
                }
                DateTimeOffset? time = null;
                var t = e.Elements().FirstOrDefault(x => x.Name.LocalName == "time")?.Value;
                if (t != null && DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)) time = when;
                list.Add(new Point(lat, lon, time));
            }
        }
        if (list.Count == 0)
        {
            error = "no track or route points";
            return false;
        }
        feed = new GpxFeed(name, list.ToArray());
        error = "";
        return true;
    }

    private static bool TryCoord(XElement e, string attr, double limit, out double value) =>
        double.TryParse(e.Attribute(attr)?.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value) &&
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
