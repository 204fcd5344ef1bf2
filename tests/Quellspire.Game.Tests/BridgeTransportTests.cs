using System.Text;
using System.Text.Json;
using Quellspire.Engine;
using Quellspire.Engine.Bridge.Transports;
using Quellspire.Game.Scenes;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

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
        Request(BootScene.SceneManagerObject, "Reset", ""),
        """{"object":"FlutterSceneManager","operation":"LoadScene","argument":"\ud800"}""",
        """{"object":"FlutterPuzzleManager","\udc00operation":"CompletePuzzle","argument":"BedroomComplete"}""",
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
        int from = h.Logged.Count;
        foreach (var line in BadLines) host.toRuntime.WriteLine(line);
        host.toRuntime.WriteLine(Request(BootScene.PuzzleManagerObject, "CompletePuzzle", "BedroomComplete"));
        Assert.True(h.StepUntilArrived(() => h.ActiveScene.name == "Epilogue"));

        var warnings = h.Logged.Skip(from).Where(e => e.level != LogLevel.Info).ToArray();
        Assert.Equal(BadLines.Length, warnings.Length);
        Assert.Equal(before, SessionSnapshot.Take());
        Assert.NotNull(h.Find(BootScene.SceneManagerObject));

        // Each load is announced once its scene has started, as a transport line; each bad line gets one answer.
        var (scenes, answers) = ScenesAndAnswers(h, host.fromRuntime, 2);
        Assert.Equal([HostLineProtocol.SceneLine("finalMap"), "{\"scene\":\"Epilogue\"}"], scenes);
        Assert.Equal(BadLines.Length, answers.Count);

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
        using var channel = new TcpHostChannel(h.Runtime.Log, 0, token);
        h.Runtime.Bridge.AddChannel(channel);
        h.Step(2);

        var before = SessionSnapshot.Take();
        int from = h.Logged.Count;
        using (var intruder = Connect(channel.port, "not-the-token-fedcba9876543210"))
        {
            intruder.writer.WriteLine(Request(BootScene.PuzzleManagerObject, "CompletePuzzle", "BedroomComplete"));
            Assert.Null(h.NextLineOrEnd(intruder.reader));
        }

        using var c = Connect(channel.port, token);
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(c.reader));
        foreach (var line in BadLines) c.writer.WriteLine(line);
        // A scene that changes no session state (the map rebuilds its checkpoint list).
        c.writer.WriteLine(Request(BootScene.SceneManagerObject, "LoadScene", "Credits"));
        Assert.True(h.StepUntilArrived(() => h.ActiveScene.name == "Credits"));

        var warnings = h.Logged.Skip(from).Where(e => e.level != LogLevel.Info).Select(e => e.message).ToArray();
        Assert.Equal(BadLines.Length + 1, warnings.Length);
        Assert.Single(warnings, w => w.Contains("wrong token"));
        Assert.Equal(before, SessionSnapshot.Take());
        Assert.DoesNotContain(h.LogLines, l => l.Contains(token[..8]));
        var (scenes, answers) = ScenesAndAnswers(h, c.reader, 1);
        Assert.Equal([HostLineProtocol.SceneLine("Credits")], scenes);
        Assert.Equal(BadLines.Length, answers.Count);

        Quellspire.Game.Session.Bridge.HostMessages.Send("EgyptTomb");
        Assert.Equal("EgyptTomb", Message(h.NextLine(c.reader)));
    }

    /// <summary>
    /// Reads until <paramref name="sceneCount"/> scene lines came, keeping the answer lines apart (they
    /// come from the reader as lines are read, so they may pass a scene line): each one names its
    /// request or line and a reason.
    /// </summary>
    internal static (List<string> scenes, List<string> answers) ScenesAndAnswers(Harness h, TextReader reader, int sceneCount)
    {
        var scenes = new List<string>();
        var answers = new List<string>();
        while (scenes.Count < sceneCount)
        {
            var line = h.NextLine(reader);
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.TryGetProperty("scene", out _)) { scenes.Add(line); continue; }
            Assert.True(root.TryGetProperty("rejected", out _) || root.TryGetProperty("refused", out _), line);
            Assert.False(string.IsNullOrEmpty(root.GetProperty("reason").GetString()), line);
            answers.Add(line);
        }
        return (scenes, answers);
    }

    private static TcpHostClient Connect(int port, string token) => TcpHostClient.Connect(port, token);
}
