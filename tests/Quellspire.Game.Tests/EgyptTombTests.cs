/*
 * Plays the Egypt checkpoint from the doorway to the reward scene, once with the player's hands
 * and once with the host skipping both puzzles. Enter places the doorway and walks inside;
 * WorldPlays carries out the moves, and h.Sent records in order what the host is told. The pyramid
 * comes first, because solving it raises the tomb whose tiles take the traced word. Two further
 * tests check how the table is drawn from outside and inside, and that the word can be traced on
 * the tiles at all.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Tests;

/// <summary>The Egypt checkpoint end to end: the doorway, the chamber, the pyramid stones, the rising tomb, the traced name, the reward.</summary>
[Collection(SessionCollection.Name)]
public class EgyptTombTests
{
    internal static WorldWalk Enter()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Egypt);
        w.Place(EgyptScene.TemplateName);
        WorldPlays.EnterTheChamber(w);
        // Makes sure no dialog is present here, since the tests that follow never dismiss a line.
        Assert.Null(w.h.Runtime.FindObjectOfType<Quellspire.Game.Dialog.LocalizedDialogController>());
        return w;
    }

    [Fact]
    public void The_egypt_checkpoint_by_the_players_hands_alone()
    {
        var r = Enter();
        var h = r.h;
        // Until the pyramid is solved the tiles must let touches through, or they would catch
        // those meant for the stones.
        Assert.False(h.Get("Tomb Tiles").GetComponent<CanvasGroup>()!.blocksRaycasts);
        WorldPlays.MoveThePyramid(r);
        // Compares the entire list, so an extra or repeated message fails as well.
        Assert.Equal([PuzzleIds.EgyptPyramid], h.Sent);
        Assert.Contains(h.Played, p => p.clip == "crackle");
        Assert.Null(h.Find("Pyramid Puzzle"));
        // The tiles can be traced once the tomb is up, so the test waits for the rise before it
        // draws a word.
        Assert.True(h.StepUntil(() => WorldPlays.TombRaised(h), 2.5f));
        h.Step();

        WorldPlays.TraceWord(r, "HORS"); // a wrong word: nothing happens
        Assert.Equal([PuzzleIds.EgyptPyramid], h.Sent);
        WorldPlays.TraceWord(r, EgyptScene.TracedWord);
        Assert.Equal([PuzzleIds.EgyptPyramid, PuzzleIds.EgyptTomb], h.Sent);
        Assert.True(Data.egyptComplete && Data.completeA);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.YouGotAScene, 3.5f));
    }

    [Fact]
    public void The_table_and_its_stones_show_through_the_doorway_from_the_room_and_everywhere_once_inside()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Egypt);
        w.Place(EgyptScene.TemplateName);
        w.h.Step(2);
        // Collects the materials anew on each call, so the check after entering sees the current
        // ones.
        Material[] Looks() => w.h.Get("Pyramid Puzzle").GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.sharedMaterials).ToArray();
        // Without a stone among the renderers, the checks over the materials could pass while
        // missing what they are meant for.
        Assert.Contains(w.h.Get("Pyramid Puzzle").GetComponentsInChildren<MeshRenderer>(), r => r.name.StartsWith("Stone ", StringComparison.Ordinal));
        // The stencil mark has to change on entering: from the room the table shows only where the
        // doorway is, inside it must show everywhere.
        Assert.All(Looks(), m => Assert.Equal(PortalManager.StencilInsideMark, m.GetInt(PortalManager.StencilProperty)));
        WorldPlays.EnterTheChamber(w);
        Assert.All(Looks(), m => Assert.Equal(PortalManager.StencilOutsideMark, m.GetInt(PortalManager.StencilProperty)));
    }

    [Fact]
    public void The_egypt_checkpoint_with_both_puzzles_skipped_by_the_host()
    {
        var r = Enter();
        var h = r.h;
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.EgyptPyramid);
        h.Step();
        // Skipping the pyramid is not reported back, unlike solving it by hand. Skipping the tomb
        // is, so the list ends with that one id.
        Assert.Empty(h.Sent);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.EgyptTomb);
        h.Step();
        Assert.Equal([PuzzleIds.EgyptTomb], h.Sent);
        // The tomb must rise although no stone was moved, and the reward scene must follow as in
        // normal play.
        Assert.True(h.StepUntil(() => WorldPlays.TombRaised(h), 2.5f));
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.YouGotAScene, 3.5f));
    }

    [Fact]
    public void Every_tile_letter_has_its_own_glyph_and_the_word_runs_through_neighbouring_tiles()
    {
        var letters = string.Concat(EgyptScene.TileRows);
        // Letters must be unique because At takes the first tile that matches; a repeated letter
        // would make its place ambiguous.
        Assert.Equal(letters.Length, letters.Distinct().Count());
        Assert.Equal(letters.Length, letters.Select(TombGlyphs.For).Distinct().Count());
        (int row, int col) At(char ch) => (Array.FindIndex(EgyptScene.TileRows, r => r.Contains(ch)), EgyptScene.TileRows.First(r => r.Contains(ch)).IndexOf(ch));
        var word = EgyptScene.TracedWord;
        Assert.Equal((0, 0), At(word[0])); // next to the ankh
        for (int i = 1; i < word.Length; i++)
        {
            var (a, b) = (At(word[i - 1]), At(word[i]));
            // Row and column steps must add up to 1: from (0, 0) to (0, 1) passes, the diagonal to
            // (1, 1) gives 2 and fails, and so does staying on the same tile with 0.
            Assert.Equal(1, Math.Abs(a.row - b.row) + Math.Abs(a.col - b.col));
        }
    }
}
