using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Customization;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Game.Scenes.Worlds.Saloon;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Bedroom;

/// <summary>
/// The themed content "BedroomScene": Professor Wren, caught in front of the rift into his own
/// bedroom. His lines ("Caught1" …) start when the content appears; the last one ("&amp;") closes the
/// box and opens the doorway. Behind it: bed, nightstand with the alarm clock and its outlet, desk,
/// posters, and a window with daylight and a curtain.
/// </summary>
public static class BedroomScene
{
    public const string TemplateName = ThemedContentNames.Bedroom;
    public const string DialogPrefix = "Caught";
    public const string ScientistName = "Scientist Figure";
    public const string PortalToggleName = "Portal Toggle";
    /// <summary>"This is my bedroom.": the doorway into it opens beside him as he says so.</summary>
    public const string BedroomLine = DialogPrefix + "5";
    public static readonly string[] Effects = ["beep", "alarm!", "endRiser", "pickup", "plug", "curtain"];

    public static Template Template() => new(TemplateName, Build);

    /// <summary>The bedroom's palette (ART.md): pale plaster, floorboards, blue bedding, the red clock.</summary>
    public static class Palette
    {
        public static readonly Surface Walls = new("Bedroom Wall", new Color(0.70f, 0.75f, 0.85f), 0.85f, TextureKind.Plaster);
        public static readonly Surface Floorboards = new("Bedroom Floor", new Color(0.62f, 0.48f, 0.33f), 0.6f, TextureKind.Wood);
        public static readonly Surface Bedding = new("Blanket", new Color(0.30f, 0.40f, 0.65f), 0.95f, TextureKind.Fabric);
        public static readonly Surface ClockCasing = new("Clock Plastic", new Color(0.85f, 0.15f, 0.15f), 0.35f);
        public static readonly Surface ClockFace = Surface.Glow("Clock Face", new Color(0.95f, 0.95f, 0.85f), 0.6f);
        public static readonly Surface Sky = Surface.Glow("Sky", new Color(0.75f, 0.88f, 1f));
        public static readonly Color Daylight = new(1f, 0.95f, 0.85f);
        public static readonly Surface DoorFrame = new("Bedroom Door Frame", new Color(0.92f, 0.92f, 0.9f), 0.5f);
        public static readonly Surface DoorGlow = Surface.Glow("Rift Glow", new Color(0.95f, 0.25f, 0.2f), 0.9f);
    }

    public const float W = 2.3f, D = 4.6f, H = 2.7f;

    /// <summary>The view from the bedroom's window: a blue sky with clouds over the roofs.</summary>
    private static Texture2D SkyView()
    {
        const int w = 128, h = 112;
        var p = new Painter(w, h).Gradient(new Color(0.72f, 0.84f, 0.96f), new Color(0.42f, 0.62f, 0.9f));
        foreach (var (cx, cy, r) in new[] { (30f, 84f, 10f), (42f, 88f, 13f), (56f, 84f, 9f), (96f, 70f, 8f), (106f, 73f, 10f) })
            p.Circle(cx, cy, r, new Color(0.96f, 0.97f, 1f));
        foreach (var (x, bw, bh) in new[] { (0, 40, 34), (38, 30, 26), (66, 36, 40), (100, 28, 30) })
        {
            p.Rect(x, 0, bw, bh, new Color(0.62f, 0.56f, 0.55f));
            p.Rect(x, bh - 4, bw, 4, new Color(0.45f, 0.3f, 0.28f)); // the roof's edge
        }
        p.texture.name = "sky view";
        p.texture.Apply();
        return p.texture;
    }

    public static GameObject Build(Runtime rt)
    {
        var root = new GameObject(rt, TemplateName, null);
        var box = DialogBoxKit.Build(rt, DialogPrefix, BedroomWorld.Wren, Effects);
        var ldc = box.controller;
        root.AddComponent<ActivateDialogAsset>().activateOnObjectStart = true;

        var portal = PortalKit.Doorway(rt, root.transform, oneWay: false, Palette.DoorFrame, Palette.DoorGlow);
        var toggleGo = new GameObject(rt, PortalToggleName, root.transform);
        toggleGo.AddComponent<TogglePortal>().portal = portal.transform.parent!.gameObject;
        ldc.portalVisToggle = toggleGo;

        var scientist = Scientist(rt, root.transform);

        var room = new GameObject(rt, "Bedroom", root.transform).transform;
        Material M(string n, Color c, float e = 0, bool lit = true) => Mat(n, c, portalWorld: true, emission: e, lit: lit);
        Room(rt, room, M, out var window);
        Furniture(rt, room, M);
        PortalKit.SolidInside(portal, room);
        BedroomClock.Build(rt, room, (n, c, e, l) => M(n, c, e, l),
            bedside: new Vector3(1.05f, 0.56f, -3.55f), outletAt: new Vector3(1.55f, 0.45f, -D + 0.06f),
            window, new Vector2(1.1f, 1.0f), scientist, portal.transform.parent!.gameObject, box.audio);
        root.AddComponent<BedroomObjective>().ldc = ldc;
        var rift = root.AddComponent<RiftOpensOnLine>();
        (rift.manager, rift.toggle, rift.line) = (box.manager, toggleGo.GetComponent<TogglePortal>(), BedroomLine);
        return root;
    }

    /// <summary>The "Bedroom" scene: find the floor, tap it, and the scientist is there.</summary>
    public static void BuildScene(Runtime rt)
    {
        // Room ahead for the floor far enough to see him whole above his dialog box.
        var room = Engine.AR.SimulatedRoom.Furnished(front: 5f);
        room.startPitch = 12f;
        var kit = ARPlacementKit.Build(rt, Template(), room, phoneBody: true);
        // His lines start as he appears: the floor is found only as far away as shows him whole above
        // the box, and once placed the phone turns to him.
        // On a wide window the box leaves only a thin band of far floor: a nearer tap stands him out there.
        PlacementGuide.Add(kit, ScientistSpot, ScientistSize, dialogAtOnce: true).pushOut = true;
    }

    /// <summary>Width and height (metres) of Professor Wren as the view must hold him.</summary>
    public static readonly Vector2 ScientistSize = new(0.7f, 1.85f);

    /// <summary>Where Wren stands: beside the doorway, clear of its post, turned to the one who caught him.</summary>
    public static readonly Vector3 ScientistSpot = new(0.95f, 0, 0f);
    public const float ScientistYaw = -12f;

    /// <summary>Professor Wren himself, dressed as he is known (not as any character the player picked), blinking.</summary>
    private static GameObject Scientist(Runtime rt, Transform parent)
    {
        var fig = new GameObject(rt, ScientistName, parent);
        fig.transform.localPosition = ScientistSpot;
        fig.transform.localRotation = MathX.Euler(0, ScientistYaw, 0);
        var wren = rt.Instantiate(CharacterModels.Scientist, fig.transform);
        ScientistLook.Wren.ApplyTo(wren.GetComponent<SciManCustomize>()!);
        // A soft light before him, so his face reads in a dim room.
        PointLight(rt, "Wren Light", fig.transform, new Vector3(0, 1.9f, 0.9f), new Color(1f, 0.93f, 0.85f), 0.7f, 2.2f);
        var body = fig.AddComponent<BoxCollider>();
        body.center = new Vector3(0, 0.88f, 0);
        body.size = new Vector3(0.46f, 1.76f, 0.3f);
        return fig;
    }

    private delegate Material MatFn(string name, Color color, float e = 0, bool lit = true);

    private static void Room(Runtime rt, Transform t, MatFn M, out Transform window)
    {
        var floor = Mat(Palette.Floorboards, portalWorld: true);
        floor.mainTexture = WesternScene.Planks(512, 512, 28, Palette.Floorboards.color, horizontal: true);
        var wall = Mat(Palette.Walls, portalWorld: true);
        wall.mainTexture = Wallpaper();
        var ceiling = M("Bedroom Ceiling", new Color(0.93f, 0.92f, 0.9f));
        var trim = M("Skirting", new Color(0.95f, 0.95f, 0.93f));
        Box("Floor", t, new Vector3(0, -0.02f, -D / 2), new Vector3(2 * W, 0.04f, D), floor);
        Box("Ceiling", t, new Vector3(0, H, -D / 2), new Vector3(2 * W, 0.04f, D), ceiling);
        Box("Back Wall", t, new Vector3(0, H / 2, -D), new Vector3(2 * W, H, 0.1f), wall, solid: true);
        Box("Right Wall", t, new Vector3(W, H / 2, -D / 2), new Vector3(0.1f, H, D), wall, solid: true);
        // The left wall has the window: below, above and beside it.
        float wz = -2.0f, ww = 1.1f, wy = 1.5f, wh = 1.0f;
        Box("Left Wall Front", t, new Vector3(-W, H / 2, (wz + ww / 2) / 2), new Vector3(0.1f, H, -(wz + ww / 2)), wall, solid: true);
        Box("Left Wall Back", t, new Vector3(-W, H / 2, (wz - ww / 2 - D) / 2), new Vector3(0.1f, H, D + wz - ww / 2), wall, solid: true);
        Box("Left Wall Below", t, new Vector3(-W, (wy - wh / 2) / 2, wz), new Vector3(0.1f, wy - wh / 2, ww), wall, solid: true);
        // The window's glass: nobody walks out through it.
        Solid(rt, "Window Glass", t, new Vector3(-W, wy, wz), new Vector3(0.1f, wh, ww));
        Box("Left Wall Above", t, new Vector3(-W, (H + wy + wh / 2) / 2, wz), new Vector3(0.1f, H - wy - wh / 2, ww), wall);
        const float gap = 0.01f;
        float inner = PortalKit.DoorHalfWidth + gap, side = W - inner, top = PortalKit.DoorHeight + gap;
        Box("Front Wall L", t, new Vector3(-(inner + side / 2), H / 2, -0.08f), new Vector3(side, H, 0.1f), wall, solid: true);
        Box("Front Wall R", t, new Vector3(inner + side / 2, H / 2, -0.08f), new Vector3(side, H, 0.1f), wall, solid: true);
        Box("Front Wall Top", t, new Vector3(0, (H + top) / 2, -0.08f), new Vector3(2 * inner, H - top, 0.1f), wall);
        Box("Skirting Back", t, new Vector3(0, 0.05f, -D + 0.06f), new Vector3(2 * W, 0.1f, 0.02f), trim);
        Box("Skirting Right", t, new Vector3(W - 0.06f, 0.05f, -D / 2), new Vector3(0.02f, 0.1f, D), trim);

        // Daylight: a bright sky beyond the window and a warm light falling in.
        var sky = Mat(Palette.Sky, portalWorld: true);
        sky.mainTexture = SkyView();
        var skyPanel = Panel("Sky", t, new Vector3(-W - 0.08f, wy, wz), new Vector2(ww, wh), sky);
        skyPanel.transform.localRotation = FacingRotation(MathX.Right);
        var frameMat = M("Window Frame", new Color(0.96f, 0.96f, 0.94f));
        RoundedBox("Sill", t, new Vector3(-W + 0.08f, wy - wh / 2 - 0.02f, wz), new Vector3(0.2f, 0.04f, ww + 0.16f), 0.014f, frameMat);
        RoundedBox("Frame Top", t, new Vector3(-W + 0.02f, wy + wh / 2 + 0.02f, wz), new Vector3(0.08f, 0.05f, ww + 0.1f), 0.014f, frameMat);
        RoundedBox("Mullion", t, new Vector3(-W - 0.02f, wy, wz), new Vector3(0.03f, wh, 0.04f), 0.01f, frameMat);
        RoundedBox("Transom", t, new Vector3(-W - 0.02f, wy + 0.1f, wz), new Vector3(0.03f, 0.04f, ww), 0.01f, frameMat);
        RoundedBox("Curtain Rod", t, new Vector3(-W + 0.14f, wy + wh / 2 + 0.12f, wz), new Vector3(0.03f, 0.03f, ww + 0.7f), 0.015f, M("Rod", new Color(0.5f, 0.4f, 0.3f)), segments: 2);
        PointLight(rt, "Window Daylight", t, new Vector3(-W + 0.5f, wy + 0.2f, wz), Palette.Daylight, 1.4f, 6f);
        PointLight(rt, "Ceiling Light", t, new Vector3(0.3f, H - 0.3f, -2.6f), new Color(1f, 0.9f, 0.78f), 0.8f, 6f);
        Lathe("Ceiling Lamp", t, new Vector3(0.3f, H - 0.05f, -2.6f), 0.4f, 0.08f, CeilingDome, M("Lamp Shade", new Color(1f, 0.96f, 0.88f), e: 0.7f, lit: false), segments: 20);

        // The curtain hangs in front of the window, seen from inside (its +z faces into the room).
        var w = new GameObject(rt, "Window", t).transform;
        w.localPosition = new Vector3(-W + 0.12f, wy, wz);
        w.localRotation = MathX.Euler(0, 90, 0);
        window = w;
    }

    // ---- Shapes (turned: fractions of half width and height, bottom to top; outlines: fractions of the box) ----

    /// <summary>A headboard with posts at its sides and an arched top rail between them.</summary>
    private static readonly Vector2[] ArchedHeadboard = Arch();

    private static Vector2[] Arch()
    {
        var pts = new List<Vector2> { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0.42f, 0.5f), new(0.42f, 0.3f) };
        for (int i = 1; i < 8; i++)
        {
            float x = 0.42f - 0.84f * i / 8;
            pts.Add(new(x, 0.3f + 0.14f * (1 - x * x / (0.42f * 0.42f))));
        }
        pts.AddRange([new(-0.42f, 0.3f), new(-0.42f, 0.5f), new(-0.5f, 0.5f)]);
        return pts.ToArray();
    }

    private static readonly Vector2[] CeilingDome = [new(0, 0), new(0.9f, 0), new(1f, 0.25f), new(0.85f, 0.7f), new(0.5f, 0.95f), new(0, 1f)];

    private static readonly Vector2[] LampFoot = [new(0, 0), new(1f, 0), new(1f, 0.3f), new(0.7f, 0.9f), new(0.3f, 1f), new(0, 1f)];

    /// <summary>A desk lamp's shade: a dome open toward the desk.</summary>
    private static readonly Vector2[] DeskShade = [new(0, 0.2f), new(0.9f, 0.05f), new(1f, 0), new(1f, 0), new(0.85f, 0.55f), new(0.45f, 0.95f), new(0, 1f)];

    private static readonly Vector2[] ChairPost = [new(0, 0), new(1f, 0), new(0.5f, 0.08f), new(0.45f, 0.9f), new(0.8f, 1f), new(0, 1f)];

    private static void Furniture(Runtime rt, Transform t, MatFn M)
    {
        var wood = M("Bed Wood", new Color(0.5f, 0.33f, 0.2f));
        var sheet = M("Sheets", new Color(0.92f, 0.93f, 0.96f));
        var blanket = Mat(Palette.Bedding, portalWorld: true);
        var pillow = M("Pillow", new Color(0.97f, 0.97f, 0.97f));
        // Bed against the back wall, head to the wall.
        RoundedBox("Bed Frame", t, new Vector3(0.3f, 0.2f, -3.54f), new Vector3(1.2f, 0.3f, 2.04f), 0.03f, wood, solid: true);
        Extrude("Headboard", t, new Vector3(0.3f, 0.55f, -D + 0.08f), new Vector3(1.3f, 1.0f, 0.06f), ArchedHeadboard, wood);
        RoundedBox("Mattress", t, new Vector3(0.3f, 0.42f, -3.5f), new Vector3(1.1f, 0.16f, 1.9f), 0.06f, sheet, segments: 2);
        RoundedBox("Blanket", t, new Vector3(0.3f, 0.51f, -3.195f), new Vector3(1.16f, 0.05f, 1.31f), 0.024f, blanket);
        RoundedBox("Blanket Fold", t, new Vector3(0.3f, 0.55f, -3.85f), new Vector3(1.16f, 0.06f, 0.2f), 0.03f, M("Blanket Fold", new Color(0.85f, 0.88f, 0.95f)), segments: 2);
        RoundedBox("Pillow", t, new Vector3(0.3f, 0.55f, -4.25f), new Vector3(0.7f, 0.12f, 0.35f), 0.055f, pillow, segments: 2);
        // Nightstand on the bed's right.
        RoundedBox("Nightstand", t, new Vector3(1.05f, 0.28f, -3.55f), new Vector3(0.45f, 0.56f, 0.4f), 0.02f, wood, solid: true);
        RoundedBox("Drawer", t, new Vector3(1.05f, 0.38f, -3.34f), new Vector3(0.38f, 0.16f, 0.02f), 0.008f, M("Drawer", new Color(0.58f, 0.4f, 0.25f)));
        // Desk on the left, under the posters, with a lamp, books and papers.
        var desk = M("Desk", new Color(0.62f, 0.48f, 0.33f));
        RoundedBox("Desk Top", t, new Vector3(-1.55f, 0.74f, -3.8f), new Vector3(1.3f, 0.05f, 0.65f), 0.018f, desk, solid: true);
        foreach (var (x, z) in new[] { (-2.15f, -3.52f), (-0.95f, -3.52f), (-2.15f, -4.08f), (-0.95f, -4.08f) })
            RoundedBox("Desk Leg", t, new Vector3(x, 0.36f, z), new Vector3(0.05f, 0.72f, 0.05f), 0.016f, desk);
        RoundedBox("Monitor", t, new Vector3(-1.6f, 1.0f, -4.0f), new Vector3(0.5f, 0.32f, 0.04f), 0.012f, M("Monitor", new Color(0.1f, 0.1f, 0.12f)));
        Panel("Monitor Screen", t, new Vector3(-1.6f, 1.0f, -3.975f), new Vector2(0.46f, 0.28f), M("Monitor Glow", new Color(0.2f, 0.6f, 0.5f), e: 0.9f, lit: false));
        var screen = WorldCanvas(rt, "Monitor Text", t, new Vector3(-1.6f, 1.0f, -3.97f), new Vector2(0.46f, 0.28f), portalWorld: true);
        CanvasText(screen, "Label", "RIFT STITCHER v0.3\nLINKED TO: ALARM CLOCK\n<color=#ffcc66>DO NOT UNPLUG</color>", 34, new Color(0.8f, 1f, 0.9f));
        Lathe("Desk Lamp Base", t, new Vector3(-2.0f, 0.78f, -3.9f), 0.14f, 0.03f, LampFoot, M("Lamp Metal", new Color(0.2f, 0.25f, 0.3f)), segments: 16);
        RoundedCylinder("Desk Lamp Arm", t, new Vector3(-2.0f, 0.95f, -3.9f), 0.025f, 0.34f, 0.01f, M("Lamp Metal", new Color(0.2f, 0.25f, 0.3f)), segments: 8);
        Lathe("Desk Lamp Shade", t, new Vector3(-1.95f, 1.12f, -3.85f), 0.16f, 0.08f, DeskShade, M("Lamp Shade Desk", new Color(0.85f, 0.3f, 0.2f)), segments: 16);
        var colors = new[] { new Color(0.7f, 0.2f, 0.2f), new Color(0.2f, 0.5f, 0.3f), new Color(0.25f, 0.3f, 0.6f), new Color(0.8f, 0.65f, 0.2f) };
        for (int i = 0; i < 4; i++)
            RoundedBox($"Book {i + 1}", t, new Vector3(-1.05f - i * 0.05f, 0.88f, -4.0f), new Vector3(0.04f, 0.24f, 0.18f), 0.006f, M($"Book {i + 1}", colors[i]));
        var paper = M("Paper", new Color(0.97f, 0.96f, 0.9f));
        for (int i = 0; i < 3; i++)
            Box($"Paper {i + 1}", t, new Vector3(-1.3f + i * 0.07f, 0.77f + i * 0.002f, -3.6f + i * 0.03f), new Vector3(0.21f, 0.002f, 0.29f), paper)
                .transform.localRotation = MathX.Euler(0, 10 * i - 8, 0);
        RoundedCylinder("Chair Seat", t, new Vector3(-1.5f, 0.46f, -3.1f), 0.45f, 0.06f, 0.026f, M("Chair", new Color(0.3f, 0.3f, 0.35f)), segments: 20);
        Lathe("Chair Post", t, new Vector3(-1.5f, 0.23f, -3.1f), 0.05f, 0.44f, ChairPost, M("Chair Metal", new Color(0.5f, 0.5f, 0.55f)), segments: 10);
        // Posters: the places he visited.
        Poster(rt, t, "Poster Pyramids", new Vector3(-1.9f, 1.75f, -D + 0.06f), new Color(0.95f, 0.75f, 0.35f), new Color(0.75f, 0.5f, 0.2f), "GIZA", M);
        Poster(rt, t, "Poster Pirates", new Vector3(-1.05f, 1.8f, -D + 0.06f), new Color(0.35f, 0.6f, 0.85f), new Color(0.15f, 0.15f, 0.2f), "AHOY!", M);
        Poster(rt, t, "Poster Saloon", new Vector3(W - 0.06f, 1.6f, -1.6f), new Color(0.85f, 0.55f, 0.3f), new Color(0.4f, 0.2f, 0.1f), "WILD WEST", M, facing: -MathX.Right);
        // A rug and a heap of laundry.
        Box("Rug", t, new Vector3(0.1f, 0.005f, -1.9f), new Vector3(1.6f, 0.01f, 1.1f), M("Rug", new Color(0.65f, 0.25f, 0.3f)));
        Box("Rug Border", t, new Vector3(0.1f, 0.004f, -1.9f), new Vector3(1.7f, 0.008f, 1.2f), M("Rug Border", new Color(0.9f, 0.8f, 0.55f)));
        var laundry = new[] { new Color(0.3f, 0.5f, 0.8f), new Color(0.9f, 0.9f, 0.85f), new Color(0.2f, 0.6f, 0.4f), new Color(0.8f, 0.3f, 0.3f) };
        for (int i = 0; i < 4; i++)
        {
            var s = Primitives.Create(PrimitiveType.Sphere, $"Laundry {i + 1}", t, M($"Laundry {i + 1}", laundry[i]), collider: false);
            s.transform.localPosition = new Vector3(1.6f + (i % 2) * 0.18f, 0.07f + (i / 2) * 0.09f, -1.0f - (i % 3) * 0.12f);
            s.transform.localScale = new Vector3(0.32f, 0.14f, 0.26f);
        }
        // Shelf with a globe on the right wall.
        RoundedBox("Shelf", t, new Vector3(W - 0.16f, 1.4f, -2.9f), new Vector3(0.26f, 0.03f, 0.9f), 0.01f, M("Shelf", new Color(0.55f, 0.4f, 0.26f)));
        var globe = Primitives.Create(PrimitiveType.Sphere, "Globe", t, M("Globe", new Color(0.3f, 0.55f, 0.8f)), collider: false);
        globe.transform.localPosition = new Vector3(W - 0.16f, 1.54f, -2.7f);
        globe.transform.localScale = new Vector3(0.22f);
    }

    private static void Poster(Runtime rt, Transform t, string name, Vector3 pos, Color sky, Color ground, string caption, MatFn M, Vector3? facing = null)
    {
        var p = new Painter(96, 128, sky);
        p.Rect(0, 0, 96, 40, ground);
        if (caption == "GIZA")
            for (int i = 0; i < 3; i++)
            {
                float cx = 22 + i * 28, bw = 20 + i * 6;
                for (int j = 0; j < bw; j++) p.Rect(cx - bw + j, 40 + j, 2 * (bw - j), 1, new Color(0.85f, 0.62f, 0.3f));
            }
        else if (caption == "AHOY!")
        {
            p.Rect(20, 40, 56, 14, new Color(0.45f, 0.25f, 0.12f));
            p.Rect(46, 54, 4, 50, new Color(0.3f, 0.2f, 0.1f));
            p.Rect(28, 64, 40, 30, new Color(0.95f, 0.95f, 0.9f));
        }
        else
        {
            p.Circle(70, 96, 14, new Color(1f, 0.85f, 0.4f));
            p.Rect(20, 40, 8, 40, new Color(0.3f, 0.55f, 0.3f)).Rect(12, 60, 24, 6, new Color(0.3f, 0.55f, 0.3f));
        }
        p.texture.Apply();
        var mat = M(name, Color.white);
        mat.mainTexture = p.texture;
        var poster = Panel(name, t, pos, new Vector2(0.6f, 0.8f), mat);
        var face = facing ?? MathX.Forward;
        poster.transform.localRotation = FacingRotation(face);
        var c = WorldCanvas(rt, name + " Caption", t, pos + face * 0.005f + new Vector3(0, -0.3f, 0), new Vector2(0.6f, 0.15f), portalWorld: true);
        c.transform.localRotation = FacingRotation(face);
        CanvasText(c, "Label", caption, 90, Color.white);
    }

    /// <summary>Pale wallpaper with soft vertical stripes.</summary>
    private static Texture2D Wallpaper()
    {
        var tex = new Texture2D(256, 64) { name = "wallpaper" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 256; x++)
            {
                bool stripe = x % 16 < 5;
                tex.SetPixel(x, y, stripe ? new Color(0.72f, 0.8f, 0.86f) : new Color(0.82f, 0.88f, 0.92f));
            }
        tex.Apply();
        return tex;
    }
}

/// <summary>
/// The finale's objective on the banner: once Wren's lines have been read, cutting the clock's power
/// (the plug, the batteries, the curtain's sunlight); once the countdown runs, the wire; gone when the
/// right wire is cut.
/// </summary>
public sealed class BedroomObjective : Component
{
    public LocalizedDialogController? ldc;
    private bool _talked, _heard;
    /// <summary>The objective shown now (a banner key), or null.</summary>
    public string? stage { get; private set; }

    protected override void Update()
    {
        if (ldc == null) return;
        if (!ldc.printerClosed) _talked = true;
        else if (_talked) _heard = true;
        if (!_heard) return;
        var m = BedroomManager.Of(runtime);
        if (m == null) return;
        string? want = m.youWon || m.wireCut ? null : m.countingDown || m.wireTime ? "bedroomWires" : "bedroomPower";
        if (want == stage) return;
        stage = want;
        var banner = ObjectiveBanner.Of(runtime);
        if (want == null) banner.Solved();
        else banner.Show(want);
    }
}

/// <summary>Opens the doorway once the dialog reaches <see cref="line"/> (the box's last line opens it anyway).</summary>
public sealed class RiftOpensOnLine : Component
{
    public DialogManager? manager;
    public TogglePortal? toggle;
    public string line = "";
    public bool opened { get; private set; }

    protected override void Update()
    {
        if (opened || manager?._current_Data?.dialogTitle != line) return;
        opened = true;
        toggle?.EnablePortal();
    }
}
