using System.Diagnostics;
using OpenCvSharp;
using Quellspire.Engine.AR;

namespace Quellspire.Desktop.ARCamera;

/// <summary>
/// A webcam or a video file read on a worker thread: each frame is searched for the floor marker and
/// published as the newest frame; the frame loop only ever takes the newest. A video file plays to the
/// game's clock (<see cref="Advance"/>); with <see cref="lockStep"/> (scripted runs, tests) the game
/// waits for the file's frame of its time, so a run repeats exactly. Anything that goes wrong (no
/// device, a busy one, a camera unplugged, a file that ends or does not decode) ends the feed with
/// <see cref="status"/> Failed and a one-line <see cref="failure"/>; nothing is thrown.
/// </summary>
public sealed class CameraFeed : IARCameraFeed
{
    /// <summary>Horizontal field of view (degrees) assumed without a calibration: a typical laptop webcam.</summary>
    public const double DefaultFieldOfView = 62;
    /// <summary>
    /// Picture buffers in turn: a published frame's pixels are written again only four pictures later,
    /// long after the frame loop (which uploads the newest within one draw) is done with them.
    /// </summary>
    private const int Pool = 4;

    private readonly string _source;
    private readonly Func<int, int, (ARCameraIntrinsics k, double[]? distortion)> _intrinsicsFor;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private volatile bool _stop;
    private volatile ARFeedFrame? _latest;
    private volatile string? _failure;
    private volatile int _status = (int)ARFeedStatus.Starting;
    private ARCameraIntrinsics _intrinsics;
    private double _target = -1, _clockStart = double.NaN;
    private long _published;
    private readonly Stopwatch _work = new();
    private long _frames, _workTicks;

    public bool lockStep { get; init; }
    /// <summary>Longest a lock-step game frame waits for the file (a stuck decoder must not hang the game).</summary>
    public TimeSpan lockStepTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public bool isFile { get; }

    public ARFeedStatus status => (ARFeedStatus)_status;
    public string? failure => _failure;
    public ARFeedFrame? latest => _latest;
    public ARCameraIntrinsics intrinsics { get { lock (_gate) return _intrinsics; } }

    /// <summary>Frames processed and the mean milliseconds each took on the worker (read, marker search, conversion).</summary>
    public (long frames, double meanMs) cost
    {
        get { long n = Interlocked.Read(ref _frames); return (n, n == 0 ? 0 : Interlocked.Read(ref _workTicks) * 1000.0 / Stopwatch.Frequency / n); }
    }

    private CameraFeed(string source, Func<int, int, (ARCameraIntrinsics, double[]?)> intrinsicsFor, bool lockStep)
    {
        _source = source;
        _intrinsicsFor = intrinsicsFor;
        this.lockStep = lockStep;
        isFile = source != "auto" && !source.StartsWith("/dev/", StringComparison.Ordinal);
        _intrinsics = ARCameraIntrinsics.FromFieldOfView(640, 480, DefaultFieldOfView);
        // Whatever escapes the reader is one line and the failed state (the practice room takes over).
        _thread = new Thread(() => Platform.ReaderThread.Guard("Camera", Run, m => DesktopLog.Warning(m), _ => Fail("the camera reader stopped")))
        {
            IsBackground = true, Name = "Camera",
        };
    }

    /// <summary>Starts reading <paramref name="source"/> ("auto", "/dev/videoN" or a video file) on its own thread.</summary>
    public static CameraFeed Start(string source, Func<int, int, (ARCameraIntrinsics, double[]?)>? intrinsicsFor = null, bool lockStep = false)
    {
        var feed = new CameraFeed(source, intrinsicsFor ?? ((w, h) => (ARCameraIntrinsics.FromFieldOfView(w, h, DefaultFieldOfView), null)), lockStep);
        feed._thread.Start();
        return feed;
    }

    public void Advance(double gameSeconds)
    {
        lock (_gate)
        {
            if (double.IsNaN(_clockStart)) _clockStart = gameSeconds;
            _target = gameSeconds - _clockStart;
            Monitor.PulseAll(_gate);
            if (!lockStep || !isFile) return;
            // Wait for the file's frame of this time (or its end).
            var until = DateTime.UtcNow + lockStepTimeout;
            while (status != ARFeedStatus.Failed && (_latest == null || _latest.time + _frameSeconds * 0.5 < _target) && !_stop)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(_gate, left);
            }
        }
    }

    private double _frameSeconds = 1 / 30.0;

    private void Fail(string why)
    {
        lock (_gate)
        {
            if (status == ARFeedStatus.Failed) return;
            _failure = why;
            _status = (int)ARFeedStatus.Failed;
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        try { RunCore(); }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException or DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            Fail($"the camera library failed ({e.GetType().Name}: {FirstLine(e.Message)})");
        }
        catch (Exception e)
        {
            Fail($"the camera reader stopped ({e.GetType().Name}: {FirstLine(e.Message)})");
        }
    }

    private static string FirstLine(string s) { int i = s.IndexOfAny(['\r', '\n']); return i < 0 ? s : s[..i]; }

    private void RunCore()
    {
        Cv2.SetLogLevel(LogLevel.SILENT);
        using var capture = OpenCapture(out string name);
        if (capture == null) return;
        using var raw = new Mat();
        using var straight = new Mat();
        var rgba = new byte[Pool][];
        MarkerTracker? tracker = null;
        Mat? mapX = null, mapY = null;
        try
        {
            int misses = 0;
            var clock = Stopwatch.StartNew();
            for (long index = 0; !_stop; index++)
            {
                if (isFile && !WaitForTime(index * _frameSeconds, ref index, capture)) return;
                double frameTime = isFile ? index * _frameSeconds : clock.Elapsed.TotalSeconds;
                _work.Restart();
                if (!capture.Read(raw) || raw.Empty())
                {
                    if (isFile) { Fail(index == 0 ? $"the video {name} has no frames it can decode" : $"the video {name} ended"); return; }
                    if (++misses < 30) { Thread.Sleep(10); continue; }
                    Fail($"the camera {name} stopped sending pictures (unplugged?)");
                    return;
                }
                misses = 0;
                if (raw.Type() != MatType.CV_8UC3) { Fail($"the {(isFile ? "video" : "camera")} {name} gives pictures of a kind the game cannot show"); return; }
                int w = raw.Width, h = raw.Height;
                if (tracker == null || tracker.intrinsics.width != w || tracker.intrinsics.height != h)
                {
                    var (k, distortion) = _intrinsicsFor(w, h);
                    lock (_gate) _intrinsics = k;
                    tracker?.Dispose();
                    mapX?.Dispose(); mapY?.Dispose();
                    (mapX, mapY) = UndistortMaps(k, distortion);
                    // The picture is made straight first: the tracker and the game's camera are then plain pinholes.
                    tracker = new MarkerTracker(k);
                }
                var picture = raw;
                if (mapX != null) { Cv2.Remap(raw, straight, mapX, mapY!, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.Black); picture = straight; }
                bool seen = tracker.TryPose(picture, out var position, out var rotation);
                int slot = (int)(_published % Pool);
                if (rgba[slot] == null || rgba[slot].Length != w * h * 4) rgba[slot] = new byte[w * h * 4];
                using (var view = Mat.FromPixelData(h, w, MatType.CV_8UC4, rgba[slot]))
                    Cv2.CvtColor(picture, view, ColorConversionCodes.BGR2RGBA);
                var frame = new ARFeedFrame
                {
                    sequence = ++_published, time = frameTime, width = w, height = h, rgba = rgba[slot],
                    markerSeen = seen, position = position, rotation = rotation,
                };
                Interlocked.Add(ref _workTicks, _work.ElapsedTicks);
                Interlocked.Increment(ref _frames);
                lock (_gate)
                {
                    _latest = frame;
                    _status = (int)ARFeedStatus.Running;
                    Monitor.PulseAll(_gate);
                }
            }
        }
        finally { tracker?.Dispose(); mapX?.Dispose(); mapY?.Dispose(); }
    }

    /// <summary>Maps that take out a calibrated lens's distortion (keeping the same pinhole), or none for a lens without.</summary>
    internal static (Mat? x, Mat? y) UndistortMaps(ARCameraIntrinsics k, double[]? distortion)
    {
        if (distortion == null || distortion.All(d => d == 0)) return (null, null);
        using var K = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[] { k.fx, 0, k.cx, 0, k.fy, k.cy, 0, 0, 1 });
        using var D = Mat.FromPixelData(1, distortion.Length, MatType.CV_64FC1, distortion);
        using var noRotation = new Mat();
        Mat x = new(), y = new();
        Cv2.InitUndistortRectifyMap(K, D, noRotation, K, new Size(k.width, k.height), MatType.CV_32FC1, x, y);
        return (x, y);
    }

    /// <summary>
    /// A file's frame waits for the game's clock to reach it; frames the game has already passed are
    /// skipped without decoding. False when the feed is stopped.
    /// </summary>
    private bool WaitForTime(double frameTime, ref long index, VideoCapture capture)
    {
        double target;
        lock (_gate)
        {
            while (!_stop && (_target < 0 || frameTime > _target + _frameSeconds * 0.5)) Monitor.Wait(_gate, 100);
            if (_stop) return false;
            target = _target;
        }
        // Behind the game (a slow machine): skip to the frame of its time, outside the lock so the game never waits on it.
        while (!lockStep && frameTime + _frameSeconds * 1.5 < target)
        {
            if (!capture.Grab()) return true; // the read that follows reports the end
            index++;
            frameTime = index * _frameSeconds;
        }
        return true;
    }

    private VideoCapture? OpenCapture(out string name)
    {
        name = _source;
        if (isFile)
        {
            if (!File.Exists(_source)) { Fail($"no video file {_source}"); return null; }
            var file = new VideoCapture(_source, VideoCaptureAPIs.FFMPEG);
            if (!file.IsOpened()) { file.Dispose(); Fail($"the video {_source} cannot be read (not a video, or damaged)"); return null; }
            double fps = file.Fps;
            if (double.IsFinite(fps) && fps is > 1 and < 240) _frameSeconds = 1 / fps;
            return file;
        }
        var devices = _source == "auto"
            ? Directory.Exists("/dev") ? Directory.GetFiles("/dev", "video*").Where(d => int.TryParse(d.AsSpan(10), out _)).Order(StringComparer.Ordinal).ToArray() : []
            : [_source];
        if (devices.Length == 0) { Fail("no video device (/dev/video*)"); return null; }
        string? why = null;
        foreach (var dev in devices)
        {
            if (!File.Exists(dev)) { why = $"no device {dev}"; continue; }
            var cap = new VideoCapture(dev, VideoCaptureAPIs.V4L2);
            if (!cap.IsOpened()) { cap.Dispose(); why = $"{dev} cannot be opened (busy, no permission, or not a camera)"; continue; }
            // Only the newest picture matters: keep the driver's queue short.
            cap.Set(VideoCaptureProperties.BufferSize, 1);
            name = dev;
            return cap;
        }
        Fail(why ?? "no camera");
        return null;
    }

    public void Dispose()
    {
        _stop = true;
        lock (_gate) Monitor.PulseAll(_gate);
        if (_thread.IsAlive && Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(5));
    }
}
