/*
 * Sends requests to the runtime as its host would and checks the answers, messages and scene
 * signals that come back. In opens a session and loads the scene by a host request, Place puts its
 * content on the floor, and Ask or Force sends one request and returns only the answers it drew. A
 * force for a puzzle that is still to come is held, then either runs when the puzzle appears or is
 * refused when the scene is left. Requests that are carried out give no answer, so many tests
 * check for silence.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>
/// Every request the runtime cannot carry out gets exactly one answer, to the transport it came from:
/// refused, or held until its puzzle exists (then forced, or refused when the scene is left first).
/// </summary>
[Collection(SessionCollection.Name)]
public class HostAnswerTests
{
    private static readonly Vector3 FloorSpot = new(0, 0, -0.6f);

    /// <summary>A hosted session in <paramref name="scene"/> (the portal with <paramref name="content"/>), its components started.</summary>
    private static Harness In(string scene, string? content = null)
    {
        // Session and AR state outlive a harness, so both are reset before a new one is made; the
        // content is set after the reset, which could otherwise clear it.
        SessionReset.Reset();
        Harness.ResetAR();
        Data.currentScene = content;
        var h = Harness.ForGame();
        h.SeedShippedContent();
        h.Step(2);
        // The harness already stands in Boot, so only other scenes need a load request. Waiting
        // for the scene's signal keeps later requests from arriving before the change is done.
        if (scene != GameScenes.Boot)
        {
            h.SendHost(BootScene.SceneManagerObject, "LoadScene", scene);
            Assert.True(h.StepUntil(() => h.Host.SceneSignals.Contains(scene), 2f));
        }
        h.Step();
        return h;
    }

    private static void Place(Harness h)
    {
        // A floor spot can be used only once tracking runs, so this wait comes first.
        h.WaitForTracking();
        WorldWalk.PlaceOnFloor(h, FloorSpot);
        Assert.True(h.Runtime.FindObjectOfType<AR.PlaceSingleObjectOnPlane>()!.hasPlaced);
        // Ten frames let the placed content start its components before a test sends requests to
        // them.
        h.Step(10);
    }

    /// <summary>Sends one request and runs a few frames; the answers it got.</summary>
    private static List<HostAnswer> Ask(Harness h, string obj, string op, string arg)
    {
        // Remembers how many answers there were: with one before and two after, only the second is
        // returned. An answer that takes longer than three frames is not in the result, though it
        // still reaches Host.Answers.
        int from = h.Host.Answers.Count;
        h.SendHost(obj, op, arg);
        h.Step(3);
        return h.Host.Answers.Skip(from).ToList();
    }

    private static List<HostAnswer> Force(Harness h, string id) => Ask(h, BootScene.PuzzleManagerObject, "CompletePuzzle", id);

    /// <summary>
    /// The answer depends on the portal's content as well as the scene: the skulls are held in the
    /// portal with pirate content and refused with future content. Ids are matched by case, so
    /// "pirateskulls" is refused where PirateSkulls is held. The word "none" is this table's own
    /// mark and not an answer kind.
    /// </summary>
    public static TheoryData<string, string?, string, string> BeforePlacement => new()
    {
        // scene, portal content, puzzle id, the answer: refused, held, or none (carried out)
        { GameScenes.Boot, null, PuzzleIds.PirateSkulls, HostAnswer.Refused },
        { SceneNames.Map, null, PuzzleIds.FutureNumpad, HostAnswer.Refused },
        { SceneNames.Map, null, PuzzleIds.BedroomPower, HostAnswer.Refused },
        { SceneNames.PirateARTest, null, PuzzleIds.PirateSkulls, HostAnswer.Held },
        { SceneNames.PirateARTest, null, PuzzleIds.PirateCoins, HostAnswer.Held },
        { SceneNames.PirateARTest, null, PuzzleIds.EgyptTomb, HostAnswer.Refused },
        { SceneNames.PirateARTest, null, "pirateskulls", HostAnswer.Refused },
        { SceneNames.EgyptSceneTest, null, PuzzleIds.EgyptPyramid, HostAnswer.Held },
        { SceneNames.EgyptSceneTest, null, PuzzleIds.EgyptTomb, HostAnswer.Held },
        { SceneNames.WesternDemo, null, PuzzleIds.WesternPiano, HostAnswer.Held },
        { SceneNames.Bedroom, null, PuzzleIds.BedroomPower, HostAnswer.Held },
        { SceneNames.PortalFinal, ThemedContentNames.Pirate, PuzzleIds.PirateSkulls, HostAnswer.Held },
        { SceneNames.PortalFinal, ThemedContentNames.Future, PuzzleIds.PirateSkulls, HostAnswer.Refused },
        { SceneNames.PortalFinal, ThemedContentNames.Future, PuzzleIds.FutureNumpad, HostAnswer.Held },
        { SceneNames.RobotTest, null, PuzzleIds.FutureButtons, "none" },
        { SceneNames.FutureAd, null, PuzzleIds.FutureNumpad, "none" },
    };

    [Theory]
    [MemberData(nameof(BeforePlacement))]
    public void A_force_before_its_world_is_placed_gets_one_answer(string scene, string? content, string id, string expected)
    {
        var h = In(scene, content);
        var answers = Force(h, id);
        // Thirty more frames give a second, late answer time to show up, which the check on the
        // full list would then catch.
        h.Step(30);
        if (expected == "none")
        {
            Assert.Empty(h.Host.Answers);
            Assert.Contains(id, h.Sent);
            return;
        }
        var answer = Assert.Single(h.Host.Answers);
        Assert.Equal(expected, answer.kind);
        // The answer carries back the request it belongs to, so the host can match the two.
        Assert.Equal(new HostRequest(BootScene.PuzzleManagerObject, "CompletePuzzle", id), answer.request);
        Assert.False(string.IsNullOrWhiteSpace(answer.reason));
        Assert.Empty(h.Sent);
        // The user hears of it without asking for more diagnostics, except for an id outside the table.
        bool known = h.Get(BootScene.PuzzleManagerObject).GetComponent<FlutterPuzzleManager>()!.table.ids.Contains(id);
        // An id in the table logs one notice, and one outside it, such as "pirateskulls", logs
        // none.
        Assert.Equal(known ? 1 : 0, h.Logged.Count(e => e.notice && e.message.StartsWith("CompletePuzzle", StringComparison.Ordinal)));
        // Shows that the one answer came within Ask's three frames and not during the longer wait.
        Assert.Single(answers);
    }

    /// <summary>
    /// A null message marks a puzzle that completes without telling the host, so the test expects
    /// an empty list there.
    /// </summary>
    public static TheoryData<string, string?, string, string?> HeldThenPlaced => new()
    {
        // scene, portal content, puzzle id, the message the forced win sends (null: none)
        { SceneNames.PirateARTest, null, PuzzleIds.PirateSkulls, PuzzleIds.PirateSkulls },
        { SceneNames.EgyptSceneTest, null, PuzzleIds.EgyptPyramid, null },
        { SceneNames.EgyptSceneTest, null, PuzzleIds.EgyptTomb, PuzzleIds.EgyptTomb },
        { SceneNames.Bedroom, null, PuzzleIds.BedroomPower, null },
        { SceneNames.PortalFinal, ThemedContentNames.Future, PuzzleIds.FutureNumpad, PuzzleIds.FutureNumpad },
        { SceneNames.PortalFinal, ThemedContentNames.Pirate, PuzzleIds.PirateSkulls, PuzzleIds.PirateSkulls },
        { SceneNames.WesternDemo, null, PuzzleIds.WesternPiano, null },
    };

    [Theory]
    [MemberData(nameof(HeldThenPlaced))]
    public void A_held_force_runs_once_the_world_is_placed(string scene, string? content, string id, string? message)
    {
        var h = In(scene, content);
        var puzzles = h.Get(BootScene.PuzzleManagerObject).GetComponent<FlutterPuzzleManager>()!;
        Assert.Equal([HostAnswer.Held], Force(h, id).Select(a => a.kind));
        Assert.Equal(1, puzzles.heldCount);
        Place(h);
        // The count also drops when a held force is refused, so the log line below is needed to
        // show that this one was carried out.
        Assert.True(h.StepUntil(() => puzzles.heldCount == 0, 3f));
        Assert.Contains($"CompletePuzzle {id}: the puzzle appeared; forced now.", h.LogLines);
        Assert.Equal(message == null ? [] : [message], h.Sent);
        // Placed now: the same request is carried out at once, without an answer.
        h.Sent.Clear();
        // The sent messages were cleared, so the second force's message stands alone. The answers
        // were not, so the single one left is the first force's Held.
        Assert.Empty(Force(h, id));
        Assert.Single(h.Host.Answers);
        Assert.Equal(message == null ? [] : [message], h.Sent);
    }

    [Fact]
    public void The_coin_toss_force_stays_held_after_placement()
    {
        const string id = PuzzleIds.PirateCoins;
        var h = In(SceneNames.PirateARTest);
        Place(h);
        var puzzles = h.Get(BootScene.PuzzleManagerObject).GetComponent<FlutterPuzzleManager>()!;
        Assert.Equal([HostAnswer.Held], Force(h, id).Select(a => a.kind));
        // Placement is not enough for this puzzle: with no dialogue read, sixty frames pass and
        // the force is still waiting.
        h.Step(60);
        Assert.Equal(1, puzzles.heldCount);
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void The_coin_toss_force_waits_for_the_coin_toss_after_the_skulls()
    {
        var h = In(SceneNames.PirateARTest);
        Place(h);
        var puzzles = h.Get(BootScene.PuzzleManagerObject).GetComponent<FlutterPuzzleManager>()!;
        Assert.Equal([HostAnswer.Held], Force(h, PuzzleIds.PirateCoins).Select(a => a.kind));
        // The captain's first lines, then the skulls (forced too); two more lines bring the coin toss.
        for (int i = 0; i < 8; i++) h.ReadAndDismissLine();
        // Eight lines do not bring the coin toss, so the skulls come next.
        Assert.Equal(1, puzzles.heldCount);
        // The skulls exist by now, so their force runs at once and draws no answer, and the coin
        // toss force held earlier stays in place.
        Assert.Empty(Force(h, PuzzleIds.PirateSkulls));
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        for (int i = 0; i < 2; i++) h.ReadAndDismissLine();
        // The held force needs no second request: it runs when the coin toss appears, and its
        // message follows the skulls'.
        Assert.True(h.StepUntil(() => puzzles.heldCount == 0, 3f));
        Assert.Equal([PuzzleIds.PirateSkulls, PuzzleIds.PirateCoins], h.Sent);
        Assert.Single(h.Host.Answers);
    }

    [Fact]
    public void A_held_force_is_refused_once_when_its_scene_is_left_first()
    {
        var h = In(SceneNames.PirateARTest);
        Force(h, PuzzleIds.PirateSkulls);
        h.SendHost(BootScene.SceneManagerObject, "LoadScene", SceneNames.Credits);
        Assert.True(h.StepUntil(() => h.Host.SceneSignals.Contains(SceneNames.Credits), 2f));
        // Leaves time for a repeated refusal. The exact list then proves one Held followed by one
        // Refused.
        h.Step(30);
        Assert.Equal([HostAnswer.Held, HostAnswer.Refused], h.Host.Answers.Select(a => a.kind));
        Assert.Contains("left", h.Host.Answers[1].reason);
        Assert.Empty(h.Sent);
    }

    /// <summary>
    /// Many refused rows have an accepted twin that differs in one respect. The two full AddCity
    /// texts carry the same coordinates, so the name Halifax, already a city, is what gets the
    /// first refused. LoadScene with a valid scene is refused when sent to the puzzle manager, so
    /// an operation counts only on the object that owns it.
    /// </summary>
    public static TheoryData<string, string, string, bool> OtherRequests => new()
    {
        // object, operation, argument, refused
        { BootScene.SceneManagerObject, "LoadScene", "NoSuchScene", true },
        { BootScene.SceneManagerObject, "LoadScene", SceneNames.Credits, false },
        { BootScene.SceneManagerObject, "ResetARSession", "", true },
        { BootScene.SceneManagerObject, "Destroy", "", true },
        { "NoSuchObject", "LoadScene", SceneNames.Credits, true },
        { BootScene.PuzzleManagerObject, "LoadScene", SceneNames.Credits, true },
        { BootScene.CityManagerObject, "SetCity", "Atlantis", true },
        { BootScene.CityManagerObject, "SetCity", "Halifax", false },
        { BootScene.CityManagerObject, "AddCity", "{\"name\": \"Nowhere\"}", true },
        { BootScene.CityManagerObject, "AddCity", "{\"name\":\"Halifax\",\"introLat\":-63.57,\"introLong\":44.65,\"futureLat\":-63.58,\"futureLong\":44.65,\"egyptLat\":-63.59,\"egyptLong\":44.65,\"pirateLat\":-63.57,\"pirateLong\":44.66,\"westernLat\":-63.58,\"westernLong\":44.66,\"bedroomLat\":-63.59,\"bedroomLong\":44.66}", true },
        { BootScene.CityManagerObject, "AddCity", "{\"name\":\"Port Quell\",\"introLat\":-63.57,\"introLong\":44.65,\"futureLat\":-63.58,\"futureLong\":44.65,\"egyptLat\":-63.59,\"egyptLong\":44.65,\"pirateLat\":-63.57,\"pirateLong\":44.66,\"westernLat\":-63.58,\"westernLong\":44.66,\"bedroomLat\":-63.59,\"bedroomLong\":44.66}", false },
        { BootScene.DialogLoaderObject, "LoadJSON", "not json", true },
        { BootScene.DialogLoaderObject, "LoadJSON", "{\"Nope1\":\"x\"}", true },
        { BootScene.DialogLoaderObject, "LoadJSON", "{\"Intro1\":\"Hello, agent.\"}", false },
        { BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.BedroomComplete, false },
    };

    [Theory]
    [MemberData(nameof(OtherRequests))]
    public void Every_other_request_is_answered_only_when_refused(string obj, string op, string arg, bool refused)
    {
        var h = In(GameScenes.Boot);
        // Both error texts are announced before the request goes out, and for all rows alike,
        // although the accepted ones have no cause to log them.
        h.ExpectError("couldn't be loaded");
        h.ExpectError("LoadJSON");
        var answers = Ask(h, obj, op, arg);
        h.Step(10);
        // Success is silent: an accepted request must leave the list empty even after the extra
        // frames.
        if (!refused) { Assert.Empty(h.Host.Answers); return; }
        var answer = Assert.Single(h.Host.Answers);
        Assert.Equal(HostAnswer.Refused, answer.kind);
        Assert.Equal(new HostRequest(obj, op, arg), answer.request);
        Assert.Single(answers);
    }

    [Fact]
    public void BedroomComplete_answers_with_the_Epilogue_scene_line_from_any_scene()
    {
        // In starts a new session each time round, so no scene sees what an earlier one left
        // behind.
        foreach (var scene in new[] { GameScenes.Boot, SceneNames.Map, SceneNames.Bedroom, SceneNames.PirateARTest })
        {
            var h = In(scene);
            // Loading the scene left its own signal. Without clearing it, the wait below would end
            // at once and the comparison would find the wrong scene.
            h.Host.SceneSignals.Clear();
            Assert.Empty(Force(h, PuzzleIds.BedroomComplete));
            Assert.True(h.StepUntil(() => h.Host.SceneSignals.Count > 0, 1f));
            // This id changes the scene instead of winning a puzzle, so the host hears a scene
            // signal and no puzzle message.
            Assert.Equal([SceneNames.Epilogue], h.Host.SceneSignals);
            Assert.Empty(h.Sent);
        }
    }

    [Fact]
    public void Quit_ends_the_runtime_without_an_answer()
    {
        var h = In(GameScenes.Boot);
        // Quitting counts as carried out, so it draws no answer; the flag on the runtime is the
        // only sign checked.
        Assert.Empty(Ask(h, BootScene.SceneManagerObject, "Quit", ""));
        Assert.True(h.Runtime.quitRequested);
    }
}
