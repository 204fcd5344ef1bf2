/*
 * Builds the bedroom's alarm clock puzzle in code and hands the finished pieces to BedroomManager.
 * Build makes the room objects, the popup, the fade and the manager, then fills in the references
 * between them and returns the parts a caller needs. CloseUp returns a template whose function
 * builds the hand-held clock when it is run, so its objects do not exist once Build returns unless
 * the template has been used. At run time SwitchLamps reads the switch's tilt and lights one lamp,
 * while HiddenWhileHeld watches the manager's close-up and hides the bedside clock. Wires, wire
 * colours and lamps share one index order, and a wire's ID is that index plus one.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Scenes.Worlds.Bedroom;

/// <summary>What <see cref="BedroomClock.Build"/> made.</summary>
public sealed record BedroomClockParts(
    BedroomManager manager, UnplugClock outlet, CloseCurtain curtain, ClockClick bedsideClock,
    GameObject popup, CanvasGroup fade, Text clockText);

/// <summary>
/// The scientist's alarm clock and what powers it: the bedside clock with its display, the outlet
/// with the plug, the curtain, the manager "Manager", the close-up copied before the camera (back
/// cover pieces, two batteries, the switch, the exposed panel with three wires), the lose popup and
/// the fade canvas. The switch's tilt is read out by three lamps coloured like the wires.
/// </summary>
public static class BedroomClock
{
    public const string BedsideClockName = "Bedside Clock";
    public const string PopupName = "Alarm Popup";
    public const string ClockCanvasName = "Clock Display Canvas";
    /// <summary>
    /// Runs parallel to WireColors. Index 0 is the red wire with wireID 1, index 1 the green with 2
    /// and index 2 the blue with 3, so reordering one array means reordering the other.
    /// </summary>
    public static readonly string[] WireNames = ["Red Wire", BedroomManager.GreenWireName, "Blue Wire"];
    public static readonly Color[] WireColors = [new(0.9f, 0.15f, 0.12f), new(0.15f, 0.8f, 0.25f), new(0.2f, 0.45f, 1f)];
    public static readonly string[] CoverPartNames = ["Back Cover Left", "Back Cover Right"];
    public static readonly string[] BatteryNames = ["Battery 1", "Battery 2"];
    public const string SwitchName = "Wire Switch";

    /// <summary>
    /// Lets the caller decide how materials are made: Build uses the maker it is given for the
    /// room's objects but hands CloseUp a different one.
    /// </summary>
    public delegate Material MaterialMaker(string name, Color color, float emission = 0f, bool lit = true);

    /// <summary>
    /// Builds the clock's power puzzle. <paramref name="bedside"/> places the bedside clock, <paramref name="outletAt"/>
    /// the outlet on a wall (facing +z), <paramref name="window"/> the curtain's window frame (facing +z).
    /// </summary>
    public static BedroomClockParts Build(Runtime rt, Transform room, MaterialMaker mat, Vector3 bedside, Vector3 outletAt,
        Transform window, Vector2 windowSize, GameObject? scientist, GameObject? portal, AudioManager? am)
    {
        // The close-up's shell takes the same palette colour, so both read as one clock.
        var plastic = mat("Clock Plastic", BedroomScene.Palette.ClockCasing.color);
        var face = mat("Clock Face", new Color(0.05f, 0.08f, 0.06f), emission: 0.6f, lit: false);
        // The manager receives this list as it stands, in the order unplugged, battery, emergency,
        // safe.
        var displays = new List<Material>
        {
            mat("Display Unplugged", new Color(0.08f, 0.1f, 0.1f), emission: 0.3f, lit: false),
            mat("Display Battery", new Color(0.1f, 0.35f, 0.12f), emission: 0.8f, lit: false),
            mat("Display Emergency", new Color(0.55f, 0.05f, 0.05f), emission: 1f, lit: false),
            mat("Display Safe", new Color(0.1f, 0.45f, 0.6f), emission: 1f, lit: false),
        };

        // The bedside clock: a tap brings up the close-up.
        var clockGo = new GameObject(rt, BedsideClockName, room);
        clockGo.transform.localPosition = bedside;
        var body = Primitives.Create(PrimitiveType.Cube, "Clock Body", clockGo.transform, plastic, collider: true);
        body.transform.localScale = new Vector3(0.2f, 0.11f, 0.08f);
        // Half of the 0.11 height, so the clock's underside sits at the object's origin and the
        // bedside position is the point it stands on.
        body.transform.localPosition = new Vector3(0, 0.055f, 0);
        // The rounded mesh is made from the scale set above, so the scale has to be assigned
        // first.
        body.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(body.transform.localScale, 0.022f, 2);
        var display = Primitives.Create(PrimitiveType.Quad, "Clock Display", clockGo.transform, face, collider: false);
        // The body's front lies at z 0.04; the quad sits 0.001 before it and the text canvas
        // another 0.002 out, so neither is buried or flickers against the surface behind.
        display.transform.localPosition = new Vector3(0, 0.058f, 0.041f);
        display.transform.localRotation = MathX.LookRotation(-MathX.Forward);
        display.transform.localScale = new Vector3(0.17f, 0.08f, 1);
        var displayCanvas = UiFactory.CreateCanvas(rt, ClockCanvasName, RenderMode.WorldSpace, 0, clockGo.transform);
        // At the canvas scale of 0.001, 170 by 80 units come to 0.17 by 0.08, the size of the
        // display quad; change the three together.
        displayCanvas.rectTransform!.sizeDelta = new Vector2(170, 80);
        displayCanvas.transform.localPosition = new Vector3(0, 0.058f, 0.043f);
        displayCanvas.transform.localRotation = MathX.LookRotation(-MathX.Forward);
        displayCanvas.transform.localScale = new Vector3(0.001f);
        var clockText = UiFactory.CreateLabel(displayCanvas.transform, "Clock Text", "12:00", 14, TextAnchor.MiddleCenter, new Color(0.5f, 1f, 0.55f));
        clockText.raycastTarget = false;
        var click = clockGo.AddComponent<ClockClick>();
        clockGo.AddComponent<HiddenWhileHeld>();

        // The outlet and the plug.
        var outletGo = new GameObject(rt, UnplugClock.ObjectName, room);
        outletGo.transform.localPosition = outletAt;
        var plate = Primitives.Create(PrimitiveType.Cube, "Outlet Plate", outletGo.transform, mat("Outlet", new Color(0.92f, 0.9f, 0.85f)), collider: true);
        plate.transform.localScale = new Vector3(0.09f, 0.12f, 0.015f);
        var plugMat = mat("Plug", new Color(0.12f, 0.12f, 0.13f));
        // The two plug states are separate groups under the outlet. Neither is switched off here;
        // UnplugClock is given both.
        var plugged = new GameObject(rt, "Plugged", outletGo.transform);
        var plug = Primitives.Create(PrimitiveType.Cube, "Plug In", plugged.transform, plugMat, collider: false);
        plug.transform.localPosition = new Vector3(0, 0, 0.03f);
        plug.transform.localScale = new Vector3(0.045f, 0.055f, 0.05f);
        var cord = Primitives.Create(PrimitiveType.Cube, "Cord", plugged.transform, plugMat, collider: false);
        // The cord reaches from y -0.38 to -0.02 while the plug ends at -0.0275, so the two
        // overlap and show no gap.
        cord.transform.localPosition = new Vector3(0, -0.2f, 0.045f);
        cord.transform.localScale = new Vector3(0.012f, 0.36f, 0.012f);
        var unplug = new GameObject(rt, "Unplugged", outletGo.transform);
        var loose = Primitives.Create(PrimitiveType.Cube, "Plug Out", unplug.transform, plugMat, collider: false);
        loose.transform.localPosition = new Vector3(0.05f, -0.3f, 0.12f);
        loose.transform.localRotation = MathX.Euler(70, 20, 0);
        loose.transform.localScale = new Vector3(0.045f, 0.055f, 0.05f);
        var outlet = outletGo.AddComponent<UnplugClock>();
        outletGo.AddComponent<Animator>();
        outlet.plugged = plugged;
        outlet.unplug = unplug;
        outlet.am = am;

        // The curtain: drawn across the window when closed; the open curtain hangs at the sides.
        var curtainMat = mat("Curtain", new Color(0.55f, 0.16f, 0.2f));
        var curtainGo = new GameObject(rt, CloseCurtain.ObjectName, window);
        // This invisible box is the curtain's only collider, as the cloth pieces are made without
        // one. It belongs to the curtain object and not to the closed cloth, so it can be hit
        // whether that cloth is shown or not.
        var hit = Primitives.Create(PrimitiveType.Cube, "Curtain Hit Area", curtainGo.transform, null, collider: true);
        hit.GetComponent<MeshRenderer>()!.enabled = false;
        hit.transform.localScale = new Vector3(windowSize.X + 0.3f, windowSize.Y + 0.2f, 0.05f);
        hit.transform.localPosition = new Vector3(0, 0, 0.06f);
        // The side pieces hang on the curtain object itself, so they stay visible when the closed
        // cloth is switched on or off.
        foreach (var side in new[] { -1f, 1f })
        {
            var open = Primitives.Create(PrimitiveType.Cube, side < 0 ? "Curtain Open L" : "Curtain Open R", curtainGo.transform, curtainMat, collider: false);
            open.transform.localPosition = new Vector3(side * (windowSize.X / 2 + 0.08f), 0, 0.05f);
            open.transform.localScale = new Vector3(0.22f, windowSize.Y + 0.2f, 0.03f);
        }
        var closedGo = new GameObject(rt, "Curtain Closed", curtainGo.transform);
        for (int i = 0; i < 6; i++)
        {
            var fold = Primitives.Create(PrimitiveType.Cube, $"Fold {i + 1}", closedGo.transform, curtainMat, collider: false);
            // Six folds share the window's width plus 0.1 on each side. For a window 1 wide, w is
            // 0.2 and the centres run from -0.5 to 0.5. Each fold is drawn 5 percent wider so that
            // neighbours overlap, and each second one stands 0.015 forward, which keeps the
            // overlapping faces apart and looks pleated.
            float w = (windowSize.X + 0.2f) / 6;
            fold.transform.localPosition = new Vector3(-windowSize.X / 2 - 0.1f + w * (i + 0.5f), 0, 0.08f + (i % 2) * 0.015f);
            fold.transform.localScale = new Vector3(w * 1.05f, windowSize.Y + 0.2f, 0.02f);
        }
        var curtain = curtainGo.AddComponent<CloseCurtain>();
        curtain.curtain = closedGo;
        curtain.am = am;

        // The lose popup and the ending's fade.
        var popupCanvas = UiFactory.CreateCanvas(rt, "Alarm Popup Canvas", sortingOrder: 30);
        // At the bottom edge (the dialog box is closed by then), clear of the close-up in the middle of
        // the view and of the objective at the top.
        var popupImage = UiFactory.CreateImage(popupCanvas.transform, PopupName, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(640, 240),
            new Color(0.45f, 0.04f, 0.05f, 0.95f));
        // With the pivot on the bottom edge, the offset of 24 is the gap under the box. A centred
        // pivot would push 96 of its 240 units below the screen.
        popupImage.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(640, 240));
        var popup = popupImage.gameObject;
        // The image and both texts ignore raycasts, so the popup cannot swallow the taps meant for
        // the wires while it asks the player to cut one.
        popup.GetComponent<Image>()!.raycastTarget = false;
        var popupTitle = UiFactory.CreateText(popup.transform, "Title", "ALARM!", 64, new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(620, 80),
            TextAnchor.MiddleCenter, Color.white);
        popupTitle.fontStyle = FontStyle.Bold;
        popupTitle.raycastTarget = false;
        UiFactory.CreateText(popup.transform, "Body", "The rifts are tearing open!\nCut the right wire, quickly.", 32, new Vector2(0.5f, 0.28f), Vector2.Zero,
            new Vector2(620, 100), TextAnchor.MiddleCenter, new Color(1f, 0.88f, 0.85f)).raycastTarget = false;
        var opener = popup.AddComponent<UniformScale>();
        opener.scaleTime = 0.45f;
        // The curve starts at 0, overshoots to 1.12 at 0.7 and settles at 1, which gives the popup
        // a small bounce.
        opener.curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.7f, 1.12f), new Keyframe(1, 1));
        // Zero scale matches the curve's first key, so the popup does not flash at full size when
        // it is activated.
        popup.transform.localScale = Vector3.Zero;
        popup.SetActive(false);

        // The order of 40 is above the popup's 30, so the black also covers the popup. The name
        // comes from WireScript's constant and should stay tied to it.
        var fadeCanvas = UiFactory.CreateCanvas(rt, WireScript.FadeCanvasName, sortingOrder: 40);
        var fade = fadeCanvas.gameObject.AddComponent<CanvasGroup>();
        // The canvas stays active but starts fully transparent and lets taps through; raising
        // alpha is what darkens the view.
        fade.alpha = 0;
        fade.blocksRaycasts = false;
        UiFactory.CreatePanel(fadeCanvas.transform, "Black", Color.black).raycastTarget = false;

        // The manager, a scene root of its own (it is kept across loads).
        var managerGo = new GameObject(rt, BedroomManager.ObjectName, null);
        var manager = managerGo.AddComponent<BedroomManager>();
        manager.clockDisplay = display;
        manager.clockText = clockText;
        manager.displays = displays;
        // The close-up hangs before the camera: no world's, so no stencil test.
        manager.closeUpTemplate = CloseUp((n, c, e, l) => WorldKit.Mat(n, c, portalWorld: false, emission: e, lit: l), am);
        manager.popup = popup;
        manager.scientist = scientist;
        manager.portal = portal;

        return new BedroomClockParts(manager, outlet, curtain, click, popup, fade, clockText);
    }

    /// <summary>
    /// The close-up clock, 0.08 wide before its scale of 3. It hangs turned a quarter about its
    /// vertical axis, so its face is its local −x side and its back the +x side; the wires lie on its top.
    /// </summary>
    public static Template CloseUp(MaterialMaker mat, AudioManager? am) => new(BedroomManager.CloseUpName, rt =>
    {
        // Everything from here on, the materials included, is made when the template's function
        // runs and not when CloseUp is called. The object starts without a parent.
        var root = new GameObject(rt, BedroomManager.CloseUpName, null);
        var rotate = root.AddComponent<RotateController>();
        rotate.speed = 0.5f;
        var shell = mat("Close-up Shell", BedroomScene.Palette.ClockCasing.color);
        var cover = mat("Close-up Cover", new Color(0.32f, 0.34f, 0.4f));
        var face = mat("Close-up Face", new Color(0.05f, 0.1f, 0.07f), emission: 0.7f, lit: false);
        var battery = mat("Battery", new Color(0.85f, 0.65f, 0.15f));
        var batteryEnd = mat("Battery End", new Color(0.7f, 0.7f, 0.72f));
        var panelMat = mat("Wire Panel", new Color(0.1f, 0.1f, 0.12f));
        const float W = 0.08f, H = 0.045f, D = 0.035f; // along local z, y, x

        Box(root.transform, "Shell", new Vector3(0, 0, 0), new Vector3(D, H, W), shell, collider: true) // no taps through the clock
            .GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(new Vector3(D, H, W), 0.007f, 2);
        var faceQuad = Primitives.Create(PrimitiveType.Quad, "Face", root.transform, face, collider: false);
        // The shell's face side ends at x -0.0175; the quad lies 0.0005 outside it and the text
        // canvas 0.0005 further, so the layers do not fight for the same depth.
        faceQuad.transform.localPosition = new Vector3(-D / 2 - 0.0005f, 0, 0);
        faceQuad.transform.localRotation = MathX.LookRotation(MathX.Right); // seen from −x
        faceQuad.transform.localScale = new Vector3(W * 0.85f, H * 0.7f, 1);
        // The close-up's face mirrors the bedside clock's text (the countdown while it runs).
        var faceCanvas = UiFactory.CreateCanvas(rt, "Close-up Face Text", RenderMode.WorldSpace, 0, root.transform);
        // The factor 4000 is the inverse of the 0.00025 scale below. The face of 0.068 by 0.0315
        // becomes 272 by 126 canvas units, which gives the font size of 26 room; change both
        // numbers together.
        faceCanvas.rectTransform!.sizeDelta = new Vector2(W * 0.85f, H * 0.7f) * 4000f;
        faceCanvas.transform.localPosition = new Vector3(-D / 2 - 0.001f, 0, 0);
        faceCanvas.transform.localRotation = MathX.LookRotation(MathX.Right);
        faceCanvas.transform.localScale = new Vector3(0.00025f);
        var faceText = UiFactory.CreateLabel(faceCanvas.transform, "Face Text", "", 26, TextAnchor.MiddleCenter, new Color(0.5f, 1f, 0.55f));
        faceText.raycastTarget = false;
        faceCanvas.gameObject.AddComponent<PortableClockDisplay>().clockText = faceText;

        // The back: two cover pieces over the battery bay.
        var bay = Box(root.transform, "Battery Bay", new Vector3(D / 2 + 0.001f, 0, 0), new Vector3(0.002f, H * 0.8f, W * 0.86f), panelMat, collider: false);
        bay.name = "Battery Bay";
        for (int i = 0; i < 2; i++)
        {
            // The batteries sit at y 0.009 and -0.009 with a diameter of 0.014, which leaves 0.004
            // between them. They keep the helper's default collider.
            var b = Cylinder(root.transform, BatteryNames[i], new Vector3(D / 2 + 0.006f, (i == 0 ? 1 : -1) * 0.009f, 0), 0.014f, W * 0.6f, battery);
            // A cylinder stands along y; the quarter turn lays it along z, the clock's width.
            b.transform.localRotation = MathX.Euler(90, 0, 0);
            // Diameter and length repeat the values passed to Cylinder above and have to change
            // with them.
            b.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Turned(SharedShapes.RoundedDrum(0.014f, W * 0.6f, 0.003f), 12);
            // The cap is a child of the scaled battery, so its numbers are fractions of it. The
            // battery's half length is 1 in local y, and a centre of 1.05 with a height of 0.1
            // puts the cap from 1.0 to 1.1, right on the end.
            Cylinder(b.transform, "Cap", new Vector3(0, 1.05f, 0), 0.7f, 0.1f, batteryEnd, collider: false);
            var part = b.AddComponent<ClockBackOut>();
            // This flag is what tells a battery from a cover piece, as both carry the same
            // component.
            part.battery = true;
            part.am = am;
        }
        for (int i = 0; i < 2; i++)
        {
            // Each piece is 0.0352 wide and centred 0.0176 from the middle, so the two meet at z
            // 0. They reach x 0.033 and the batteries only 0.0305, so a tap from behind meets a
            // cover first.
            var c = Box(root.transform, CoverPartNames[i], new Vector3(D / 2 + 0.014f, 0, (i == 0 ? -1 : 1) * W * 0.22f), new Vector3(0.003f, H * 0.85f, W * 0.44f), cover, collider: true);
            c.AddComponent<ClockBackOut>().am = am;
        }

        // The top: the switch with its read-out lamps, and the exposed panel with three wires.
        var top = new GameObject(rt, "Top", root.transform);
        // The shell's top is at H / 2. The extra 0.0008 is the panel plate's thickness, so the
        // plate rests on the shell and its upper face is level with this object's origin.
        top.transform.localPosition = new Vector3(0, H / 2 + 0.0008f, 0);
        var switchGo = new GameObject(rt, SwitchName, top.transform);
        switchGo.transform.localPosition = new Vector3(-D * 0.3f, 0, 0);
        // Raised by half its height, the lever has its foot at the switch's origin and tilts about
        // that foot.
        Box(switchGo.transform, "Lever", new Vector3(0, 0.004f, 0), new Vector3(0.004f, 0.008f, 0.02f), mat("Lever", new Color(0.9f, 0.9f, 0.92f)), collider: false);
        var sw = switchGo.AddComponent<RandomSwitch>();
        // The lamps are siblings of the switch and not its children, so they stay flat while it
        // tilts.
        var lamps = new GameObject(rt, "Switch Lamps", top.transform);
        lamps.transform.localPosition = new Vector3(-D * 0.3f, 0.0005f, 0);
        var indicator = lamps.AddComponent<SwitchLamps>();
        indicator.source = switchGo.transform;
        for (int i = 0; i < 3; i++)
        {
            var dim = mat($"Lamp {i + 1} Dim", Color.Lerp(Color.black, WireColors[i], 0.25f), lit: false);
            var lit = mat($"Lamp {i + 1} Lit", WireColors[i], emission: 1f, lit: false);
            // The z offsets 0.022, 0 and -0.022 are those of the wire slots below, so each lamp
            // lines up with the wire of its colour. The order of adding is the index SwitchLamps
            // looks up.
            var lamp = Cylinder(lamps.transform, $"Lamp {i + 1}", new Vector3(0.007f, 0, (1 - i) * 0.022f), 0.008f, 0.002f, dim, collider: false);
            indicator.lamps.Add((lamp.GetComponent<MeshRenderer>()!, dim, lit));
        }

        var panel = new GameObject(rt, BedroomManager.WirePanelName, top.transform);
        panel.transform.localPosition = new Vector3(D * 0.18f, 0, 0);
        Box(panel.transform, "Panel Plate", new Vector3(0, -0.0004f, 0), new Vector3(D * 0.5f, 0.0008f, W * 0.9f), panelMat, collider: false);
        var wireMat = mat("Wire Sprite", Color.white, lit: false);
        for (int i = 0; i < 3; i++)
        {
            var slot = new GameObject(rt, $"Wire Slot {i + 1}", panel.transform);
            slot.transform.localPosition = new Vector3(0, 0.0012f, (1 - i) * 0.022f);
            var wire = new GameObject(rt, WireNames[i], slot.transform);
            wire.transform.localRotation = MathX.Euler(90, 0, 0); // lies on the top, facing up
            var sr = wire.AddComponent<SpriteRenderer>();
            sr.sprite = WireSprite(WireColors[i], cut: false);
            sr.sharedMaterial = wireMat;
            var box = wire.AddComponent<BoxCollider>();
            // Matches the sprite: 72 by 24 pixels at 4000 per unit are 0.018 by 0.006. The wire is
            // turned to lie flat, so the 0.004 is its height above the panel.
            box.size = new Vector3(0.018f, 0.006f, 0.004f);
            // The wires start out untappable; the collider has to be enabled before a tap can hit
            // one.
            box.enabled = false;
            var ws = wire.AddComponent<WireScript>();
            // IDs count from 1, in step with WireScript.WireFor, from which SwitchLamps subtracts
            // 1 to get its index.
            ws.wireID = i + 1;
            // All three wires share the one switch whose tilt the lamps display, so the read-out
            // and the wires refer to the same source.
            ws.winSymbol = sw;
            ws.cutWire = WireSprite(WireColors[i], cut: true);
            ws.am = am;
            ws.panel = bay;
        }
        return root;
    });

    /// <summary>A wire between two terminals, 0.018 long; a cut one has a gap and frayed ends.</summary>
    public static Sprite WireSprite(Color color, bool cut)
    {
        // Terminals fill pixels 0 to 10 and 62 to 72. An intact wire spans the 52 between them. A
        // cut one keeps 10 to 30 and 42 to 62, and with 3 pixels of fray on each end a clear gap
        // of 6 remains.
        var p = new Painter(72, 24, Color.clear);
        var metal = new Color(0.75f, 0.75f, 0.78f);
        p.Rect(0, 6, 10, 12, metal).Rect(62, 6, 10, 12, metal);
        if (cut) p.Rect(10, 8, 20, 8, color).Rect(42, 8, 20, 8, color).Rect(30, 10, 3, 4, new Color(0.85f, 0.55f, 0.3f)).Rect(39, 10, 3, 4, new Color(0.85f, 0.55f, 0.3f));
        else p.Rect(10, 8, 52, 8, color).Rect(10, 13, 52, 2, Color.Lerp(color, Color.white, 0.4f));
        return new Sprite(cut ? "wire cut" : "wire", p.texture, 4000f);
    }

    /// <summary>
    /// Size goes straight into the scale because the cube primitive is one unit wide; children
    /// added to the result would inherit that scale.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector3 pos, Vector3 size, Material m, bool collider)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, parent, m, collider);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        return go;
    }

    private static GameObject Cylinder(Transform parent, string name, Vector3 pos, float diameter, float height, Material m, bool collider = true)
    {
        var go = Primitives.Create(PrimitiveType.Cylinder, name, parent, m, collider);
        go.transform.localPosition = pos;
        // The cylinder primitive is 1 across but 2 tall, so the height is halved: a height of
        // 0.048 gives a y scale of 0.024.
        go.transform.localScale = new Vector3(diameter, height * 0.5f, diameter);
        return go;
    }
}

/// <summary>Lights the lamp that the switch's tilt names: left below zero, middle at zero, right above.</summary>
public sealed class SwitchLamps : Component
{
    public Transform? source;
    /// <summary>
    /// The position in the list is the wire's index; with fewer than three entries LateUpdate does
    /// nothing.
    /// </summary>
    public List<(MeshRenderer renderer, Material dim, Material lit)> lamps = new();

    protected override void LateUpdate()
    {
        if (source == null || lamps.Count < 3) return;
        // Euler angles can come back as 0 to 360; DeltaAngle makes them signed, so 350 becomes -10
        // and counts as a tilt below zero.
        float tilt = MathX.DeltaAngle(0, source.localEulerAngles.X);
        // Tilts under 1 degree count as level, since the sign alone would turn a rounding error
        // such as 0.001 into a tilt. The mapping from tilt to wire is left to WireScript, so the
        // lamps hold no copy of it.
        int on = WireScript.WireFor(MathF.Abs(tilt) < 1f ? 0 : MathF.Sign(tilt)) - 1;
        for (int i = 0; i < lamps.Count; i++) lamps[i].renderer.sharedMaterial = i == on ? lamps[i].lit : lamps[i].dim;
    }
}

/// <summary>
/// The bedside clock leaves the nightstand while its close-up is held before the camera, and is back
/// once the close-up is put away: one clock, never two at once.
/// </summary>
public sealed class HiddenWhileHeld : Component
{
    /// <summary>
    /// Starts false to match the clock as built, with its renderers on.
    /// </summary>
    private bool _hidden;

    protected override void LateUpdate()
    {
        // No manager, no clock, a destroyed one and an inactive one all count as not held, so the
        // bedside clock shows in each of these cases.
        bool held = BedroomManager.Of(runtime)?.clock is { destroyed: false, activeSelf: true };
        // The child searches below run only when the state changes, not each frame.
        if (held == _hidden) return;
        _hidden = held;
        // Only the drawing is switched off. Deactivating the object would also stop this
        // LateUpdate, and the clock could not bring itself back.
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>()) r.enabled = !held;
        foreach (var c in gameObject.GetComponentsInChildren<Canvas>()) c.enabled = !held;
    }
}
