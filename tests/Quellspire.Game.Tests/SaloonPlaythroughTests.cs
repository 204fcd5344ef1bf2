using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The western checkpoint from the floor to the saloon's leaving line, by the player's input and by the host's skip.</summary>
[Collection(SessionCollection.Name)]
public class SaloonPlaythroughTests
{
    private static WorldWalk Enter()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Western);
        w.Place(WesternScene.TemplateName);
        w.WalkIn();
        Assert.True(w.h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld);
        var intro = w.ReadUntilClosed();
        Assert.Equal(10, intro.Count);
        Assert.Equal("Well, howdy, stranger. You look about as lost as the last fella who came through that door.", intro[0]);
        Assert.StartsWith("Fit the torn pages back together", intro[9]);
        Assert.True(w.h.DialogController.printerClosed);
        Assert.True(w.h.Get(PianoManager.ObjectName).GetComponent<PianoManager>()!.dialogFinished, "the last intro line unlocks the piano");
        return w;
    }

    [Fact]
    public void By_input_only_the_cards_the_sheets_and_the_melody_end_the_saloon_and_its_last_line_leaves()
    {
        var w = Enter();
        var h = w.h;
        WorldPlays.DragCards(w);
        Assert.Empty(h.Sent);
        WorldPlays.MendSheets(w);
        Assert.Empty(h.Sent);
        Assert.False(Data.completeB);
        WorldPlays.PlayMelody(w);
        Assert.Equal(["WesternPiano"], h.Sent);
        Assert.True(Data.completeB && Data.westernComplete);
        Assert.True(h.Played.Count(p => p.source.StartsWith("Key ", StringComparison.Ordinal)) >= WesternScene.MelodyNotes.Length);

        var after = w.ReadUntilClosed();
        Assert.Equal(6, after.Count);
        Assert.Equal("Safe trails, partner.", after[^1]);
        h.Step(2);
        Assert.Equal(WesternScene.NextScene, h.ActiveScene.name);
        Assert.Equal(["WesternPiano"], h.Sent);
    }

    [Fact]
    public void With_the_hosts_skip_the_saloon_resumes_without_a_report_and_leaves()
    {
        var w = Enter();
        var h = w.h;
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.WesternPiano);
        h.Step();
        Assert.True(Data.completeB && Data.westernComplete);
        var after = w.ReadUntilClosed();
        Assert.Equal(6, after.Count);
        h.Step(2);
        Assert.Equal(WesternScene.NextScene, h.ActiveScene.name);
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void The_demo_scene_places_the_saloon_directly_and_mae_talks_at_once()
    {
        var w = WorldWalk.Open(SceneNames.WesternDemo);
        w.Place(WesternScene.TemplateName);
        Assert.Null(w.h.Runtime.FindObjectOfType<PortalManager>());
        var intro = w.ReadUntilClosed();
        Assert.Equal(10, intro.Count);
    }
}
