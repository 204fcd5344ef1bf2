/*
 * Runs the game through its pipe and TCP channels and checks that requests move it between scenes
 * while rejected lines leave the session as it was. Each test resets the session, adds a channel
 * to the runtime's bridge, writes request lines and steps the runtime until the wanted scene is
 * active. A valid request always follows the shared set of bad lines on the same stream, so its
 * scene change shows that the lines ahead of it have been dealt with. Only then are the warnings
 * counted and the session snapshots compared.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quellspire.Engine;
using Quellspire.Engine.Bridge.Transports;
using Quellspire.Game.Scenes;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The game driven through its real transports, as an embedding host drives it.</summary>
[Collection(SessionCollection.Name)]
public class BridgeTransportTests
{
    /// <summary>
    /// Goes through the protocol's own encoder, so the hand-written strings among the bad lines are
    /// just those this helper cannot produce.
    /// </summary>
    private static string Request(string obj, string op, string arg) => HostLineProtocol.RequestLine(new HostRequest(obj, op, arg));

    /// <summary>
    /// A line that is not JSON or has no "message" property throws here, so a wrong reply shape
    /// fails the test as surely as a wrong text.
    /// </summary>
    private static string Message(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.GetProperty("message").GetString()!;
    }

    /// <summary>Bad lines of every kind, in the order a host might send them; each must cost one log line.</summary>
    private static readonly string[] BadLines =
    [
        "{\"object\":\"FlutterSceneManager\",\"operation\":\"LoadScene\",\"argument\":",
        "LoadScene finalMap",
        Request("NoSuchObject", "LoadScene", "finalMap"),
        Request(BootScene.SceneManagerObject, "ResetARSession", ""),
        Request(BootScene.PuzzleManagerObject, "SetCity", "Paris"),
        """{"object":"FlutterPuzzleManager","operation":"CompletePuzzle","argument":"BedroomComplete","then":"x"}""",
        """{"object":"FlutterSceneManager","operation":"LoadScene","argument":["finalMap"]}""",
        Request(BootScene.SceneManagerObject, "LoadScene", new string('x', HostLineProtocol.MaxLineLength)),
    ];

    [Fact]
    public void Stdio_drives_the_game_and_bad_lines_change_nothing()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        using var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);

        // Sent during start-up, before the bridge's message component exists.
        host.toRuntime.WriteLine(Request(BootScene.SceneManagerObject, "LoadScene", "finalMap"));
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));
        Assert.True(h.StepUntilArrived(() => h.ActiveScene.name == "finalMap"));

        var before = SessionSnapshot.Take();
        // Start-up may have logged already; counting from this index leaves those entries out.
        int from = h.Logged.Count;
        // The last bad line carries an argument of MaxLineLength characters, so the JSON around it
        // pushes the whole line past the limit.
        foreach (var line in BadLines) host.toRuntime.WriteLine(line);
        host.toRuntime.WriteLine(Request(BootScene.PuzzleManagerObject, "CompletePuzzle", "BedroomComplete"));
        Assert.True(h.StepUntilArrived(() => h.ActiveScene.name == "Epilogue"));

        var warnings = h.Logged.Skip(from).Where(e => e.level != LogLevel.Info).ToArray();
        Assert.Equal(BadLines.Length, warnings.Length);
        // The comparison also spans the valid request and the move to Epilogue, so it holds only
        // while those leave the snapshot's values alone too.
        Assert.Equal(before, SessionSnapshot.Take());
        Assert.NotNull(h.Find(BootScene.SceneManagerObject));

        // The runtime still answers: a message goes out as one protocol line.
        Quellspire.Game.Session.Bridge.HostMessages.Send("PirateSkulls");
        Assert.Equal("PirateSkulls", Message(h.NextLine(host.fromRuntime)));
    }

    [Fact]
    public void Tcp_drives_the_game_and_a_wrong_token_or_bad_lines_change_nothing()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        const string token = "game-test-token-fedcba9876543210";
        // Port 0 lets the system pick a free port, which channel.port then reports; a fixed number
        // could clash with another process.
        using var channel = new TcpHostChannel(h.Runtime.Log, 0, token);
        h.Runtime.Bridge.AddChannel(channel);
        h.Step(2);

        var before = SessionSnapshot.Take();
        int from = h.Logged.Count;
        using (var intruder = Connect(channel.port, "not-the-token-fedcba9876543210"))
        {
            intruder.writer.WriteLine(Request(BootScene.PuzzleManagerObject, "CompletePuzzle", "BedroomComplete"));
            // Null means the stream ended: the client with the wrong token gets no ready line, and
            // the request it wrote behind the token must not run.
            Assert.Null(h.NextLineOrEnd(intruder.reader));
        }

        using var c = Connect(channel.port, token);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(c.reader));
        foreach (var line in BadLines) c.writer.WriteLine(line);
        // A scene that changes no session state (the map rebuilds its checkpoint list).
        c.writer.WriteLine(Request(BootScene.SceneManagerObject, "LoadScene", "Credits"));
        Assert.True(h.StepUntilArrived(() => h.ActiveScene.name == "Credits"));

        var warnings = h.Logged.Skip(from).Where(e => e.level != LogLevel.Info).Select(e => e.message).ToArray();
        // One warning for each bad line and one for the refused token: eight lines give nine.
        Assert.Equal(BadLines.Length + 1, warnings.Length);
        Assert.Single(warnings, w => w.Contains("wrong token"));
        Assert.Equal(before, SessionSnapshot.Take());
        // Looks for the first eight characters only, so a shortened token in the log fails as
        // well.
        Assert.DoesNotContain(h.LogLines, l => l.Contains(token[..8]));

        Quellspire.Game.Session.Bridge.HostMessages.Send("EgyptTomb");
        Assert.Equal("EgyptTomb", Message(h.NextLine(c.reader)));
    }

    private sealed record Client(TcpClient tcp, StreamReader reader, StreamWriter writer) : IDisposable
    {
        /// <summary>
        /// Closing the client closes the network stream that both the reader and the writer use.
        /// </summary>
        public void Dispose() => tcp.Dispose();
    }

    private static Client Connect(int port, string token)
    {
        var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", port);
        // Limits a blocking read to ten seconds, so a silent channel fails the test and does not
        // hang it.
        tcp.ReceiveTimeout = 10_000;
        // No byte order mark: it would be sent ahead of the token and become part of the first
        // line.
        var utf8 = new UTF8Encoding(false);
        var c = new Client(tcp, new StreamReader(tcp.GetStream(), utf8), new StreamWriter(tcp.GetStream(), utf8) { AutoFlush = true, NewLine = "\n" });
        // The token has to be the first line on the connection, ahead of any request.
        c.writer.WriteLine(token);
        return c;
    }
}
