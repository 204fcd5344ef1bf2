using System.Numerics;
using Quellspire.Engine;
using static Quellspire.Game.Scenes.Kit.WorldKit;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Scenes.Worlds.Lab;

/// <summary>
/// Pieces of the future lab shared by its scenes: its palette, the lab room, the whiteboard clue,
/// face screens and gears (the robots are in <see cref="FutureLabRobots"/>). Built from
/// <see cref="WorldKit"/>; with <c>portalWorld</c> every material follows the doorway's stencil.
/// </summary>
public static class FutureLabKit
{
    /// <summary>The lab's palette (ART.md): cool steel and plaster, cyan glow, screens.</summary>
    public static class Palette
    {
        public static readonly Surface Floor = new("Lab Floor", new Color(0.16f, 0.18f, 0.22f), 0.45f, TextureKind.Tile);
        public static readonly Surface Wall = new("Lab Wall", new Color(0.62f, 0.68f, 0.74f), 0.8f, TextureKind.Plaster);
        public static readonly Surface Trim = Surface.Glow("Lab Trim", new Color(0.15f, 0.75f, 0.85f), 0.8f);
        public static readonly Surface Ceiling = new("Lab Ceiling", new Color(0.45f, 0.48f, 0.52f), 0.9f, TextureKind.Plaster);
        public static readonly Surface Lamp = Surface.Glow("Lab Lamp", new Color(0.95f, 0.97f, 1f));
        public static readonly Surface BenchTop = new("Bench Top", new Color(0.85f, 0.86f, 0.88f), 0.35f);
        public static readonly Surface Steel = new("Steel", new Color(0.35f, 0.37f, 0.4f), 0.3f, TextureKind.Metal);
        public static readonly Surface Screen = Surface.Glow("Screen", new Color(0.05f, 0.25f, 0.45f), 0.9f);
        public static readonly Surface ScreenAlert = Surface.Glow("Screen Alert", new Color(0.55f, 0.08f, 0.1f), 0.9f);
        public static readonly Color LampLight = new(0.85f, 0.93f, 1f);
    }

    /// <summary>A face screen: dark, with the eyes that <paramref name="left"/> / <paramref name="right"/> light.</summary>
    public static Material FaceMat(string name, bool left, bool right, Color eye, bool portalWorld)
    {
        var tex = new Texture2D(32, 16) { name = name };
        var bg = new Color(0.04f, 0.05f, 0.07f);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
            {
                // Left/right as the viewer facing the robot sees them.
                bool inLeft = left && Sq(x - 9.5f) + Sq(y - 8f) < 16f;
                bool inRight = right && Sq(x - 22.5f) + Sq(y - 8f) < 16f;
                tex.SetPixel(x, y, inLeft || inRight ? eye : bg);
            }
        tex.Apply();
        var m = Mat(name, Color.white, portalWorld, emission: 1f, lit: false);
        m.mainTexture = tex;
        return m;
    }

    private static float Sq(float v) => v * v;


    /// <summary>
    /// A gear facing +z: eight teeth and a spoke on a wheel. It turns about its own right axis, so
    /// that axis points out of its face. <paramref name="unitScale"/> undoes a parent's scale (a canvas).
    /// </summary>
    public static RotateGear Gear(Runtime rt, Transform parent, string name, Vector3 localPos, float diameter, Material brass, Material dark, float unitScale = 1f)
    {
        var g = new GameObject(rt, name, parent);
        g.transform.localPosition = localPos;
        g.transform.localRotation = MathX.Euler(0, 90, 0);
        g.transform.localScale = new Vector3(unitScale);
        var wheel = RoundedCylinder("Wheel", g.transform, Vector3.Zero, diameter, 0.02f, 0.006f, brass, collider: true);
        wheel.transform.localRotation = MathX.Euler(0, 0, 90);
        for (int k = 0; k < 8; k++)
        {
            var tooth = Box($"Tooth {k + 1}", g.transform, Vector3.Zero, new Vector3(0.022f, diameter * 0.12f, diameter * 0.16f), brass);
            var dir = MathX.Euler(k * 45f, 0, 0);
            tooth.transform.localRotation = dir;
            tooth.transform.localPosition = Vector3.Transform(new Vector3(0, diameter * 0.55f, 0), dir);
        }
        Box("Spoke", g.transform, Vector3.Zero, new Vector3(0.025f, diameter * 0.8f, 0.02f), dark);
        return g.AddComponent<RotateGear>();
    }

    // ---- Turned glassware and fittings (fractions of half width and height, bottom to top) ------

    /// <summary>A beaker: a flat foot, straight walls and a rolled lip.</summary>
    public static readonly Vector2[] Beaker =
        [new(0, 0), new(0.88f, 0), new(0.94f, 0.04f), new(0.94f, 0.88f), new(1f, 0.93f), new(1f, 1f), new(0.9f, 1f), new(0, 1f)];

    /// <summary>A conical flask: a wide foot narrowing to a neck.</summary>
    public static readonly Vector2[] Flask =
        [new(0, 0), new(0.95f, 0), new(1f, 0.05f), new(0.95f, 0.2f), new(0.4f, 0.7f), new(0.34f, 0.72f), new(0.34f, 0.95f), new(0.42f, 1f), new(0, 1f)];

    /// <summary>An eyepiece tube: a wide collar at the foot, a slim barrel, a rim on top.</summary>
    public static readonly Vector2[] Eyepiece =
        [new(0, 0), new(1f, 0), new(1f, 0.18f), new(0.7f, 0.26f), new(0.7f, 0.85f), new(0.85f, 0.88f), new(0.85f, 1f), new(0, 1f)];

    // ---- The lab room ----------------------------------------------------------------------

    public const float LabHalfWidth = 2.5f, LabDepth = 5f, LabHeight = 3f;

    /// <summary>
    /// The lab behind a doorway at the origin: it spans x ±2.5, z 0 to −5, floor at y 0. The front
    /// wall has a hole for the door. Returns the room.
    /// </summary>
    public const string OfflineSign = "UNIT OFFLINE\nAWAITING CODE", OnlineSign = "UNIT ONLINE\nCODE ACCEPTED";

    public static GameObject LabRoom(Runtime rt, Transform parent, bool portalWorld, out Transform clueBoard)
    {
        var lab = new GameObject(rt, "Lab", parent);
        var t = lab.transform;
        var floor = Mat(Palette.Floor, portalWorld);
        var wall = Mat(Palette.Wall, portalWorld);
        var trim = Mat(Palette.Trim, portalWorld);
        var ceiling = Mat(Palette.Ceiling, portalWorld);
        var lamp = Mat(Palette.Lamp, portalWorld);
        var bench = Mat(Palette.BenchTop, portalWorld);
        var steel = Mat(Palette.Steel, portalWorld);
        var screen = Mat(Palette.Screen, portalWorld);
        var screenAlert = Mat(Palette.ScreenAlert, portalWorld);

        float w = LabHalfWidth, d = LabDepth, h = LabHeight;
        Box("Floor", t, new Vector3(0, -0.02f, -d / 2), new Vector3(2 * w, 0.04f, d), floor);
        Box("Ceiling", t, new Vector3(0, h, -d / 2), new Vector3(2 * w, 0.04f, d), ceiling);
        Box("Back Wall", t, new Vector3(0, h / 2, -d), new Vector3(2 * w, h, 0.1f), wall, solid: true);
        Box("Left Wall", t, new Vector3(-w, h / 2, -d / 2), new Vector3(0.1f, h, d), wall, solid: true);
        Box("Right Wall", t, new Vector3(w, h / 2, -d / 2), new Vector3(0.1f, h, d), wall, solid: true);
        // Front wall around the door, set back a little so it never reaches into the doorway's mark. Its
        // opening is a centimetre larger than the door, so its edges hide inside the portal's posts and
        // lintel instead of sharing their inner faces (which flickered).
        const float gap = 0.01f;
        float inner = PortalKit.DoorHalfWidth + gap, side = w - inner, top = PortalKit.DoorHeight + gap;
        Box("Front Wall L", t, new Vector3(-(inner + side / 2), h / 2, -0.08f), new Vector3(side, h, 0.1f), wall, solid: true);
        Box("Front Wall R", t, new Vector3(inner + side / 2, h / 2, -0.08f), new Vector3(side, h, 0.1f), wall, solid: true);
        Box("Front Wall Top", t, new Vector3(0, (h + top) / 2, -0.08f), new Vector3(2 * inner, h - top, 0.1f), wall);
        // Glowing trim along the floor.
        Box("Trim L", t, new Vector3(-w + 0.06f, 0.05f, -d / 2), new Vector3(0.02f, 0.04f, d), trim);
        Box("Trim R", t, new Vector3(w - 0.06f, 0.05f, -d / 2), new Vector3(0.02f, 0.04f, d), trim);
        Box("Trim Back", t, new Vector3(0, 0.05f, -d + 0.06f), new Vector3(2 * w, 0.04f, 0.02f), trim);

        // Ceiling lamps and their lights. The key (the first, the one that casts shadows) hangs behind
        // the robot's place, so the shadows of the robot and the benches fall toward the door where the
        // player sees them; the second, dimmer, lights the faces the player looks at.
        for (int i = 0; i < 2; i++)
        {
            float z = i == 0 ? -4.4f : -1.6f;
            RoundedBox($"Lamp {i + 1}", t, new Vector3(0, h - 0.03f, z), new Vector3(1.6f, 0.03f, 0.3f), 0.014f, lamp);
            PointLight(rt, $"Lab Light {i + 1}", t, new Vector3(0, h - 0.2f, z), Palette.LampLight, i == 0 ? 1.35f : 0.8f, i == 0 ? 8f : 7f);
        }

        // Benches along both side walls.
        foreach (var sx in new[] { -1f, 1f })
        {
            string n = sx < 0 ? "L" : "R";
            float x = sx * (w - 0.5f);
            RoundedBox($"Bench {n}", t, new Vector3(x, 0.9f, -2.6f), new Vector3(0.8f, 0.06f, 2.2f), 0.025f, bench);
            RoundedBox($"Bench {n} Cabinet", t, new Vector3(x, 0.44f, -2.6f), new Vector3(0.72f, 0.86f, 2.1f), 0.04f, steel, solid: true);
        }
        // Left bench: glassware. Right bench: a console with two screens.
        var glassBlue = Mat("Glass Blue", new Color(0.3f, 0.6f, 1f, 0.55f), portalWorld);
        var glassGreen = Mat("Glass Green", new Color(0.35f, 1f, 0.45f, 0.55f), portalWorld);
        var glassPink = Mat("Glass Pink", new Color(1f, 0.35f, 0.75f, 0.55f), portalWorld);
        Lathe("Beaker 1", t, new Vector3(-2f, 1.03f, -1.8f), 0.12f, 0.2f, Beaker, glassBlue);
        Lathe("Beaker 2", t, new Vector3(-1.95f, 1.05f, -2.2f), 0.09f, 0.24f, Flask, glassGreen);
        Lathe("Beaker 3", t, new Vector3(-2.05f, 1.02f, -2.6f), 0.14f, 0.18f, Beaker, glassPink);
        RoundedBox("Microscope Base", t, new Vector3(-2f, 0.96f, -3.3f), new Vector3(0.2f, 0.06f, 0.25f), 0.02f, steel);
        RoundedBox("Microscope Arm", t, new Vector3(-2.05f, 1.12f, -3.35f), new Vector3(0.05f, 0.3f, 0.05f), 0.018f, steel);
        Lathe("Microscope Tube", t, new Vector3(-2f, 1.25f, -3.3f), 0.06f, 0.18f, Eyepiece, steel);
        var console = RoundedBox("Console", t, new Vector3(2.1f, 1.15f, -2.6f), new Vector3(0.1f, 0.45f, 1.4f), 0.03f, steel);
        console.transform.localRotation = MathX.Euler(0, 0, -12);
        var scr1 = Panel("Console Screen 1", t, new Vector3(2.04f, 1.16f, -2.25f), new Vector2(0.6f, 0.36f), screen);
        scr1.transform.localRotation = FacingRotation(-MathX.Right);
        var scr2 = Panel("Console Screen 2", t, new Vector3(2.04f, 1.16f, -2.95f), new Vector2(0.6f, 0.36f), screenAlert);
        scr2.transform.localRotation = FacingRotation(-MathX.Right);

        // Two wall screens beside the robot.
        Panel("Wall Screen L", t, new Vector3(-1.45f, 1.75f, -d + 0.06f), new Vector2(1.1f, 0.65f), screen);
        Panel("Wall Screen R", t, new Vector3(1.45f, 1.75f, -d + 0.06f), new Vector2(1.1f, 0.65f), screenAlert);
        var wallText = WorldCanvas(rt, "Wall Screen Text", t, new Vector3(1.45f, 1.75f, -d + 0.07f), new Vector2(1.1f, 0.65f), portalWorld);
        var offline = CanvasText(wallText, "Label", OfflineSign, 110, new Color(1f, 0.85f, 0.85f));
        // The sign follows the robot: online once it wakes.
        wallText.gameObject.AddComponent<UnitSign>().Bind(offline);
        var statusText = WorldCanvas(rt, "Wall Screen Status", t, new Vector3(-1.45f, 1.75f, -d + 0.07f), new Vector2(1.1f, 0.65f), portalWorld);
        // The monitor types its reading out, a terminal cursor running ahead of the letters.
        var monitor = CanvasText(statusText, "Label", "RIFT MONITOR\nSIGNAL: UNSTABLE", 100, new Color(0.75f, 0.95f, 1f)).gameObject.AddComponent<Effects.typewriterUI>();
        monitor.leadingChar = "_";
        monitor.leadingCharBeforeDelay = true;
        monitor.delayBeforeStart = 0.5f;
        monitor.timeBtwChars = 0.03f;

        // The whiteboard on the wall to the right of a player walking in (-x), facing into the room.
        var board = new GameObject(rt, "Whiteboard", t);
        board.transform.localPosition = new Vector3(-w + 0.07f, 1.55f, -1.2f);
        board.transform.localRotation = MathX.Euler(0, 90, 0); // its front (+z) faces +x, into the room
        var white = Mat("Whiteboard", new Color(0.97f, 0.97f, 0.95f), portalWorld);
        var frame = Mat("Whiteboard Frame", new Color(0.5f, 0.52f, 0.55f), portalWorld);
        RoundedBox("Board Frame", board.transform, new Vector3(0, 0, -0.02f), new Vector3(1.5f, 0.95f, 0.03f), 0.014f, frame);
        Box("Board", board.transform, new Vector3(0, 0, 0), new Vector3(1.42f, 0.87f, 0.02f), white);
        clueBoard = board.transform;
        return lab;
    }

    /// <summary>
    /// Draws the keypad's clue on the whiteboard: one group of tally marks per digit, left to right as
    /// the reader sees them, each group under a number, with the robot's name as a heading. The marks
    /// and their underlines are painted, soft-edged, into one picture on the board: as thin boxes they
    /// were a pixel or two wide from across the lab, and their edges crawled as the view moved.
    /// </summary>
    private static readonly string[] Ordinals = ["1st", "2nd", "3rd", "next"];

    /// <summary>Marker strokes on the board (metres): a mark's width and height, the five-bar strike's length and slant, the underline's width.</summary>
    public const float StrokeWidth = 0.014f, MarkHeight = 0.14f, StrikeLength = 0.17f, StrikeSlant = 62f, UnderlineWidth = 0.011f;
    /// <summary>The painted strip of marks: its size on the board (metres), its centre's height, and texels per metre.</summary>
    public static readonly Vector2 MarksSize = new(1.36f, 0.3f);
    public const float MarksCentreY = -0.1f, MarksTexelsPerMetre = 420f;
    public static readonly Color InkColour = new(0.1f, 0.12f, 0.35f), RedInk = new(0.75f, 0.1f, 0.1f);

    public static void TallyClue(Runtime rt, Transform board, string[] code, bool portalWorld)
    {
        int tw = (int)(MarksSize.X * MarksTexelsPerMetre), th = (int)(MarksSize.Y * MarksTexelsPerMetre);
        var ink = new Texture2D(tw, th) { name = "tally marks" };
        // Board metres (the reader's frame: x to the right, y up, from the strip's centre) to texels.
        Vector2 Tex(float x, float y) => new((x + MarksSize.X / 2) * MarksTexelsPerMetre, (y - MarksCentreY + MarksSize.Y / 2) * MarksTexelsPerMetre);
        void Stroke(Vector2 a, Vector2 b, float width, Color c) => PaintStroke(ink, Tex(a.X, a.Y), Tex(b.X, b.Y), width * MarksTexelsPerMetre, c);
        float groupWidth = 1.3f / code.Length;
        for (int g = 0; g < code.Length; g++)
        {
            int count = int.TryParse(code[g], out var n) ? n : 0;
            // The board's +z faces the reader; the reader's left is the board's +x turned half about.
            float gx = 0.65f - groupWidth * (g + 0.5f);
            var group = new GameObject(rt, $"Tally {g + 1}", board);
            group.transform.localPosition = new Vector3(gx, -0.08f, 0.012f);
            // Centre the marks: each full bundle is 0.14 wide, a part bundle 0.025 per mark.
            int full = count / 5, rest = count % 5;
            float span = full * 0.14f + (rest > 0 ? (rest - 1) * 0.025f : -0.04f);
            float start = span / 2;
            // In the reader's frame the group's centre is at -gx, and its marks run the other way.
            float cx = -gx, cy = -0.08f;
            for (int i = 0; i < count; i++)
            {
                int bundle = i / 5, inBundle = i % 5;
                float bx = -(start - bundle * 0.14f); // bundles run to the reader's right
                if (inBundle < 4)
                {
                    float x = cx + bx + inBundle * 0.025f;
                    Stroke(new Vector2(x, cy - MarkHeight / 2), new Vector2(x, cy + MarkHeight / 2), StrokeWidth, InkColour);
                }
                else
                {
                    // The strike across the four, rising to the reader's right.
                    var mid = new Vector2(cx + bx + 0.0375f, cy);
                    float a = StrikeSlant * MathX.Deg2Rad; // from the upright
                    var half = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (StrikeLength / 2);
                    Stroke(mid - half, mid + half, StrokeWidth, InkColour);
                }
            }
            float u = groupWidth * 0.35f;
            Stroke(new Vector2(cx - u, cy - 0.11f), new Vector2(cx + u, cy - 0.11f), UnderlineWidth, RedInk);
            var number = WorldCanvas(rt, $"Tally Number {g + 1}", group.transform, new Vector3(0, 0.2f, 0.003f), new Vector2(groupWidth, 0.1f), portalWorld);
            CanvasText(number, "Label", Ordinals[Math.Min(g, Ordinals.Length - 1)], 70, RedInk);
        }
        ink.Apply();
        var mat = Mat("Marker Ink", Color.white, portalWorld, lit: false);
        mat.mainTexture = ink;
        mat.renderQueue = 3000; // the strip is clear between the strokes
        Panel("Tally Marks", board, new Vector3(0, MarksCentreY, 0.012f), MarksSize, mat);
        var heading = WorldCanvas(rt, "Whiteboard Heading", board, new Vector3(0, 0.3f, 0.015f), new Vector2(1.3f, 0.2f), portalWorld);
        CanvasText(heading, "Label", "T.A.L.L.Y. — WAKE-UP ORDER", 80, InkColour);
    }

    /// <summary>A straight stroke of <paramref name="width"/> texels from a to b, round-ended, its edge a texel soft.</summary>
    private static void PaintStroke(Texture2D t, Vector2 a, Vector2 b, float width, Color c)
    {
        float r = width / 2;
        int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - r - 2)), x1 = Math.Min(t.width - 1, (int)(MathF.Max(a.X, b.X) + r + 2));
        int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - r - 2)), y1 = Math.Min(t.height - 1, (int)(MathF.Max(a.Y, b.Y) + r + 2));
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float k = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float cover = Math.Clamp(r + 0.5f - Vector2.Distance(p, a + ab * k), 0, 1);
                if (cover <= 0) continue;
                var d = t.GetPixel(x, y);
                // Ink over ink keeps the darker, fuller stroke; the colour is the ink's where any shows.
                float alpha = MathF.Max(d.a, cover * c.a);
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, alpha));
            }
    }
}

/// <summary>The lab's wall sign: offline until the lab is complete (the robot awake), then online in the lab's cyan.</summary>
public sealed class UnitSign : Component
{
    private Text? _text;
    private bool _online;

    public void Bind(Text text) => _text = text;

    protected override void Update()
    {
        if (_online || _text == null || !Quellspire.Game.Session.Data.Data.futureComplete) return;
        _online = true;
        _text.text = FutureLabKit.OnlineSign;
        _text.color = new Color(0.7f, 1f, 0.95f);
    }
}
