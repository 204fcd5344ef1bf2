/*
 * Plays the western world from placing it to the scene that follows, checking the session flags
 * and the messages sent to the host along the way. Enter carries a test through the portal and the
 * intro, and WorldPlays or PlayMelodyFrom then acts as the player's hands on the puzzle. Finishing
 * by input sends one WesternPiano report, while the host's own skip sets the same flags and sends
 * nothing. The demo scene goes round Enter, since it has no portal to walk through.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Saloon;

namespace Quellspire.Game.Tests;

/// <summary>The western checkpoint from the floor to the saloon's leaving line, by the player's input and by the host's skip.</summary>
[Collection(SessionCollection.Name)]
public class SaloonPlaythroughTests
{
    /// <summary>
    /// Asserts each stage as it passes, so a broken entry fails here and not later as a puzzle
    /// fault. The piano is checked last because it unlocks only when the tenth intro line has
    /// closed.
    /// </summary>
    internal static WorldWalk Enter()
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
        // At least one key sound per melody note; further key sounds do not fail the test.
        Assert.True(h.Played.Count(p => p.source.StartsWith("Key ", StringComparison.Ordinal)) >= WesternScene.MelodyNotes.Length);

        var after = w.ReadUntilClosed();
        Assert.Equal(6, after.Count);
        Assert.Equal("Safe trails, partner.", after[^1]);
        h.Step(2);
        Assert.Equal(WesternScene.NextScene, h.ActiveScene.name);
        // Checked again after the scene change, so a second report sent by the closing lines or by
        // leaving would be caught.
        Assert.Equal(["WesternPiano"], h.Sent);
    }

    /// <summary>The melody tapped at the middle of each key as the player sees it.</summary>
    private static void PlayMelodyFrom(WorldWalk w, Vector3 offset)
    {
        var h = w.h;
        WorldPlays.StandBefore(w, h.Get(WesternScene.PianoName), offset);
        for (int i = 0; i < WesternScene.MelodyNotes.Length; i++)
        {
            // Note and colour together pick the key; the key's sound then gives the object's name.
            var sound = WesternScene.WhiteKeys.First(k => k.note == WesternScene.MelodyNotes[i] && k.colour == WesternScene.MelodyColours[i]).sound;
            var shape = h.Get("Key " + sound).transform.Find("Key Shape")!.gameObject;
            // The view turns and steps before the tap point is worked out, because turning moves
            // the key on the screen.
            h.LookAt(w.SessionOf(shape));
            h.Step();
            h.TapScreen(w.ScreenOf(shape.transform.position));
            var note = h.Get("Key " + sound).GetComponent<PlayNote>()!;
            Assert.True(i == WesternScene.MelodyNotes.Length - 1 ? note.lastVerdict == PianoManager.Verdict.Done : note.lastVerdict == PianoManager.Verdict.Right,
                $"note {i + 1} ({sound}) from {offset}: {note.lastVerdict}");
        }
    }

    [Theory]
    [InlineData(0f, 1.1f)]
    [InlineData(-0.8f, 0.8f)] // from the bass end, at an angle
    [InlineData(0.9f, 0.6f)] // from the treble end, steeper
    public void The_tune_played_from_in_front_or_at_an_angle_ends_the_saloon(float x, float z)
    {
        var w = Enter();
        var h = w.h;
        // The cards are left alone here: mended sheets are enough for the melody to count.
        WorldPlays.MendSheets(w);
        PlayMelodyFrom(w, new Vector3(x, 0, z));
        Assert.Equal(["WesternPiano"], h.Sent);
    }

    [Fact]
    public void With_the_hosts_skip_the_saloon_resumes_without_a_report_and_leaves()
    {
        var w = Enter();
        var h = w.h;
        // The host's message stands in for the whole puzzle, yet the same six closing lines must
        // follow.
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
