/*
 * Drives the two line-based host channels, one over pipes and one over loopback TCP, against a
 * small world whose only object echoes what it is sent. A request line written by a test is taken
 * in by the channel, delivered to EchoTarget while the harness steps frames, and comes back as a
 * message line. Delivery starts only once a HostMessageReceiver exists, so each test chooses
 * whether to add it before or after the channel. Most checks read the ready line first and then
 * wait for a particular echo, which marks the point where earlier input has been dealt with. The
 * TCP tests run without parallel neighbours, and one of them changes an environment variable that
 * the whole process shares.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quellspire.Engine.Bridge.Transports;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Answers "Echo" requests with a message, so a test sees a full round trip.</summary>
public sealed class EchoTarget : Component
{
    /// <summary>
    /// Arguments in order of delivery, which lets a test tell a request that was never delivered
    /// from one whose reply is still on its way.
    /// </summary>
    public readonly List<string> received = new();
    public void Echo(string arg)
    {
        // Recorded before the reply is sent, so a test that has read the echo line will find the
        // entry here.
        received.Add(arg);
        runtime.Bridge.Send("echo:" + arg);
    }
}

/// <summary>A runtime with one object "Echo"; the bridge's message component is added when a test says so.</summary>
internal static class EchoWorld
{
    /// <summary>
    /// Builds the world without a receiver, so requests are held until AddReceiver is called. Only
    /// the operation "Echo" is registered, which is why names such as "Destroy" or "YouWin" serve
    /// as refused operations in the tests.
    /// </summary>
    public static Harness Create()
    {
        var cat = new SceneCatalog().Add("S", rt => new GameObject(rt, "Echo", null).AddComponent<EchoTarget>());
        var h = new Harness(cat);
        h.Runtime.Bridge.Router.Register<EchoTarget>("Echo", (c, a) => c.Echo(a));
        h.Load("S");
        return h;
    }

    /// <summary>
    /// The result is non-null because scene "S" attaches the component and Create has already
    /// loaded that scene.
    /// </summary>
    public static EchoTarget Target(this Harness h) => h.Get("Echo").GetComponent<EchoTarget>()!;

    public static void AddReceiver(this Harness h) => h.Get("Echo").AddComponent<HostMessageReceiver>();

    /// <summary>
    /// Built by the protocol's own writer, so quotes and non-ASCII text are escaped as the parser
    /// expects. The line end is not included; the caller adds it.
    /// </summary>
    public static string Request(string obj, string op, string arg) => HostLineProtocol.RequestLine(new HostRequest(obj, op, arg));

    /// <summary>
    /// Throws when the line has no "message" member, so it suits only places where the very next
    /// line must be a message. NextMessage is the one that skips answers.
    /// </summary>
    public static string Message(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.GetProperty("message").GetString()!;
    }

    /// <summary>
    /// The next message line; the answer lines before it (to rejected lines and refused requests, which
    /// a reader thread may write ahead of a message) are added to <paramref name="answers"/>.
    /// </summary>
    public static string NextMessage(this Harness h, TextReader reader, List<string>? answers = null)
    {
        while (true)
        {
            var line = h.NextLine(reader);
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("message", out var m)) return m.GetString()!;
            // Anything that is neither a message nor an answer fails the test, with the line
            // itself as the failure text, instead of being skipped unseen.
            Assert.True(doc.RootElement.TryGetProperty("rejected", out _) || doc.RootElement.TryGetProperty("refused", out _), line);
            answers?.Add(line);
        }
    }

    /// <summary>
    /// The start index is a value of Logged.Count taken earlier: with 4, the first four entries are
    /// skipped. Every level except Info counts, so an unexpected error also upsets the tests' exact
    /// counts.
    /// </summary>
    public static string[] WarningsSince(this Harness h, int from) =>
        h.Logged.Skip(from).Where(e => e.level != LogLevel.Info).Select(e => e.message).ToArray();
}

/// <summary>
/// PipeHost plays the host's side: tests write requests to toRuntime and read the runtime's lines
/// from fromRuntime.
/// </summary>
public class StdioTransportTests
{
    /// <summary>
    /// With no receiver the bridge must keep requests in order and deliver nothing. Adding the
    /// receiver releases them, and the ready line has to come before the first echo.
    /// </summary>
    [Fact]
    public void Requests_sent_before_the_receiver_exists_are_held_then_answered_after_one_ready_line()
    {
        var h = EchoWorld.Create();
        using var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);

        host.toRuntime.WriteLine(EchoWorld.Request("Echo", "Echo", "first"));
        host.toRuntime.WriteLine(EchoWorld.Request("Echo", "Echo", "second \"quoted\" ✓"));
        // Input arrives at its own pace, so the test steps until both requests are held rather
        // than for a fixed number of frames.
        Assert.True(h.StepUntilArrived(() => h.Runtime.Bridge.heldCount == 2));
        // Extra frames give a premature delivery the chance to show before the list is checked to
        // be empty.
        h.Step(5);
        Assert.Empty(h.Target().received);

        h.AddReceiver();
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));
        Assert.Equal("echo:first", h.NextMessage(host.fromRuntime));
        Assert.Equal("echo:second \"quoted\" ✓", h.NextMessage(host.fromRuntime));

        // Later requests flow without another ready line.
        host.toRuntime.WriteLine(EchoWorld.Request("Echo", "Echo", "third"));
        Assert.Equal("echo:third", h.NextMessage(host.fromRuntime));
        Assert.Equal(["first", "second \"quoted\" ✓", "third"], h.Target().received);
    }

    [Fact]
    public void Each_bad_line_logs_once_and_the_channel_keeps_working()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));
        // Taken after the ready line, so that start-up entries stay out of the warning count.
        int logFrom = h.Logged.Count;

        string[] bad =
        [
            "{not json",
            "[1,2]",
            EchoWorld.Request("Nobody", "Echo", "x"),
            EchoWorld.Request("Echo", "Destroy", "x"),
            new string('a', HostLineProtocol.MaxLineLength + 1),
            """{"object":"Echo","operation":"Echo","argument":"x","extra":1}""",
        ];
        foreach (var line in bad) host.toRuntime.WriteLine(line);
        host.toRuntime.WriteLine("");
        // This valid request is the marker: its echo is read only after the answers to the lines
        // before it have been collected.
        host.toRuntime.WriteLine(EchoWorld.Request("Echo", "Echo", "after"));

        var answers = new List<string>();
        Assert.Equal("echo:after", h.NextMessage(host.fromRuntime, answers));
        Assert.Equal(["after"], h.Target().received);
        // Each bad line had its one answer; the blank line none.
        Assert.Equal(bad.Length, answers.Count);
        var warnings = h.WarningsSince(logFrom);
        // Transport diagnostics are written when lines are taken, router ones when requests are
        // delivered, so only the set of lines is fixed, not their order.
        Assert.Equal(bad.Length, warnings.Length);
        Assert.Single(warnings, w => w.Contains("input line 1 rejected: not valid JSON"));
        Assert.Single(warnings, w => w.Contains("input line 2 rejected: expected a JSON object"));
        Assert.Single(warnings, w => w.Contains("no scene object named 'Nobody'"));
        Assert.Single(warnings, w => w.Contains("'Destroy' is not a host operation"));
        Assert.Single(warnings, w => w.Contains($"input line 5 rejected: longer than {HostLineProtocol.MaxLineLength} characters"));
        Assert.Single(warnings, w => w.Contains("input line 6 rejected: unknown member \"extra\""));
        Assert.All(warnings, w => Assert.True(w.Length < 300, "a log line echoes the bad input"));
    }

    [Fact]
    public void Closed_input_is_logged_once_and_messages_still_reach_the_host()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        using var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));

        host.toRuntime.WriteLine(EchoWorld.Request("Echo", "Echo", "last"));
        // Closes only the host-to-runtime direction. The request written just before must still be
        // delivered, and the other direction must stay open.
        host.toRuntime.Close();
        Assert.True(h.StepUntilArrived(() => h.LogLines.Any(l => l.Contains("input closed"))));
        // Further frames would reveal a log entry repeated per frame, which the single-entry check
        // below rules out.
        h.Step(3);
        Assert.Single(h.LogLines, l => l.Contains("input closed"));
        Assert.Equal(["last"], h.Target().received);

        // Sent after the end of input has been noticed, to show that output does not depend on
        // input still being open.
        h.Runtime.Bridge.Send("still here");
        Assert.Equal("echo:last", h.NextMessage(host.fromRuntime));
        Assert.Equal("still here", h.NextMessage(host.fromRuntime));
    }

    [Fact]
    public void Disposing_closes_the_output_after_the_queued_lines()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        // Not a using declaration, because the test disposes the channel itself midway and must
        // still read the pipe afterwards.
        var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);
        // Gives the bridge a frame in which to announce readiness, so the ready line is queued
        // ahead of "bye".
        h.Step();
        h.Runtime.Bridge.Send("bye");
        // The channel is detached from the bridge before it is disposed, so the bridge no longer
        // counts it among its channels when its output closes.
        h.Runtime.Bridge.RemoveChannel(host.channel);
        host.channel.Dispose();
        // A late send must neither throw nor produce a line; the third read below finds the end of
        // the stream instead.
        host.channel.Send("after dispose");

        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLineOrEnd(host.fromRuntime));
        Assert.Equal("bye", EchoWorld.Message(h.NextLineOrEnd(host.fromRuntime)!));
        Assert.Null(h.NextLineOrEnd(host.fromRuntime));
        host.Dispose();
    }
}

[Collection(TcpCollection.Name)]
public class TcpTransportTests
{
    /// <summary>
    /// The logging test relies on its prefixes: the first four characters may appear in the log as
    /// a hint, the first eight must not.
    /// </summary>
    private const string Token = "test-token-0123456789abcdef";

    /// <summary>
    /// A host's end of one TCP connection. The token goes out as the first line; a null token sends
    /// nothing, which makes a silent connection.
    /// </summary>
    private sealed class Client : IDisposable
    {
        public readonly TcpClient tcp = new();
        public readonly StreamReader reader;
        public readonly StreamWriter writer;

        public Client(int port, string? token)
        {
            tcp.Connect("127.0.0.1", port);
            // Bounds a blocking read to ten seconds, so a missing answer fails the test instead of
            // hanging it.
            tcp.ReceiveTimeout = 10_000;
            var stream = tcp.GetStream();
            reader = new StreamReader(stream, new UTF8Encoding(false));
            // The encoding writes no byte order mark, which would otherwise become part of the
            // token line. AutoFlush sends each line at once, and the fixed line end keeps the
            // bytes the same on every platform.
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            if (token != null) writer.WriteLine(token);
        }

        public void Dispose() => tcp.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is then read from channel.port. The caller
    /// owns the channel and must dispose it; the world has no receiver yet.
    /// </summary>
    private static (Harness h, TcpHostChannel channel) Start(int maxClients = TcpHostChannel.DefaultMaxClients, TimeSpan? handshake = null)
    {
        var h = EchoWorld.Create();
        var channel = new TcpHostChannel(h.Runtime.Log, port: 0, token: Token, maxClients: maxClients, handshakeTimeout: handshake);
        h.Runtime.Bridge.AddChannel(channel);
        return (h, channel);
    }

    [Fact]
    public void Round_trip_over_loopback_with_two_hosts()
    {
        var (h, channel) = Start();
        using var _ = channel;
        Assert.NotEqual(0, channel.port);

        using var early = new Client(channel.port, Token);
        early.writer.WriteLine(EchoWorld.Request("Echo", "Echo", "early"));
        Assert.True(h.StepUntilArrived(() => h.Runtime.Bridge.heldCount == 1));

        h.AddReceiver();
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(early.reader));
        Assert.Equal("echo:early", h.NextMessage(early.reader));

        // A host that connects once requests flow is told it is ready right after its token.
        using var late = new Client(channel.port, Token);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(late.reader));
        late.writer.WriteLine(EchoWorld.Request("Echo", "Echo", "late"));
        Assert.Equal("echo:late", h.NextMessage(late.reader));
        // Messages go to every connected host, not just to the one whose request caused them, so
        // the early client reads the late echo as well.
        Assert.Equal("echo:late", h.NextMessage(early.reader));
        Assert.Equal(2, channel.clientCount);
        Assert.Equal(["early", "late"], h.Target().received);
    }

    [Fact]
    public void Wrong_token_closes_that_connection_only_and_is_never_logged()
    {
        var (h, channel) = Start();
        using var _ = channel;
        h.AddReceiver();
        using var good = new Client(channel.port, Token);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(good.reader));
        int logFrom = h.Logged.Count;

        // Same length as the real token and different only in the last character, so a check of
        // the length or of a prefix would let it through.
        string wrong = Token[..^1] + "X";
        using (var bad = new Client(channel.port, wrong))
        {
            // The request follows the wrong token straight away; the received list later proves
            // that it was not delivered.
            bad.writer.WriteLine(EchoWorld.Request("Echo", "Echo", "intruder"));
            Assert.Null(h.NextLineOrEnd(bad.reader));
        }

        good.writer.WriteLine(EchoWorld.Request("Echo", "Echo", "friend"));
        Assert.Equal("echo:friend", h.NextMessage(good.reader));
        Assert.Equal(["friend"], h.Target().received);
        var warnings = h.WarningsSince(logFrom);
        Assert.Single(warnings);
        Assert.Contains("presented a wrong token; connection closed", warnings[0]);
        // Both tokens begin with these eight characters, so this one check covers the real token
        // and the wrong one. The four-character hint is too short to match it.
        Assert.All(h.LogLines, l => Assert.DoesNotContain(Token[..8], l));
        Assert.Contains(h.LogLines, l => l.Contains($"token {Token[..4]}…"));
    }

    [Fact]
    public void Bad_lines_after_the_token_leave_the_connection_open()
    {
        var (h, channel) = Start();
        using var _ = channel;
        h.AddReceiver();
        using var c = new Client(channel.port, Token);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(c.reader));
        int logFrom = h.Logged.Count;

        c.writer.WriteLine("{\"object\":");
        // This would be bad JSON too, but the expected reason is its length, so the bound is
        // applied before parsing.
        c.writer.WriteLine(new string('{', HostLineProtocol.MaxLineLength + 10));
        c.writer.WriteLine(EchoWorld.Request("Echo", "YouWin", ""));
        c.writer.WriteLine(EchoWorld.Request("Echo", "Echo", "ok"));
        Assert.Equal("echo:ok", h.NextMessage(c.reader));
        var warnings = h.WarningsSince(logFrom);
        Assert.Equal(3, warnings.Length);
        Assert.Single(warnings, w => w.Contains("client #1 line 2 rejected: not valid JSON"));
        Assert.Single(warnings, w => w.Contains("client #1 line 3 rejected: longer than"));
        Assert.Single(warnings, w => w.Contains("'YouWin' is not a host operation"));
    }

    [Fact]
    public void Silent_and_surplus_connections_are_closed_with_one_line_each()
    {
        // One client slot and a 200 ms handshake make both refusals happen quickly.
        var (h, channel) = Start(maxClients: 1, handshake: TimeSpan.FromMilliseconds(200));
        using var _ = channel;
        h.AddReceiver();

        using (var silent = new Client(channel.port, token: null))
            Assert.Null(h.NextLineOrEnd(silent.reader));
        Assert.True(h.StepUntilArrived(() => h.LogLines.Any(l => l.Contains("sent no token"))));

        using var first = new Client(channel.port, Token);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(first.reader));
        // The token is correct here, so the occupied slot is the only reason for the refusal.
        using (var surplus = new Client(channel.port, Token))
            Assert.Null(h.NextLineOrEnd(surplus.reader));
        Assert.True(h.StepUntilArrived(() => h.LogLines.Any(l => l.Contains("refused: already 1 connections"))));

        first.writer.WriteLine(EchoWorld.Request("Echo", "Echo", "still"));
        Assert.Equal("echo:still", h.NextMessage(first.reader));
    }

    [Fact]
    public void Dispose_closes_every_connection_and_the_listener()
    {
        var (h, channel) = Start();
        h.AddReceiver();
        using var c = new Client(channel.port, Token);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(c.reader));
        // Kept from before disposal, because the last check dials the same port to show that
        // nothing listens there any more.
        int port = channel.port;

        h.Runtime.Bridge.RemoveChannel(channel);
        channel.Dispose();
        channel.Send("after dispose");
        Assert.Null(h.NextLineOrEnd(c.reader));
        Assert.ThrowsAny<SocketException>(() => new TcpClient().Connect("127.0.0.1", port));
    }

    [Fact]
    public void Token_comes_from_the_environment_else_from_a_random_source()
    {
        var h = EchoWorld.Create();
        // The variable belongs to the whole process, so its earlier value, or its absence as null,
        // is put back in the finally block even when a check fails.
        var saved = Environment.GetEnvironmentVariable(TcpHostChannel.TokenVariable);
        try
        {
            Environment.SetEnvironmentVariable(TcpHostChannel.TokenVariable, "env-token-abcdefghijklmnop");
            using (var fromEnv = new TcpHostChannel(h.Runtime.Log))
                Assert.Equal("env-token-abcdefghijklmnop", fromEnv.token);

            // An unsuitable value from the environment is not an error: it is logged as ignored
            // and a random token takes its place, 64 hex digits standing for 32 bytes.
            Environment.SetEnvironmentVariable(TcpHostChannel.TokenVariable, "short");
            using var weak = new TcpHostChannel(h.Runtime.Log);
            h.Runtime.Bridge.AddChannel(weak);
            h.Step();
            Assert.Matches("^[0-9a-f]{64}$", weak.token);
            Assert.Contains(h.LogLines, l => l.Contains($"{TcpHostChannel.TokenVariable} ignored"));

            Environment.SetEnvironmentVariable(TcpHostChannel.TokenVariable, null);
            using var a = new TcpHostChannel(h.Runtime.Log);
            using var b = new TcpHostChannel(h.Runtime.Log);
            Assert.Matches("^[0-9a-f]{64}$", a.token);
            // Two channels made under the same conditions must differ, which rules out a fixed or
            // derived fallback.
            Assert.NotEqual(a.token, b.token);
            Assert.Equal(a.token[..4] + "…", a.tokenHint);
        }
        finally { Environment.SetEnvironmentVariable(TcpHostChannel.TokenVariable, saved); }
    }

    /// <summary>
    /// A token passed in code throws, whereas one from the environment is replaced. The third case
    /// has 28 characters, more than the accepted 27-character Token above, so its spaces and not
    /// its length are the reason.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("too-short")]
    [InlineData("has a space in it 0123456789")]
    public void Weak_explicit_tokens_are_refused(string token)
    {
        var log = new GameLog();
        Assert.Throws<ArgumentException>(() => new TcpHostChannel(log, token: token));
    }
}

/// <summary>
/// Classes that name this collection run one after another and not alongside other collections,
/// which keeps timing, ports and the environment variable undisturbed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TcpCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time.
    /// </summary>
    public const string Name = "tcp transport";
}
