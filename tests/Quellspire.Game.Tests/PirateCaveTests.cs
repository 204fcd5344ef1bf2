using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The pirate checkpoint end to end: the doorway on the floor, the cave, the skulls, the coin toss, the captain's last line.</summary>
[Collection(SessionCollection.Name)]
public class PirateCaveTests
{
    private static WorldWalk Enter()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Pirate);
        w.h.ExpectError("HIT"); // every chest a coin closes logs it at error level
        w.Place(PirateScene.TemplateName);
        Assert.DoesNotContain("StartDialog", w.h.LogLines);
        WorldPlays.EnterTheCave(w);
        return w;
    }

    private static void FinishTheStory(WorldWalk r)
    {
        var h = r.h;
        WorldPlays.ReadPirateLines(h, 11, 12);
        h.ReadAndDismissLine();
        Assert.True(h.StepUntil(() => h.ActiveScene.name != PortalFinalScene.Name, 5f));
        Assert.Equal(PirateScene.NextScene, h.ActiveScene.name);
    }

    [Fact]
    public void The_pirate_checkpoint_by_the_players_hands_alone()
    {
        var r = Enter();
        var h = r.h;
        WorldPlays.ReadPirateLines(h, 1, 8);
        Assert.False(h.BoxVisible);
        h.Step();
        Assert.False(h.DialogBox.Printer!.transform.Find("Edge")!.gameObject.GetComponent<Image>()!.enabled, "a closed box leaves no edge line");

        // The skulls stand left to right as the player sees them, and each tells its riddle.
        h.LookAt(r.SessionOf("Skull3"));
        var xs = Enumerable.Range(1, 5).Select(i => h.ScreenPointOf(h.Get("Skull" + i)).X).ToArray();
        Assert.Equal(xs.Order(), xs);
        for (int i = 1; i <= 5; i++)
        {
            WorldPlays.LookAndTap(r, "Skull" + i);
            Assert.Equal(Data.dialogEN["Skull" + i], h.Get(SkullController.ObjectName).GetComponent<SkullController>()!.hint!.text);
        }

        WorldPlays.AnswerTheSkulls(r);
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        Assert.True(h.BoxVisible);
        WorldPlays.ReadPirateLines(h, 9, 10);

        // The coin toss: the cave steps aside and five chests wait on the floor.
        Assert.Equal(SpawnBall.AwayPosition, h.Get(SpawnBall.CaveName).transform.position);
        WorldPlays.TossIntoEveryChest(r);
        Assert.Equal([PuzzleIds.PirateSkulls, PuzzleIds.PirateCoins], h.Sent);
        Assert.True(h.StepUntil(() => h.BoxVisible, 2f));
        Assert.NotEqual(SpawnBall.AwayPosition, h.Get(SpawnBall.CaveName).transform.position);
        FinishTheStory(r);
        Assert.Equal(5, h.Played.Count(p => p.clip == "close"));
        Assert.Contains(h.Played, p => p.clip == "surf");
        Assert.Contains(h.Played, p => p.clip == "clink");
        Assert.Equal([PuzzleIds.PirateSkulls, PuzzleIds.PirateCoins], h.Sent);
    }

    [Fact]
    public void The_pirate_checkpoint_with_both_puzzles_skipped_by_the_host()
    {
        var r = Enter();
        var h = r.h;
        WorldPlays.ReadPirateLines(h, 1, 8);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateSkulls);
        h.Step();
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        WorldPlays.ReadPirateLines(h, 9, 10);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateCoins);
        h.Step();
        Assert.Equal([PuzzleIds.PirateSkulls, PuzzleIds.PirateCoins], h.Sent);
        Assert.True(h.StepUntil(() => h.BoxVisible, 2f));
        FinishTheStory(r);
        Assert.True(Data.pirateComplete && Data.oneBComplete);
    }

    /// <summary>Every arrangement of the four treasures and one bare skull that the five riddles allow.</summary>
    [Fact]
    public void The_riddles_allow_exactly_the_arrangement_the_cave_expects()
    {
        string[] items = ["coins", "sword", "eyepatch", "hat", SkullController.Empty];
        IEnumerable<string[]> Orders(string[] rest) => rest.Length == 0 ? [[]]
            : rest.SelectMany((x, i) => Orders(rest.Where((_, j) => j != i).ToArray()).Select(o => new[] { x }.Concat(o).ToArray()));
        bool Fits(string[] a)
        {
            int I(string x) => Array.IndexOf(a, x);
            return I("eyepatch") + 1 == I("hat")                       // directly left of the hat
                && a[2] == SkullController.Empty                        // the centre is bare
                && Math.Abs(I("sword") - I(SkullController.Empty)) == 1 // beside the bare skull
                && I("coins") <= 1                                      // first or second
                && (I("hat") == 0 || I("hat") == 4);                    // first or last
        }
        var fits = Orders(items).Where(Fits).ToList();
        Assert.Single(fits);
        Assert.Equal(PirateScene.SkullAnswer, fits[0]);
    }
}
