namespace Quellspire.Engine;

/// <summary>A call from the host: an operation with one string argument on a named scene object.</summary>
public readonly record struct HostRequest(string objectName, string operation, string argument);

/// <summary>
/// What the runtime answers to a request it cannot carry out: <see cref="Refused"/> (never done) or
/// <see cref="Held"/> (kept until it becomes possible). A transport-level line, never one of the messages.
/// </summary>
public readonly record struct HostAnswer(string kind, HostRequest request, string reason)
{
    public const string Refused = "refused";
    public const string Held = "held";
}

/// <summary>A request with the transport it came from (null: the host panel, tests) and its sender there.</summary>
public sealed record HostRequestOrigin(HostRequest request, IHostChannel? channel, int sender);

/// <summary>
/// One transport to a host program. Implementations may receive on other threads; the runtime only
/// calls these members from its main thread.
/// </summary>
public interface IHostChannel
{
    /// <summary>Takes the next request that arrived, in arrival order.</summary>
    bool TryReceive(out HostRequest request);
    /// <summary>Delivers one message text to the host unchanged.</summary>
    void Send(string message);
    /// <summary>Tells the host, once, that requests are now delivered (a transport-level line).</summary>
    void SignalReady();
    /// <summary>Tells the host that a scene has loaded and started (a transport-level line, never a message).</summary>
    void SignalScene(string sceneName) { }
    /// <summary>Who sent the request that <see cref="TryReceive"/> gave last (a connection of this transport).</summary>
    int lastSender => 0;
    /// <summary>Answers a request that could not be carried out, to its sender only.</summary>
    void Answer(int sender, HostAnswer answer) { }
    /// <summary>True once the host has closed its input and every request before that end was taken.</summary>
    bool inputEnded => false;
}

/// <summary>
/// The bridge's message component: host requests are delivered only while one exists on a scene
/// object. Until then they are held, never dropped.
/// </summary>
public sealed class HostMessageReceiver : Component
{
    protected override void OnEnable() => runtime.Bridge.ReceiverChanged(this, true);
    protected override void OnDisable() => runtime.Bridge.ReceiverChanged(this, false);

    /// <summary>Sends a text to the host through every transport.</summary>
    public void SendMessageToHost(string message) => runtime.Bridge.Send(message);
}

/// <summary>
/// Explicit table of the operations a host may call: (component type, operation name) to a call.
/// A request names the scene object; it must be active and carry the registered component.
/// Nothing outside the table is reachable.
/// </summary>
public sealed class HostRequestRouter
{
    private readonly Dictionary<string, List<(Type type, Action<Component, string> call)>> _ops = new(StringComparer.Ordinal);

    public HostRequestRouter Register<T>(string operation, Action<T, string> call) where T : Component
    {
        if (!_ops.TryGetValue(operation, out var list)) _ops[operation] = list = new();
        list.Add((typeof(T), (c, arg) => call((T)c, arg)));
        return this;
    }

    public bool Knows(string operation) => _ops.ContainsKey(operation);

    /// <summary>Delivers a request; anything unknown or absent is logged once and dropped.</summary>
    public void Route(Runtime rt, HostRequest req)
    {
        if (req.operation == null || !_ops.TryGetValue(req.operation, out var targets))
        {
            Drop(rt, $"'{Printable(req.operation)}' is not a host operation");
            return;
        }
        var go = rt.Find(req.objectName);
        if (go == null)
        {
            Drop(rt, $"no scene object named '{Printable(req.objectName)}' for {req.operation}");
            return;
        }
        foreach (var (type, call) in targets)
        {
            foreach (var comp in go.components)
            {
                if (!type.IsInstanceOfType(comp) || comp.isDestroyed) continue;
                try { call(comp, req.argument); }
                catch (Exception ex)
                {
                    rt.Log.Error($"Host request {req.operation} on '{go.name}' failed: {ex.Message}");
                    rt.Bridge.Refuse($"{req.operation} failed ({ex.GetType().Name})");
                }
                return;
            }
        }
        Drop(rt, $"'{Printable(req.objectName)}' has no component for {req.operation}");
    }

    private static void Drop(Runtime rt, string why)
    {
        rt.Log.Warning($"Host request dropped: {why}.");
        rt.Bridge.Refuse(why);
    }

    /// <summary>Shortens and cleans outside text before it goes into a log line.</summary>
    public static string Printable(string? s, int max = 80)
    {
        if (s == null) return "";
        if (s.Length > max) s = s[..(char.IsHighSurrogate(s[max - 1]) ? max - 1 : max)] + "…";
        // Control, format (bidi overrides) and line-separator characters could forge or hide log text.
        return new string(s.Select(c => char.IsControl(c) || IsHidden(c) ? '?' : c).ToArray());
    }

    private static bool IsHidden(char c)
    {
        var cat = char.GetUnicodeCategory(c);
        return cat is System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator;
    }
}

/// <summary>
/// The runtime side of the host bridge: gathers requests from every transport (and the host panel),
/// holds them until the message component exists, then delivers them between frames in arrival order.
/// A request that makes a scene load holds the ones after it until that scene has loaded; in the next
/// frame the new scene's components start first, each transport is told the scene's name, and only then
/// are the held requests delivered.
/// </summary>
public sealed class HostBridge
{
    private readonly Runtime _rt;
    private readonly List<IHostChannel> _channels = new();
    private readonly Queue<HostRequestOrigin> _held = new();
    private long _heldChars;
    private readonly List<string> _sent = new();
    private readonly HashSet<IHostChannel> _readyTold = new();
    private readonly List<HostMessageReceiver> _receivers = new();
    private string? _loaded;

    public HostRequestRouter Router { get; set; } = new();

    /// <summary>The request being delivered now, with where it came from (null between deliveries).</summary>
    public HostRequestOrigin? delivering { get; private set; }

    /// <summary>Every answer given to a request that could not be carried out, whichever transport it came from.</summary>
    public event Action<HostRequestOrigin, HostAnswer>? Answered;

    /// <summary>Every message sent to the host, oldest first (bounded).</summary>
    public IReadOnlyList<string> sent => _sent;
    public event Action<string>? MessageSent;

    public HostMessageReceiver? receiver => _receivers.Count > 0 ? _receivers[0] : null;
    public bool isReady => _receivers.Count > 0;
    public int heldCount => _held.Count;

    /// <summary>True while at least one transport to a host program is attached.</summary>
    public bool hasHost => _channels.Count > 0;

    internal HostBridge(Runtime rt)
    {
        _rt = rt;
        rt.Scenes.sceneLoaded += SceneLoaded;
    }

    private void SceneLoaded(Scene scene)
    {
        // The scene a runtime starts with is not announced: the ready line covers it.
        if (_rt.Clock.frameCount == 0) return;
        _loaded = scene.name;
    }

    public void AddChannel(IHostChannel channel)
    {
        _channels.Add(channel);
        if (isReady) TellReady(channel);
    }

    public void RemoveChannel(IHostChannel channel) { _channels.Remove(channel); _readyTold.Remove(channel); }

    /// <summary>Queues a request from the main thread (the built-in host panel, tests).</summary>
    public void Enqueue(HostRequest request) => Hold(new HostRequestOrigin(request, null, 0));

    /// <summary>Most requests held; transports are not read further while the bridge holds this many.</summary>
    public const int MaxHeld = 10_000;
    /// <summary>Most characters of request text held.</summary>
    public const long MaxHeldCharacters = 8L * 1024 * 1024;
    private bool _overflowWarned;

    private static long Weight(HostRequestOrigin o) => (long)(o.request.objectName?.Length ?? 0) + (o.request.operation?.Length ?? 0) + (o.request.argument?.Length ?? 0);

    private bool full => _held.Count >= MaxHeld || _heldChars >= MaxHeldCharacters;

    private void Hold(HostRequestOrigin request)
    {
        if (full)
        {
            if (!_overflowWarned) _rt.Log.Warning($"Host request dropped: {MaxHeld} requests (or {MaxHeldCharacters} characters) are already waiting for the bridge to be ready.");
            _overflowWarned = true;
            return;
        }
        _overflowWarned = false;
        _held.Enqueue(request);
        _heldChars += Weight(request);
    }

    private HostRequestOrigin Take()
    {
        var r = _held.Dequeue();
        _heldChars -= Weight(r);
        return r;
    }

    public void Send(string message)
    {
        if (_sent.Count >= 1000) _sent.RemoveRange(0, 100);
        _sent.Add(message);
        foreach (var ch in _channels)
        {
            try { ch.Send(message); }
            catch (Exception ex) { _rt.Log.Warning($"Host transport failed to send: {ex.Message}"); }
        }
        MessageSent?.Invoke(message);
    }

    internal void ReceiverChanged(HostMessageReceiver r, bool present)
    {
        // Several receivers may exist at once; requests flow while any of them is present.
        if (present) { if (!_receivers.Contains(r)) _receivers.Add(r); }
        else _receivers.Remove(r);
    }

    internal void DeliverQueued()
    {
        // Transports are read only while there is room: a host that floods waits in its transport.
        foreach (var ch in _channels)
        {
            try { while (!full && ch.TryReceive(out var req)) Hold(new HostRequestOrigin(req, ch, ch.lastSender)); }
            catch (Exception ex) { _rt.Log.Warning($"Host transport failed to receive: {ex.Message}"); }
        }
        if (!isReady) return;
        foreach (var ch in _channels) TellReady(ch);
        if (_loaded != null)
        {
            // A scene loaded since the last delivery: its components start before any request reaches it.
            var name = _loaded;
            _loaded = null;
            _rt.StartPendingComponents();
            foreach (var ch in _channels)
            {
                try { ch.SignalScene(name); }
                catch (Exception ex) { _rt.Log.Warning($"Host transport failed to signal the scene: {ex.Message}"); }
            }
        }
        // Requests queued by these deliveries wait for the next frame; if a delivery removes the last
        // receiver, or makes a scene load, the rest stay held (until that scene has loaded and started).
        int n = _held.Count;
        for (int i = 0; i < n && _held.Count > 0 && isReady; i++)
        {
            bool loading = _rt.Scenes.loadPending;
            delivering = Take();
            try { Router.Route(_rt, delivering.request); }
            finally { delivering = null; }
            if (!loading && _rt.Scenes.loadPending) break;
        }
    }

    /// <summary>Refuses the request being delivered, on the transport it came from (nothing between deliveries).</summary>
    public void Refuse(string reason)
    {
        if (delivering is { } d) Answer(d, HostAnswer.Refused, reason);
    }

    /// <summary>Answers one request that could not be carried out (now or later) to its sender.</summary>
    public void Answer(HostRequestOrigin origin, string kind, string reason)
    {
        var answer = new HostAnswer(kind, origin.request, reason);
        if (origin.channel != null && _channels.Contains(origin.channel))
        {
            try { origin.channel.Answer(origin.sender, answer); }
            catch (Exception ex) { _rt.Log.Warning($"Host transport failed to answer: {ex.Message}"); }
        }
        Answered?.Invoke(origin, answer);
    }

    /// <summary>
    /// True once a transport's host has closed its input and nothing it sent is still waiting: every
    /// request delivered, a scene it loaded started and announced.
    /// </summary>
    public bool inputEnded => _held.Count == 0 && _loaded == null && !_rt.Scenes.loadPending && _channels.Any(c => c.inputEnded);

    private void TellReady(IHostChannel ch)
    {
        if (!_readyTold.Add(ch)) return;
        try { ch.SignalReady(); }
        catch (Exception ex) { _rt.Log.Warning($"Host transport failed to signal ready: {ex.Message}"); }
    }
}
