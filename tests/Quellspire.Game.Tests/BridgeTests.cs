/*
 * Drives a booted game with host requests and checks the active scene, the log, the outgoing
 * messages and the session state that result. Most tests start from Booted, which clears the
 * session and steps the game until the bridge is ready, then note a log position, deliver requests
 * through Request and read the new entries with LogSince. Request steps the frame itself, since a
 * request takes effect only when the game runs a frame. Puzzle wins are exercised by registering
 * actions in the puzzle manager's table that call small recording components. Session state is
 * reached through static calls, so a test that builds its own runtime must also call
 * SessionReset.Reset first.
 */
using Quellspire.Game.Session.Data;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Bridge;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>Stand-ins for puzzle components that are built elsewhere: each records its win.</summary>
public sealed class FakeWin : Component
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Text sent to the host after a win is recorded; while it is null a win sends nothing.
    /// </summary>
    public string? message;
    public void Win(string label)
    {
        calls.Add(label);
        if (message != null) HostMessages.Send(message);
    }
}

/// <summary>
/// A second component type, so that a lookup for FakeWin can miss on an object that does exist. It
/// writes to the caller's list, which lets two instances share one order of calls.
/// </summary>
public sealed class OtherFake : Component
{
    public void Win(List<string> order, string label) => order.Add(label);
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static session state needs.
/// </summary>
[Collection(SessionCollection.Name)]
public class BridgeTests
{
    /// <summary>
    /// Two frames are needed: after the first, requests are still held and no ready signal has gone
    /// out; the second makes the bridge ready. With one step, a test's first request would be
    /// handled together with start-up.
    /// </summary>
    private static Harness Booted()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Step(2);
        return h;
    }

    private static FlutterPuzzleManager Puzzles(Harness h) => h.Get(BootScene.PuzzleManagerObject).GetComponent<FlutterPuzzleManager>()!;

    /// <summary>
    /// Takes entries of every level from index from onwards, so a test that expects an exact list
    /// also proves that nothing else was logged. Take from after the set-up and before the request.
    /// </summary>
    private static string[] LogSince(Harness h, int from) => h.Logged.Skip(from).Select(e => e.message).ToArray();

    /// <summary>Delivers one request and runs the frame that loads whatever it asked for.</summary>
    private static void Request(Harness h, string obj, string op, string arg)
    {
        h.SendHost(obj, op, arg);
        h.Step();
    }

    [Fact]
    public void Boot_keeps_the_managers_across_loads_and_tells_the_host_once_that_it_is_ready()
    {
        var h = Booted();
        Assert.Equal("Boot", h.ActiveScene.name);
        Assert.Contains("instantiating FlutterSceneManager...", h.LogLines);
        var bridgeObject = h.Get(BootScene.SceneManagerObject);
        Assert.NotNull(bridgeObject.GetComponent<HostMessageReceiver>());
        Assert.Equal(1, h.Host.ReadySignals);

        // Boot is in the list on purpose: loading it again is the case that could build a second
        // set of managers.
        foreach (var scene in new[] { "finalMap", "Boot", "DemoScene", "Epilogue" })
        {
            Request(h, BootScene.SceneManagerObject, "LoadScene", scene);
            // Request's frame loads the scene; one more lets it start, because a request that
            // follows a load waits for that.
            h.Step();
            Assert.Equal(scene, h.ActiveScene.name);
            // Compares the reference, so an equally named object rebuilt by the new scene would
            // fail here.
            Assert.Same(bridgeObject, h.Get(BootScene.SceneManagerObject));
            Assert.NotNull(h.Find(BootScene.PuzzleManagerObject));
        }
        Assert.Single(h.Runtime.FindObjectsOfType<FlutterSceneManager>());
        Assert.Single(h.Runtime.FindObjectsOfType<HostMessageReceiver>());
        Assert.Equal(1, h.Host.ReadySignals);
        // Sent holds messages only. Ready and scene signals are recorded apart, so four loads
        // leave it empty.
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void Requests_from_start_up_are_held_and_delivered_in_arrival_order()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        var built = new List<string>();
        // Subscribed before the first frame so that neither load is missed. The list shows that
        // DemoScene was really built and not skipped in favour of the later request.
        h.Runtime.Scenes.sceneLoaded += s => built.Add(s.name);
        h.SendHost(BootScene.SceneManagerObject, "LoadScene", "DemoScene");
        h.SendHost(BootScene.SceneManagerObject, "LoadScene", "finalMap");
        h.Step();
        // The first frame delivers nothing: both requests wait and the host has not been told that
        // the game is ready.
        Assert.Equal(2, h.Runtime.Bridge.heldCount);
        Assert.Equal(0, h.Host.ReadySignals);

        h.Step();
        Assert.Equal(1, h.Host.ReadySignals);
        // The second load waits until the first scene has loaded and started: both are built.
        Assert.Equal(1, h.Runtime.Bridge.heldCount);
        Assert.True(h.StepUntil(() => h.Host.SceneSignals.Count == 2, 1f));
        Assert.Equal(["DemoScene", "finalMap"], built);
        Assert.Equal(["DemoScene", "finalMap"], h.Host.SceneSignals);
        Assert.Equal(0, h.Runtime.Bridge.heldCount);
        var loading = h.LogLines.Where(l => l.StartsWith("Loading scene")).ToArray();
        Assert.Equal(["Loading scene DemoScene...", "Loading scene finalMap..."], loading);
        Assert.Equal("finalMap", h.ActiveScene.name);
    }

    [Fact]
    public void Standalone_boot_goes_on_to_the_map_and_keeps_its_managers()
    {
        SessionReset.Reset();
        // Built without the harness, so no host channel is attached. In that case boot moves on to
        // the map by itself, and the bridge still becomes ready.
        var rt = GameRuntime.Create();
        Assert.False(rt.Bridge.hasHost);
        rt.Tick(1f / 60f);
        rt.Tick(1f / 60f);
        Assert.Equal("finalMap", rt.Scenes.GetActiveScene().name);
        Assert.NotNull(rt.Find(BootScene.SceneManagerObject)?.GetComponent<FlutterSceneManager>());
        Assert.NotNull(rt.Find(BootScene.PuzzleManagerObject)?.GetComponent<FlutterPuzzleManager>());
        Assert.True(rt.Bridge.isReady);
    }

    [Fact]
    public void LoadScene_without_an_AR_session_logs_only_its_two_lines()
    {
        var h = Booted();
        int from = h.Logged.Count;
        // A scene that logs nothing while it is built, so that only the request's lines show.
        Request(h, BootScene.SceneManagerObject, "LoadScene", SceneNames.Credits);
        Assert.Equal(["Current active scene: Boot", "Loading scene Credits..."], LogSince(h, from));
        Assert.Equal(SceneNames.Credits, h.ActiveScene.name);
    }

    [Fact]
    public void LoadScene_resets_the_AR_session_of_the_scene_it_leaves()
    {
        var h = Booted();
        var session = new GameObject(h.Runtime, "AR Session", null).AddComponent<ARSession>();
        // Same component under another object name: its count must stay 0, which shows that the
        // session is picked by object name and not by component type alone.
        var other = new GameObject(h.Runtime, "Not the session", null).AddComponent<ARSession>();
        int from = h.Logged.Count;
        Request(h, BootScene.SceneManagerObject, "LoadScene", "PortalFinal");
        // The order matters: the reset is logged after the loading line, so it belongs to a load
        // that was accepted.
        Assert.Equal(
            ["Current active scene: Boot", "Loading scene PortalFinal...", "AR Session object was found, resetting AR Session..."],
            LogSince(h, from));
        Assert.Equal(1, session.resetCount);
        Assert.Equal(0, other.resetCount);
        Assert.Equal("PortalFinal", h.ActiveScene.name);
    }

    [Fact]
    public void ResetARSession_is_a_host_request_and_a_refused_load_resets_nothing()
    {
        var h = Booted();
        var session = new GameObject(h.Runtime, "AR Session", null).AddComponent<ARSession>();
        int from = h.Logged.Count;
        Request(h, BootScene.SceneManagerObject, "ResetARSession", "");
        Assert.Equal(["AR Session object was found, resetting AR Session..."], LogSince(h, from));
        Assert.Equal(1, session.resetCount);

        from = h.Logged.Count;
        // Announced before the request, as the refused load logs at error level.
        h.ExpectError("'NoSuchScene' couldn't be loaded");
        Request(h, BootScene.SceneManagerObject, "LoadScene", "NoSuchScene");
        // Still 1 from the ResetARSession request above; a reset during the refused load would
        // make it 2.
        Assert.Equal(1, session.resetCount);
        Assert.DoesNotContain(LogSince(h, from), l => l.StartsWith("AR Session object was found"));
        Assert.Contains(h.Logged.Skip(from), e => e.level == LogLevel.Error && e.message.Contains("couldn't be loaded"));
        Assert.Equal("Boot", h.ActiveScene.name);
    }

    [Fact]
    public void A_city_name_from_the_host_is_logged_cleaned()
    {
        var h = Booted();
        int from = h.Logged.Count;
        // The argument carries a line break followed by text shaped like a log entry, and a
        // terminal colour escape. Written raw, it would show as a second entry.
        Request(h, "CityManager", "SetCity", "Nowhere\n[quellspire error] forged\u001b[31m");
        var lines = LogSince(h, from).Where(l => l.Contains("forged")).ToArray();
        // Assert.All passes on an empty list, so this makes sure that the name was logged at all.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.DoesNotContain(l, c => char.IsControl(c)));
    }

    [Fact]
    public void A_request_right_after_a_load_reaches_the_new_scene_once_it_has_started()
    {
        var h = Booted();
        // Written together, handled as if the host had waited for the scene.
        h.SendHost(BootScene.SceneManagerObject, "LoadScene", "RobotTest");
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", "FutureButtons");
        // Waits for the message instead of counting frames, since the second request is held until
        // RobotTest has started.
        Assert.True(h.StepUntil(() => h.Sent.Count > 0, 1f));
        Assert.Equal(["FutureButtons"], h.Sent);
        Assert.Equal(["RobotTest"], h.Host.SceneSignals);
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("CompletePuzzle dropped"));
    }

    [Theory]
    [InlineData("bedroomcomplete")]
    [InlineData("BEDROOMCOMPLETE")]
    [InlineData("futureNumpad")]
    [InlineData("PirateSkulls ")]
    [InlineData("")]
    [InlineData("Epilogue")]
    public void Ids_in_another_spelling_do_nothing_and_log_nothing(string id)
    {
        var h = Booted();
        new GameObject(h.Runtime, "keypadController", null).AddComponent<FakeWin>();
        // Gives futureNumpad a working target that differs only in the case of its first letter,
        // so a lookup that ignored case would record a win.
        Puzzles(h).table.Register("FutureNumpad", ForceComplete.On<FakeWin>("keypadController", c => c.Win("numpad")));
        var before = SessionSnapshot.Take();
        int from = h.Logged.Count;

        Request(h, BootScene.PuzzleManagerObject, "CompletePuzzle", id);
        h.Step();

        // An unknown id is silent, unlike a known id whose target is missing, which logs one
        // dropped line.
        Assert.Empty(LogSince(h, from));
        Assert.Empty(h.Get("keypadController").GetComponent<FakeWin>()!.calls);
        Assert.Equal("Boot", h.ActiveScene.name);
        Assert.Empty(h.Sent);
        Assert.Equal(before, SessionSnapshot.Take());
    }

    [Theory]
    [InlineData("Boot")]
    [InlineData("finalMap")]
    [InlineData("Bedroom")]
    public void BedroomComplete_loads_Epilogue_from_any_scene_and_sends_nothing(string start)
    {
        var h = Booted();
        // Booted already leaves Boot active, so only the other scenes are loaded, with an extra
        // frame to let them start.
        if (start != "Boot") { Request(h, BootScene.SceneManagerObject, "LoadScene", start); h.Step(); }
        Assert.Equal(start, h.ActiveScene.name);

        Request(h, BootScene.PuzzleManagerObject, "CompletePuzzle", "BedroomComplete");
        Assert.Equal("Epilogue", h.ActiveScene.name);
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void Every_puzzle_id_has_an_entry_and_the_unbuilt_ones_drop_the_request()
    {
        var h = Booted();
        string[] ids = ["FutureNumpad", "FutureButtons", "PirateSkulls", "PirateCoins", "EgyptTomb", "EgyptPyramid", "WesternPiano", "BedroomPower", "BedroomComplete"];
        // Both sides are sorted, so registration order is free, but a missing, extra or repeated
        // id fails.
        Assert.Equal(ids.Order(), Puzzles(h).table.ids.Order());

        // The skull controller's object is present without its component.
        new GameObject(h.Runtime, "SkullsController", null);
        var before = SessionSnapshot.Take();
        // BedroomComplete is left out because it succeeds from any scene and would load Epilogue.
        foreach (var id in ids.Where(i => i != "BedroomComplete"))
        {
            int from = h.Logged.Count;
            Request(h, BootScene.PuzzleManagerObject, "CompletePuzzle", id);
            var lines = LogSince(h, from);
            Assert.Single(lines);
            Assert.StartsWith("CompletePuzzle dropped: ", lines[0]);
        }
        // The two drop reasons differ: here the object itself is absent, while the next line
        // covers an object that exists without the needed component.
        Assert.Contains(h.LogLines, l => l == "CompletePuzzle dropped: no scene object \"keypadController\".");
        Assert.Contains(h.LogLines, l => l == "CompletePuzzle dropped: \"SkullsController\" has no SkullController.");
        Assert.Equal("Boot", h.ActiveScene.name);
        Assert.Empty(h.Sent);
        Assert.Equal(before, SessionSnapshot.Take());
    }

    [Fact]
    public void A_registered_win_runs_on_the_named_object_and_its_own_message_reaches_the_host()
    {
        var h = Booted();
        var numpad = new GameObject(h.Runtime, "keypadController", null).AddComponent<FakeWin>();
        numpad.message = "FutureNumpad";
        var tower = new GameObject(h.Runtime, "Pyramids of Hanoi 3D", null).AddComponent<FakeWin>();
        // The table already has entries for these ids; registering again replaces them, and the
        // calls chain because Register hands back the table.
        Puzzles(h).table
            .Register("FutureNumpad", ForceComplete.On<FakeWin>("keypadController", c => c.Win("YouWin")))
            .Register("EgyptPyramid", ForceComplete.On<FakeWin>("Pyramids of Hanoi 3D", c => c.Win("DebugWin")));

        Request(h, BootScene.PuzzleManagerObject, "CompletePuzzle", "FutureNumpad");
        Request(h, BootScene.PuzzleManagerObject, "CompletePuzzle", "EgyptPyramid");

        Assert.Equal(["YouWin"], numpad.calls);
        Assert.Equal(["DebugWin"], tower.calls);
        // Only the numpad has a message set. The tower's win runs too but sends nothing, so
        // completing a puzzle does not by itself notify the host.
        Assert.Equal(["FutureNumpad"], h.Sent);
    }

    [Fact]
    public void A_registered_win_whose_object_lacks_the_component_is_dropped()
    {
        var h = Booted();
        new GameObject(h.Runtime, "keypadController", null).AddComponent<OtherFake>();
        Puzzles(h).table.Register("FutureNumpad", ForceComplete.On<FakeWin>("keypadController", c => c.Win("YouWin")));
        int from = h.Logged.Count;
        Request(h, BootScene.PuzzleManagerObject, "CompletePuzzle", "FutureNumpad");
        Assert.Equal(["CompletePuzzle dropped: \"keypadController\" has no FakeWin."], LogSince(h, from));
        Assert.Empty(h.Sent);
    }

    /// <summary>
    /// With only the outlet present the result is empty, not "plug": the targets of all steps are
    /// checked before any step runs, so a half-done force cannot happen.
    /// </summary>
    [Theory]
    [InlineData(true, true, "plug,curtain")]
    [InlineData(true, false, "")]
    [InlineData(false, true, "")]
    public void Two_step_force_runs_both_in_order_only_when_both_are_present(bool outlet, bool curtain, string expected)
    {
        var h = Booted();
        var order = new List<string>();
        if (outlet) new GameObject(h.Runtime, "OutletController", null).AddComponent<OtherFake>();
        if (curtain) new GameObject(h.Runtime, "CurtainController", null).AddComponent<OtherFake>();
        Puzzles(h).table.Register("BedroomPower", ForceComplete.All(
            ForceComplete.On<OtherFake>("OutletController", c => c.Win(order, "plug")),
            ForceComplete.On<OtherFake>("CurtainController", c => c.Win(order, "curtain"))));

        Request(h, BootScene.PuzzleManagerObject, "CompletePuzzle", "BedroomPower");
        Assert.Equal(expected, string.Join(",", order));
        Assert.Empty(h.Sent);
    }

    /// <summary>
    /// Covers three refusals: an operation that is not known, a known one sent to an object without
    /// its component, and an object that does not exist. Names match by exact case, so loadScene
    /// and flutterscenemanager are both refused.
    /// </summary>
    [Theory]
    [InlineData("FlutterSceneManager", "resetARSession", "", "'resetARSession' is not a host operation")]
    [InlineData("FlutterSceneManager", "Destroy", "", "'Destroy' is not a host operation")]
    [InlineData("FlutterSceneManager", "loadScene", "finalMap", "'loadScene' is not a host operation")]
    [InlineData("FlutterSceneManager", "CompletePuzzle", "BedroomComplete", "'FlutterSceneManager' has no component for CompletePuzzle")]
    [InlineData("FlutterPuzzleManager", "LoadScene", "finalMap", "'FlutterPuzzleManager' has no component for LoadScene")]
    [InlineData("flutterscenemanager", "LoadScene", "finalMap", "no scene object named 'flutterscenemanager'")]
    [InlineData("SkullsController", "CompletePuzzle", "BedroomComplete", "no scene object named 'SkullsController'")]
    [InlineData("Main Camera", "LoadScene", "finalMap", "'Main Camera' has no component for LoadScene")]
    public void Requests_outside_the_routes_log_one_warning_and_change_nothing(string obj, string op, string arg, string warning)
    {
        var h = Booted();
        var before = SessionSnapshot.Take();
        int from = h.Logged.Count;
        Request(h, obj, op, arg);
        h.Step();
        var lines = LogSince(h, from);
        Assert.Single(lines);
        Assert.Contains(warning, lines[0]);
        // The last entry is the single line checked above.
        Assert.Equal(LogLevel.Warning, h.Logged[^1].level);
        Assert.Equal("Boot", h.ActiveScene.name);
        Assert.NotNull(h.Find(BootScene.SceneManagerObject));
        Assert.Empty(h.Sent);
        Assert.Equal(before, SessionSnapshot.Take());
    }

    [Fact]
    public void Demo_button_sends_Success()
    {
        var h = Booted();
        var go = new GameObject(h.Runtime, "Demo Button", null);
        go.AddComponent<HostMessageReceiver>();
        var demo = go.AddComponent<DemoMessage>();
        int from = h.Logged.Count;
        // Called directly with no frame stepped: the message is sent within the click, through the
        // receiver on the same object.
        demo.TaskOnClick();
        Assert.Equal(["Sending message to Flutter"], LogSince(h, from));
        Assert.Same(go.GetComponent<HostMessageReceiver>(), demo.messageComponent);
        Assert.Equal(["Success"], h.Sent);
    }

    [Fact]
    public void Messages_reach_every_transport_unchanged_and_in_order()
    {
        var h = Booted();
        // Joins after the bridge became ready, yet must still get its own ready signal, once.
        var second = new RecordingHostChannel();
        h.Runtime.Bridge.AddChannel(second);
        HostMessages.Send("PirateSkulls");
        HostMessages.Send("DemoScene finished");
        Assert.Equal(["PirateSkulls", "DemoScene finished"], h.Sent);
        Assert.Equal(["PirateSkulls", "DemoScene finished"], second.Sent);
        Assert.Equal(1, second.ReadySignals);
    }
}
