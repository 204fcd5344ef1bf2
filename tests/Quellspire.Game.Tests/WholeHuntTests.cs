/*
 * Plays the hunt from the first map to the last in one long test, run once per window size. Each
 * stop follows the same path: walk to the pin, place the world, solve it with the WorldPlays
 * helpers, then read until the scene changes. Progress lives in static session data that each
 * stage builds on, so the stages can't be reordered or run alone. After each stage the flags are
 * compared as one string, and at the end the recorded host messages and scene names are checked as
 * whole sequences.
 */
using System.Diagnostics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Bedroom;
using Quellspire.Game.Scenes.Worlds.Cave;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Saloon;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Tests;

/// <summary>
/// The whole hunt as a player plays it, standalone, by input only: from the map at start through every
/// checkpoint to the end card and back to the map, in portrait and in landscape.
/// </summary>
[Collection(SessionCollection.Name)]
public class WholeHuntTests(ITestOutputHelper output)
{
    /// <summary>The stage flags (start, 1a, 2a, 1b, 2b) as a string, to compare after each stage.</summary>
    private static string Stages() =>
        $"start={Data.start} oneA={Data.oneAComplete} completeA={Data.completeA} oneB={Data.oneBComplete} completeB={Data.completeB} finished={Hunt.finished}";

    /// <summary>
    /// Must keep the labels and order of Stages() exactly, because the two strings are compared
    /// character by character. In return, a failure shows every flag at once.
    /// </summary>
    private static string Expect(bool start, bool oneA, bool completeA, bool oneB, bool completeB, bool finished = false) =>
        $"start={start} oneA={oneA} completeA={completeA} oneB={oneB} completeB={completeB} finished={finished}";

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void The_whole_hunt_by_a_player_s_input_from_the_map_to_the_end_card_and_back(int width, int height)
    {
        // The same settings object goes to the reset and to the harness, and is kept so that the
        // saved finish flag can be read at the end.
        var settings = new MemorySettings();
        SessionReset.Reset(settings);
        // Statics outlive a harness, and both window sizes may run in one process, so the
        // bedroom's must be cleared before each run.
        Quellspire.Game.Puzzles.FutureWesternBedroom.BedroomManager.ResetStatics();
        var h = Harness.Standalone(settings, seed: 2027, width: width, height: height);
        var scenes = new List<string>();
        // Subscribed before the first step so that the opening map is recorded too; the expected
        // list starts with it.
        h.Runtime.Scenes.sceneLoaded += s => scenes.Add(s.name);
        var clock = Stopwatch.StartNew();
        h.Step(3);
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);

        // The intro call.
        WorldPlays.WalkToTheNextCheckpoint(h, "start");
        WorldPlays.AnswerTheCall(h);
        Assert.Equal(Expect(false, false, false, false, false), Stages());
        Assert.Empty(h.HostMessages);

        // 1a: the future lab.
        WorldPlays.WalkToTheNextCheckpoint(h, "1a");
        // A WorldWalk is taken afresh after each scene change, since the previous one belongs to
        // the world just left.
        var w = WorldWalk.On(h);
        w.Place(FutureScene.TemplateName);
        WorldPlays.SolveTheKeypad(w);
        Assert.Equal([PuzzleIds.FutureNumpad], h.HostMessages);
        WorldPlays.ReadUntilTheSceneChanges(h);
        Assert.Equal(Expect(false, true, false, false, false), Stages());

        // 2a: Egypt, then the reward with half the notes.
        WorldPlays.WalkToTheNextCheckpoint(h, "2a");
        w = WorldWalk.On(h);
        w.Place(EgyptScene.TemplateName);
        WorldPlays.EnterTheChamber(w);
        WorldPlays.MoveThePyramid(w);
        // The tiles are traced only once the sarcophagus has come to rest at its target.
        Assert.True(h.StepUntil(() => WorldPlays.TombRaised(h), 2.5f));
        h.Step();
        WorldPlays.TraceWord(w, EgyptScene.TracedWord);
        // The tomb leads to the reward by itself, without lines to read; the reading that follows
        // happens in the reward scene and ends on the map.
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.YouGotAScene, 3.5f));
        WorldPlays.ReadUntilTheSceneChanges(h);
        Assert.Equal(Expect(false, true, true, false, false), Stages());

        // 1b: the pirate cave.
        WorldPlays.WalkToTheNextCheckpoint(h, "1b");
        w = WorldWalk.On(h);
        w.Place(PirateScene.TemplateName);
        WorldPlays.EnterTheCave(w);
        // The captain's lines are split around the puzzle: 1 to 8 come before the skulls, 9 and 10
        // after them and before the coins.
        WorldPlays.ReadPirateLines(h, 1, 8);
        WorldPlays.AnswerTheSkulls(w);
        WorldPlays.ReadPirateLines(h, 9, 10);
        WorldPlays.TossIntoEveryChest(w);
        Assert.True(h.StepUntil(() => h.BoxVisible, 2f));
        WorldPlays.ReadUntilTheSceneChanges(h);
        Assert.Equal(Expect(false, true, true, true, false), Stages());

        // 2b: the saloon, then the reward with all the notes, which leads to the bedroom.
        WorldPlays.WalkToTheNextCheckpoint(h, "2b");
        w = WorldWalk.On(h);
        w.Place(WesternScene.TemplateName);
        w.WalkIn();
        w.ReadUntilClosed();
        WorldPlays.DragCards(w);
        WorldPlays.MendSheets(w);
        WorldPlays.PlayMelody(w);
        // This call ends at the reward and the one below ends in the bedroom, because each stops
        // at the first scene change.
        WorldPlays.ReadUntilTheSceneChanges(h);
        Assert.Equal(SceneNames.YouGotAScene, h.ActiveScene.name);
        Assert.Equal(Expect(false, true, true, true, true), Stages());
        WorldPlays.ReadUntilTheSceneChanges(h);

        // The finale.
        Assert.Equal(SceneNames.Bedroom, h.ActiveScene.name);
        w = WorldWalk.On(h);
        w.Place(BedroomScene.TemplateName);
        // Here the lines come before walking in, the reverse of the saloon.
        w.ReadUntilClosed();
        w.WalkIn();
        WorldPlays.CutPower(w);
        // OpenWires returns the wire at the same index as the lit lamp, so lamp 1 means
        // WireNames[1] is the one tapped.
        h.Tap(WorldPlays.OpenWires(w));
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, 6f));
        WorldPlays.ReadEpilogueToTheMap(h);
        Assert.Equal(Expect(false, true, true, true, true, finished: true), Stages());
        h.StepSeconds(1f);
        Assert.Equal(MapScene.FinishedTitle, h.TextOf("Next Checkpoint"));
        clock.Stop();

        // Order and count both matter: a message sent twice fails here. The saloon reports only
        // its piano, not the cards or the sheets.
        Assert.Equal(
        [
            PuzzleIds.FutureNumpad, PuzzleIds.EgyptPyramid, PuzzleIds.EgyptTomb, PuzzleIds.PirateSkulls, PuzzleIds.PirateCoins,
            PuzzleIds.WesternPiano, PuzzleIds.BedroomPower, PuzzleIds.BedroomComplete,
        ], h.HostMessages);
        string map = SceneNames.Map, portal = PortalFinalScene.Name, reward = SceneNames.YouGotAScene;
        // The four worlds share one portal scene, so it appears four times, and the reward follows
        // only the second and the fourth.
        Assert.Equal(
        [
            map, IntroPhoneCallScene.Name, map, portal, map, portal, reward, map, portal, map, portal, reward,
            SceneNames.Bedroom, SceneNames.Epilogue2, map,
        ], scenes);
        Assert.Equal(1, settings.GetInt("hunt.finished"));

        double played = h.Clock.timeAsDouble;
        // The ratio is simulated over measured time: 600 s of play in 20 s reads as 30 x real
        // time.
        output.WriteLine($"whole hunt {width}x{height}: {h.Clock.frameCount} frames, {played:0} s of play in {clock.Elapsed.TotalSeconds:0.0} s: {played / clock.Elapsed.TotalSeconds:0} x real time");
    }
}
