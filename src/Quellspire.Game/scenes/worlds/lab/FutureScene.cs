using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Worlds.Lab.FutureLabKit;

namespace Quellspire.Game.Scenes.Worlds.Lab;

/// <summary>
/// The themed content "FutureScene": a doorway standing on the floor that opens onto the future lab,
/// where a disabled robot waits behind its keypad. The doorway faces +z (the player's side); the lab
/// lies behind it. The code's clue is the whiteboard on the wall to the right as one walks in: one group of tally marks
/// per digit ("T.A.L.L.Y." is the robot's name).
/// </summary>
public static class FutureScene
{
    public const string TemplateName = ThemedContentNames.Future;

    /// <summary>The keypad's code, one symbol per slot.</summary>
    public static readonly string[] Code = ["4", "7", "2"];

    /// <summary>The robot's lines ("Future1" …), resumed by the keypad's win; the last one goes back to the map.</summary>
    public const string DialogPrefix = "Future";
    public const string NextScene = SceneNames.Map;
    public static readonly Speaker Robot = LabWorld.Tally;

    public static Template Template() => new(TemplateName, Build);

    public static GameObject Build(Runtime rt)
    {
        var root = new GameObject(rt, TemplateName, null);

        var portal = PortalKit.Doorway(rt, root.transform, oneWay: false);
        var lab = LabRoom(rt, root.transform, portalWorld: true, out var board);
        TallyClue(rt, board, Code, portalWorld: true);
        var keypad = FutureLabRobots.KeypadRobot(rt, lab.transform, new Vector3(0, 0, -3.9f), Code, portalWorld: true);
        PortalKit.SolidInside(portal, lab.transform);

        // The dialog's objects are scene roots of their own: screen-space UI does not follow the placed content.
        var box = DialogBoxKit.Build(rt, DialogPrefix, Robot, ["beep"], nextSceneToLoad: NextScene);
        keypad.ldc = box.controller;
        var objective = root.AddComponent<WorldObjective>();
        (objective.key, objective.portal, objective.needed) = ("labObjective", portal, () => !Data.futureComplete);

        return root;
    }
}
