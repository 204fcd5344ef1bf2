using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Customization;
using Quellspire.Game.Dialog;
using Quellspire.Game.Effects;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>
/// The themed content "WesternScene": a doorway onto Mae's saloon. Plank floor and walls, a bar with
/// bottles, hanging lamps, swinging doors, a card table with three players who lost cards in the
/// brawl, and an upright piano with the torn sheet music on an easel beside it. Mae's line
/// "Western10" unlocks the piano; the mended sheet shows the melody: each note's letter, coloured
/// like the sticker on its key (red: the lower octave, blue: the upper one).
/// </summary>
public static class WesternScene
{
    public const string TemplateName = ThemedContentNames.Western;
    public const string DialogPrefix = "Western";
    public const string NextScene = SceneNames.YouGotAScene;

    // ---- Configuration (one place) -------------------------------------------------------

    /// <summary>The melody: letters and key colours ('R' lower octave, 'B' upper octave).</summary>
    public const string MelodyNotes = "GGEGAGEDC";
    public const string MelodyColours = "RRRRRRRRB";
    public const string MelodyTitle = "CAMPTOWN RACES";
    /// <summary>The piano's white keys, lower octave then upper: letter, colour, sound.</summary>
    public static readonly (char note, char colour, string sound)[] WhiteKeys =
    [
        ('C', 'R', "C4"), ('D', 'R', "D4"), ('E', 'R', "E4"), ('F', 'R', "F4"), ('G', 'R', "G4"), ('A', 'R', "A4"), ('B', 'R', "B4"),
        ('C', 'B', "C5"), ('D', 'B', "D5"), ('E', 'B', "E5"), ('F', 'B', "F5"), ('G', 'B', "G5"), ('A', 'B', "A5"), ('B', 'B', "B5"),
    ];
    /// <summary>Black keys: the letter below them, a colour of their own ('r' lower, 'b' upper), the sharp's sound.</summary>
    public static readonly (int afterWhite, char note, char colour, string sound)[] BlackKeys =
    [
        (0, 'C', 'r', "C#4"), (1, 'D', 'r', "D#4"), (3, 'F', 'r', "F#4"), (4, 'G', 'r', "G#4"), (5, 'A', 'r', "A#4"),
        (7, 'C', 'b', "C#5"), (8, 'D', 'b', "D#5"), (10, 'F', 'b', "F#5"), (11, 'G', 'b', "G#5"), (12, 'A', 'b', "A#5"),
    ];
    public static readonly Color StickerRed = new(0.9f, 0.2f, 0.15f), StickerBlue = new(0.2f, 0.45f, 0.95f);

    /// <summary>The card players' missing cards: places 1 and 2 exact, 3 and 4 by their sum.</summary>
    public const int Correct1 = 2, Correct2 = 9, Correct3 = 5, Correct4 = 7;
    public static readonly int[] LooseCards = [2, 5, 7, 9];
    /// <summary>Each player's hand with "?" for the gap that a place fills; the places in order 1 … 4.</summary>
    public static readonly (string player, string[] hand, string lineKey)[] Hands =
    [
        ("Full House Player", ["K", "2", "?", "K", "K"], "Poker1"),
        ("Two Pair Player", ["J", "9", "?", "J", "4"], "Poker2"),
        ("Straight Player", ["4", "?", "6", "?", "8"], "Poker3"),
    ];
    public const bool JustPianoRequired = false;

    public static Template Template() => new(TemplateName, rt => Build(rt, direct: false));

    /// <summary>The saloon placed without a doorway, the player already inside (the build-order demo scene).</summary>
    public static Template DirectTemplate() => new(TemplateName, rt => Build(rt, direct: true));

    public const float W = 3f, D = 6.5f, H = 3.2f;

    /// <summary>A canvas lying face up, its text's top toward −z (read by someone on the +z side).</summary>
    public static readonly Quaternion FlatFacingUp = MathX.LookRotation(-MathX.Up, new Vector3(0, 0, -1));

    public static GameObject Build(Runtime rt, bool direct)
    {
        var root = new GameObject(rt, TemplateName, null);
        bool pw = !direct;
        var box = DialogBoxKit.Build(rt, DialogPrefix, Cast.Mae, ["beep", "pickup", "cardSlide", "clink", "error", "endRiser"], nextSceneToLoad: NextScene);
        var ldc = box.controller;
        ldc.Prefab = [PianoUnlock()];

        Transform room;
        PortalManager? portal = null;
        if (direct)
        {
            // The player stands about where the doorway would be: inside, facing the room.
            var holder = new GameObject(rt, "Saloon", root.transform);
            holder.transform.localPosition = new Vector3(0, 0, 1.6f);
            room = holder.transform;
            root.AddComponent<ActivateDialogAsset>().activateOnObjectStart = true;
        }
        else
        {
            portal = PortalKit.Doorway(rt, root.transform, oneWay: false, Palette.DoorFrame, Palette.DoorGlow);
            portal.GetComponent<OnlyInside>()!.ldc = ldc;
            room = new GameObject(rt, "Saloon", root.transform).transform;
        }

        var m = new Mats(pw);
        Room(rt, room, m);
        Bar(rt, room, m);
        Figure(rt, room, "Mae", new Vector3(-2.55f, 0, -2.7f), 72, MaeLook, m, seated: false, BarRest);
        Lamps(rt, room, m);
        SwingDoors(rt, room, m);
        var am = box.audio;
        var cards = CardTable(rt, room, m, am);
        var (piano, found) = Piano(rt, room, m);
        var sheets = SheetEasel(rt, room, m);
        var prize = cards.prize!.gameObject.AddComponent<FindSheet>();
        prize.mainSheet = found;
        prize.onFound = () => ObjectiveBanner.Of(rt).Say("pageFound");
        // One torn piece was swept onto the bar in the brawl: it shows on the easel once found.
        var crumpled = new GameObject(rt, CrumpledPageName, room);
        crumpled.transform.localPosition = new Vector3(-1.95f, 1.12f, -1.55f);
        var ball = Primitives.Create(PrimitiveType.Sphere, "Crumpled Paper", crumpled.transform, m.sheet, collider: true);
        ball.transform.localScale = new Vector3(0.11f, 0.08f, 0.1f);
        var finder = crumpled.AddComponent<FindSheet>();
        finder.mainSheet = sheets.transform.Find(HiddenPieceName)!.gameObject;
        finder.onFound = () => ObjectiveBanner.Of(rt).Say("sheetsFound");

        var managerGo = new GameObject(rt, PianoManager.ObjectName, room);
        var pm = managerGo.AddComponent<PianoManager>();
        pm.correctAnswer = MelodyNotes.ToCharArray();
        pm.correctColours = MelodyColours.ToCharArray();
        foreach (var key in piano.GetComponentsInChildren<PlayNote>(includeInactive: true)) key.pm = pm;
        var ppm = managerGo.AddComponent<PianoPuzzlesManager>();
        ppm.ldc = ldc;
        ppm.pianoManager = pm;
        ppm.dragSheetsManager = sheets;
        ppm.justPianoRequired = JustPianoRequired;
        if (portal != null) PortalKit.SolidInside(portal, room);
        return root;
    }

    /// <summary>The saloon's palette (ART.md): planks and varnish, red wallpaper, brass, felt, amber lamps.</summary>
    public static class Palette
    {
        public static readonly Surface Floor = new("Saloon Floor", new Color(0.45f, 0.30f, 0.18f), 0.7f, TextureKind.Wood);
        public static readonly Surface Wallpaper = new("Saloon Wallpaper", new Color(0.55f, 0.20f, 0.18f), 0.85f, TextureKind.Fabric);
        public static readonly Surface Wainscot = new("Wainscot", new Color(0.35f, 0.2f, 0.11f), 0.6f, TextureKind.Wood);
        public static readonly Surface Varnish = new("Bar Varnish", new Color(0.35f, 0.20f, 0.10f), 0.3f, TextureKind.Wood);
        public static readonly Surface Timber = new("Timber", new Color(0.3f, 0.19f, 0.1f), 0.75f, TextureKind.Wood);
        public static readonly Surface DarkWood = new("Dark Wood", new Color(0.22f, 0.12f, 0.06f), 0.5f, TextureKind.Wood);
        public static readonly Surface Brass = new("Brass", new Color(0.85f, 0.65f, 0.30f), 0.3f, TextureKind.Metal);
        public static readonly Surface Felt = new("Felt", new Color(0.10f, 0.40f, 0.20f), 0.95f, TextureKind.Fabric);
        public static readonly Surface SheetMusic = new("Sheet Music", new Color(0.95f, 0.92f, 0.82f), 0.9f, TextureKind.Paper);
        public static readonly Surface Poster = new("Poster Paper", new Color(0.9f, 0.84f, 0.66f), 0.9f, TextureKind.Paper);
        public static readonly Surface CardFace = new("Card Face", new Color(0.97f, 0.96f, 0.92f), 0.6f, TextureKind.Paper);
        public static readonly Surface Ivory = new("Ivory", new Color(0.96f, 0.94f, 0.88f), 0.25f);
        public static readonly Surface Ebony = new("Ebony", new Color(0.06f, 0.05f, 0.05f), 0.2f);
        public static readonly Surface LampGlow = Surface.Glow("Lamp Glow", new Color(1f, 0.82f, 0.5f));
        public static readonly Surface Daylight = Surface.Glow("Daylight", new Color(1f, 0.95f, 0.85f), 0.8f);
        public static readonly Surface StickerRed = new("Sticker Red", WesternScene.StickerRed, 0.5f, emission: 0.3f);
        public static readonly Surface StickerBlue = new("Sticker Blue", WesternScene.StickerBlue, 0.5f, emission: 0.3f);
        public static readonly Color LampLight = new(1f, 0.72f, 0.45f);
        public static readonly Surface DoorFrame = new("Saloon Door Frame", new Color(0.3f, 0.18f, 0.09f), 0.7f, TextureKind.Wood);
        public static readonly Surface DoorGlow = Surface.Glow("Saloon Door Glow", new Color(1f, 0.7f, 0.3f), 0.9f);
    }

    /// <summary>The saloon's materials, made once per build, each following the doorway when <c>portalWorld</c>.</summary>
    private sealed class Mats(bool pw)
    {
        public readonly bool portalWorld = pw;
        public readonly Material floor = Textured(Mat(Palette.Floor, pw), Planks(512, 512, 36, Palette.Floor.color, horizontal: true));
        public readonly Material wall = Textured(Mat(Palette.Wallpaper, pw), Damask(Palette.Wallpaper.color));
        public readonly Material wainscot = Textured(Mat(Palette.Wainscot, pw), Planks(512, 64, 40, Palette.Wainscot.color, horizontal: false));
        public readonly Material beam = Mat(Palette.Timber, pw);
        public readonly Material darkWood = Mat(Palette.DarkWood, pw);
        public readonly Material polished = Mat(Palette.Varnish, pw);
        public readonly Material brass = Mat(Palette.Brass, pw);
        public readonly Material felt = Mat(Palette.Felt, pw);
        public readonly Material lampGlow = Mat(Palette.LampGlow, pw);
        public readonly Material daylight = Textured(Mat(Palette.Daylight, pw), Street());
        public readonly Material paper = Mat(Palette.Poster, pw);
        public readonly Material sheet = Mat(Palette.SheetMusic, pw);
        public readonly Material cardFace = Mat(Palette.CardFace, pw);
        public readonly Material ivory = Mat(Palette.Ivory, pw);
        public readonly Material ebony = Mat(Palette.Ebony, pw);
        public readonly Material red = Mat(Palette.StickerRed, pw);
        public readonly Material blue = Mat(Palette.StickerBlue, pw);
        public readonly Material outline = Mat(Surface.Glow("Place Outline", new Color(0.95f, 0.85f, 0.5f), 0.6f), pw);
        public Material Glass(string name, Color c) => Mat(new Surface(name, c, 0.1f), portalWorld);
    }

    /// <summary>
    /// What the windows and the street door look out on, softly lit: a pale sky over a dusty street,
    /// the false fronts of the buildings across it and a hitching post, so daylight reads as a place.
    /// </summary>
    private static Texture2D Street()
    {
        const int w = 128, h = 128;
        var p = new Painter(w, h).Gradient(new Color(0.95f, 0.86f, 0.66f), new Color(0.72f, 0.82f, 0.92f));
        p.Rect(0, 0, w, 42, new Color(0.82f, 0.68f, 0.48f)); // the street
        p.Rect(0, 40, w, 3, new Color(0.7f, 0.56f, 0.38f));
        foreach (var (x, bw, bh, shade) in new[] { (0, 34, 70, 0.62f), (36, 28, 58, 0.7f), (66, 40, 76, 0.58f), (108, 20, 52, 0.66f) })
        {
            var c = new Color(0.55f * shade + 0.25f, 0.42f * shade + 0.2f, 0.3f * shade + 0.15f);
            p.Rect(x, 42, bw, bh, c);
            p.Rect(x + 4, 52, bw / 3f, 12, new Color(0.3f, 0.24f, 0.2f)); // a window across the street
            p.Rect(x + bw * 0.55f, 42, bw / 4f, 20, new Color(0.28f, 0.2f, 0.14f)); // a door
        }
        p.Rect(18, 20, 92, 4, new Color(0.45f, 0.3f, 0.18f)); // the hitching rail
        foreach (var x in new[] { 20, 62, 104 }) p.Rect(x, 4, 4, 20, new Color(0.42f, 0.28f, 0.16f));
        p.texture.name = "street";
        p.texture.Apply();
        return p.texture;
    }

    /// <summary>Red wallpaper with a faint repeating diamond.</summary>
    private static Texture2D Damask(Color c)
    {
        var tex = new Texture2D(256, 256) { name = "wallpaper" };
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                int u = x % 32 - 16, v = y % 40 - 20;
                bool diamond = Math.Abs(u) * 20 + Math.Abs(v) * 16 < 220 && Math.Abs(u) * 20 + Math.Abs(v) * 16 > 150;
                float k = diamond ? 1.18f : 1f;
                tex.SetPixel(x, y, new Color(c.r * k, c.g * k, c.b * k));
            }
        tex.Apply();
        return tex;
    }

    private static Material Textured(Material m, Texture2D t)
    {
        m.mainTexture = t;
        return m;
    }

    /// <summary>Wooden planks with grain streaks and dark seams.</summary>
    public static Texture2D Planks(int w, int h, int count, Color baseColor, bool horizontal)
    {
        var tex = new Texture2D(w, h) { name = "planks" };
        var rnd = new System.Random(count * 31 + w);
        int span = (horizontal ? h : w) / count;
        var shades = Enumerable.Range(0, count).Select(_ => 0.82f + (float)rnd.NextDouble() * 0.3f).ToArray();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int across = horizontal ? y : x, along = horizontal ? x : y;
                int plank = Math.Min(across / span, count - 1);
                float k = shades[plank];
                float grain = 0.06f * MathF.Sin(along * 0.09f + plank * 1.7f + MathF.Sin(along * 0.021f + plank) * 3f);
                bool seam = across % span == 0 || (along + plank * 37) % (horizontal ? w : h) == 0;
                float v = seam ? 0.45f : k + grain;
                tex.SetPixel(x, y, new Color(baseColor.r * v, baseColor.g * v, baseColor.b * v));
            }
        tex.Apply();
        return tex;
    }

    // ---- The room ----------------------------------------------------------------------

    private static void Room(Runtime rt, Transform t, Mats m)
    {
        Box("Floor", t, new Vector3(0, -0.02f, -D / 2), new Vector3(2 * W, 0.04f, D), m.floor);
        Box("Ceiling", t, new Vector3(0, H, -D / 2), new Vector3(2 * W, 0.04f, D), m.darkWood);
        Box("Back Wall", t, new Vector3(0, H / 2, -D), new Vector3(2 * W, H, 0.1f), m.wall, solid: true);
        Box("Left Wall", t, new Vector3(-W, H / 2, -D / 2), new Vector3(0.1f, H, D), m.wall, solid: true);
        Box("Right Wall Front", t, new Vector3(W, H / 2, -1.8f), new Vector3(0.1f, H, 3.6f), m.wall, solid: true);
        Box("Right Wall Back", t, new Vector3(W, H / 2, -5.9f), new Vector3(0.1f, H, 1.2f), m.wall, solid: true);
        Box("Right Wall Top", t, new Vector3(W, (H + 2.3f) / 2, -4.45f), new Vector3(0.1f, H - 2.3f, 1.7f), m.wall);
        // The swinging doors lead out to the street, which is not built: they stop the walker like a wall.
        Solid(rt, "Street Doorway", t, new Vector3(W, 1.15f, -4.45f), new Vector3(0.1f, 2.3f, 1.7f));
        const float gap = 0.01f;
        float inner = PortalKit.DoorHalfWidth + gap, side = W - inner, top = PortalKit.DoorHeight + gap;
        Box("Front Wall L", t, new Vector3(-(inner + side / 2), H / 2, -0.08f), new Vector3(side, H, 0.1f), m.wall, solid: true);
        Box("Front Wall R", t, new Vector3(inner + side / 2, H / 2, -0.08f), new Vector3(side, H, 0.1f), m.wall, solid: true);
        Box("Front Wall Top", t, new Vector3(0, (H + top) / 2, -0.08f), new Vector3(2 * inner, H - top, 0.1f), m.wall);
        // Dark wainscot along the walls and beams across the ceiling.
        Box("Wainscot Back", t, new Vector3(0, 0.45f, -D + 0.06f), new Vector3(2 * W, 0.9f, 0.02f), m.wainscot);
        Box("Wainscot Left", t, new Vector3(-W + 0.06f, 0.45f, -D / 2), new Vector3(0.02f, 0.9f, D), m.wainscot);
        Box("Rail Back", t, new Vector3(0, 0.92f, -D + 0.07f), new Vector3(2 * W, 0.05f, 0.04f), m.beam);
        Box("Rail Left", t, new Vector3(-W + 0.07f, 0.92f, -D / 2), new Vector3(0.04f, 0.05f, D), m.beam);
        for (int i = 0; i < 4; i++)
            RoundedBox($"Ceiling Beam {i + 1}", t, new Vector3(0, H - 0.12f, -0.9f - i * 1.6f), new Vector3(2 * W, 0.2f, 0.18f), 0.025f, m.beam);
        // A window of daylight on the back wall, and a wanted poster.
        RoundedBox("Window Frame", t, new Vector3(-1.9f, 1.75f, -D + 0.07f), new Vector3(1.0f, 0.8f, 0.04f), 0.015f, m.beam);
        Panel("Window Light", t, new Vector3(-1.9f, 1.75f, -D + 0.1f), new Vector2(0.9f, 0.7f), m.daylight);
        Box("Window Mullion", t, new Vector3(-1.9f, 1.75f, -D + 0.11f), new Vector3(0.04f, 0.7f, 0.02f), m.beam);
        Box("Window Transom", t, new Vector3(-1.9f, 1.75f, -D + 0.11f), new Vector3(0.9f, 0.04f, 0.02f), m.beam);
        
        Panel("Wanted Poster", t, new Vector3(2.2f, 1.7f, -D + 0.07f), new Vector2(0.5f, 0.7f), m.paper);
        var wanted = WorldCanvas(rt, "Wanted Text", t, new Vector3(2.2f, 1.7f, -D + 0.08f), new Vector2(0.5f, 0.7f), m.portalWorld);
        CanvasText(wanted, "Label", "<size=110>WANTED</size>\n\nPROF. WREN\n\nfor meddlin'\nwith time\n\n<size=70>REWARD $500</size>", 52, new Color(0.25f, 0.14f, 0.06f));
        var sign = WorldCanvas(rt, "Saloon Sign", t, new Vector3(0.9f, 2.75f, -D + 0.07f), new Vector2(1.6f, 0.3f), m.portalWorld);
        UiFactory.CreatePanel(sign.transform, "Board", new Color(0.3f, 0.17f, 0.08f)).raycastTarget = false;
        CanvasText(sign, "Label", "MAE'S SALOON", 170, new Color(0.95f, 0.8f, 0.45f));
    }

    // ---- Turned shapes (fractions of half width and height, bottom to top) ----------------------

    /// <summary>A turned leg: a foot, a long taper, a ring and a block under the seat.</summary>
    private static readonly Vector2[] TurnedLeg =
        [new(0, 0), new(0.7f, 0), new(0.8f, 0.04f), new(0.6f, 0.1f), new(0.75f, 0.72f), new(1f, 0.78f), new(0.7f, 0.84f), new(0.9f, 0.9f), new(0.9f, 1f), new(0, 1f)];

    private static readonly Vector2[] WineBottle =
        [new(0, 0), new(0.95f, 0), new(1f, 0.04f), new(1f, 0.58f), new(0.9f, 0.68f), new(0.38f, 0.78f), new(0.32f, 0.94f), new(0.4f, 0.96f), new(0.36f, 1f), new(0, 1f)];

    private static readonly Vector2[] WhiskeyBottle =
        [new(0, 0), new(0.95f, 0), new(1f, 0.03f), new(1f, 0.66f), new(0.92f, 0.7f), new(0.45f, 0.78f), new(0.4f, 0.9f), new(0.5f, 0.92f), new(0.5f, 1f), new(0, 1f)];

    private static readonly Vector2[] Tumbler = [new(0, 0), new(0.8f, 0), new(0.85f, 0.15f), new(1f, 1f), new(0, 1f)];

    /// <summary>A brass shade: a flat cap over a wide bell with a rolled edge.</summary>
    private static readonly Vector2[] LampShade =
        [new(0, 0.35f), new(0.96f, 0.1f), new(1f, 0), new(1f, 0), new(0.7f, 0.6f), new(0.3f, 0.9f), new(0.2f, 1f), new(0, 1f)];

    private static readonly Vector2[] LampChimney = [new(0, 0), new(0.6f, 0), new(0.95f, 0.3f), new(1f, 0.5f), new(0.7f, 0.8f), new(0.55f, 1f), new(0, 1f)];

    private static readonly Vector2[] Candle = [new(0, 0), new(1f, 0), new(1f, 0), new(1f, 0.92f), new(0.8f, 1f), new(0, 1f)];

    private static readonly Vector2[] Flame = [new(0, 0), new(0.7f, 0.15f), new(1f, 0.4f), new(0.6f, 0.75f), new(0, 1f)];

    private static void Bar(Runtime rt, Transform t, Mats m)
    {
        var bar = new GameObject(rt, "Bar", t).transform;
        bar.localPosition = new Vector3(-2.05f, 0, -2.7f);
        RoundedBox("Bar Front", bar, new Vector3(0, 0.52f, 0), new Vector3(0.5f, 1.04f, 3.0f), 0.03f, m.polished, solid: true);
        RoundedBox("Bar Top", bar, new Vector3(0, 1.07f, 0), new Vector3(0.62f, 0.06f, 3.1f), 0.028f, m.darkWood, segments: 2);
        RoundedBox("Foot Rail", bar, new Vector3(0.32f, 0.15f, 0), new Vector3(0.04f, 0.04f, 3.0f), 0.02f, m.brass, segments: 2);
        // Stools.
        for (int i = 0; i < 3; i++)
        {
            var z = -1.0f + i * 1.0f;
            RoundedCylinder($"Stool Seat {i + 1}", bar, new Vector3(0.7f, 0.72f, z), 0.34f, 0.06f, 0.025f, m.polished, segments: 20);
            Lathe($"Stool Leg {i + 1}", bar, new Vector3(0.7f, 0.35f, z), 0.06f, 0.7f, TurnedLeg, m.darkWood, segments: 10);
        }
        // Shelves with bottles on the wall behind the bar.
        var glass = new[]
        {
            m.Glass("Bottle Amber", new Color(0.6f, 0.34f, 0.08f)), m.Glass("Bottle Green", new Color(0.15f, 0.38f, 0.18f)),
            m.Glass("Bottle Clear", new Color(0.7f, 0.76f, 0.8f)), m.Glass("Bottle Brown", new Color(0.3f, 0.16f, 0.07f)),
        };
        for (int s = 0; s < 2; s++)
        {
            float y = 1.45f + s * 0.5f;
            RoundedBox($"Shelf {s + 1}", t, new Vector3(-W + 0.17f, y, -2.7f), new Vector3(0.24f, 0.03f, 2.6f), 0.01f, m.darkWood);
            for (int i = 0; i < 6; i++)
            {
                float z = -3.8f + i * 0.44f;
                var g = glass[(i + s * 2) % glass.Length];
                float hgt = 0.22f + ((i * 7 + s * 3) % 4) * 0.03f;
                Lathe($"Bottle {s + 1}.{i + 1}", t, new Vector3(-W + 0.17f, y + 0.015f + hgt / 2, z), 0.08f - (i % 2) * 0.015f, hgt, i % 2 == 0 ? WineBottle : WhiskeyBottle, g, segments: 12);
            }
        }
        RoundedBox("Mirror", t, new Vector3(-W + 0.06f, 1.95f, -2.7f), new Vector3(0.02f, 0.4f, 1.2f), 0.01f, m.Glass("Mirror", new Color(0.62f, 0.66f, 0.7f)));
        // Glasses on the bar.
        var tumbler = m.Glass("Tumbler", new Color(0.8f, 0.84f, 0.88f));
        for (int i = 0; i < 3; i++) Lathe($"Glass {i + 1}", bar, new Vector3(0.05f, 1.15f, -0.8f + i * 0.45f), 0.07f, 0.1f, Tumbler, tumbler, segments: 12);
    }

    private static void Lamps(Runtime rt, Transform t, Mats m)
    {
        var spots = new[] { new Vector3(1.3f, 0, -2.3f), new Vector3(-1.2f, 0, -2.6f), new Vector3(0, 0, -5.0f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var p = spots[i];
            Cylinder($"Lamp Chain {i + 1}", t, new Vector3(p.X, H - 0.35f, p.Z), 0.015f, 0.7f, m.beam);
            Lathe($"Lamp Shade {i + 1}", t, new Vector3(p.X, H - 0.75f, p.Z), 0.34f, 0.1f, LampShade, m.brass, segments: 20);
            Lathe($"Lamp Glass {i + 1}", t, new Vector3(p.X, H - 0.88f, p.Z), 0.16f, 0.18f, LampChimney, m.lampGlow, segments: 14);
            // Two of the three lamps cast light (as many lights as the lab, so the saloon costs no more to shade).
            if (i != 1) PointLight(rt, $"Lamp Light {i + 1}", t, new Vector3(p.X, H - 1.0f, p.Z), Palette.LampLight, i == 0 ? 1.4f : 1.3f, 7f);
        }
    }

    private static void SwingDoors(Runtime rt, Transform t, Mats m)
    {
        // The street door on the right wall: daylight beyond two half-height swinging leaves.
        Panel("Street Light", t, new Vector3(W + 0.06f, 1.15f, -4.45f), new Vector2(1.6f, 2.3f), m.daylight).transform.localRotation = FacingRotation(-MathX.Right);
        for (int s = 0; s < 2; s++)
        {
            var hinge = new GameObject(rt, s == 0 ? "Swing Door L" : "Swing Door R", t);
            hinge.transform.localPosition = new Vector3(W - 0.02f, 0, s == 0 ? -3.65f : -5.25f);
            hinge.transform.localRotation = MathX.Euler(0, s == 0 ? -14 : 14, 0);
            float dir = s == 0 ? -1 : 1;
            RoundedBox("Leaf", hinge.transform, new Vector3(0, 1.25f, dir * 0.38f), new Vector3(0.04f, 0.9f, 0.76f), 0.015f, m.polished);
        }
    }

    // ---- Figures ----------------------------------------------------------------------

    /// <summary>
    /// A townsperson facing <paramref name="yaw"/> (0 = +z), tappable by the "<paramref name="name"/> Body"
    /// collider round the torso. Seated, the person sits on a chair of the figure's own, elbows and hands on
    /// the surface <paramref name="rest"/> describes.
    /// </summary>
    private static GameObject Figure(Runtime rt, Transform parent, string name, Vector3 pos, float yaw, Townsperson look, Mats m, bool seated, RestOn? rest)
    {
        var fig = Townsfolk.Build(parent, name, look, seated, rest, (n, c) => Mat(new Surface(n, c, 0.8f), m.portalWorld));
        fig.transform.localPosition = pos;
        fig.transform.localRotation = MathX.Euler(0, yaw, 0);
        if (seated)
        {
            var t = fig.transform;
            const float seat = Townsfolk.SeatTop - 0.025f;
            RoundedBox("Chair Seat", t, new Vector3(0, seat, 0.05f), new Vector3(0.42f, 0.05f, 0.42f), 0.018f, m.polished);
            RoundedBox("Chair Back", t, new Vector3(0, seat + 0.35f, -0.2f), new Vector3(0.42f, 0.6f, 0.04f), 0.018f, m.polished);
            foreach (var lx in new[] { -0.18f, 0.18f })
                Box("Chair Side", t, new Vector3(lx, seat / 2, 0.04f), new Vector3(0.04f, seat, 0.36f), m.darkWood);
        }
        return fig;
    }

    /// <summary>Mae behind her bar: red hair under a hat, a burgundy dress and a linen apron.</summary>
    public static readonly Townsperson MaeLook = new(BodyBuild.Slim, PortraitArt.Mae.skin, HairStyle.Long, PortraitArt.Mae.hair, PortraitArt.Mae.clothes,
        new Color(0.4f, 0.12f, 0.18f), new Color(0.22f, 0.13f, 0.07f), HatStyle.Cowboy, new Color(0.5f, 0.33f, 0.18f), OverGarment.Apron,
        new Color(0.92f, 0.88f, 0.78f), PortraitArt.Mae.accent, face: 3);

    /// <summary>The card players, in the order of <see cref="Hands"/>.</summary>
    public static readonly Townsperson[] PlayerLooks =
    [
        // A stout gambler in a bowler and a red waistcoat.
        new(BodyBuild.Stout, new Color(0.85f, 0.66f, 0.5f), HairStyle.Receding, new Color(0.2f, 0.15f, 0.1f), new Color(0.9f, 0.87f, 0.8f),
            new Color(0.24f, 0.21f, 0.22f), new Color(0.12f, 0.08f, 0.05f), HatStyle.Bowler, new Color(0.14f, 0.12f, 0.11f), OverGarment.Waistcoat,
            new Color(0.5f, 0.12f, 0.12f), new Color(0.85f, 0.65f, 0.3f), FacialHair.Moustache, face: 1),
        // A lean cowhand in a rust shirt, bearded, under a wide hat.
        new(BodyBuild.Slim, new Color(0.62f, 0.45f, 0.32f), HairStyle.Short, new Color(0.1f, 0.08f, 0.06f), new Color(0.6f, 0.35f, 0.15f),
            new Color(0.3f, 0.32f, 0.4f), new Color(0.3f, 0.18f, 0.09f), HatStyle.Cowboy, new Color(0.62f, 0.5f, 0.34f), OverGarment.None,
            default, new Color(0.2f, 0.3f, 0.55f), FacialHair.Beard, face: 2),
        // A fair young dealer, bareheaded, blue shirt under a leather waistcoat.
        new(BodyBuild.Average, new Color(0.93f, 0.78f, 0.65f), HairStyle.Short, new Color(0.6f, 0.4f, 0.16f), new Color(0.2f, 0.35f, 0.55f),
            new Color(0.3f, 0.22f, 0.15f), new Color(0.2f, 0.12f, 0.06f), HatStyle.None, default, OverGarment.Waistcoat,
            new Color(0.36f, 0.22f, 0.1f), default, FacialHair.None, face: 0),
    ];

    /// <summary>The bar top and the card table's felt, as the figures rest on them (height, near edge in front of them).</summary>
    private static readonly RestOn BarRest = new(1.1f, 0.19f), TableRest = new(0.78f, 0.19f);

    // ---- The card table ---------------------------------------------------------------

    public const string TableTopName = "Card Table Top";

    private static CardManager CardTable(Runtime rt, Transform t, Mats m, AudioManager am)
    {
        var table = new GameObject(rt, "Card Table", t).transform;
        table.localPosition = new Vector3(1.3f, 0, -2.4f);
        foreach (var (lx, lz) in new[] { (-0.55f, -0.55f), (0.55f, -0.55f), (-0.55f, 0.55f), (0.55f, 0.55f) })
            TurnedBox("Table Leg", table, new Vector3(lx, 0.37f, lz), new Vector3(0.07f, 0.74f, 0.07f), TurnedLeg, m.darkWood);
        RoundedBox("Table Rim", table, new Vector3(0, 0.75f, 0), new Vector3(1.32f, 0.05f, 1.32f), 0.022f, m.polished, segments: 2);
        var top = RoundedBox(TableTopName, table, new Vector3(0, 0.77f, 0), new Vector3(1.22f, 0.02f, 1.22f), 0.008f, m.felt, collider: true);
        Solid(rt, "Table Footprint", table, new Vector3(0, 0.6f, 0), new Vector3(1.9f, 1.2f, 1.9f)); // table and chairs
        top.tag = RaycastDrag.SurfaceTag;

        // Cards live in a frame on the felt: y 0 is the felt's top.
        var cardsFrame = new GameObject(rt, "Cards", table).transform;
        cardsFrame.localPosition = new Vector3(0, 0.78f, 0);

        var cmGo = new GameObject(rt, "Card Manager", cardsFrame);
        var cm = cmGo.AddComponent<CardManager>();
        (cm.correct1, cm.correct2, cm.correct3, cm.correct4) = (Correct1, Correct2, Correct3, Correct4);

        // Three players, each behind a hand laid out toward the table's centre, one card missing.
        float[] angles = [180f, 90f, 270f]; // around the table: behind, right, left; the near side stays open
        var places = new List<Transform>();
        for (int p = 0; p < Hands.Length; p++)
        {
            float a = angles[p] * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)); // from the centre toward the player
            float yaw = angles[p] + 180f; // the player faces the centre
            var fig = Figure(rt, table, Hands[p].player, dir * 0.85f, yaw, PlayerLooks[p], m, seated: true, TableRest);
            var bubble = Bubble(rt, fig.transform, Hands[p].lineKey, m.portalWorld);
            var bc = fig.AddComponent<BubbleController>();
            bc.bubble = bubble.transform;
            bc.cm = cm;

            // The hand: five cards in a row across the player's front, 0.36 from the centre.
            var right = new Vector3(dir.Z, 0, -dir.X);
            for (int c = 0; c < 5; c++)
            {
                var pos = dir * 0.36f + right * ((c - 2) * 0.105f);
                var rank = Hands[p].hand[c];
                if (rank == "?")
                {
                    var place = new GameObject(rt, $"Place {places.Count + 1}", cardsFrame).transform;
                    place.localPosition = pos;
                    place.localRotation = MathX.Euler(0, yaw, 0);
                    foreach (var (ox, oz, sx, sz) in new[] { (0f, 0.06f, 0.074f, 0.006f), (0f, -0.06f, 0.074f, 0.006f), (0.04f, 0f, 0.006f, 0.126f), (-0.04f, 0f, 0.006f, 0.126f) })
                        Box("Outline", place, new Vector3(ox, 0.001f, oz), new Vector3(sx, 0.002f, sz), m.outline);
                    places.Add(place);
                }
                else Card(rt, cardsFrame, $"{Hands[p].player} Card {c + 1}", null, pos, yaw, m, collider: false);
            }
            // The hand's ranks on one flat canvas along the row, read from the table's centre side.
            var row = new GameObject(rt, Hands[p].player + " Hand", cardsFrame);
            row.transform.localPosition = dir * 0.36f + new Vector3(0, 0.0038f, 0);
            row.transform.localRotation = MathX.Euler(0, yaw, 0); // ranks upright for someone across the table from the player
            var ranks = WorldCanvas(rt, "Ranks", row.transform, Vector3.Zero, new Vector2(0.53f, 0.1f), m.portalWorld);
            ranks.transform.localRotation = FlatFacingUp;
            for (int c = 0; c < 5; c++)
            {
                var r = Hands[p].hand[c];
                if (r == "?") continue;
                bool red = r is "2" or "7" or "K";
                UiFactory.CreateText(ranks.transform, "Rank " + (c + 1), r, 52, new Vector2(0.5f), new Vector2((2 - c) * -105f, 0), new Vector2(70, 100),
                    TextAnchor.MiddleCenter, red ? new Color(0.75f, 0.1f, 0.1f) : new Color(0.08f, 0.08f, 0.1f)).raycastTarget = false;
            }
        }

        // The four loose cards, scattered at the table's near edge.
        var loose = new Dictionary<int, GameObject>();
        var spots = new[] { new Vector3(-0.2f, 0, 0.42f), new Vector3(-0.05f, 0, 0.47f), new Vector3(0.12f, 0, 0.44f), new Vector3(0.26f, 0, 0.35f) };
        for (int i = 0; i < LooseCards.Length; i++)
        {
            int n = LooseCards[i];
            var card = Card(rt, cardsFrame, $"Card {n}", n.ToString(), spots[i], 10f + i * 25f, m, collider: true);
            card.AddComponent<PartFeedback>().pressOffset = Vector3.Zero;
            var drag = card.AddComponent<RaycastDrag>();
            drag.cm = cm;
            drag.cardNumber = n;
            (drag.target1, drag.target2, drag.target3, drag.target4) = (places[0], places[1], places[2], places[3]);
            drag.am = am;
            loose[n] = card;
        }
        (cm.Card2, cm.Card5, cm.Card7, cm.Card9) = (loose[2], loose[5], loose[7], loose[9]);

        // The prize: a scrap of paper in the middle of the table, shown at 0.08.
        var prize = new GameObject(rt, "Scrap of Paper", cardsFrame);
        prize.transform.localPosition = new Vector3(0, 0.005f, 0);
        var scrap = Primitives.Create(PrimitiveType.Cube, "Scrap", prize.transform, m.paper, collider: true);
        scrap.transform.localScale = new Vector3(2.2f, 0.05f, 1.6f);
        cm.prize = prize.transform;
        var win = Bubble(rt, table, "Poker4", m.portalWorld);
        win.name = "Win Bubble";
        win.transform.localPosition = new Vector3(0, 1.7f, 0);
        win.AddComponent<LookAtCam>();
        cm.winBubble = win;
        return cm;
    }

    /// <summary>A playing card lying on the felt, its pivot on the felt, with its rank on its face.</summary>
    private static GameObject Card(Runtime rt, Transform parent, string name, string? rank, Vector3 pos, float yaw, Mats m, bool collider)
    {
        var card = new GameObject(rt, name, parent);
        card.transform.localPosition = pos;
        card.transform.localRotation = MathX.Euler(0, yaw, 0);
        var body = Box("Card Body", card.transform, new Vector3(0, 0.002f, 0), new Vector3(0.07f, 0.003f, 0.1f), m.cardFace, collider);
        if (collider) body.GetComponent<BoxCollider>()!.size = new Vector3(1.2f, 4f, 1.1f);
        if (rank == null) return card;
        var face = WorldCanvas(rt, "Rank", card.transform, new Vector3(0, 0.0038f, 0), new Vector2(0.07f, 0.1f), m.portalWorld);
        face.transform.localRotation = FlatFacingUp;
        bool redSuit = rank is "2" or "7" or "K";
        CanvasText(face, "Label", rank, 52, redSuit ? new Color(0.75f, 0.1f, 0.1f) : new Color(0.08f, 0.08f, 0.1f));
        return card;
    }

    /// <summary>A speech bubble above a figure, facing the camera while shown; the text is the store line.</summary>
    private static GameObject Bubble(Runtime rt, Transform figure, string lineKey, bool portalWorld)
    {
        var holder = new GameObject(rt, lineKey + " Bubble", figure);
        holder.transform.localPosition = new Vector3(0, 1.75f, 0);
        var c = UiFactory.CreateCanvas(rt, "Bubble Canvas", RenderMode.WorldSpace, 0, holder.transform);
        if (portalWorld) c.stencilComp = PortalManager.StencilInsideMark;
        c.rectTransform!.sizeDelta = new Vector2(560, 200);
        c.transform.localScale = new Vector3(0.001f); // the holder turns with the camera, so the canvas faces it
        var bg = UiFactory.CreateImage(c.transform, "Bubble Background", new Vector2(0.5f), Vector2.Zero, new Vector2(560, 200), new Color(1f, 0.98f, 0.92f, 0.96f),
            new Painter(112, 40, Color.clear).RoundRect(0, 0, 112, 40, 12, Color.white).Sprite("bubble"));
        bg.raycastTarget = false;
        var text = UiFactory.CreateText(c.transform, "Bubble Text", Data.dialogEN.TryGetValue(lineKey, out var line) ? line : lineKey, 34,
            new Vector2(0.5f), Vector2.Zero, new Vector2(520, 180), TextAnchor.MiddleCenter, new Color(0.2f, 0.12f, 0.06f));
        text.raycastTarget = false;
        return holder;
    }

    // ---- The piano and the sheet music ------------------------------------------------

    public const string PianoName = "Upright Piano";
    public const string FoundPageName = "Found Page";

    private static (GameObject piano, GameObject found) Piano(Runtime rt, Transform t, Mats m)
    {
        var piano = new GameObject(rt, PianoName, t);
        piano.transform.localPosition = new Vector3(-0.2f, 0, -D + 0.38f);
        var p = piano.transform;
        RoundedBox("Case", p, new Vector3(0, 0.75f, -0.1f), new Vector3(1.5f, 1.3f, 0.45f), 0.03f, m.polished, solid: true);
        RoundedBox("Case Top", p, new Vector3(0, 1.42f, -0.08f), new Vector3(1.56f, 0.04f, 0.5f), 0.018f, m.darkWood);
        RoundedBox("Key Bed", p, new Vector3(0, 0.68f, 0.2f), new Vector3(1.44f, 0.08f, 0.22f), 0.02f, m.darkWood);
        Box("Cheek L", p, new Vector3(-0.74f, 0.75f, 0.2f), new Vector3(0.04f, 0.2f, 0.24f), m.polished);
        Box("Cheek R", p, new Vector3(0.74f, 0.75f, 0.2f), new Vector3(0.04f, 0.2f, 0.24f), m.polished);
        Box("Music Desk", p, new Vector3(0, 1.0f, 0.14f), new Vector3(1.0f, 0.3f, 0.02f), m.darkWood).transform.localRotation = MathX.Euler(-12, 0, 0);
        RoundedBox("Fall Board", p, new Vector3(0, 0.82f, 0.25f), new Vector3(1.44f, 0.04f, 0.12f), 0.016f, m.polished).transform.localRotation = MathX.Euler(60, 0, 0);
        Lathe("Leg L", p, new Vector3(-0.68f, 0.32f, 0.26f), 0.07f, 0.64f, TurnedLeg, m.polished, segments: 12);
        Lathe("Leg R", p, new Vector3(0.68f, 0.32f, 0.26f), 0.07f, 0.64f, TurnedLeg, m.polished, segments: 12);
        Box("Pedal Box", p, new Vector3(0, 0.08f, 0.1f), new Vector3(0.4f, 0.16f, 0.1f), m.darkWood);
        Box("Pedal L", p, new Vector3(-0.06f, 0.04f, 0.17f), new Vector3(0.04f, 0.02f, 0.1f), m.brass);
        Box("Pedal R", p, new Vector3(0.06f, 0.04f, 0.17f), new Vector3(0.04f, 0.02f, 0.1f), m.brass);
        RoundedBox("Bench Seat", p, new Vector3(0, 0.5f, 0.75f), new Vector3(0.8f, 0.06f, 0.34f), 0.025f, m.polished);
        foreach (var sx in new[] { -0.35f, 0.35f }) Box("Bench Leg", p, new Vector3(sx, 0.24f, 0.75f), new Vector3(0.05f, 0.48f, 0.26f), m.darkWood);
        Lathe("Candle", p, new Vector3(0.6f, 1.5f, 0f), 0.04f, 0.14f, Candle, m.ivory, segments: 10);
        Lathe("Candle Flame", p, new Vector3(0.6f, 1.6f, 0f), 0.02f, 0.04f, Flame, m.lampGlow, segments: 8);

        // The keys, left to right as the player at the bench sees them (the piano faces +z).
        var visuals = NoteVisuals();
        var keys = new GameObject(rt, "Keys", p).transform;
        keys.localPosition = new Vector3(0, 0.73f, 0.24f);
        const float kw = 0.085f;
        float x0 = -(WhiteKeys.Length - 1) * kw / 2;
        var letters = WorldCanvas(rt, "Key Letters", keys, new Vector3(0, 0.0136f, 0.03f), new Vector2(WhiteKeys.Length * kw, 0.03f), m.portalWorld);
        letters.transform.localRotation = FlatFacingUp;
        for (int i = 0; i < WhiteKeys.Length; i++)
        {
            var (note, colour, sound) = WhiteKeys[i];
            // The piano faces +z: the player's left at the bench is its +x, so the low keys go there.
            var key = Key(rt, keys, $"Key {sound}", new Vector3(-(x0 + i * kw), 0, 0), new Vector3(kw - 0.006f, 0.025f, 0.16f), m.ivory, note, colour, sound, visuals);
            var sticker = colour == 'R' ? m.red : m.blue;
            Box("Sticker", key.transform, new Vector3(0, 0.0135f, 0.058f), new Vector3(0.03f, 0.002f, 0.03f), sticker);
            // A flat canvas's +x is the player's right, the key's −x.
            UiFactory.CreateText(letters.transform, "Letter " + sound, note.ToString(), 24, new Vector2(0.5f), new Vector2((x0 + i * kw) * 1000f, 0),
                new Vector2(60, 30), TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.06f)).raycastTarget = false;
        }
        foreach (var (after, note, colour, sound) in BlackKeys)
            // Short and only a little raised, so that a white key seen from the side stays tappable at its middle.
            Key(rt, keys, $"Key {sound}", new Vector3(-(x0 + (after + 0.5f) * kw), 0.0125f, -0.04f), new Vector3(0.05f, 0.024f, 0.08f), m.ebony, note, colour, sound, visuals);

        // The page that the card players' scrap of paper turns out to be: a hint on the music desk.
        var found = new GameObject(rt, FoundPageName, p);
        found.transform.localPosition = new Vector3(0.28f, 1.02f, 0.16f);
        found.transform.localRotation = MathX.Euler(-12, 0, 0);
        Panel("Page", found.transform, Vector3.Zero, new Vector2(0.3f, 0.22f), m.sheet);
        var hint = WorldCanvas(rt, "Page Text", found.transform, new Vector3(0, 0, 0.002f), new Vector2(0.3f, 0.22f), m.portalWorld);
        CanvasText(hint, "Label", "Mae's tune:\nred keys are the low ones,\nblue keys the high ones.\nPlay it left to right.", 24, new Color(0.25f, 0.14f, 0.06f));
        return (piano, found);
    }

    /// <summary>One key: the root carries the note and its sound, the child the shape and collider.</summary>
    private static GameObject Key(Runtime rt, Transform parent, string name, Vector3 pos, Vector3 size, Material mat, char note, char colour, string sound,
        Dictionary<char, Template> visuals)
    {
        var key = new GameObject(rt, name, parent);
        key.transform.localPosition = pos;
        RoundedBox("Key Shape", key.transform, Vector3.Zero, size, 0.006f, mat, collider: true);
        var src = key.AddComponent<AudioSource>();
        src.clip = GameSounds.Create(sound, rt);
        key.AddComponent<PartFeedback>();
        var pn = key.AddComponent<PlayNote>();
        pn.note = note;
        pn.colour = colour;
        pn.aNote = visuals['A']; pn.bNote = visuals['B']; pn.cNote = visuals['C']; pn.dNote = visuals['D'];
        pn.eNote = visuals['E']; pn.fNote = visuals['F']; pn.gNote = visuals['G'];
        return key;
    }

    /// <summary>One rising note per letter: a note glyph with its letter that floats up and fades.</summary>
    private static Dictionary<char, Template> NoteVisuals()
    {
        var glyph = new Painter(48, 64, Color.clear)
            .Ellipse(16, 14, 12, 9, Color.white).Rect(25, 14, 4, 44, Color.white).Rect(25, 50, 16, 5, Color.white).Rect(36, 40, 5, 15, Color.white);
        var tex = glyph.texture;
        tex.Apply();
        var d = new Dictionary<char, Template>();
        foreach (var letter in "ABCDEFG")
            d[letter] = new Template($"Note {letter}", rt =>
            {
                var go = new GameObject(rt, $"Note {letter}", null);
                go.transform.localPosition = new Vector3(0, 0.08f, 0);
                var quad = Primitives.Create(PrimitiveType.Quad, "Glyph", go.transform, new Material("Note Glyph") { mainTexture = tex, color = new Color(1f, 0.9f, 0.5f), lit = false, emission = 1f, renderQueue = 3000 }, collider: false);
                quad.transform.localScale = new Vector3(0.06f, 0.08f, 1);
                var c = UiFactory.CreateCanvas(rt, "Letter", RenderMode.WorldSpace, 0, go.transform);
                c.rectTransform!.sizeDelta = new Vector2(80, 60);
                c.transform.localPosition = new Vector3(0.05f, 0, 0);
                c.transform.localScale = new Vector3(0.001f);
                var text = UiFactory.CreateLabel(c.transform, "Text", letter.ToString(), 50, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.5f));
                text.raycastTarget = false;
                go.AddComponent<NoteRise>();
                go.AddComponent<LookAtCam>();
                return go;
            });
        return d;
    }

    public const string EaselName = "Sheet Easel";
    public const string CrumpledPageName = "Crumpled Page";
    /// <summary>The torn piece that starts hidden until its crumpled page on the bar is found.</summary>
    public const string HiddenPieceName = "Sheet Piece 4";

    /// <summary>Size of one torn piece on the board (the mended page is two by two of them).</summary>
    public const float PieceWidth = 0.34f, PieceHeight = 0.22f;
    /// <summary>The board, and the page's frame on its upper half (board frame, metres).</summary>
    public static readonly Vector2 BoardSize = new(0.86f, 1.04f), FrameCentre = new(0, 0.19f);
    /// <summary>Where the pieces lie at start: two by two on the board's lower half, under the frame.</summary>
    public static readonly Vector3[] PieceSpots =
        [new(0.2f, -0.165f, 0), new(-0.2f, -0.165f, 0), new(0.2f, -0.39f, 0), new(-0.2f, -0.39f, 0)];

    /// <summary>
    /// The easel beside the piano: the page's frame on the upper half of its board, the four torn pieces
    /// of the sheet music below it (one still missing), and a line saying what to do.
    /// </summary>
    private static DragSheetsManager SheetEasel(Runtime rt, Transform t, Mats m)
    {
        var easel = new GameObject(rt, EaselName, t);
        easel.transform.localPosition = new Vector3(1.5f, 0, -D + 0.9f);
        easel.transform.localRotation = MathX.Euler(0, -25, 0);
        var e = easel.transform;
        const float boardY = 1.32f;
        foreach (var sx in new[] { -0.42f, 0.42f }) RoundedBox("Easel Leg", e, new Vector3(sx, 0.92f, 0), new Vector3(0.04f, 1.84f, 0.04f), 0.014f, m.darkWood);
        RoundedBox("Easel Back Leg", e, new Vector3(0, 0.86f, -0.4f), new Vector3(0.04f, 1.78f, 0.04f), 0.014f, m.darkWood).transform.localRotation = MathX.Euler(-14, 0, 0);
        RoundedBox("Easel Ledge", e, new Vector3(0, boardY - BoardSize.Y / 2 - 0.015f, 0.03f), new Vector3(0.9f, 0.03f, 0.06f), 0.012f, m.darkWood);
        Solid(rt, "Easel Footprint", e, new Vector3(0, 0.9f, -0.15f), new Vector3(0.9f, 1.8f, 0.5f));
        var board = new GameObject(rt, "Sheet Board", e);
        board.transform.localPosition = new Vector3(0, boardY, 0);
        board.transform.localRotation = MathX.Euler(-6, 0, 0);
        var backing = RoundedBox("Board", board.transform, new Vector3(0, 0, -0.015f), new Vector3(BoardSize.X, BoardSize.Y, 0.02f), 0.008f, m.beam);
        // The board takes taps between the pieces: it says how the pieces move.
        backing.AddComponent<BoxCollider>();
        var frameHalf = new Vector2(PieceWidth, PieceHeight);
        // The page's frame: a faint outline always, a bright one while a piece is held.
        var faint = Mat("Page Outline", new Color(0.55f, 0.45f, 0.28f), m.portalWorld, emission: 0.2f, lit: false);
        var bright = Mat("Page Target", new Color(1f, 0.9f, 0.5f), m.portalWorld, emission: 0.8f, lit: false);
        var outline = new GameObject(rt, "Page Outline", board.transform).transform;
        var target = new GameObject(rt, DragSheetsManager.PageTargetName, board.transform);
        foreach (var (parent, mat, z, wide) in new[] { (outline, faint, -0.003f, 0.008f), (target.transform, bright, -0.002f, 0.012f) })
            foreach (var (ox, oy, sx, sy) in new[] { (0f, frameHalf.Y, 2 * frameHalf.X + wide, wide), (0f, -frameHalf.Y, 2 * frameHalf.X + wide, wide), (frameHalf.X, 0f, wide, 2 * frameHalf.Y), (-frameHalf.X, 0f, wide, 2 * frameHalf.Y) })
                Box("Frame Edge", parent, new Vector3(FrameCentre.X + ox, FrameCentre.Y + oy, z), new Vector3(sx, sy, 0.002f), mat);
        // The caption on the band above the frame.
        float band = BoardSize.Y / 2 - (FrameCentre.Y + frameHalf.Y);
        var how = WorldCanvas(rt, "Easel Caption", board.transform, new Vector3(0, BoardSize.Y / 2 - band / 2, 0.001f), new Vector2(BoardSize.X - 0.04f, band), m.portalWorld);
        var caption = CanvasText(how, "Caption", GuideStrings.en["sheetsCaption"], 42, new Color(1f, 0.9f, 0.65f));
        caption.raycastTarget = false; // a tap there is the board's
        var bilingual = caption.gameObject.AddComponent<BilingualText>();
        (bilingual.english, bilingual.french) = GuideStrings.Both("sheetsCaption");

        var manager = board.AddComponent<DragSheetsManager>();
        manager.startSpots = PieceSpots;
        manager.onHowTo = () => ObjectiveBanner.Of(rt).Say("sheetsHowTo");
        var sheet = SheetMusic();
        const float pw = PieceWidth, ph = PieceHeight;
        var homeGlow = Mat("Piece Home", new Color(1f, 0.85f, 0.45f, 0.35f), m.portalWorld, emission: 0.8f, lit: false);
        for (int i = 0; i < 4; i++)
        {
            int col = i % 2, row = i / 2;
            var piece = new GameObject(rt, $"Sheet Piece {i + 1}", board.transform);
            // The board faces +z: the reader's left is its +x.
            var home = new Vector3(FrameCentre.X + (0.5f - col) * pw, FrameCentre.Y + (0.5f - row) * ph, 0);
            piece.transform.localPosition = home;
            var box = piece.AddComponent<BoxCollider>();
            box.size = new Vector3(pw, ph, 0.01f);
            var tex = Crop(sheet, col * sheet.width / 2, (1 - row) * sheet.height / 2, sheet.width / 2, sheet.height / 2);
            var mat = Mat($"Sheet Piece {i + 1}", Color.white, m.portalWorld, emission: 0.15f);
            mat.mainTexture = tex;
            var quad = Panel("Paper", piece.transform, new Vector3(0, 0, 0.004f + 0.002f * i), new Vector2(pw, ph), mat);
            var ds = piece.AddComponent<DragSheet>();
            (ds.minX, ds.maxX) = (-(BoardSize.X / 2 - pw / 2), BoardSize.X / 2 - pw / 2);
            (ds.minY, ds.maxY) = (-(BoardSize.Y / 2 - ph / 2), BoardSize.Y / 2 - ph / 2);
            ds.target = target;
            (ds.frameCentre, ds.frameHalf) = (FrameCentre, frameHalf);
            ds.home = Panel($"Home {i + 1}", board.transform, home + new Vector3(0, 0, 0.001f), new Vector2(pw - 0.01f, ph - 0.01f), homeGlow);
            piece.AddComponent<PartFeedback>().pressOffset = Vector3.Zero;
            // Letters of the notes on this piece.
            var canvas = WorldCanvas(rt, "Letters", piece.transform, new Vector3(0, 0, 0.005f + 0.002f * i), new Vector2(pw, ph), m.portalWorld);
            for (int n = 0; n < MelodyNotes.Length; n++)
            {
                var (nx, _) = NoteSpot(n);
                float ny = n < 5 ? 0.545f : 0.125f; // the letters on one line under each staff
                // Offsets on the piece as the reader sees it (a canvas's +x is the reader's right).
                float lx = nx * 2 * pw - pw / 2 - col * pw, ly = ny * 2 * ph - ph / 2 - (1 - row) * ph;
                if (lx < -pw / 2 || lx > pw / 2 || ly < -ph / 2 || ly > ph / 2) continue;
                var c = MelodyColours[n] == 'R' ? StickerRed : StickerBlue;
                UiFactory.CreateText(canvas.transform, $"Letter {n + 1}", MelodyNotes[n].ToString(), 34, new Vector2(0.5f),
                    new Vector2(lx * 1000f, ly * 1000f), new Vector2(40, 40), TextAnchor.MiddleCenter, c).raycastTarget = false;
            }
            if (row == 0 && col == 0)
                UiFactory.CreateText(canvas.transform, "Title", MelodyTitle, 26, new Vector2(0.5f), new Vector2(0, 80), new Vector2(300, 40),
                    TextAnchor.MiddleCenter, new Color(0.2f, 0.12f, 0.05f)).raycastTarget = false;
        }
        return manager;
    }

    /// <summary>Where note n sits on the whole sheet, as fractions (x from the left, y from the bottom).</summary>
    private static (float x, float y) NoteSpot(int n)
    {
        // Five notes on the first line, the rest on the second, none on the tear down the middle.
        float[] spots = [0.08f, 0.22f, 0.36f, 0.64f, 0.82f];
        int perLine = 5, line = n / perLine, k = n % perLine;
        float x = spots[k];
        float baseY = line == 0 ? 0.62f : 0.2f;
        float step = StaffStep(MelodyNotes[n], MelodyColours[n]);
        return (x, baseY + step * 0.025f);
    }

    /// <summary>Staff steps above the bottom line (E4 = 0).</summary>
    private static float StaffStep(char note, char colour)
    {
        int idx = "CDEFGAB".IndexOf(note) + (colour == 'B' ? 7 : 0);
        return idx - 2;
    }

    /// <summary>The whole sheet: paper, two staves, the melody's note heads coloured by key colour.</summary>
    private static Texture2D SheetMusic()
    {
        const int w = 512, h = 320;
        var p = new Painter(w, h, new Color(0.93f, 0.89f, 0.78f));
        var ink = new Color(0.18f, 0.14f, 0.1f);
        foreach (var baseY in new[] { 0.62f, 0.2f })
            for (int l = 0; l < 5; l++) p.Rect(24, (baseY + l * 0.05f) * h, w - 48, 2, ink);
        for (int n = 0; n < MelodyNotes.Length; n++)
        {
            var (x, y) = NoteSpot(n);
            var c = MelodyColours[n] == 'R' ? StickerRed : StickerBlue;
            p.Ellipse(x * w, y * h, 9, 7, c);
            p.Rect(x * w + 7, y * h, 2.5f, 38, ink);
        }
        // Worn edges and a coffee ring, so the pieces read as paper.
        for (int i = 0; i < 40; i++) p.Circle((i * 97) % w, (i % 2) * (h - 1), 3 + i % 4, new Color(0.8f, 0.74f, 0.6f));
        p.Ellipse(w * 0.8f, h * 0.4f, 30, 26, new Color(0.6f, 0.45f, 0.3f, 0.12f));
        p.texture.Apply();
        return p.texture;
    }

    private static Texture2D Crop(Texture2D src, int x0, int y0, int w, int h)
    {
        var t = new Texture2D(w, h) { name = "sheet piece" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = src.GetPixel(x0 + x, y0 + y);
                // Ragged torn edges.
                bool edge = x < 2 + (y * 7 % 5) || x > w - 3 - (y * 3 % 4) || y < 2 + (x * 5 % 4) || y > h - 3 - (x * 11 % 5);
                t.SetPixel(x, y, edge ? c * 0.85f : c);
            }
        t.Apply();
        return t;
    }

    /// <summary>What Mae's "^" line places before the camera: the piano unlocks, and the objective shows until the saloon is solved.</summary>
    public static Template PianoUnlock() => new("Piano Unlock", rt =>
    {
        var go = new GameObject(rt, "Piano Unlock", null);
        go.AddComponent<ActivatePiano>();
        return go;
    });
}

/// <summary>A note visual: floats up and fades over 1.2 s, then removes itself.</summary>
public sealed class NoteRise : Component
{
    public const float Seconds = 1.2f;
    private float _t;
    private Vector3 _start;

    protected override void Start() => _start = transform.localPosition;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float k = _t / Seconds;
        transform.localPosition = _start + new Vector3(0, 0.25f * k, 0);
        var s = 1f - 0.5f * k;
        transform.localScale = new Vector3(MathF.Max(0.01f, s));
        if (_t >= Seconds) Destroy(gameObject);
    }
}
