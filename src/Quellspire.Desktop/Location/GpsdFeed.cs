using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quellspire.Desktop.Platform;
using Quellspire.Engine;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Location;

/// <summary>
/// Positions from a gpsd daemon over its JSON protocol: <c>?WATCH={"enable":true,"json":true}</c>, then
/// TPV reports. A reader thread owns the socket and hands the newest fix to the frame loop; an absent,
/// stopped or babbling daemon only changes the status (failed, or initialising until a fix arrives),
/// and the reader reconnects with a growing pause.
/// </summary>
internal sealed class GpsdFeed : ILocationFeed
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 2947;
    /// <summary>Below this speed (m/s) the track is not a heading.</summary>
    public const double MovingSpeed = 0.5;

    private readonly string _host;
    private readonly int _port;
    /// <summary>
    /// Guards _fix, _fresh and _client, which the reader thread and its callers share.
    /// </summary>
    private readonly object _gate = new();
    private Thread? _thread;
    private CancellationTokenSource? _stop;
    private TcpClient? _client;
    private LocationFix _fix;
    /// <summary>
    /// True while _fix holds a position that Poll has not yet handed out.
    /// </summary>
    private bool _fresh;
    private volatile LocationServiceStatus _status = LocationServiceStatus.Stopped;
    private volatile string _detail = "";
    private readonly Action<string>? _log;

    public int garbageLines;
    public int fixes;

    public GpsdFeed(string host, int port, Action<string>? log = null)
    {
        _host = host;
        _port = port;
        _log = log;
        name = $"gpsd {host}:{port}";
    }

    /// <summary>HOST:PORT, HOST or :PORT (defaults 127.0.0.1:2947); false for anything else.</summary>
    public static bool TryParseEndpoint(string? text, out string host, out int port)
    {
        host = DefaultHost; port = DefaultPort;
        if (string.IsNullOrWhiteSpace(text)) return true;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon < 0) { host = text; return !text.Contains(' '); }
        // For ":3000" the colon is at 0, so the default host stays and only the port is read;
        // "pi:3000" sets both. A port of 0, above 65535 or with a sign is refused.
        if (colon > 0) host = text[..colon];
        return int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536 && !host.Contains(' ');
    }

    public string name { get; }
    public LocationServiceStatus status => _status;
    public string detail => _detail;

    public void Start()
    {
        if (_thread != null) return;
        _status = LocationServiceStatus.Initializing;
        _detail = "connecting";
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        _thread = ReaderThread.Start("gpsd reader", () => Run(token), m => _log?.Invoke(m), _ =>
        {
            _status = LocationServiceStatus.Failed;
            _detail = "the reader stopped";
        });
    }

    public void Stop()
    {
        _stop?.Cancel();
        // Closing the socket wakes a reader blocked in a read, which cancelling the token alone
        // would not do. The token is cancelled first so that Run takes the resulting exception as
        // a stop and not as a failure.
        lock (_gate) { try { _client?.Close(); } catch (ObjectDisposedException) { } }
        // Waits at most 2 s, so a stuck reader cannot hang the caller.
        _thread?.Join(2000);
        _thread = null;
        _status = LocationServiceStatus.Stopped;
    }

    public bool Poll(double time, out LocationFix fix)
    {
        lock (_gate)
        {
            fix = _fix;
            // Each fix is reported as new once; fixes that arrive between two polls overwrite each
            // other and the latest remains.
            if (!_fresh) return false;
            _fresh = false;
            return true;
        }
    }

    private void Run(CancellationToken token)
    {
        int pauseMs = 500;
        while (!token.IsCancellationRequested)
        {
            int before = fixes;
            try
            {
                ReadSession(token);
                if (token.IsCancellationRequested) break;
                Fail("the daemon closed the connection");
            }
            catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                if (token.IsCancellationRequested) break;
                Fail(ex is SocketException se ? se.SocketErrorCode.ToString() : ex.Message);
            }
            catch (Exception ex) when (!token.IsCancellationRequested)
            {
                // Not a network fault: the session is dropped all the same and the daemon tried again.
                Fail($"{ex.GetType().Name}: {ex.Message}");
            }
            // Back off before the next try, doubling up to 8 s; after a session that gave fixes, start short again.
            if (fixes > before) pauseMs = 500;
            if (token.WaitHandle.WaitOne(pauseMs)) break;
            pauseMs = Math.Min(pauseMs * 2, 8000);
        }
    }

    private void Fail(string why)
    {
        // Logs only when the state or the reason changes. A connection refused again and again
        // gives one line, while a daemon that accepts and then closes is logged each time, because
        // ReadSession leaves the failed state in between.
        if (_status != LocationServiceStatus.Failed || _detail != why) _log?.Invoke($"gpsd {_host}:{_port}: {why}; retrying");
        _status = LocationServiceStatus.Failed;
        _detail = why;
    }

    private void ReadSession(CancellationToken token)
    {
        var client = new TcpClient { NoDelay = true };
        // Published before connecting, so that Stop can close the client at any stage.
        lock (_gate) _client = client;
        using var _ = client;
        using (var cts = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            cts.CancelAfter(3000);
            // Limits the connection attempt to 3 s. GetResult rethrows the original exception, not
            // an AggregateException, which the filter in Run relies on.
            client.ConnectAsync(_host, _port, cts.Token).AsTask().GetAwaiter().GetResult();
        }
        _status = LocationServiceStatus.Initializing;
        _detail = "waiting for a fix";
        var stream = client.GetStream();
        stream.ReadTimeout = 15000; // a daemon that says nothing at all for this long counts as gone
        var watch = Encoding.ASCII.GetBytes("?WATCH={\"enable\":true,\"json\":true}\n");
        stream.Write(watch);
        using var reader = new StreamReader(stream, Encoding.UTF8, false, 4096);
        while (!token.IsCancellationRequested)
        {
            var line = ReadBoundedLine(reader);
            if (line == null) return;
            if (TryParseTpv(line, out var fix, out bool isReport))
            {
                // The fix and its flag change under one lock, so Poll cannot see a half-written
                // position.
                lock (_gate) { _fix = fix; _fresh = true; }
                fixes++;
                _status = LocationServiceStatus.Running;
                _detail = "";
            }
            else if (!isReport) garbageLines++;
        }
    }

    /// <summary>A line of at most 64 KiB; longer ones are cut and dropped as garbage.</summary>
    private static string? ReadBoundedLine(StreamReader reader)
    {
        var sb = new StringBuilder();
        while (true)
        {
            int c = reader.Read();
            if (c < 0) return sb.Length > 0 ? sb.ToString() : null;
            if (c == '\n') return sb.ToString();
            // Past the limit, chars are still read up to the line break but not kept, so memory
            // stays bounded and the next line starts at its true beginning.
            if (sb.Length < 65536) sb.Append((char)c);
        }
    }

    /// <summary>
    /// A TPV report with a 2D or 3D fix. <paramref name="isReport"/> tells a well-formed report of
    /// another kind (or a TPV without a fix) from garbage. A member of the wrong type or out of range
    /// makes the line no fix; nothing a line holds throws, and every number in the fix is finite.
    /// </summary>
    public static bool TryParseTpv(string line, out LocationFix fix, out bool isReport)
    {
        fix = default;
        isReport = false;
        try
        {
            using var doc = JsonDocument.Parse(line, ParseOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !Text(root, "class", out var cls)) return false;
            isReport = true;
            if (cls != "TPV") return false;
            if (!root.TryGetProperty("mode", out var mode) || mode.ValueKind != JsonValueKind.Number || !mode.TryGetInt32(out int m) || m < 2) return false;
            if (!Number(root, "lat", out double lat) || !Number(root, "lon", out double lon)) return false;
            if (lat is < -90 or > 90 || lon is < -180 or > 180) return false;
            // An optional member that is there must be of its type: otherwise the whole line is suspect.
            foreach (var optional in OptionalNumbers)
                if (root.TryGetProperty(optional, out _) && !Number(root, optional, out _)) return false;
            if (root.TryGetProperty("time", out _) && !Text(root, "time", out _)) return false;
            float accuracy = 10f;
            if (Number(root, "eph", out double eph)) { if (eph is < 0 or > MaxAccuracy) return false; accuracy = (float)eph; }
            else if (Number(root, "epx", out double epx) && Number(root, "epy", out double epy))
            {
                double e = Math.Max(epx, epy);
                if (Math.Min(epx, epy) < 0 || e > MaxAccuracy) return false;
                accuracy = (float)e;
            }
            float? heading = null;
            if (Number(root, "track", out double track) && Number(root, "speed", out double speed) && speed >= MovingSpeed)
            {
                if (track is < 0 or > 360) return false;
                heading = (float)track;
            }
            double t = 0;
            if (Text(root, "time", out var tv))
            {
                if (!DateTimeOffset.TryParse(tv, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)) return false;
                t = when.ToUnixTimeMilliseconds() / 1000.0;
            }
            fix = new LocationFix(lat, lon, accuracy, heading, t);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return false;
        }
    }

    private static readonly string[] OptionalNumbers = ["eph", "epx", "epy", "track", "speed"];

    /// <summary>Largest horizontal error (m) a fix may claim; beyond it the report is nonsense.</summary>
    public const double MaxAccuracy = 1e6;

    /// <summary>gpsd's reports nest three levels (SKY's satellites); far deeper is garbage.</summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 16 };

    private static bool Number(JsonElement root, string name, out double value)
    {
        value = 0;
        // The kind is checked first because TryGetDouble throws on a value that is not a number;
        // IsFinite refuses one too large for a double, such as 1e999.
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out value) && double.IsFinite(value);
    }

    /// <summary>A string member that is real text (an escaped lone surrogate is not).</summary>
    private static bool Text(JsonElement root, string name, out string value)
    {
        value = "";
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        try { value = v.GetString() ?? ""; }
        catch (InvalidOperationException) { return false; }
        return true;
    }

    public void Dispose() => Stop();
}
