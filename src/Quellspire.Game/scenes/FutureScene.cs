using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using static Quellspire.Game.Scenes.FutureLabKit;

namespace Quellspire.Game.Scenes;

/// <summary>
/// The themed content "FutureScene": a doorway standing on the floor that opens onto the future lab,
/// where a disabled robot waits behind its keypad. The doorway faces +z (the player's side); the lab
/// lies behind it. The code's clue is the whiteboard on the lab's left wall: one group of tally marks
/// per digit ("T.A.L.L.Y." is the robot's name).
/// </summary>
public static class FutureScene
{
    public const string TemplateName = "FutureScene";

    /// <summary>The keypad's code, one symbol per slot.</summary>
    public static readonly string[] Code = ["4", "7", "2"];

    /// <summary>The robot's lines ("Future1" …), resumed by the keypad's win; the last one goes back to the map.</summary>
    public const string DialogPrefix = "Future";
    public const string NextScene = SceneNames.Map;
    public static readonly Speaker Robot = new("Tally", PortraitArt.Tally, "Laboratory assistant");

    public static Template Template() => new(TemplateName, Build);

    public static GameObject Build(Runtime rt)
    {
        var root = new GameObject(rt, TemplateName, null);

        var portal = Doorway(rt, root.transform, oneWay: false);
        LabRoom(rt, root.transform, portalWorld: true, out var board);
        TallyClue(rt, board, Code, portalWorld: true);
        var keypad = FutureLabRobots.KeypadRobot(rt, root.transform.Find("Lab")!, new Vector3(0, 0, -3.9f), Code, portalWorld: true);

        // The dialog's objects are scene roots of their own: screen-space UI does not follow the placed content.
        var box = DialogBoxKit.Build(rt, DialogPrefix, Robot, ["beep"], nextSceneToLoad: NextScene);
        keypad.ldc = box.controller;

        return root;
    }

    /// <summary>
    /// The portal: a frame seen from both worlds, the doorway's stencil mark (both faces), and the
    /// trigger "PortalTrigger" whose local +y points out of the doorway toward +z.
    /// </summary>
    public static PortalManager Doorway(Runtime rt, Transform parent, bool oneWay)
    {
        var portal = new GameObject(rt, "Portal", parent);
        var t = portal.transform;
        var frame = new Material("Portal Frame") { color = new Color(0.2f, 0.85f, 1f), emission = 0.9f, lit = false };
        var frameDark = new Material("Portal Frame Dark") { color = new Color(0.12f, 0.14f, 0.2f) };
        float hw = DoorHalfWidth, h = DoorHeight;
        Box("Post L", t, new Vector3(-hw - 0.05f, h / 2, 0), new Vector3(0.1f, h, 0.16f), frameDark);
        Box("Post R", t, new Vector3(hw + 0.05f, h / 2, 0), new Vector3(0.1f, h, 0.16f), frameDark);
        Box("Lintel", t, new Vector3(0, h + 0.05f, 0), new Vector3(2 * hw + 0.2f, 0.1f, 0.16f), frameDark);
        Box("Glow L", t, new Vector3(-hw - 0.005f, h / 2, 0.085f), new Vector3(0.02f, h, 0.01f), frame);
        Box("Glow R", t, new Vector3(hw + 0.005f, h / 2, 0.085f), new Vector3(0.02f, h, 0.01f), frame);
        Box("Glow Top", t, new Vector3(0, h + 0.005f, 0.085f), new Vector3(2 * hw, 0.02f, 0.01f), frame);

        var mark = new Material("Doorway Mark") { writesStencilMark = true, lit = false };
        Panel("Doorway Mark", t, new Vector3(0, h / 2, 0), new Vector2(2 * hw, h), mark);
        var back = Panel("Doorway Mark Back", t, new Vector3(0, h / 2, 0), new Vector2(2 * hw, h), mark);
        back.transform.localRotation = FacingRotation(MathX.Back);

        var trigger = new GameObject(rt, "PortalTrigger", t);
        trigger.transform.localPosition = new Vector3(0, h / 2, 0);
        trigger.transform.localRotation = MathX.Euler(90, 0, 0); // local +y = the portal's +z
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2 * hw, 1.4f, h); // x width, y depth through the door, z height
        var pm = trigger.AddComponent<PortalManager>();
        pm.oneWayPortal = oneWay;
        trigger.AddComponent<OnlyInside>();
        return pm;
    }
}
