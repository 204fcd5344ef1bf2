using System.Collections.Concurrent;
using System.Text;

namespace Quellspire.Engine.Bridge.Transports;

/// <summary>
/// Common part of the JSON-lines transports. Reader threads post requests and diagnostics into one
/// bounded queue in arrival order; <see cref="TryReceive"/> drains it on the main thread, writing the
/// diagnostics to the game log there, so the log is only ever touched by the main thread.
/// </summary>
public abstract class LineHostChannel : IHostChannel, IDisposable
{
    /// <summary>Most entries waiting in the inbound queue; a reader waits (the host is slowed) beyond it.</summary>
    public const int MaxQueued = 4096;
    /// <summary>Most characters of request text waiting in the inbound queue.</summary>
    public const int MaxQueuedCharacters = 4 * 1024 * 1024;
    /// <summary>Rejected lines logged one by one per <see cref="RejectWindow"/>; the rest are counted.</summary>
    public const int RejectsLoggedPerWindow = 20;
    public static readonly TimeSpan RejectWindow = TimeSpan.FromSeconds(10);

    private readonly GameLog _log;
    private readonly Queue<Inbound> _inbound = new();
    private readonly object _queueGate = new();
    private long _queuedChars;
    private readonly CancellationTokenSource _stopping = new();
    private readonly object _rejectGate = new();
    private long _windowStart = long.MinValue;
    private int _rejectsInWindow, _rejectsUnlogged;
    private int _disposed;

    /// <summary>Short name used in log lines ("stdio", "tcp").</summary>
    public string transportName { get; }

    /// <summary>Milliseconds of a monotonic clock; tests replace it to step the rejection window.</summary>
    public Func<long> clockMilliseconds { get; set; } = () => Environment.TickCount64;

    protected LineHostChannel(string transportName, GameLog log)
    {
        this.transportName = transportName;
        _log = log;
    }

    protected bool isDisposed => Volatile.Read(ref _disposed) != 0;
    protected CancellationToken stopping => _stopping.Token;

    private readonly record struct Inbound(HostRequest request, LogLevel level, string? note, int sender = 0, bool end = false);

    private volatile bool _inputEnded;

    /// <summary>The sender of the request taken last (a connection's number; 0 on stdio).</summary>
    public int lastSender { get; private set; }

    /// <summary>True once the host closed its input and every request it sent before was taken.</summary>
    public bool inputEnded => _inputEnded;

    public bool TryReceive(out HostRequest request)
    {
        FlushUnloggedRejects(force: false);
        while (true)
        {
            Inbound item;
            lock (_queueGate)
            {
                if (_inbound.Count == 0) break;
                item = _inbound.Dequeue();
                if (item.note == null && !item.end) _queuedChars -= Weight(item);
                Monitor.PulseAll(_queueGate);
            }
            if (item.end) { _inputEnded = true; continue; }
            if (item.note == null) { request = item.request; lastSender = item.sender; return true; }
            _log.Write(item.level, item.note);
        }
        request = default;
        return false;
    }

    /// <summary>Writes the diagnostics still queued (and the count of rejected lines not logged yet) to the log now: at exit.</summary>
    public void FlushDiagnostics()
    {
        FlushUnloggedRejects(force: true);
        List<Inbound> notes;
        lock (_queueGate) notes = _inbound.Where(i => i.note != null).ToList();
        foreach (var n in notes) _log.Write(n.level, n.note!);
        lock (_queueGate)
        {
            var rest = _inbound.Where(i => i.note == null).ToList();
            _inbound.Clear();
            foreach (var r in rest) _inbound.Enqueue(r);
        }
    }

    /// <summary>Marks the end of the host's input, after every request read before it.</summary>
    protected void PostEnd() => Post(new Inbound(default, LogLevel.Info, null, end: true));

    public void Answer(int sender, HostAnswer answer) => AnswerLine(sender, HostLineProtocol.AnswerLine(answer));

    /// <summary>Writes one answer line to one sender (any thread); dropped when it cannot take it.</summary>
    protected abstract void AnswerLine(int sender, string line);

    public abstract void Send(string message);
    public abstract void SignalReady();

    /// <summary>Tells the host, once per scene, that a scene has loaded and started (a transport-level line).</summary>
    public abstract void SignalScene(string sceneName);

    /// <summary>Queues a diagnostic line for the game log (any thread).</summary>
    protected void Note(LogLevel level, string text) => Post(new Inbound(default, level, $"Host bridge ({transportName}): {text}"));

    /// <summary>
    /// Handles one line read from a peer: a request is queued, anything else becomes one (rate-limited)
    /// log line. Blank lines are skipped. Blocks the calling reader thread while the queue is full.
    /// </summary>
    protected void HandleLine(string peer, int sender, long lineNumber, LineStatus status, string line)
    {
        switch (status)
        {
            case LineStatus.TooLong: Reject(peer, sender, lineNumber, $"longer than {HostLineProtocol.MaxLineLength} characters"); return;
            case LineStatus.Invalid: Reject(peer, sender, lineNumber, "not valid UTF-8"); return;
            case LineStatus.End: return;
        }
        if (string.IsNullOrWhiteSpace(line)) return;
        HostRequest request;
        string error;
        bool ok;
        try { ok = HostLineProtocol.TryParseRequest(line, out request, out error); }
        catch (Exception ex)
        {
            // Whatever a line holds, it costs that line only.
            ok = false;
            request = default;
            error = $"unreadable ({ex.GetType().Name})";
        }
        if (ok) Post(new Inbound(request, LogLevel.Info, null, sender));
        else Reject(peer, sender, lineNumber, error);
    }

    /// <summary>
    /// One answer line to the sender per rejected line; one warning per rejected line, at most
    /// <see cref="RejectsLoggedPerWindow"/> per window, the rest counted.
    /// </summary>
    protected void Reject(string peer, int sender, long lineNumber, string why)
    {
        AnswerLine(sender, HostLineProtocol.RejectedLine(lineNumber, why));
        bool log;
        lock (_rejectGate)
        {
            RollWindow();
            log = _rejectsInWindow < RejectsLoggedPerWindow;
            if (log) _rejectsInWindow++;
            else _rejectsUnlogged++;
        }
        if (log) Note(LogLevel.Warning, $"{peer} line {lineNumber} rejected: {why}.");
    }

    private void RollWindow()
    {
        long now = clockMilliseconds();
        if (_windowStart != long.MinValue && now - _windowStart < (long)RejectWindow.TotalMilliseconds) return;
        if (_rejectsUnlogged > 0)
        {
            Note(LogLevel.Warning, $"{_rejectsUnlogged} more rejected lines were not logged one by one.");
            _rejectsUnlogged = 0;
        }
        _windowStart = now;
        _rejectsInWindow = 0;
    }

    /// <summary>Counts of rejected lines not logged yet are logged once their window has passed.</summary>
    private void FlushUnloggedRejects(bool force)
    {
        lock (_rejectGate)
        {
            if (_rejectsUnlogged == 0) return;
            if (force) _windowStart = long.MinValue;
            RollWindow();
        }
    }

    private static long Weight(Inbound item) => item.end ? 0 :
        (long)item.request.objectName.Length + item.request.operation.Length + item.request.argument.Length;

    private void Post(Inbound item)
    {
        long weight = item.note == null ? Weight(item) : 0;
        lock (_queueGate)
        {
            // Diagnostics are never held back: they are few and short.
            while (item.note == null && !item.end && !isDisposed && _inbound.Count > 0
                   && (_inbound.Count >= MaxQueued || _queuedChars + weight > MaxQueuedCharacters))
                Monitor.Wait(_queueGate, 200);
            if (isDisposed) return;
            _inbound.Enqueue(item);
            _queuedChars += weight;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping.Cancel();
        lock (_queueGate) Monitor.PulseAll(_queueGate);
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Stops the transport's threads and releases what it owns.</summary>
    protected abstract void Close();
}

/// <summary>
/// Writes lines to a stream on its own thread so that a host that stops reading never blocks the
/// game. Bounded: past <see cref="Capacity"/> waiting lines <see cref="TryPost"/> refuses, and the
/// owner decides (drop and count, or close the connection).
/// </summary>
internal sealed class LinePump
{
    public const int Capacity = 10_000;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly BlockingCollection<string> _lines = new(Capacity);
    private readonly Stream _stream;
    private readonly Action<Exception> _failed;
    private readonly Thread _thread;
    private volatile bool _broken;

    public LinePump(Stream stream, string threadName, Action<Exception> failed)
    {
        _stream = stream;
        _failed = failed;
        _thread = new Thread(Run) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    public bool broken => _broken;

    /// <summary>Queues a line; false when the pump is broken, closed or full. Never blocks.</summary>
    public bool TryPost(string line)
    {
        if (_broken) return false;
        try { return _lines.TryAdd(line); }
        catch (InvalidOperationException) { return false; }
    }

    private void Run()
    {
        var bytes = new byte[1024];
        try
        {
            foreach (var line in _lines.GetConsumingEnumerable())
            {
                int n = Utf8.GetMaxByteCount(line.Length) + 1;
                if (bytes.Length < n) bytes = new byte[Math.Max(n, bytes.Length * 2)];
                int count = Utf8.GetBytes(line, 0, line.Length, bytes, 0);
                bytes[count++] = (byte)'\n';
                _stream.Write(bytes, 0, count);
                _stream.Flush();
            }
        }
        catch (Exception ex)
        {
            _broken = true;
            _failed(ex);
        }
    }

    /// <summary>Stops taking lines and waits a moment for the queued ones to be written; false when the writer is still stuck.</summary>
    public bool Complete(int waitMilliseconds = 1000)
    {
        _lines.CompleteAdding();
        if (Thread.CurrentThread == _thread) return false;
        return _thread.Join(waitMilliseconds);
    }
}
