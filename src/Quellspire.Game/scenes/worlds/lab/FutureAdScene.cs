using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Worlds.Lab.FutureLabKit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Lab;

/// <summary>
/// "FutureAd": the future lab plays by itself. The camera watches the wall gears turn, glides to the
/// keypad robot ("ToKeypad") and the keypad is fed random digits.
/// </summary>
public static class FutureAdScene
{
    public const string Name = SceneNames.FutureAd;

    // The demo's timings, in seconds.
    public const float DelayAtGear = 4f, TimeInMotion = 2.5f, GearDelay = 1.2f, KeyDelay = 0.7f;

    private static readonly Vector3 GearShotAt = new(-1.0f, 1.25f, -3.0f), GearShotLook = new(-1.3f, 0.85f, -4.9f);
    /// <summary>Where the camera move ends, in front of the keypad.</summary>
    public static readonly Vector3 KeypadShotAt = new(0, 1.3f, -2.3f), KeypadShotLook = new(0, 1.1f, -3.9f);

    /// <summary>What each shot must hold, as boxes (centre, size) in the lab.</summary>
    public static readonly (Vector3 centre, Vector3 size)[] GearShotSubject =
    [
        (new Vector3(-1.25f, 0.93f, -4.9f), new Vector3(0.78f, 0.52f, 0.1f)),
        (new Vector3(-1.45f, 1.75f, -LabDepth + 0.07f), new Vector3(1.1f, 0.65f, 0.02f)),
    ];
    public static readonly (Vector3 centre, Vector3 size)[] KeypadShotSubject =
    [
        (new Vector3(0, 1.24f, -3.9f), new Vector3(0.92f, 1.1f, 0.45f)),
    ];
    /// <summary>The two wall screens beside the keypad robot: held whole with it where the window is wide enough, else left out whole.</summary>
    public static readonly (Vector3 centre, Vector3 size)[] KeypadShotScreens =
    [
        (new Vector3(-1.45f, 1.75f, -LabDepth + 0.07f), new Vector3(1.1f, 0.65f, 0.02f)),
        (new Vector3(1.45f, 1.75f, -LabDepth + 0.07f), new Vector3(1.1f, 0.65f, 0.02f)),
    ];

    private static Vector3[] Points((Vector3 centre, Vector3 size)[] boxes) =>
        [.. boxes.SelectMany(b => ViewFit.Corners(null, b.centre, b.size))];

    public static void Build(Runtime rt)
    {
        var world = new GameObject(rt, "Future Lab", null);
        LabRoom(rt, world.transform, portalWorld: false, out var board);
        TallyClue(rt, board, FutureScene.Code, portalWorld: false);
        var keypad = FutureLabRobots.KeypadRobot(rt, world.transform, new Vector3(0, 0, -3.9f), FutureScene.Code, portalWorld: false);
        EffectsAudio(rt, "beep");

        // Two gears on the back wall, below the left screen.
        var brass = Mat("Brass", new Color(0.85f, 0.65f, 0.25f), false);
        var dark = Mat("Gear Dark", new Color(0.18f, 0.2f, 0.24f), false);
        var big = Gear(rt, world.transform, "Wall Gear Big", new Vector3(-1.45f, 0.85f, -4.9f), 0.42f, brass, dark);
        var small = Gear(rt, world.transform, "Wall Gear Small", new Vector3(-1.03f, 1.02f, -4.9f), 0.28f, brass, dark);
        big.otherGear = small;
        small.otherGear = big;

        // The camera rig: its animator's "ToKeypad" glides it from the gears to the keypad.
        var rig = new GameObject(rt, "Camera Rig", null);
        rig.transform.position = GearShotAt;
        rig.transform.LookAt(GearShotLook);
        var cam = new GameObject(rt, "Main Camera", rig.transform) { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.backgroundColor = new Color(0.05f, 0.06f, 0.08f);
        var anim = rig.AddComponent<Animator>();
        var keypadRotation = MathX.LookRotation(KeypadShotLook - KeypadShotAt);
        // On any window the shot holds the gears with the monitor above them, then the robot's chest and head.
        var fit = cam.AddComponent<ViewFit>();
        fit.view = camera;
        fit.points = Points(GearShotSubject);
        fit.maxBack = 0.8f;
        fit.maxSideways = 0.6f;
        fit.maxFieldOfView = 78f;
        fit.easeRate = 4f;
        anim.OnTrigger("ToKeypad", () =>
        {
            fit.points = [];
            rt.Tweens.Delay(TimeInMotion * 0.6f, () =>
            {
                fit.points = Points([.. KeypadShotSubject, .. KeypadShotScreens]);
                fit.fallback = Points(KeypadShotSubject);
            }, rig.transform);
            rt.Tweens.Move(rig.transform, KeypadShotAt, TimeInMotion).SetEase(Ease.InOutSine);
            rt.Tweens.Rotate(rig.transform, keypadRotation, TimeInMotion).SetEase(Ease.InOutSine);
        });

        var demo = new GameObject(rt, "Future Ad", null).AddComponent<FutureAdController>();
        demo.gear = big;
        demo.cameraAnim = anim;
        demo.keypad = keypad;
        demo.delayAtGear = DelayAtGear;
        demo.timeInMotion = TimeInMotion;
        demo.gearDelay = GearDelay;
        demo.keyDelay = KeyDelay;
    }
}
