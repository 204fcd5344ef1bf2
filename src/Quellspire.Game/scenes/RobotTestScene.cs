using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using static Quellspire.Game.Scenes.FutureLabKit;
using static Quellspire.Game.Scenes.WorldKit;

namespace Quellspire.Game.Scenes;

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
        var cam = new GameObject(rt, "AR Camera", null) { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.backgroundColor = new Color(0.05f, 0.06f, 0.08f);
        cam.transform.position = new Vector3(0.45f, 1.5f, -0.1f);
        cam.transform.LookAt(new Vector3(0.45f, 1.15f, -3.6f));

        var world = new GameObject(rt, "Robot Lab", null);
        LabRoom(rt, world.transform, portalWorld: false, out _);
        var am = EffectsAudio(rt, "beep", "error", "gear");
        FutureLabRobots.ButtonRobot(rt, world.transform, new Vector3(0, 0, -3.6f), AnswerKey, portalWorld: false, am, camera);
    }
}
