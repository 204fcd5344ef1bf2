using Quellspire.Engine;

namespace Quellspire.Game.Location;

/// <summary>One position report of a location feed.</summary>
public readonly record struct LocationFix(double latitude, double longitude, float accuracy, float? heading, double timestamp);

/// <summary>
/// A source of positions other than the walker (a recorded route, a GPS daemon). Polled once per
/// frame on the frame thread; a feed that reads a device does so on its own thread and only hands
/// over its latest report here.
/// </summary>
public interface ILocationFeed : IDisposable
{
    /// <summary>Short description for the status line ("gpsd 127.0.0.1:2947").</summary>
    string name { get; }
    LocationServiceStatus status { get; }
    /// <summary>Why the feed is not running, or "" when it is.</summary>
    string detail { get; }
    void Start();
    void Stop();
    /// <summary>The newest fix since the last poll, if any. <paramref name="time"/> is game time in seconds.</summary>
    bool Poll(double time, out LocationFix fix);
}

/// <summary>
/// The device location and compass of the game: a simulated walker by default, or a feed (a recorded
/// route, a GPS daemon) when one is given. A refused location permission keeps the service failed and
/// its position unchanged.
/// </summary>
public sealed class LocationService : ILocationProvider, ICompass, IDisposable
{
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    private readonly IPermissions _permissions;
    private LocationInfo _last;
    private float _heading;
    private bool _started;
    private bool _hasFix;

    public SimulatedWalker walker { get; } = new();
    public ILocationFeed? feed { get; private set; }

    public LocationService(IPermissions permissions, ILocationFeed? feed = null)
    {
        _permissions = permissions;
        this.feed = feed;
    }

    /// <summary>The service of a runtime, when the game's own service is installed.</summary>
    public static LocationService? Of(Runtime rt) => rt.Services.Location as LocationService;

    /// <summary>Replaces the feed (null: the walker); the old feed is stopped and disposed.</summary>
    public void UseFeed(ILocationFeed? next)
    {
        if (ReferenceEquals(next, feed)) return;
        feed?.Dispose();
        feed = next;
        if (_started) feed?.Start();
        if (feed == null && _hasFix) walker.Place(_last.latitude, _last.longitude);
    }

    public bool permissionGranted => _permissions.HasUserAuthorizedPermission(FineLocation);
    public bool isEnabledByUser => permissionGranted;
    public bool started => _started;

    public LocationServiceStatus status
    {
        get
        {
            if (!_started) return LocationServiceStatus.Stopped;
            if (!permissionGranted) return LocationServiceStatus.Failed;
            return feed?.status ?? LocationServiceStatus.Running;
        }
    }

    private (bool granted, LocationServiceStatus status, ILocationFeed? feed, string detail) _lineKey;
    private string? _line;

    /// <summary>One line for the map: where positions come from and how the source is doing (built again only when that changes).</summary>
    public string statusLine
    {
        get
        {
            var key = (permissionGranted, status, feed, feed?.detail ?? "");
            if (_line != null && key == _lineKey) return _line;
            _lineKey = key;
            return _line = BuildStatusLine();
        }
    }

    private string BuildStatusLine()
    {
        {
            if (!permissionGranted) return "Location permission denied";
            var s = status;
            if (feed == null) return s == LocationServiceStatus.Stopped ? "Simulated walk: stopped" : "Simulated walk";
            var text = s switch
            {
                LocationServiceStatus.Running => "running",
                LocationServiceStatus.Initializing => "initialising",
                LocationServiceStatus.Failed => "failed",
                _ => "stopped",
            };
            return feed.detail.Length > 0 ? $"{feed.name}: {text} ({feed.detail})" : $"{feed.name}: {text}";
        }
    }

    public LocationInfo lastData => _last;

    public void Start(float desiredAccuracyMeters = 10f, float updateDistanceMeters = 10f)
    {
        if (!permissionGranted || _started) return;
        _started = true;
        feed?.Start();
        if (feed == null) PublishWalker(0);
    }

    public void Stop()
    {
        _started = false;
        feed?.Stop();
    }

    // Compass.
    public bool enabled { get; set; }
    public float trueHeading => _heading;
    public float magneticHeading => _heading;

    /// <summary>
    /// Advances the source by one frame: the walker with the held keys (when <paramref name="input"/>
    /// is given), or the feed's newest fix. Positions only change while the service runs with permission.
    /// </summary>
    public void Pump(float dt, double time, InputState? input)
    {
        if (!_started || !permissionGranted) return;
        if (feed != null)
        {
            // A fix with a number that is not finite is no fix: nothing downstream could draw it.
            if (feed.Poll(time, out var fix) && double.IsFinite(fix.latitude) && double.IsFinite(fix.longitude) &&
                float.IsFinite(fix.accuracy) && (fix.heading is not { } fh || float.IsFinite(fh)))
            {
                _last = new LocationInfo(fix.latitude, fix.longitude, 0, fix.accuracy, fix.timestamp);
                if (fix.heading is { } h) _heading = Normalise(h);
                _hasFix = true;
            }
            return;
        }
        walker.Step(dt, input);
        PublishWalker(time);
    }

    private void PublishWalker(double time)
    {
        walker.EnsurePlaced();
        _last = new LocationInfo(walker.latitude, walker.longitude, 0, walker.accuracy, time);
        _heading = walker.heading;
        _hasFix = true;
    }

    private static float Normalise(float deg) => ((deg % 360f) + 360f) % 360f;

    public void Dispose() => feed?.Dispose();
}

/// <summary>
/// A player walking on the map: WASD / arrows walk north, west, south and east at walking pace
/// (Shift runs), a target is reached along a straight line at a brisker pace, and the heading follows the walk.
/// It starts a short walk from the "start" checkpoint, towards the other checkpoints.
/// </summary>
public sealed class SimulatedWalker
{
    public const float WalkSpeed = 1.4f, RunSpeed = 3.6f;
    /// <summary>
    /// The pace of a walk to a clicked point or a pin's "Walk here" (twice this with Shift). A leg of
    /// the hunt is 150–620 m: at walking pace that is minutes of watching, here under a minute; at the
    /// map's usual zoom (about a metre a pixel) the dot still glides along the streets, never jumps.
    /// </summary>
    public const float TravelSpeed = 12f;
    /// <summary>How far from the "start" checkpoint the walk begins, in metres.</summary>
    public const double StartDistance = 150;

    public double latitude { get; private set; }
    public double longitude { get; private set; }
    /// <summary>Degrees clockwise from north.</summary>
    public float heading { get; private set; }
    public float accuracy { get; set; } = 5f;
    public bool placed { get; private set; }
    public (double lat, double lon)? target { get; private set; }
    public bool moving { get; private set; }
    private CData? _placedFor;

    public void Place(double lat, double lon)
    {
        latitude = lat;
        longitude = lon;
        placed = true;
        target = null;
        _placedFor = Coordinate.coord_start;
    }

    /// <summary>Walks towards a point in a straight line until it gets there or a key is pressed.</summary>
    public void WalkTo(double lat, double lon)
    {
        EnsurePlaced();
        target = (lat, lon);
    }

    /// <summary>
    /// Places the walker near the "start" checkpoint the first time, and again when the host chose a
    /// city far away from where it stands.
    /// </summary>
    public void EnsurePlaced()
    {
        var start = Coordinate.coord_start;
        if (placed && (ReferenceEquals(_placedFor, start) || DistanceTo(start) < 3000)) { _placedFor = start; return; }
        var (lat, lon) = StartPoint();
        Place(lat, lon);
    }

    /// <summary>A point <see cref="StartDistance"/> from "start", on the way to the middle of the other checkpoints (south when they coincide).</summary>
    public static (double lat, double lon) StartPoint() =>
        StartPoint(Array.ConvertAll(Coordinate.All, c => ((double)c.longitude, (double)c.latitude)));

    /// <summary>The same for checkpoints given as (latitude, longitude), "start" first.</summary>
    public static (double lat, double lon) StartPoint(IReadOnlyList<(double lat, double lon)> checkpoints)
    {
        var (sLat, sLon) = checkpoints[0];
        double e = 0, n = 0;
        for (int i = 1; i < checkpoints.Count; i++)
        {
            var (de, dn) = Geo.Delta(sLat, sLon, checkpoints[i].lat, checkpoints[i].lon);
            e += de; n += dn;
        }
        double len = Math.Sqrt(e * e + n * n);
        if (len < 1) { e = 0; n = -1; len = 1; }
        return Geo.Offset(sLat, sLon, e / len * StartDistance, n / len * StartDistance);
    }

    private double DistanceTo(CData c)
    {
        var (e, n) = Geo.Delta(latitude, longitude, c.longitude, c.latitude);
        return Math.Sqrt(e * e + n * n);
    }

    /// <summary>One frame of walking. Keys win over a target.</summary>
    public void Step(float dt, InputState? input)
    {
        EnsurePlaced();
        moving = false;
        if (dt <= 0) return;
        float east = 0, north = 0;
        bool run = false;
        if (input != null)
        {
            if (input.GetKey("w") || input.GetKey("up")) north += 1;
            if (input.GetKey("s") || input.GetKey("down")) north -= 1;
            if (input.GetKey("d") || input.GetKey("right")) east += 1;
            if (input.GetKey("a") || input.GetKey("left")) east -= 1;
            run = input.GetKey("left shift") || input.GetKey("right shift");
        }
        float speed = run ? RunSpeed : WalkSpeed;
        if (east != 0 || north != 0)
        {
            target = null;
            float len = MathF.Sqrt(east * east + north * north);
            Move(east / len * speed * dt, north / len * speed * dt);
            return;
        }
        if (target is { } t)
        {
            var (te, tn) = Geo.Delta(latitude, longitude, t.lat, t.lon);
            double dist = Math.Sqrt(te * te + tn * tn);
            double stepLen = (run ? 2 * TravelSpeed : TravelSpeed) * dt;
            if (dist <= stepLen)
            {
                if (dist > 1e-6) heading = HeadingOf(te, tn);
                latitude = t.lat; longitude = t.lon;
                target = null;
                moving = dist > 1e-6;
                return;
            }
            Move(te / dist * stepLen, tn / dist * stepLen);
        }
    }

    private void Move(double east, double north)
    {
        (latitude, longitude) = Geo.Offset(latitude, longitude, east, north);
        heading = HeadingOf(east, north);
        moving = true;
    }

    private static float HeadingOf(double east, double north)
    {
        float h = (float)(Math.Atan2(east, north) * 180.0 / Math.PI);
        return h < 0 ? h + 360f : h;
    }
}

/// <summary>
/// Advances the game's location service once per frame, before the scene's own components read it.
/// The walker takes the keys only where this component sets <see cref="walkWithKeys"/> (map and compass).
/// </summary>
public sealed class LocationFeedPump : Component
{
    public bool walkWithKeys = true;

    protected override void Update()
    {
        LocationService.Of(runtime)?.Pump(Time.deltaTime, Time.timeAsDouble, walkWithKeys ? Input : null);
    }
}
