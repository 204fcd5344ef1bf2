using System.Numerics;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Saloon;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Scenes.Dev;

/// <summary>
/// The gallery's tour (<c>--gallery DIR</c>): every built scene with its key moments, each reached by
/// scripted input and pictured on a tall, a wide and a squat window as <c>scene--moment--shape.png</c>.
/// To add a scene, add one entry: its name, an optional set-up of the session records, and its moments
/// in play order; each moment's script yields the director's steps (see <see cref="GalleryDirector"/>):
/// <code>
/// new(SceneNames.Map, [
///     new("start", d => d.Seconds(1.5f)),
///     new("arrived", d => d.Tap("Marker 1a")),
/// ]),
/// </code>
/// Scenes not built yet are skipped, so an entry can be written before its scene lands; a built scene
/// without an entry is still pictured at its start (see <see cref="Everything"/>).
/// </summary>
public static class GalleryTour
{
    /// <summary>The tour as played: the entries below, then every other built scene at its start, in build order.</summary>
    public static IReadOnlyList<GalleryScene> Everything =>
    [
        .. Scenes,
        .. GameScenes.BuildOrder.Concat(GameScenes.ExtraScenes)
            .Where(n => n != GameScenes.Boot && GameScenes.IsBuilt(n) && !Scenes.Any(s => s.scene == n))
            .Select(n => new GalleryScene(n, [new("start", d => d.Seconds(2f))])),
    ];

    public static IReadOnlyList<GalleryScene> Scenes { get; } =
    [
        new(SceneNames.Map, [
            new("start", d => d.Seconds(2f)),
        ]),

        new(SceneNames.DemoScene, [
            new("first-line", d => d.Seconds(2f)),
            new("call-ended", d => d.DismissLines().Concat(d.Seconds(0.5f))),
        ], before: () => Data.usingFlutter = true, after: () => Data.usingFlutter = false),

        new(SceneNames.IntroPhoneCall, [
            new("ringing", d => d.Seconds(1f)),
            new("declined", d => d.Tap("Decline").Concat(d.Seconds(0.6f))),
            new("video-call", d => d.Tap("AnswerPhoneButton").Concat(d.Seconds(3f))),
        ]),

        new(SceneNames.RobotTest, [
            new("robot", d => d.Seconds(1.2f)),
            new("wrong-button", d => d.Tap("Right Button").Concat(d.Seconds(0.05f))),
            new("robot-solved", d => d.Host(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.FutureButtons).Concat(d.Seconds(1.5f))),
        ]),

        new(SceneNames.FutureAd, [
            new("gears", d => d.Seconds(1.5f)),
            new("keypad", d => d.Seconds(FutureAdScene.DelayAtGear + FutureAdScene.TimeInMotion)),
        ]),

        new(SceneNames.PortalFinal, [
            new("room", d => d.Seconds(2.2f)),
            new("doorway", d => d.TapAtFraction(0.5f, 0.2f).Concat(d.Seconds(1.2f))),
            new("lab-inside", WalkIntoTheLab),
            new("wrong-code", d => KeysOf(d, "1", "1", "1").Concat(d.Seconds(0.1f))),
            new("robot-awake", RightCodeThenStepBack),
            // The same doorway opening on the tomb: its table seen from the room, at the threshold, then inside.
            new("tomb-doorway", TheTombsDoorway),
            new("tomb-through-the-door", d => TowardTheTable(d, 1.0f)),
            new("tomb-threshold", d => TowardTheTable(d, 0.05f)),
            new("tomb-inside", d => TowardTheTable(d, -1.0f)),
        ], before: () => Data.currentScene = ThemedContentNames.Future, after: () => Data.currentScene = ThemedContentNames.Future),

        new(SceneNames.Showcase, [
            new("outside", d => d.Seconds(1f)),
            new("inside", d => d.Move(new Vector3(0, 0, 2f), 2.8f).Concat(d.Seconds(0.3f))),
        ]),

        // The reward for one world of two: half the scientist's notes.
        new(SceneNames.YouGotAScene, [
            new("half-the-notes", d => d.Seconds(2f)),
        ], before: () => { _egypt = Data.egyptComplete; Data.egyptComplete = true; }, after: () => Data.egyptComplete = _egypt),

        // The worlds placed straight on the floor: found, placed with the first lines, then the first puzzle.
        new(SceneNames.PirateARTest, PlacedWorld("skulls")),
        new(SceneNames.EgyptSceneTest, PlacedWorld("pyramid")),
        new(SceneNames.WesternDemo, [.. PlacedWorld("cards"),
            new("sheet-held", HoldATornPiece),
            new("piano-sheets-first", PianoBeforeTheSheets),
        ]),

        // The finale: the scientist caught, his first line above him. (His later lines are left unread:
        // the next shape's visit would start where this one ended.)
        new(SceneNames.Bedroom, PlacedWorld(null, tapHeight: 0.45f)),

        // The booth with the chosen character in the room (no picture is taken: it would land in the user's pictures).
        new(SceneNames.PhotoBooth, PlacedWorld(null, tapHeight: 0.4f)),

        new(SceneNames.ARPlacementTest, [
            new("floor-found", d => d.Seconds(1.5f)),
            new("placed", d => d.TapAtFraction(0.5f, 0.3f).Concat(d.Seconds(0.8f))),
        ]),
    ];

    private static bool _egypt;

    /// <summary>A world placed by a floor tap (at <paramref name="tapHeight"/> of the window, midway across): the floor found, the first line after placement, then, when <paramref name="next"/> is named, the moment the lines give way to it.</summary>
    private static GalleryMoment[] PlacedWorld(string? next, float tapHeight = 0.3f) =>
    [
        new("floor-found", d => d.Seconds(1.5f)),
        new("placed", d => d.TapAtFraction(0.5f, tapHeight).Concat(d.Seconds(2f))),
        .. next == null ? [] : new GalleryMoment[] { new(next, d => d.DismissLines(lines: 16, maxSeconds: 3f).Concat(d.Seconds(1.5f))) },
    ];

    /// <summary>Through the placed doorway to a step in front of the keypad robot, looking at its keypad.</summary>
    private static IEnumerable<int> WalkIntoTheLab(GalleryDirector d)
    {
        var door = d.SessionPointOf(FutureScene.TemplateName + "(Clone)");
        var robot = d.SessionPointOf("Keypad Robot");
        if (door is not { } at || robot is not { } r) yield break;
        var ahead = Vector3.Normalize(new Vector3(r.X - at.X, 0, r.Z - at.Z));
        foreach (var f in d.WalkTo(at - ahead * 0.6f)) yield return f;
        foreach (var f in d.WalkTo(r - ahead * 1.1f)) yield return f;
        foreach (var f in d.Seconds(0.5f)) yield return f;
        if (d.SessionPointOf("Key 5") is { } key) d.LookAt(key + new Vector3(0, 0.1f, 0));
        foreach (var f in d.Seconds(1.2f)) yield return f;
    }

    /// <summary>The portal scene again, its content the tomb this time, and its doorway placed.</summary>
    private static IEnumerable<int> TheTombsDoorway(GalleryDirector d)
    {
        Data.currentScene = ThemedContentNames.Egypt;
        d.runtime.Scenes.LoadScene(SceneNames.PortalFinal);
        foreach (var f in d.Seconds(2.2f)) yield return f;
        foreach (var f in d.TapAtFraction(0.5f, 0.2f)) yield return f;
        foreach (var f in d.Seconds(1.2f)) yield return f;
    }

    /// <summary>To <paramref name="beforeDoor"/> metres before the placed doorway (negative: past it), along the way the device faces, looking at the tomb's table.</summary>
    private static IEnumerable<int> TowardTheTable(GalleryDirector d, float beforeDoor)
    {
        var door = d.SessionPointOf(EgyptScene.TemplateName + "(Clone)");
        if (door is not { } at || d.device is not { } pose) yield break;
        var ahead = new Vector3(MathF.Sin(pose.yaw * MathF.PI / 180f), 0, MathF.Cos(pose.yaw * MathF.PI / 180f));
        foreach (var f in d.WalkTo(at - ahead * beforeDoor)) yield return f;
        var table = at + ahead * 2.6f;
        d.LookAt(new Vector3(table.X, 0.8f, table.Z));
        foreach (var f in d.Seconds(0.8f)) yield return f;
    }

    /// <summary>The right code on the keypad, then a step back to see the robot stand up.</summary>
    private static IEnumerable<int> RightCodeThenStepBack(GalleryDirector d)
    {
        foreach (var f in d.Seconds(0.7f)) yield return f;
        foreach (var f in KeysOf(d, FutureScene.Code)) yield return f;
        var door = d.SessionPointOf(FutureScene.TemplateName + "(Clone)");
        var robot = d.SessionPointOf("Keypad Robot");
        if (door is { } at && robot is { } r && d.device is { } pose)
        {
            var back = Vector3.Normalize(new Vector3(at.X - r.X, 0, at.Z - r.Z));
            var stand = pose.sessionPosition + back * 0.9f;
            foreach (var f in d.WalkTo(stand)) yield return f;
            d.LookAt(r + new Vector3(0, 1.25f, 0));
        }
        foreach (var f in d.Seconds(2f)) yield return f;
    }

    /// <summary>Walks to the easel, takes the first torn piece and drags it halfway home, the finger still down: it lifts, its home and the frame light.</summary>
    private static IEnumerable<int> HoldATornPiece(GalleryDirector d)
    {
        var board = d.runtime.Find("Sheet Board");
        if (board == null || d.SessionPointOf("Sheet Board") is not { } at) yield break;
        foreach (var f in d.WalkTo(at + Away(d, "Sheet Board", 1.3f))) yield return f;
        d.LookAt(at);
        foreach (var f in d.Seconds(0.3f)) yield return f;
        var piece = board.GetComponentsInChildren<Puzzles.PirateEgypt.DragSheet>().FirstOrDefault(p => p.transform.localScale != Vector3.Zero);
        if (piece == null) yield break;
        var home = board.transform.TransformPoint(piece.rightLocalPosition);
        if (d.ScreenOf(piece.transform.position) is not { } from || d.ScreenOf(home) is not { } to) yield break;
        foreach (var f in d.PressAndDrag(from, Vector2.Lerp(from, to, 0.6f), 16)) yield return f;
        foreach (var f in d.Seconds(0.2f)) yield return f;
    }

    /// <summary>Lets go of the piece, walks to the piano and plays two keys: each goes down, and the banner says the page comes first.</summary>
    private static IEnumerable<int> PianoBeforeTheSheets(GalleryDirector d)
    {
        foreach (var f in d.Release()) yield return f;
        if (d.SessionPointOf(WesternScene.PianoName) is not { } piano || d.SessionPointOf("Key B4") is not { } key) yield break;
        foreach (var f in d.WalkTo(piano + Away(d, WesternScene.PianoName, 1.2f))) yield return f;
        d.LookAt(key);
        foreach (var f in d.Seconds(0.3f)) yield return f;
        foreach (var f in d.Tap("Key G4")) yield return f;
        foreach (var f in d.Seconds(0.3f)) yield return f;
        foreach (var f in d.Tap("Key B4")) yield return f;
        foreach (var f in d.Seconds(0.1f)) yield return f;
    }

    /// <summary>The session-space offset of a spot this far in front of a world object (along its +z, level).</summary>
    private static Vector3 Away(GalleryDirector d, string objectName, float metres)
    {
        var go = d.runtime.Find(objectName);
        var origin = d.runtime.FindObjectOfType<Engine.AR.ARSessionOrigin>();
        if (go == null || origin == null) return Vector3.Zero;
        var ahead = go.transform.forward with { Y = 0 };
        return origin.WorldToSession(go.transform.position + Vector3.Normalize(ahead) * metres) - origin.WorldToSession(go.transform.position);
    }

    private static IEnumerable<int> KeysOf(GalleryDirector d, params string[] symbols) =>
        symbols.SelectMany(s => d.Tap("Key " + s).Concat(d.Seconds(0.1f)));
}
