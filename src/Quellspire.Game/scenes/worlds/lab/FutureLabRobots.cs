using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Worlds.Lab.FutureLabKit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Lab;

/// <summary>The two robots of the future lab.</summary>
public static class FutureLabRobots
{
    public static readonly string[] KeypadSymbols = ["1", "2", "3", "4", "5", "6", "7", "8", "9", NumpadController.Backspace, "0", "#"];

    /// <summary>A robot's pedestal or legs: a flared foot, a waist, a collar under the body (turned profile).</summary>
    public static readonly Vector2[] Pedestal =
        [new(0, 0), new(1f, 0), new(1f, 0.06f), new(0.72f, 0.2f), new(0.62f, 0.5f), new(0.7f, 0.85f), new(0.9f, 0.92f), new(0.9f, 1f), new(0, 1f)];

    /// <summary>
    /// The disabled robot with its keypad: a slumped body ("ribs") that tilts up, a hatch on its
    /// right side ("doorHinge"), a face screen, and keys "Key 1" … "Key 0", "Key &lt;", "Key #" under a
    /// three-symbol display. The controller sits on "keypadController".
    /// </summary>
    public static NumpadController KeypadRobot(Runtime rt, Transform parent, Vector3 pos, string[] code, bool portalWorld)
    {
        var metal = Mat("Robot Metal", new Color(0.78f, 0.8f, 0.84f), portalWorld);
        var dark = Mat("Robot Joint", new Color(0.22f, 0.24f, 0.28f), portalWorld);
        var accent = Mat("Robot Accent", new Color(0.95f, 0.55f, 0.12f), portalWorld);
        var core = Mat("Robot Core", new Color(0.3f, 1f, 0.85f), portalWorld, emission: 1f, lit: false);
        var keyMat = Mat("Key", new Color(0.25f, 0.27f, 0.3f), portalWorld);
        var backKey = Mat("Key Back", new Color(0.7f, 0.2f, 0.15f), portalWorld);

        var robot = new GameObject(rt, "Keypad Robot", parent);
        robot.transform.localPosition = pos;
        var rt0 = robot.transform;
        RoundedCylinder("Base", rt0, new Vector3(0, 0.05f, 0), 0.7f, 0.1f, 0.035f, dark, segments: 24);
        Lathe("Pedestal", rt0, new Vector3(0, 0.4f, 0), 0.32f, 0.62f, Pedestal, metal, segments: 20);
        Solid(rt, "Footprint", rt0, new Vector3(0, 0.8f, 0), new Vector3(0.8f, 1.6f, 0.7f));

        // The body's pivot turns about its own forward axis, which points to the robot's left, so
        // that a positive turn lifts a body slumped toward the viewer back upright.
        var ribs = new GameObject(rt, "ribs", rt0);
        ribs.transform.localPosition = new Vector3(0, 0.72f, 0);
        ribs.transform.localRotation = MathX.Euler(0, -90, 0);
        var torso = new GameObject(rt, "Torso", ribs.transform);
        torso.transform.localRotation = MathX.Euler(0, 90, 0);
        var tt = torso.transform;
        RoundedBox("Chest", tt, new Vector3(0, 0.34f, 0), new Vector3(0.66f, 0.68f, 0.42f), 0.08f, metal, segments: 2);
        RoundedCylinder("Collar", tt, new Vector3(0, 0.7f, 0), 0.2f, 0.06f, 0.02f, dark);
        RoundedBox("Head", tt, new Vector3(0, 0.88f, 0), new Vector3(0.48f, 0.32f, 0.36f), 0.06f, metal, segments: 2);
        Lathe("Antenna", tt, new Vector3(0.16f, 1.1f, 0), 0.02f, 0.14f, SharedShapes.Taper(1f, 0.6f), dark, segments: 8);
        RoundedBox("Antenna Tip", tt, new Vector3(0.16f, 1.18f, 0), new Vector3(0.05f, 0.05f, 0.05f), 0.025f, accent);
        RoundedBox("Arm L", tt, new Vector3(-0.4f, 0.3f, 0), new Vector3(0.1f, 0.55f, 0.12f), 0.045f, dark);
        RoundedBox("Arm R", tt, new Vector3(0.4f, 0.3f, 0), new Vector3(0.1f, 0.55f, 0.12f), 0.045f, dark);

        // Face screen: dark until the win puts both eyes on it.
        var faceOff = FaceMat("Face Off", false, false, Color.black, portalWorld);
        var bothEye = FaceMat("Face Both Eyes", true, true, new Color(0.3f, 0.95f, 1f), portalWorld);
        var faceRenderer = FaceScreen(rt, tt, new Vector3(0, 0.88f, 0.182f), new Vector2(0.4f, 0.22f), faceOff);
        // The awake look, kept on a hidden object so that a portal collects its material too.
        var looks = new GameObject(rt, "Face Looks", tt);
        Panel("Both Eyes", looks.transform, Vector3.Zero, Vector2.One, bothEye);
        looks.SetActive(false);

        // Hatch on the right side over a glowing core.
        Box("Core", tt, new Vector3(0.335f, 0.3f, 0), new Vector3(0.015f, 0.3f, 0.26f), core);
        var hinge = new GameObject(rt, "doorHinge", tt);
        hinge.transform.localPosition = new Vector3(0.35f, 0.3f, 0.16f);
        RoundedBox("Hatch", hinge.transform, new Vector3(0.005f, 0, -0.16f), new Vector3(0.015f, 0.36f, 0.32f), 0.007f, accent);

        // Keypad on the chest: display over a 3 × 4 grid of keys.
        RoundedBox("Keypad Plate", tt, new Vector3(0, 0.32f, 0.215f), new Vector3(0.36f, 0.5f, 0.01f), 0.005f, dark);
        var displayCanvas = WorldCanvas(rt, "Keypad Display", tt, new Vector3(0, 0.5f, 0.222f), new Vector2(0.3f, 0.08f), portalWorld);
        UiFactory.CreatePanel(displayCanvas.transform, "Background", new Color(0.02f, 0.08f, 0.05f)).raycastTarget = false;
        var output = CanvasText(displayCanvas, "Display", "_ _ _", 56, new Color(0.35f, 1f, 0.5f));

        var controllerGo = new GameObject(rt, NumpadController.ObjectName, rt0);
        var controller = controllerGo.AddComponent<NumpadController>();
        controller.ribs = ribs;
        controller.doorHinge = hinge;
        controller.mesh = faceRenderer;
        controller.bothEye = bothEye;
        controller.output = output;
        controller.a1 = code[0]; controller.a2 = code[1]; controller.a3 = code[2];
        var cue = controllerGo.AddComponent<FailureCue>();
        cue.text = output;
        controller.wrongCode += cue.Play;

        var labels = WorldCanvas(rt, "Key Labels", tt, new Vector3(0, 0.27f, 0.241f), new Vector2(0.36f, 0.4f), portalWorld);
        for (int i = 0; i < KeypadSymbols.Length; i++)
        {
            int row = i / 3, col = i % 3;
            // The robot faces +z, so the viewer's left is its +x.
            var keyPos = new Vector3((1 - col) * 0.1f, 0.41f - row * 0.085f, 0.225f);
            var sym = KeypadSymbols[i];
            var key = RoundedBox("Key " + sym, tt, keyPos, new Vector3(0.08f, 0.07f, 0.03f), 0.012f, sym == NumpadController.Backspace ? backKey : keyMat, collider: true);
            var nk = key.AddComponent<NumpadKey>();
            nk.num = sym;
            nk.controller = controller;
            var label = UiFactory.CreateText(labels.transform, "Label " + sym, sym, 40, new Vector2(0.5f),
                new Vector2((col - 1) * 100f, (0.41f - 0.27f - row * 0.085f) * 1000f), new Vector2(80, 70), TextAnchor.MiddleCenter, Color.white);
            label.raycastTarget = false;
        }

        // Slumped forward until the win lifts it by 18 degrees.
        ribs.transform.RotateAround(ribs.transform.position, ribs.transform.forward, -18f);
        return controller;
    }

    /// <summary>The hollow robot's parts that tests and scenes reach.</summary>
    public sealed record HollowRobot(ButtonController controller, ButtonScript left, ButtonScript right, GameObject cog, RotateGear[] gears, TurnCogs cogs);

    /// <summary>
    /// The hollow robot "robotHollow w_buttons": a face whose eyes flash, a left and a right button
    /// ("Left Button", "Right Button"), a door, a cog button ("Cog Button") and the gear game panel
    /// ("Gear Game", seen through <paramref name="cam"/>) with two gear pairs ("Gear A1"/"Gear A2", "Gear B1"/"Gear B2") and a small cog pair.
    /// </summary>
    public static HollowRobot ButtonRobot(Runtime rt, Transform parent, Vector3 pos, bool[] answerKey, bool portalWorld, AudioManager? am, Camera? cam)
    {
        var shell = Mat("Hollow Shell", new Color(0.9f, 0.92f, 0.95f), portalWorld);
        var dark = Mat("Hollow Dark", new Color(0.18f, 0.2f, 0.24f), portalWorld);
        var blue = Mat("Button Blue", new Color(0.2f, 0.45f, 1f), portalWorld);
        var red = Mat("Button Red", new Color(1f, 0.3f, 0.25f), portalWorld);
        var brass = Mat("Brass", new Color(0.85f, 0.65f, 0.25f), portalWorld);
        var doorMat = Mat("Hollow Door", new Color(0.75f, 0.8f, 0.88f), portalWorld);
        var glow = Mat("Hollow Glow", new Color(1f, 0.8f, 0.3f), portalWorld, emission: 1f, lit: false);

        var robot = new GameObject(rt, ButtonController.ObjectName, parent);
        robot.transform.localPosition = pos;
        var t = robot.transform;
        Lathe("Legs", t, new Vector3(0, 0.3f, 0), 0.3f, 0.6f, Pedestal, dark, segments: 20);
        Solid(rt, "Footprint", t, new Vector3(0, 0.85f, 0), new Vector3(0.8f, 1.7f, 0.5f));
        // A hollow body: back, sides, top and bottom, open at the front behind its door.
        RoundedBox("Back", t, new Vector3(0, 0.95f, -0.2f), new Vector3(0.7f, 0.7f, 0.04f), 0.018f, shell);
        RoundedBox("Side L", t, new Vector3(-0.33f, 0.95f, 0), new Vector3(0.04f, 0.7f, 0.4f), 0.018f, shell);
        RoundedBox("Side R", t, new Vector3(0.33f, 0.95f, 0), new Vector3(0.04f, 0.7f, 0.4f), 0.018f, shell);
        RoundedBox("Bottom", t, new Vector3(0, 0.62f, 0), new Vector3(0.7f, 0.04f, 0.4f), 0.018f, shell);
        RoundedBox("Top", t, new Vector3(0, 1.28f, 0), new Vector3(0.7f, 0.04f, 0.4f), 0.018f, shell);
        Box("Inner Light", t, new Vector3(0, 0.95f, -0.17f), new Vector3(0.5f, 0.5f, 0.01f), glow);
        RoundedBox("Head", t, new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.36f, 0.36f), 0.06f, shell, segments: 2);

        var noEye = FaceMat("Eyes Off", false, false, Color.black, portalWorld);
        var leftEye = FaceMat("Eye Left", true, false, new Color(0.3f, 0.95f, 1f), portalWorld);
        var rightEye = FaceMat("Eye Right", false, true, new Color(0.3f, 0.95f, 1f), portalWorld);
        var yellowEye = FaceMat("Eyes Yellow", true, true, new Color(1f, 0.9f, 0.2f), portalWorld);
        var faceRenderer = FaceScreen(rt, t, new Vector3(0, 1.5f, 0.182f), new Vector2(0.42f, 0.24f), noEye);

        var looks = new GameObject(rt, "Face Looks", t);
        GameObject Look(string name, Material m) => Panel(name, looks.transform, Vector3.Zero, Vector2.One, m);
        var lookNo = Look("noEye", noEye);
        var lookLeft = Look("leftEye", leftEye);
        var lookRight = Look("rightEye", rightEye);
        var lookYellow = Look("yellowEye", yellowEye);
        var redEyes = FaceMat("Eyes Red", true, true, FailureCue.Red, portalWorld);
        Look("redEye", redEyes);
        looks.SetActive(false);

        // The door covers the open front; hinged on the viewer's left edge, a positive turn swings it out.
        var hinge = new GameObject(rt, "doorHinge", t);
        hinge.transform.localPosition = new Vector3(0.35f, 0.95f, 0.21f);
        RoundedBox("Door", hinge.transform, new Vector3(-0.35f, 0, 0), new Vector3(0.7f, 0.7f, 0.03f), 0.014f, doorMat);

        var controller = robot.AddComponent<ButtonController>();
        controller.mesh = faceRenderer;
        controller.noEye = lookNo; controller.leftEye = lookLeft; controller.rightEye = lookRight; controller.yellowEye = lookYellow;
        controller.doorHinge = hinge;
        controller.ansKey = answerKey;
        controller.am = am;
        var cue = robot.AddComponent<FailureCue>();
        cue.face = faceRenderer;
        cue.redLook = redEyes;
        cue.waitForRelease = true;
        controller.wrongPress += cue.Play;
        // "solved": the head gives a little nod and the inner light comes on.
        var inner = t.Find("Inner Light")!.gameObject;
        inner.SetActive(false);
        var head = t.Find("Head")!;
        var anim = robot.AddComponent<Animator>();
        anim.AddState("Idle").AddState("solved").AddTransition(null, "solved", "solved");
        anim.OnState("solved", () =>
        {
            inner.SetActive(true);
            rt.Tweens.RotateAround(head, MathX.Right, 12f, 0.25f);
            rt.Tweens.Delay(0.3f, () => rt.Tweens.RotateAround(head, MathX.Right, -12f, 0.25f), head);
        });

        // Buttons on the head's sides as the viewer sees them: the left one on the viewer's left (+x).
        ButtonScript MakeButton(string name, float x, bool isLeft, Material m)
        {
            var b = RoundedCylinder(name, t, new Vector3(x, 1.5f, 0), 0.16f, 0.08f, 0.025f, m, collider: true);
            b.transform.localRotation = MathX.Euler(0, 0, 90);
            var s = b.AddComponent<ButtonScript>();
            s.isLeft = isLeft;
            s.controller = controller;
            return s;
        }
        var left = MakeButton("Left Button", 0.3f, true, blue);
        var right = MakeButton("Right Button", -0.3f, false, red);

        // The cog button on the chest top, and the gear game panel beside the robot.
        var cog = RoundedCylinder("Cog Button", t, new Vector3(0, 1.12f, 0.26f), 0.16f, 0.04f, 0.012f, brass, collider: true);
        cog.transform.localRotation = MathX.Euler(90, 0, 0);
        cog.AddComponent<CogButton>().controller = controller;

        // Low enough that, from the lab door, it sits below the wall screen behind it.
        var panel = WorldCanvas(rt, "Gear Game", t, new Vector3(0.9f, 1.0f, 0.15f), new Vector2(0.7f, 0.7f));
        UiFactory.CreatePanel(panel.transform, "Background", new Color(0.08f, 0.1f, 0.14f, 0.85f)).raycastTarget = false;
        var title = UiFactory.CreateText(panel.transform, "Title", "GEARS", 70, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 100), TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.4f));
        title.raycastTarget = false;
        controller.cogGame = panel.gameObject;
        var attach = panel.gameObject.AddComponent<AttachCogCamera>();
        attach.cogCanvas = panel;
        attach.cam = cam;

        var gears = new List<RotateGear>();
        RotateGear Gear(string name, Vector2 at, float diameter)
        {
            var g = FutureLabKit.Gear(rt, panel.transform, name, new Vector3(at.X, at.Y, -20f), diameter, brass, dark, 1000f);
            g.controller = controller;
            g.am = am;
            gears.Add(g);
            return g;
        }
        var a1 = Gear("Gear A1", new Vector2(-150, 60), 0.2f);
        var a2 = Gear("Gear A2", new Vector2(40, 60), 0.15f);
        var b1 = Gear("Gear B1", new Vector2(-120, -190), 0.14f);
        var b2 = Gear("Gear B2", new Vector2(50, -190), 0.18f);
        a1.otherGear = a2; a2.otherGear = a1; b1.otherGear = b2; b2.otherGear = b1;

        var cogPair = new GameObject(rt, "Cog Pair", panel.transform);
        cogPair.transform.localPosition = new Vector3(230, -60, -20f);
        cogPair.transform.localScale = new Vector3(1000f);
        var cogBase = Box("Cog Pair Plate", cogPair.transform, Vector3.Zero, new Vector3(0.14f, 0.3f, 0.01f), dark, collider: true);
        var c1 = Box("Cog 1", cogPair.transform, new Vector3(0, 0.07f, -0.01f), new Vector3(0.08f, 0.08f, 0.01f), brass);
        var c2 = Box("Cog 2", cogPair.transform, new Vector3(0, -0.07f, -0.01f), new Vector3(0.08f, 0.08f, 0.01f), brass);
        var turn = cogBase.AddComponent<TurnCogs>();
        turn.cog1 = c1; turn.cog2 = c2;

        return new HollowRobot(controller, left, right, cog, gears.ToArray(), turn);
    }

    /// <summary>A robot's face: a quad screen facing +z whose material a win or a flash swaps.</summary>
    private static SkinnedMeshRenderer FaceScreen(Runtime rt, Transform parent, Vector3 pos, Vector2 size, Material look)
    {
        var face = new GameObject(rt, "Face", parent);
        face.transform.localPosition = pos;
        face.transform.localRotation = FacingRotation(MathX.Forward);
        face.transform.localScale = new Vector3(size.X, size.Y, 1f);
        var renderer = face.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = Mesh.Primitive(PrimitiveType.Quad);
        renderer.sharedMaterial = look;
        return renderer;
    }
}
