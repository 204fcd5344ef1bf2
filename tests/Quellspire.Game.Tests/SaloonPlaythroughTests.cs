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

    private static Transform Saloon(WorldWalk w) => w.h.Get("Saloon").transform;
    internal static Vector3 Local(WorldWalk w, GameObject go) => w.content.transform.InverseTransformPoint(go.transform.position);

    /// <summary>Stands before an object at a distance (content frame), facing it, and looks at it.</summary>
    internal static void StandBefore(WorldWalk w, GameObject go, Vector3 offset)
    {
        w.WalkTo(Local(w, go) + offset);
        w.LookAt(go);
        w.h.Step();
    }

    private static void DragCards(WorldWalk w)
    {
        var h = w.h;
        var table = h.Get("Card Table");
        StandBefore(w, table, new Vector3(-0.2f, 0, 1.25f));
        var places = Enumerable.Range(1, 4).Select(i => h.Get($"Place {i}").transform).ToArray();
        var want = new[] { (WesternScene.Correct1, 0), (WesternScene.Correct2, 1), (WesternScene.Correct3, 2), (WesternScene.Correct4, 3) };
        foreach (var (card, place) in want)
        {
            var go = h.Get($"Card {card}");
            h.LookAt(w.SessionOf(places[place].gameObject));
            h.Step();
            var from = h.ScreenPointOf(go);
            Assert.Equal(go.name, h.Runtime.Pointer.Pick(from, out _)?.GetComponentInParent<RaycastDrag>()?.name);
            h.Drag(from, w.ScreenOf(places[place].position + places[place].forward * 0.01f), 16);
            Assert.Equal(card, h.Runtime.FindObjectOfType<CardManager>()!.CardOn(place + 1));
        }
        var cm = h.Runtime.FindObjectOfType<CardManager>()!;
        Assert.True(cm.gameOver, $"cards on the places: {cm.cardOn1} {cm.cardOn2} {cm.cardOn3} {cm.cardOn4}");
        Assert.Equal(CardManager.PrizeScale, h.Get("Scrap of Paper").transform.localScale);
        Assert.NotNull(h.Find("Win Bubble"));
        // The scrap of paper is the hidden page's finder.
        h.LookAt(w.SessionOf(h.Get("Scrap of Paper")));
        h.Step();
        h.Tap("Scrap");
        Assert.Equal(Vector3.Zero, h.Get("Scrap of Paper").transform.localScale);
        Assert.NotEqual(Vector3.Zero, h.Get(WesternScene.FoundPageName).transform.localScale);
    }

    internal static void MendSheets(WorldWalk w)
    {
        var h = w.h;
        // The fourth piece is missing until its crumpled page on the bar is found.
        var hidden = h.Get(WesternScene.HiddenPieceName);
        Assert.Equal(Vector3.Zero, hidden.transform.localScale);
        var crumpled = h.Get(WesternScene.CrumpledPageName);
        StandBefore(w, crumpled, new Vector3(0.6f, 0, 0.4f));
        h.Tap(crumpled.transform.Find("Crumpled Paper")!.gameObject);
        Assert.Equal(Vector3.Zero, crumpled.transform.localScale);
        Assert.Equal(Vector3.One, hidden.transform.localScale);
        var board = h.Get("Sheet Board");
        StandBefore(w, board, Vector3.Transform(new Vector3(0, 0, 1.0f), w.h.Get(WesternScene.EaselName).transform.localRotation));
        var pieces = board.GetComponentsInChildren<DragSheet>();
        for (int round = 0; round < 12 && pieces.Any(p => !p.isPlacedInRightPosition); round++)
            foreach (var p in pieces.Where(p => !p.isPlacedInRightPosition))
            {
                // Take whatever piece lies on top at this one's centre and drag it home.
                var at = w.ScreenOf(p.transform.position);
                var top = h.Runtime.Pointer.Pick(at, out _)?.GetComponentInParent<DragSheet>();
                if (top == null || top.isPlacedInRightPosition) continue;
                var home = top.transform.parent!.TransformPoint(top.rightLocalPosition);
                var grab = w.ScreenOf(top.transform.position);
                h.Drag(grab, w.ScreenOf(home), 14);
            }
        Assert.All(pieces, p => Assert.True(p.isPlacedInRightPosition, p.name));
    }

    private static void PlayMelody(WorldWalk w)
    {
        var h = w.h;
        StandBefore(w, h.Get(WesternScene.PianoName), new Vector3(0, 0, 1.1f));
        for (int i = 0; i < WesternScene.MelodyNotes.Length; i++)
        {
            var sound = WesternScene.WhiteKeys.First(k => k.note == WesternScene.MelodyNotes[i] && k.colour == WesternScene.MelodyColours[i]).sound;
            var shape = h.Get("Key " + sound).transform.Find("Key Shape")!.gameObject;
            h.LookAt(w.SessionOf(shape));
            h.Step();
            h.Tap(shape);
        }
    }

    [Fact]
    public void By_input_only_the_cards_the_sheets_and_the_melody_end_the_saloon_and_its_last_line_leaves()
    {
        var w = Enter();
        var h = w.h;
        DragCards(w);
        Assert.Empty(h.Sent);
        MendSheets(w);
        Assert.Empty(h.Sent);
        Assert.False(Data.completeB);
        PlayMelody(w);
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

    /// <summary>The melody tapped at the middle of each key as the player sees it.</summary>
    private static void PlayMelodyFrom(WorldWalk w, Vector3 offset)
    {
        var h = w.h;
        StandBefore(w, h.Get(WesternScene.PianoName), offset);
        for (int i = 0; i < WesternScene.MelodyNotes.Length; i++)
        {
            var sound = WesternScene.WhiteKeys.First(k => k.note == WesternScene.MelodyNotes[i] && k.colour == WesternScene.MelodyColours[i]).sound;
            var shape = h.Get("Key " + sound).transform.Find("Key Shape")!.gameObject;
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
        MendSheets(w);
        PlayMelodyFrom(w, new Vector3(x, 0, z));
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
