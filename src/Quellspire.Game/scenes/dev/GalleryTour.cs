using System.Numerics;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds;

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
    public static IReadOnlyList<GalleryScene> Everything
    {
        get
        {
            var scenes = Scenes;
            return
            [
                .. scenes,
                .. GameScenes.BuildOrder.Concat(GameScenes.ExtraScenes)
                    .Where(n => n != GameScenes.Boot && GameScenes.IsBuilt(n) && !scenes.Any(s => s.scene == n))
                    .Select(n => new GalleryScene(n, [new("start", d => d.Seconds(2f))])),
            ];
        }
    }

    /// <summary>The entries, made on each read: the worlds' records hold moments made with this tour's helpers, so the tour holds no static state that their start-up would wait on.</summary>
    public static IReadOnlyList<GalleryScene> Scenes =>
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

        // The doorway scene with the default content, then each world's moments in it, in list order.
        new(SceneNames.PortalFinal, [
            new("room", d => d.Seconds(2.2f)),
            new("doorway", d => d.TapAtFraction(0.5f, 0.2f).Concat(d.Seconds(1.2f))),
            .. WorldList.All.SelectMany(w => w.doorwayMoments),
        ], before: () => Data.currentScene = WorldList.All[0].content, after: () => Data.currentScene = WorldList.All[0].content),

        new(SceneNames.Showcase, [
            new("outside", d => d.Seconds(1f)),
            new("inside", d => d.Move(new Vector3(0, 0, 2f), 2.8f).Concat(d.Seconds(0.3f))),
        ]),

        // The reward for one world of two: half the scientist's notes.
        new(SceneNames.YouGotAScene, [
            new("half-the-notes", d => d.Seconds(2f)),
        ], before: () => { _egypt = Data.egyptComplete; Data.egyptComplete = true; }, after: () => Data.egyptComplete = _egypt),

        // Each world's own scenes (placed straight on the floor: found, placed with the first lines, then the first puzzle).
        .. WorldList.All.SelectMany(w => w.galleryScenes),

        // The booth with the chosen character in the room (no picture is taken: it would land in the user's pictures).
        new(SceneNames.PhotoBooth, PlacedWorld(null, tapHeight: 0.4f)),

        new(SceneNames.ARPlacementTest, [
            new("floor-found", d => d.Seconds(1.5f)),
            new("placed", d => d.TapAtFraction(0.5f, 0.3f).Concat(d.Seconds(0.8f))),
        ]),
    ];

    private static bool _egypt;

    /// <summary>A world placed by a floor tap (at <paramref name="tapHeight"/> of the window, midway across): the floor found, the first line after placement, then, when <paramref name="next"/> is named, the moment the lines give way to it.</summary>
    public static GalleryMoment[] PlacedWorld(string? next, float tapHeight = 0.3f) =>
    [
        new("floor-found", d => d.Seconds(1.5f)),
        new("placed", d => d.TapAtFraction(0.5f, tapHeight).Concat(d.Seconds(2f))),
        .. next == null ? [] : new GalleryMoment[] { new(next, d => d.DismissLines(lines: 16, maxSeconds: 3f).Concat(d.Seconds(1.5f))) },
    ];

    /// <summary>The session-space offset of a spot this far in front of a world object (along its +z, level).</summary>
    public static Vector3 Away(GalleryDirector d, string objectName, float metres)
    {
        var go = d.runtime.Find(objectName);
        var origin = d.runtime.FindObjectOfType<Engine.AR.ARSessionOrigin>();
        if (go == null || origin == null) return Vector3.Zero;
        var ahead = go.transform.forward with { Y = 0 };
        return origin.WorldToSession(go.transform.position + Vector3.Normalize(ahead) * metres) - origin.WorldToSession(go.transform.position);
    }

    public static IEnumerable<int> KeysOf(GalleryDirector d, params string[] symbols) =>
        symbols.SelectMany(s => d.Tap("Key " + s).Concat(d.Seconds(0.1f)));
}
