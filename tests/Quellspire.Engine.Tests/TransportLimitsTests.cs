/*
 * Pushes the pipe and TCP channels to their limits: undecodable input, slow or silent connections,
 * floods of bad lines and hosts that stop reading. Each test builds the echo world with its
 * receiver in place, attaches a channel, provokes one limit, and then checks the log and, in most
 * cases, that a normal request still gets through. Raw bytes are written straight to the stream
 * where a text writer could not produce them. Time limits are tested either with short real
 * deadlines or by replacing the channel's clock, which has to be done before the channel is added
 * to the bridge.
 */
using System.Net.Sockets;
using System.Text;
using Quellspire.Engine.Bridge.Transports;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>What no host line, slow client or silent host may do: crash, block the frame, lock hosts out or grow memory.</summary>
[Collection(TcpCollection.Name)]
public class TransportLimitsTests
{
    private const string Token = "limits-token-0123456789abcdef";
    /// <summary>
    /// In a raw string the escape stays as six plain characters, so the line is valid UTF-8. The
    /// fault appears only when the JSON string is decoded.
    /// </summary>
    private const string SurrogateLine = """{"object":"a","operation":"b","argument":"\ud800"}""";

    /// <summary>
    /// No entry contains the byte 0x0A, so each one makes exactly one line once a line end is
    /// appended.
    /// </summary>
    private static readonly byte[][] InvalidUtf8 =
    [
        [0xC3, 0x28],             // a lead byte without its continuation
        [0xFF, (byte)'x'],        // never valid
        [0xED, 0xA0, 0x80],       // an encoded surrogate
        [0xC0, 0xAF],             // an over-long form of '/'
    ];

    /// <summary>
    /// Only opens the connection: the caller sends the token, or deliberately does not. The caller
    /// also disposes the client, which closes the stream.
    /// </summary>
    private static TcpClient Connect(int port, out StreamReader reader, out Stream stream)
    {
        var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", port);
        tcp.ReceiveTimeout = 10_000;
        stream = tcp.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
        return tcp;
    }

    /// <summary>
    /// Adds no line end, so a test can send part of a line or a token one character at a time.
    /// </summary>
    private static void Write(Stream s, string text) { var b = Encoding.UTF8.GetBytes(text); s.Write(b, 0, b.Length); s.Flush(); }

    [Fact]
    public void Stdio_rejects_a_lone_surrogate_and_invalid_utf8_one_line_each_and_keeps_reading()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));
        int from = h.Logged.Count;

        // Bypasses the writer, whose encoder could not emit invalid UTF-8. Nothing has been
        // written through the writer in this test, so no buffered text can get out of order.
        var raw = host.toRuntime.BaseStream;
        Write(raw, SurrogateLine + "\n");
        foreach (var bytes in InvalidUtf8) { raw.Write(bytes); Write(raw, "\n"); }
        Write(raw, EchoWorld.Request("Echo", "Echo", "still open") + "\n");

        Assert.Equal("echo:still open", h.NextMessage(host.fromRuntime));
        var warnings = h.WarningsSince(from);
        // One surrogate line plus four byte sequences gives five warnings, one per line.
        Assert.Equal(1 + InvalidUtf8.Length, warnings.Length);
        Assert.Single(warnings, w => w.Contains("input line 1 rejected: a string escapes a lone surrogate"));
        Assert.Equal(InvalidUtf8.Length, warnings.Count(w => w.Contains("rejected: not valid UTF-8")));
        Assert.Equal(["still open"], h.Target().received);
    }

    [Fact]
    public void Tcp_rejects_a_lone_surrogate_keeps_the_connection_and_drops_a_line_cut_by_the_disconnect()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var channel = new TcpHostChannel(h.Runtime.Log, 0, Token);
        h.Runtime.Bridge.AddChannel(channel);
        using (var tcp = Connect(channel.port, out var reader, out var stream))
        {
            Write(stream, Token + "\n");
            Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(reader));
            Write(stream, SurrogateLine + "\n");
            stream.Write(InvalidUtf8[0]); Write(stream, "\n");
            Write(stream, EchoWorld.Request("Echo", "Echo", "after") + "\n");
            // Reading this echo first proves that the connection survived both bad lines before it
            // is cut.
            Assert.Equal("echo:after", h.NextMessage(reader));
            // A request without its line end, then the connection goes.
            Write(stream, EchoWorld.Request("Echo", "Echo", "cut"));
        }
        Assert.True(h.StepUntilArrived(() => h.LogLines.Any(l => l.Contains("cut off by the disconnect"))));
        // Lets a few frames pass in which the unfinished request would be delivered if it had been
        // accepted.
        h.Step(3);
        Assert.Equal(["after"], h.Target().received);
        Assert.Single(h.LogLines, l => l.Contains("a string escapes a lone surrogate"));
        Assert.Single(h.LogLines, l => l.Contains("not valid UTF-8"));
    }

    [Fact]
    public void A_token_trickled_past_the_deadline_is_refused_although_each_byte_came_in_time()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        // The token and its line end are 30 characters. At 40 ms each they take about 1.2 s, four
        // times this deadline, while no single gap comes near it.
        using var channel = new TcpHostChannel(h.Runtime.Log, 0, Token, handshakeTimeout: TimeSpan.FromMilliseconds(300));
        h.Runtime.Bridge.AddChannel(channel);
        using var tcp = Connect(channel.port, out var reader, out var stream);
        // The channel may close the connection during the loop, and a later write then fails with
        // an IOException. That is an accepted outcome, so the test goes on to check the end of the
        // stream.
        try
        {
            // Every byte well within the deadline of one read, the whole token well past the deadline.
            foreach (char c in Token + "\n") { Write(stream, c.ToString()); Thread.Sleep(40); }
        }
        catch (IOException) { }
        Assert.Null(h.NextLineOrEnd(reader));
        Assert.True(h.StepUntilArrived(() => h.LogLines.Any(l => l.Contains("sent no token within 0.3 s"))));
        Assert.Equal(0, channel.clientCount);
    }

    [Fact]
    public void Connections_waiting_for_their_token_never_keep_a_host_out()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var channel = new TcpHostChannel(h.Runtime.Log, 0, Token, maxClients: 1, maxPending: 2);
        h.Runtime.Bridge.AddChannel(channel);
        // ToList makes the three connections happen now; without it the sequence would be lazy and
        // none would be open when the real host arrives.
        var silent = Enumerable.Range(0, 3).Select(_ => Connect(channel.port, out StreamReader _, out Stream _)).ToList();
        try
        {
            using var tcp = Connect(channel.port, out var reader, out var stream);
            Write(stream, Token + "\n");
            Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(reader));
            Write(stream, EchoWorld.Request("Echo", "Echo", "in") + "\n");
            Assert.Equal("echo:in", h.NextMessage(reader));
            Assert.Equal(1, channel.clientCount);
            // Two may wait at once. The third silent connection pushes one out and the real host
            // pushes out another, so 3 + 1 - 2 = 2 were closed.
            Assert.Equal(2, h.LogLines.Count(l => l.Contains("closed before its token")));
        }
        finally { foreach (var s in silent) s.Dispose(); }
    }

    [Fact]
    public void Rejected_lines_are_logged_up_to_a_bound_per_window_and_the_rest_are_counted()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var host = new PipeHost(h.Runtime.Log);
        long now = 0;
        // The clock stands still until the test moves it, so the window cannot run out on a slow
        // machine. It is read and advanced atomically because the channel may ask for it from
        // another thread.
        host.channel.clockMilliseconds = () => Interlocked.Read(ref now);
        h.Runtime.Bridge.AddChannel(host.channel);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));
        int from = h.Logged.Count;

        const int bad = 50;
        for (int i = 0; i < bad; i++) host.toRuntime.WriteLine("{bad " + i);
        host.toRuntime.WriteLine(EchoWorld.Request("Echo", "Echo", "ok"));
        Assert.Equal("echo:ok", h.NextMessage(host.fromRuntime));
        // Although all 50 lines were rejected, only the allowed number has been logged; the
        // summary must wait for the window to end.
        Assert.Equal(LineHostChannel.RejectsLoggedPerWindow, h.WarningsSince(from).Length);

        // Moves on by exactly one window, so a window counts as over when its full length has
        // passed. The following steps then write the summary line.
        Interlocked.Add(ref now, (long)LineHostChannel.RejectWindow.TotalMilliseconds);
        h.Step(2);
        var warnings = h.WarningsSince(from);
        Assert.Equal(LineHostChannel.RejectsLoggedPerWindow + 1, warnings.Length);
        Assert.Contains($"{bad - LineHostChannel.RejectsLoggedPerWindow} more rejected lines", warnings[^1]);
    }

    [Fact]
    public void Rejected_lines_not_logged_yet_are_counted_at_exit_before_their_window_has_passed()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var host = new PipeHost(h.Runtime.Log);
        host.channel.clockMilliseconds = () => 0;
        h.Runtime.Bridge.AddChannel(host.channel);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));
        int from = h.Logged.Count;
        // Has to be larger than the per-window bound, or there would be nothing left to count.
        const int bad = 27;
        for (int i = 0; i < bad; i++) host.toRuntime.WriteLine("{bad " + i);
        host.toRuntime.WriteLine(EchoWorld.Request("Echo", "Echo", "ok"));
        Assert.Equal("echo:ok", h.NextMessage(host.fromRuntime));

        // The program ends: the count is in the log now, once, though the window is still open.
        host.channel.FlushDiagnostics();
        // The second call must add nothing, because the first one has already reported the count.
        host.channel.FlushDiagnostics();
        var warnings = h.WarningsSince(from);
        Assert.Equal(LineHostChannel.RejectsLoggedPerWindow + 1, warnings.Length);
        Assert.Contains($"{bad - LineHostChannel.RejectsLoggedPerWindow} more rejected lines", warnings[^1]);
    }

    [Fact]
    public async Task A_host_that_never_reads_costs_dropped_messages_never_a_frame()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);
        int frames = 0;
        // Nothing reads the host's end of the pipe: it fills after a few thousand lines.
        var run = Task.Run(() =>
        {
            // Forty frames of 1000 messages queue 40,000 lines, far beyond what the unread pipe
            // takes. The loop runs as a task so that the test can time out if a send or a step
            // blocks.
            for (int f = 0; f < 40; f++)
            {
                for (int i = 0; i < 1000; i++) h.Runtime.Bridge.Send("PirateSkulls");
                h.Step();
                frames++;
            }
        }, TestContext.Current.CancellationToken);
        // A bound only against a hang: a blocked frame would never end.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken)));
        // WhenAny also returns a task that failed, so this count is what shows that every frame
        // ran to its end.
        Assert.Equal(40, frames);
        Assert.True(host.channel.droppedLines > 0);
        Assert.Single(h.LogLines, l => l.Contains("the host is not reading"));
    }

    [Fact]
    public void A_host_that_closes_our_output_is_told_once_in_the_log()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));
        // Closing the reading end makes the runtime's later writes fail, which the channel can
        // notice only by sending something.
        host.fromRuntime.Dispose();
        for (int i = 0; i < 5; i++) h.Runtime.Bridge.Send("PirateSkulls");
        Assert.True(h.StepUntilArrived(() => h.LogLines.Any(l => l.Contains("the host closed our output"))));
        // Further messages after the failure was logged must not log it a second time.
        for (int i = 0; i < 5; i++) h.Runtime.Bridge.Send("PirateSkulls");
        h.Step(3);
        Assert.Single(h.LogLines, l => l.Contains("the host closed our output"));
    }
}
