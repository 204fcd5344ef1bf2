using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Worlds.Lab.FutureLabKit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Lab;

/// <summary>
/// "RobotTest": the hollow robot in the lab, seen from a fixed camera named "AR Camera". Its eyes
/// flash left, right, right, left, left, right, left; the answer key is that pattern.
/// </summary>
public static class RobotTestScene
{
    public const string Name = SceneNames.RobotTest;

    /// <summary>The answer key: true = left button.</summary>
    public static readonly bool[] AnswerKey = [true, false, false, true, true, false, true];

    public static void Build(Runtime rt)
    {
        // The designed shot is the rig's; the camera under it keeps the robot and its screen in view on any window.
        var rig = new GameObject(rt, "Camera Rig", null);
        rig.transform.position = ShotAt;
        rig.transform.LookAt(ShotLook);
        var cam = new GameObject(rt, "AR Camera", rig.transform) { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.backgroundColor = new Color(0.05f, 0.06f, 0.08f);

        var world = new GameObject(rt, "Robot Lab", null);
        LabRoom(rt, world.transform, portalWorld: false, out _);
        var am = EffectsAudio(rt, "beep", "error", "gear");
        FutureLabRobots.ButtonRobot(rt, world.transform, new Vector3(0, 0, -3.6f), AnswerKey, portalWorld: false, am, camera);

        // A wide window holds the robot between its two wall screens; a narrow one holds the robot alone,
        // close enough that the screens stay wholly outside the view rather than cut at its edges.
        var fit = cam.AddComponent<ViewFit>();
        fit.view = camera;
        fit.points = [.. Corners(world.transform, RobotBox, ScreenLBox, ScreenRBox)];
        fit.fallback = [.. Corners(world.transform, RobotBox)];
        fit.maxBack = 1.2f;
        fit.maxSideways = 0.3f;
        fit.maxFieldOfView = 72f;
    }

    /// <summary>The designed shot: in front of the robot, a little above its face.</summary>
    public static readonly Vector3 ShotAt = new(0, 1.45f, -1.5f), ShotLook = new(0, 1.0f, -3.6f);

    /// <summary>What the shot holds (centre, size in the lab): the robot from its feet to its head, and the wall screens.</summary>
    public static readonly (Vector3 centre, Vector3 size) RobotBox = (new Vector3(0, 0.86f, -3.6f), new Vector3(0.8f, 1.76f, 0.45f)),
        ScreenLBox = (new Vector3(-1.45f, 1.75f, -LabDepth + 0.07f), new Vector3(1.1f, 0.65f, 0.02f)),
        ScreenRBox = (new Vector3(1.45f, 1.75f, -LabDepth + 0.07f), new Vector3(1.1f, 0.65f, 0.02f));

    private static IEnumerable<Vector3> Corners(Transform space, params (Vector3 centre, Vector3 size)[] boxes) =>
        boxes.SelectMany(b => ViewFit.Corners(space, b.centre, b.size));
}
