namespace Quellspire.Engine.Bridge.Transports;

/// <summary>
/// Host transport over a pair of byte streams (the process's standard input and output, or pipes):
/// request lines come in, message lines and transport lines go out. Only protocol lines are written,
/// from a writer thread, so a host that stops reading never blocks the game: up to
/// <see cref="LinePump.Capacity"/> lines wait for it, later ones are dropped and counted.
/// </summary>
public sealed class StdioHostChannel : LineHostChannel
{
    private readonly Stream _input;
    private readonly Stream _output;
    private readonly bool _leaveOpen;
    private readonly LinePump _pump;
    private readonly Thread _reader;
    private int _dropped;

    /// <param name="leaveOpen">When false, disposing the channel disposes both streams.</param>
    public StdioHostChannel(Stream input, Stream output, GameLog log, bool leaveOpen = true)
        : base("stdio", log)
    {
        _input = input;
        _output = output;
        _leaveOpen = leaveOpen;
        _pump = new LinePump(output, "host-stdio-writer",
            ex => Note(LogLevel.Warning, $"the host closed our output ({ex.GetType().Name}: {ex.Message}); no more messages reach it."));
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "host-stdio-reader" };
        _reader.Start();
    }

    /// <summary>Lines dropped because the host was not reading.</summary>
    public int droppedLines => Volatile.Read(ref _dropped);

    public override void Send(string message) => Post(HostLineProtocol.MessageLine(message));

    public override void SignalReady() => Post(HostLineProtocol.ReadyLine);

    public override void SignalScene(string sceneName) => Post(HostLineProtocol.SceneLine(sceneName));

    protected override void AnswerLine(int sender, string line) => Post(line);

    private void Post(string line)
    {
        if (isDisposed || _pump.broken) return;
        if (_pump.TryPost(line))
        {
            int dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0) Note(LogLevel.Warning, $"the host reads again; {dropped} lines were dropped while it did not.");
            return;
        }
        if (_pump.broken) return;
        if (Interlocked.Increment(ref _dropped) == 1)
            Note(LogLevel.Warning, $"the host is not reading; {LinePump.Capacity} lines are waiting, later ones are dropped and counted.");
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
                // A last line without its line end is still taken: the host closed its side after it.
                HandleLine("input", 0, number, status, line);
            }
            if (!isDisposed) Note(LogLevel.Info, "input closed; no more requests will arrive.");
        }
        catch (Exception ex)
        {
            if (!isDisposed) Note(LogLevel.Warning, $"input failed ({ex.GetType().Name}); no more requests will arrive.");
        }
        finally
        {
            // The end of the host's input comes after every request it sent: the embedding program ends then.
            PostEnd();
            if (!_leaveOpen) try { _input.Dispose(); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Flushes the queued lines and releases the output. A read blocked on the input cannot be cut
    /// short safely, so the reader thread (a background thread) ignores what still arrives and
    /// releases the input itself when it ends.
    /// </summary>
    protected override void Close()
    {
        // A writer stuck on a host that does not read keeps the output: closing it under a blocked
        // write could wait as long as the host does.
        if (!_pump.Complete() || _leaveOpen) return;
        try { _output.Dispose(); } catch (IOException) { }
    }
}
