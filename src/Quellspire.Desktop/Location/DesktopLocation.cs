using Quellspire.Desktop.Platform;
using Quellspire.Engine;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Location;

public enum LocationProvider { Walker, Gpx, Gpsd }

/// <summary>
/// The desktop's location service and its provider: the simulated walk by default, a GPX replay or a
/// gpsd daemon; switched from the command line or the host panel. A provider that cannot start logs one
/// line and leaves the walker in charge. A GPX file chosen at start or in the panel is read on a worker
/// (<see cref="StartGpx"/>) and takes over at the first <see cref="Update"/> after it is read.
/// </summary>
internal sealed class DesktopLocation : IDisposable
{
    public DesktopPermissions permissions { get; } = new();
    public LocationService service { get; }
    public LocationProvider provider { get; private set; } = LocationProvider.Walker;
    public string? gpxPath { get; private set; }
    /// <summary>How many times faster than recorded a GPX track plays.</summary>
    public double gpxSpeed { get; set; } = 1;
    public string gpsdEndpoint { get; private set; } = $"{GpsdFeed.DefaultHost}:{GpsdFeed.DefaultPort}";

    public DesktopLocation() => service = new LocationService(permissions);

    public static DesktopLocation Create(DesktopOptions o)
    {
        var loc = new DesktopLocation { gpxSpeed = o.gpxSpeed };
        if (o.gpx != null) loc.StartGpx(o.gpx);
        else if (o.gpsd != null) loc.UseGpsd(o.gpsd);
        return loc;
    }

    public void Install(ServiceSet services)
    {
        // One object serves as both location and compass, so position and heading come from the
        // same feed.
        services.Location = service;
        services.Compass = service;
        services.Permissions = permissions;
    }

    public bool locationDenied
    {
        get => permissions.IsDenied(LocationService.FineLocation);
        set => permissions.SetDenied(LocationService.FineLocation, value);
    }

    public void UseWalker()
    {
        _pendingGpx = null;
        service.UseFeed(null);
        provider = LocationProvider.Walker;
    }

    private (string path, Task<(GpxFeed? feed, string error)> load)? _pendingGpx;

    /// <summary>True while a GPX file is being read.</summary>
    public bool loadingGpx => _pendingGpx != null;

    /// <summary>Reads a GPX file on a worker; the walker (or the provider in charge) stays until it is read.</summary>
    public void StartGpx(string path)
    {
        var load = Task.Run(() =>
        {
            (GpxFeed? feed, string error) result = (null, "");
            // A fault of the reader becomes the one line Apply writes.
            ReaderThread.Guard("GPX reader", () => result = GpxFeed.TryLoad(path, out var feed, out var error) ? (feed, "") : (null, error),
                m => result = (null, m));
            return result;
        });
        _pendingGpx = (path, load);
    }

    /// <summary>On the frame thread, once a frame: a GPX file read meanwhile takes over (or logs why not).</summary>
    public void Update()
    {
        if (_pendingGpx is not { } pending || !pending.load.IsCompleted) return;
        _pendingGpx = null;
        Apply(pending.path, pending.load.Result.feed, pending.load.Result.error);
    }

    /// <summary>Reads a GPX file now and uses it; false (one line, the walk in charge) when it cannot be used.</summary>
    public bool UseGpx(string path)
    {
        _pendingGpx = null;
        return GpxFeed.TryLoad(path, out var feed, out var error) ? Apply(path, feed, "") : Apply(path, null, error);
    }

    private bool Apply(string path, GpxFeed? feed, string error)
    {
        if (feed == null)
        {
            DesktopLog.Warning($"GPX file '{path}' not used ({error}); the simulated walk stays in charge.");
            UseWalker();
            return false;
        }
        feed!.speed = gpxSpeed;
        service.UseFeed(feed);
        provider = LocationProvider.Gpx;
        gpxPath = path;
        DesktopLog.Info($"Location: replaying {feed.points.Count} GPX points from {path} over {feed.duration / gpxSpeed:0} s" + (gpxSpeed != 1 ? $" ({gpxSpeed:0.##}× faster than recorded)" : ""));
        return true;
    }

    public bool UseGpsd(string endpoint)
    {
        if (!GpsdFeed.TryParseEndpoint(endpoint, out var host, out var port))
        {
            DesktopLog.Warning($"gpsd address '{endpoint}' is not HOST:PORT; the provider is unchanged.");
            return false;
        }
        _pendingGpx = null;
        service.UseFeed(new GpsdFeed(host, port, m => DesktopLog.Notice(m)));
        provider = LocationProvider.Gpsd;
        gpsdEndpoint = $"{host}:{port}";
        return true;
    }

    public void Dispose() => service.Dispose();
}
