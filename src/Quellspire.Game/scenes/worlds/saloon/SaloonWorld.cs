/*
 * Registers the saloon as a playable world and scripts two extra gallery shots of its puzzle.
 * `Record` ties the scene template, the cast, the piano puzzle and the demo scene together, and
 * its gallery list names the two iterators below it. Both iterators pass on each step of the
 * walks, waits and taps they call, so the caller paces them. They share the finger's state: the
 * first ends with it pressed and the second begins by releasing it, so their order in the list
 * matters.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>The western saloon: Mae, her card players, the torn sheet music and the piano.</summary>
public static class SaloonWorld
{
    /// <summary>
    /// Also handed to the dialog box in `WesternScene.Build`, so a change here reaches both the
    /// cast and the conversation.
    /// </summary>
    public static readonly Speaker Mae = new("Mae",
        new Look(new Color(0.95f, 0.8f, 0.68f), new Color(0.72f, 0.3f, 0.12f), new Color(0.55f, 0.15f, 0.25f), new Color(0.95f, 0.8f, 0.3f), hat: true, longHair: true),
        "Saloon keeper", new VoiceProfile(190f, 1.1f, speed: 0.92f, speech: new("en-us+f4", 56, 150)));

    public static readonly Speaker CardPlayer = new("Card player",
        new Look(new Color(0.82f, 0.62f, 0.48f), new Color(0.25f, 0.2f, 0.16f), new Color(0.32f, 0.26f, 0.2f), new Color(0.7f, 0.5f, 0.25f), hat: true),
        "Saloon regular", new VoiceProfile(100f, 0.92f, speed: 0.95f, speech: new("en-us+m7", 28, 145)));

    /// <summary>
    /// Must stay below the two speakers: static initialisers run in textual order, and `cast` reads
    /// both fields.
    /// </summary>
    public static GameWorld Record { get; } = new()
    {
        content = ThemedContentNames.Western,
        template = WesternScene.Template,
        cast = [new(Mae, "Western"), new(CardPlayer, "Poker")],
        puzzles =
        [
            new(PuzzleIds.WesternPiano, ForceComplete.On<PianoPuzzlesManager>(PianoManager.ObjectName, c => c.DebugWin()),
                new PuzzleHome(SceneNames.WesternDemo, PuzzleHome.Placed), PuzzleHome.Doorway()),
        ],
        stop = new("2b", "western"),
        galleryScenes =
        [
            new(SceneNames.WesternDemo, [.. GalleryTour.PlacedWorld("cards"),
                new("sheet-held", HoldATornPiece),
                new("piano-sheets-first", PianoBeforeTheSheets),
            ]),
        ],
    };

    /// <summary>Walks to the easel, takes the first torn piece and drags it halfway home, the finger still down: it lifts, its home and the frame light.</summary>
    private static IEnumerable<int> HoldATornPiece(GalleryDirector d)
    {
        var board = d.runtime.Find("Sheet Board");
        if (board == null || d.SessionPointOf("Sheet Board") is not { } at) yield break;
        foreach (var f in d.WalkTo(at + GalleryTour.Away(d, "Sheet Board", 1.3f))) yield return f;
        d.LookAt(at);
        foreach (var f in d.Seconds(0.3f)) yield return f;
        // A piece scaled to zero is hidden and can't be dragged on screen, so it is passed over.
        var piece = board.GetComponentsInChildren<DragSheet>().FirstOrDefault(p => p.transform.localScale != Vector3.Zero);
        if (piece == null) yield break;
        // `rightLocalPosition` is in the board's frame, so the board's transform, not the piece's,
        // turns it into a world point.
        var home = board.transform.TransformPoint(piece.rightLocalPosition);
        // Both points are projected only after the walk and the turn, since they depend on the
        // final view.
        if (d.ScreenOf(piece.transform.position) is not { } from || d.ScreenOf(home) is not { } to) yield break;
        // Stops at 0.6 of the way: from x 100 to x 200 the finger rests at 160, short of home.
        foreach (var f in d.PressAndDrag(from, Vector2.Lerp(from, to, 0.6f), 16)) yield return f;
        foreach (var f in d.Seconds(0.2f)) yield return f;
    }

    /// <summary>Lets go of the piece, walks to the piano and plays two keys: each goes down, and the banner says the page comes first.</summary>
    private static IEnumerable<int> PianoBeforeTheSheets(GalleryDirector d)
    {
        foreach (var f in d.Release()) yield return f;
        // Either lookup failing ends the shot, but the finger is already up by then.
        if (d.SessionPointOf(WesternScene.PianoName) is not { } piano || d.SessionPointOf("Key B4") is not { } key) yield break;
        foreach (var f in d.WalkTo(piano + GalleryTour.Away(d, WesternScene.PianoName, 1.2f))) yield return f;
        d.LookAt(key);
        foreach (var f in d.Seconds(0.3f)) yield return f;
        foreach (var f in d.Tap("Key G4")) yield return f;
        foreach (var f in d.Seconds(0.3f)) yield return f;
        foreach (var f in d.Tap("Key B4")) yield return f;
        foreach (var f in d.Seconds(0.1f)) yield return f;
    }
}
