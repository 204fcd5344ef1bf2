/*
 * Runs the tomb's scenes through the game's own scene catalog. The first class opens a scene,
 * plays it by taps or lets it run by itself, and checks that it goes on to the scene expected
 * next. The second places each world with a tap on a detected floor and checks that it works
 * without a portal.
 */
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Tests;

/// <summary>The tomb's scenes of their own: the showcase that plays by itself and the flat tower, each going on in build order.</summary>
[Collection(SessionCollection.Name)]
public class TombScenesTests
{
    private static Harness Open(string scene)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(scene);
        h.Step();
        return h;
    }


    [Fact]
    public void The_flat_tower_warns_on_the_third_illegal_try_and_its_win_goes_on_in_build_order()
    {
        var h = Open(FlatTowerScene.Name);
        // The first pair moves disc 4 to peg 2. The next three pairs each try to put the following
        // disc on top of it, and the third refusal raises the sign.
        foreach (var p in new[] { 1, 2, 1, 2, 1, 2, 1, 2 }) h.Tap("Peg " + p);
        Assert.True(h.Get("Warning Sign").activeSelf);
        h.Tap("Close Warning");
        Assert.Null(h.Find("Warning Sign"));
        h.Tap("Peg 2");
        h.Tap("Peg 1"); // disc 4 home again
        var moves = Gestures.TowerSolution(4, 1, 3, 2);
        foreach (var p in moves) h.Tap("Peg " + p);
        // The flat tower must not be last in the build order, or there would be no next entry to
        // read.
        int next = Array.IndexOf(GameScenes.BuildOrder, FlatTowerScene.Name) + 1;
        Assert.Equal(GameScenes.BuildOrder[next], h.ActiveScene.name);
    }

    [Fact]
    public void The_showcase_lights_every_tile_then_fires_the_braziers_and_opens_the_lid_and_space_goes_on()
    {
        var h = Open(TombShowcaseScene.Name);
        var lid = h.Get("Tomb Lid").transform;
        // Kept from before the lid moves, to show later that the target differs from where it
        // began.
        var closed = lid.localPosition;
        var video = h.Runtime.FindObjectOfType<VideoController>()!;
        Assert.Equal(12, video.tiles.Length);
        Assert.Equal(EgyptScene.TracedWord, new string(video.tiles.Take(5).Select(t => t.letter).ToArray()));
        Assert.True(h.StepUntil(() => video.fiya!.isPlaying, 12f));
        Assert.All(video.tiles, t => Assert.True(t.lit));
        // The lid is still sliding when the fire starts. After 2.1 seconds it must rest exactly on
        // the target.
        h.StepSeconds(2.1f);
        Assert.Equal(TileController.LidTarget, lid.localPosition);
        Assert.NotEqual(closed, lid.localPosition);
        Assert.Contains(h.Played, p => p.clip == "grind");
        h.PressKey("space");
        h.Step();
        Assert.Equal(FlatTowerScene.Name, h.ActiveScene.name);
    }
}

/// <summary>The two worlds placed straight on the floor, the build-order test scenes.</summary>
[Collection(SessionCollection.Name)]
public class DirectWorldTests
{
    [Theory]
    [InlineData(SceneNames.PirateARTest, "pirateARTest content", true)]
    [InlineData(SceneNames.EgyptSceneTest, "EgyptSceneTest content", false)]
    public void A_tap_on_the_floor_puts_the_world_down_without_a_doorway(string scene, string content, bool talks)
    {
        SessionReset.Reset();
        Harness.ResetAR();
        var h = Harness.ForGame();
        h.Load(scene);
        h.Step();
        h.WaitForTracking();
        var spot = new System.Numerics.Vector3(0, 0, -0.2f);
        h.DetectSurface("Floor", spot);
        h.TapSession(spot);
        h.Step(2);
        Assert.NotNull(h.Find(content + "(Clone)"));
        Assert.Null(h.Runtime.FindObjectOfType<Puzzles.FutureWesternBedroom.PortalManager>());
        // Only the pirate world starts a dialog on being placed, and it must do so once.
        Assert.Equal(talks ? 1 : 0, h.LogLines.Count(l => l == "StartDialog"));
        if (talks) Assert.True(h.BoxVisible);
        else
        {
            // The stones answer at once: no doorway to walk through first.
            var tower = h.Get(TowerController3d.ObjectName).GetComponent<TowerController3d>()!;
            // Pressing peg 1 lifts its top disc, number 4, into the hand.
            tower.buttonPress(1);
            Assert.Equal(4, tower.heldInt);
        }
    }
}
