using System.Collections.Concurrent;

namespace Quellspire.Engine.Bridge.Transports;

/// <summary>
/// Common part of the JSON-lines transports. Reader threads post requests and diagnostics into one
/// queue in arrival order; <see cref="TryReceive"/> drains it on the main thread, writing the
/// diagnostics to the game log there, so the log is only ever touched by the main thread.
/// </summary>
public abstract class LineHostChannel : IHostChannel, IDisposable
{
    private readonly GameLog _log;
    private readonly BlockingCollection<Inbound> _inbound = new(boundedCapacity: 4096);
    private readonly CancellationTokenSource _stopping = new();
    private int _disposed;

    /// <summary>Short name used in log lines ("stdio", "tcp").</summary>
    public string transportName { get; }

    protected LineHostChannel(string transportName, GameLog log)
    {
        this.transportName = transportName;
        _log = log;
    }

    protected bool isDisposed => Volatile.Read(ref _disposed) != 0;
    protected CancellationToken stopping => _stopping.Token;

    private readonly record struct Inbound(HostRequest request, LogLevel level, string? note);

    public bool TryReceive(out HostRequest request)
    {
        while (_inbound.TryTake(out var item))
        {
            if (item.note == null) { request = item.request; return true; }
            _log.Write(item.level, item.note);
        }
        request = default;
        return false;
    }

    public abstract void Send(string message);
    public abstract void SignalReady();

    /// <summary>Queues a diagnostic line for the game log (any thread).</summary>
    protected void Note(LogLevel level, string text) => Post(new Inbound(default, level, $"Host bridge ({transportName}): {text}"));

    /// <summary>
    /// Handles one line read from a peer: a request is queued, anything else becomes one log line.
    /// Blank lines are skipped. Blocks the calling reader thread while the queue is full.
    /// </summary>
    protected void HandleLine(string peer, long lineNumber, LineStatus status, string line)
    {
        if (status == LineStatus.TooLong)
        {
            Note(LogLevel.Warning, $"{peer} line {lineNumber} rejected: longer than {HostLineProtocol.MaxLineLength} characters.");
            return;
        }
        if (string.IsNullOrWhiteSpace(line)) return;
        if (HostLineProtocol.TryParseRequest(line, out var request, out var error))
            Post(new Inbound(request, LogLevel.Info, null));
        else
            Note(LogLevel.Warning, $"{peer} line {lineNumber} rejected: {error}.");
    }

    private void Post(Inbound item)
    {
        if (isDisposed) return;
        try { _inbound.Add(item, _stopping.Token); }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping.Cancel();
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Stops the transport's threads and releases what it owns.</summary>
    protected abstract void Close();
}

/// <summary>
/// Writes lines to a writer on its own thread so that a host that stops reading never blocks the
/// game. Bounded: when the host falls that far behind, the pump reports an overflow.
/// </summary>
internal sealed class LinePump
{
    public const int Capacity = 10_000;

    private readonly BlockingCollection<string> _lines = new(Capacity);
    private readonly TextWriter _writer;
    private readonly Action<Exception> _failed;
    private readonly Thread _thread;
    private volatile bool _broken;

    public LinePump(TextWriter writer, string threadName, Action<Exception> failed)
    {
        _writer = writer;
        _failed = failed;
        _thread = new Thread(Run) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    public bool broken => _broken;

    /// <summary>Queues a line; false when the pump is broken, closed or full.</summary>
    public bool TryPost(string line)
    {
        if (_broken) return false;
        try { return _lines.TryAdd(line); }
        catch (InvalidOperationException) { return false; }
    }

    private void Run()
    {
        try
        {
            foreach (var line in _lines.GetConsumingEnumerable())
            {
                _writer.Write(line);
                _writer.Write('\n');
                _writer.Flush();
            }
        }
        catch (Exception ex)
        {
            _broken = true;
            _failed(ex);
        }
    }

    /// <summary>Stops taking lines and waits a moment for the queued ones to be written.</summary>
    public void Complete(int waitMilliseconds = 1000)
    {
        _lines.CompleteAdding();
        if (Thread.CurrentThread != _thread) _thread.Join(waitMilliseconds);
    }
}
