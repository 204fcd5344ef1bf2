namespace Quellspire.Engine.Bridge.Transports;

/// <summary>
/// Host transport over a reader/writer pair (the process's standard input and output, or pipes):
/// request lines come in, message lines and the ready line go out. Only protocol lines are written.
/// </summary>
public sealed class StdioHostChannel : LineHostChannel
{
    private readonly TextReader _input;
    private readonly TextWriter _output;
    private readonly bool _leaveOpen;
    private readonly LinePump _pump;
    private readonly Thread _reader;
    private int _overflowTold;

    /// <param name="leaveOpen">When false, disposing the channel disposes the reader and the writer.</param>
    public StdioHostChannel(TextReader input, TextWriter output, GameLog log, bool leaveOpen = true)
        : base("stdio", log)
    {
        _input = input;
        _output = output;
        _leaveOpen = leaveOpen;
        _pump = new LinePump(output, "host-stdio-writer",
            ex => Note(LogLevel.Warning, $"output failed ({ex.GetType().Name}: {ex.Message}); no more messages reach the host."));
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "host-stdio-reader" };
        _reader.Start();
    }

    public override void Send(string message) => Post(HostLineProtocol.MessageLine(message));

    public override void SignalReady() => Post(HostLineProtocol.ReadyLine);

    private void Post(string line)
    {
        if (isDisposed || _pump.broken) return;
        if (!_pump.TryPost(line) && !_pump.broken && Interlocked.Exchange(ref _overflowTold, 1) == 0)
            Note(LogLevel.Warning, $"the host is not reading; more than {LinePump.Capacity} lines are waiting, later ones are dropped.");
    }

    private void ReadLoop()
    {
        var lines = new BoundedLineReader(_input);
        long number = 0;
        try
        {
            while (!isDisposed)
            {
                var status = lines.ReadLine(out var line);
                if (status == LineStatus.End) break;
                number++;
                if (isDisposed) break;
                HandleLine("input", number, status, line);
            }
            if (!isDisposed) Note(LogLevel.Info, "input closed; no more requests will arrive.");
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            if (!isDisposed) Note(LogLevel.Warning, $"input failed ({ex.GetType().Name}); no more requests will arrive.");
        }
        finally
        {
            if (!_leaveOpen) _input.Dispose();
        }
    }

    /// <summary>
    /// Flushes the queued lines and releases the output. A read blocked on the input cannot be cut
    /// short safely, so the reader thread (a background thread) ignores what still arrives and
    /// releases the input itself when it ends.
    /// </summary>
    protected override void Close()
    {
        _pump.Complete();
        if (_leaveOpen) return;
        try { _output.Dispose(); } catch (IOException) { }
    }
}
