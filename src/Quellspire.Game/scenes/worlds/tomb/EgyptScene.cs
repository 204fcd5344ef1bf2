using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>
/// The themed content "EgyptSceneUpdated": a doorway onto a sandstone tomb chamber with carved glyph
/// bands, torches, sand drifts and a starry ceiling. Three pillars carry the pyramid stones; solving
/// them raises the sarcophagus from the floor, and tracing the god's name on its tiles slides its lid.
/// The doorway faces +z; the chamber lies behind it (x ±2.6, z 0 to −5). The viewer walking in looks
/// along −z, so their left is +x.
/// </summary>
public static class EgyptScene
{
    public const string TemplateName = ThemedContentNames.Egypt;

    /// <summary>The name traced on the tomb's tiles; the cartouche on the back wall spells it in glyphs.</summary>
    public const string TracedWord = "HORUS";

    /// <summary>The tiles, row by row from the top, left to right; the word runs through neighbours.</summary>
    public static readonly string[] TileRows = ["HOKA", "TRUN", "EMSI"];

    public const float HalfWidth = 2.6f, Depth = 5f, Height = 3.2f;
    /// <summary>Where the sarcophagus stands once raised, in the chamber's frame.</summary>
    public static readonly Vector3 TombRaised = new(0, 0, -3.8f);
    /// <summary>The frame whose local target the pyramid's win moves the tomb to: a quarter scale, placed so the target is <see cref="TombRaised"/>.</summary>
    private const float TombFrameScale = 0.25f;
    private const float TombSinks = 1.6f;
    private const float LidFrameScale = 0.05f;

    public static Template Template() => new(TemplateName, rt => Build(rt, doorway: true));
    public static Template DirectTemplate() => new("EgyptSceneTest content", rt => Build(rt, doorway: false));

    public static GameObject Build(Runtime rt, bool doorway)
    {
        var root = new GameObject(rt, doorway ? TemplateName : "EgyptSceneTest content", null);
        bool pw = doorway;
        // The story store has no lines for the tomb: the chamber's carvings say what to do, and no dialog box opens.
        var audio = EffectsAudio(rt, "crunch", "grind", "crackle", "error", "endRiser");
        audio.Find("crackle")!.loop = true;
        OnlyInside? inside = null;
        PortalManager? portal = null;
        if (doorway)
        {
            portal = PortalKit.Doorway(rt, root.transform, oneWay: false, TombPalette.DoorFrame, TombPalette.DoorGlow);
            inside = portal.GetComponent<OnlyInside>()!;
        }

        var chamber = new GameObject(rt, "Tomb Chamber", root.transform);
        var torches = chamber.AddComponent<AmbientSound>();
        (torches.audio, torches.sound) = (audio, "crackle");
        var c = Colors(pw);
        Chamber(rt, chamber.transform, c, doorway);
        var tomb = Sarcophagus(rt, chamber.transform, c, pw, audio, raised: false);
        var puzzle = Pyramid(rt, chamber.transform, root.transform, c, audio, inside, tomb);
        Inscriptions(rt, chamber.transform, pw);
        // The table and its pillars are seen through the doorway like the rest of the chamber (only the
        // stencil keeps them to it); the win takes them away with the inside objects.
        if (inside != null) puzzle.AddComponent<GoneWithTheLights>().inside = inside;
        if (portal != null) PortalKit.SolidInside(portal, chamber.transform);
        var objective = root.AddComponent<WorldObjective>();
        (objective.key, objective.portal) = ("tombObjectivePyramid", portal);
        var tower = rt.FindObjectOfType<TowerController3d>();
        objective.needed = () => tower == null || tower.destroyed || TowerPegs.Code(tower.Peg(3)) != 1111;
        return root;
    }

    /// <summary>What the showcase drives: the keeper's talking flag, the braziers' fire, the tomb's "Open" trigger.</summary>
    public sealed record Showcase(Animator talker, ParticleBurst fire, Animator tomb);

    /// <summary>The chamber with the sarcophagus already raised, two braziers before it, for the scene that plays by itself.</summary>
    public static Showcase BuildShowcase(Runtime rt)
    {
        var root = new GameObject(rt, "Tomb Showcase", null);
        var audio = EffectsAudio(rt, "crunch", "grind", "crackle", "error", "endRiser");
        audio.Find("crackle")!.loop = true;
        var chamber = new GameObject(rt, "Tomb Chamber", root.transform);
        var torches = chamber.AddComponent<AmbientSound>();
        (torches.audio, torches.sound) = (audio, "crackle");
        var c = Colors(false);
        Chamber(rt, chamber.transform, c, doorway: false);
        Inscriptions(rt, chamber.transform, false);
        var tomb = Sarcophagus(rt, chamber.transform, c, false, audio, raised: true);
        var controller = tomb.GetComponentInChildren<TileController>()!;
        var lid = controller.tombLid!;
        var tombAnim = tomb.AddComponent<Animator>();
        tombAnim.OnTrigger("Open", () =>
        {
            audio.Play("grind");
            controller.StartCoroutine(controller.moveToX(lid.transform, TileController.LidTarget, TileController.LidMoveSeconds));
        });

        var fire = new GameObject(rt, "Brazier Fire", chamber.transform);
        var burst = fire.AddComponent<ParticleBurst>();
        foreach (var sx in new[] { 1f, -1f })
        {
            var brazier = new GameObject(rt, "Brazier", chamber.transform);
            brazier.transform.localPosition = TombRaised + new Vector3(sx * 1.05f, 0, 0.55f);
            Lathe("Stand", brazier.transform, new Vector3(0, 0.35f, 0), 0.08f, 0.7f, BrazierStand, c.bronze, segments: 10);
            Lathe("Bowl", brazier.transform, new Vector3(0, 0.74f, 0), 0.34f, 0.1f, BrazierBowl, c.bronze, segments: 20);
        }
        fire.transform.localPosition = TombRaised + new Vector3(0, 0.8f, 0.55f);
        burst.count = 16;
        burst.spread = 0.18f;
        burst.origins = [new Vector3(1.05f, 0, 0), new Vector3(-1.05f, 0, 0)];
        burst.makeParticle = (parent, i) =>
        {
            var seat = new GameObject(parent.gameObject.runtime, $"Flame {i + 1}", parent);
            var flame = Primitives.Create(PrimitiveType.Sphere, "Flame Ball", seat.transform, c.flame, collider: false);
            flame.transform.localScale = new Vector3(0.12f, 0.2f, 0.12f);
            return seat;
        };
        var keeper = rt.Find("Nefer")!;
        var talker = keeper.AddComponent<Animator>();
        keeper.AddComponent<TalkingBob>().animator = talker;
        return new Showcase(talker, burst, tombAnim);
    }

    // ---- Materials ---------------------------------------------------------------------------

    internal sealed record Palette(Material[] stone, Material stoneDark, Material floor, Material sand, Material ceiling, Material star,
        Material band, Material cartouche, Material gold, Material lapis, Material granite, Material flame, Material wood, Material linen,
        Material skin, Material hair, Material bronze, Material lidStone, Material paint);

    /// <summary>The tomb's surfaces (ART.md): sandstone, painted plaster, lapis and gold, torch flame.</summary>
    public static class TombPalette
    {
        public static readonly Surface Sandstone = new("Sandstone", new Color(0.80f, 0.66f, 0.45f), 0.9f, TextureKind.Stone);
        public static readonly Surface SandstoneWarm = new("Sandstone Warm", new Color(0.76f, 0.60f, 0.40f), 0.9f, TextureKind.Stone);
        public static readonly Surface SandstonePale = new("Sandstone Pale", new Color(0.84f, 0.72f, 0.52f), 0.9f, TextureKind.Stone);
        public static readonly Surface Shadow = new("Sandstone Shadow", new Color(0.45f, 0.36f, 0.25f), 0.95f, TextureKind.Stone);
        public static readonly Surface Floor = new("Tomb Floor", new Color(0.66f, 0.54f, 0.38f), 0.85f, TextureKind.Tile);
        public static readonly Surface Sand = new("Drift Sand", new Color(0.74f, 0.62f, 0.43f), 0.95f, TextureKind.Sand);
        public static readonly Surface Ceiling = new("Night Ceiling", new Color(0.08f, 0.12f, 0.30f), 0.85f, TextureKind.Plaster);
        public static readonly Surface Star = Surface.Glow("Painted Star", new Color(1f, 0.85f, 0.35f), 0.6f);
        public static readonly Surface Plaster = new("Painted Plaster", new Color(0.85f, 0.78f, 0.62f), 0.85f, TextureKind.Plaster);
        public static readonly Surface Gold = new("Gold Leaf", new Color(0.95f, 0.78f, 0.30f), 0.2f, TextureKind.Metal, emission: 0.2f);
        public static readonly Surface Lapis = new("Lapis", new Color(0.12f, 0.25f, 0.60f), 0.4f);
        public static readonly Surface Granite = new("Red Granite", new Color(0.55f, 0.22f, 0.18f), 0.5f, TextureKind.Stone);
        public static readonly Surface Flame = Surface.Glow("Torch Flame", new Color(1f, 0.62f, 0.2f));
        public static readonly Surface TorchWood = new("Torch Wood", new Color(0.35f, 0.22f, 0.12f), 0.8f, TextureKind.Wood);
        public static readonly Surface Linen = new("Linen", new Color(0.95f, 0.93f, 0.86f), 0.9f, TextureKind.Fabric);
        public static readonly Surface Skin = new("Keeper Skin", new Color(0.62f, 0.42f, 0.28f), 0.8f);
        public static readonly Surface Hair = new("Keeper Hair", new Color(0.06f, 0.05f, 0.05f), 0.7f);
        public static readonly Surface Bronze = new("Bronze", new Color(0.55f, 0.38f, 0.2f), 0.35f, TextureKind.Metal);
        public static readonly Surface LidStone = new("Lid Stone", new Color(0.30f, 0.45f, 0.45f), 0.5f, TextureKind.Stone);
        public static readonly Surface Paint = new("Painted Band", new Color(0.20f, 0.45f, 0.50f), 0.8f, TextureKind.Plaster);
        /// <summary>The glyph bands and the cartouche: painted plaster carrying their own pictures.</summary>
        public static readonly Surface Carving = new("Glyph Band", Color.white, 0.85f);
        public static readonly Surface CartoucheFace = new("Cartouche", Color.white, 0.6f, emission: 0.15f);
        /// <summary>The doorway in the tomb's dress: a sandstone frame with the sigil-cyan edge.</summary>
        public static readonly Surface DoorFrame = new("Tomb Door Frame", new Color(0.62f, 0.5f, 0.34f), 0.9f, TextureKind.Stone);
        public static readonly Surface DoorGlow = Surface.Glow("Tomb Door Glow", new Color(0.30f, 0.90f, 1.00f));
        public static readonly Color TorchLight = new(1f, 0.68f, 0.4f);
        public static readonly Color InscriptionInk = new(0.25f, 0.1f, 0.05f);
        public static readonly Color TilePlate = new(0.72f, 0.6f, 0.4f), TilePlateLit = new(0.35f, 0.22f, 0.08f);
        public static readonly Color GlyphInk = new(0.55f, 0.2f, 0.12f), CartoucheInk = new(0.12f, 0.22f, 0.55f);
        public static readonly Color PlasterGround = new(0.86f, 0.74f, 0.54f), CartoucheGround = new(0.93f, 0.84f, 0.62f);
    }

    internal static Palette Colors(bool pw) => new(
        stone: [Mat(TombPalette.Sandstone, pw), Mat(TombPalette.SandstoneWarm, pw), Mat(TombPalette.SandstonePale, pw)],
        stoneDark: Mat(TombPalette.Shadow, pw), floor: Mat(TombPalette.Floor, pw), sand: Mat(TombPalette.Sand, pw),
        ceiling: Mat(TombPalette.Ceiling, pw), star: Mat(TombPalette.Star, pw), band: GlyphBand(pw), cartouche: CartoucheMat(pw),
        gold: Mat(TombPalette.Gold, pw), lapis: Mat(TombPalette.Lapis, pw), granite: Mat(TombPalette.Granite, pw), flame: Mat(TombPalette.Flame, pw),
        wood: Mat(TombPalette.TorchWood, pw), linen: Mat(TombPalette.Linen, pw), skin: Mat(TombPalette.Skin, pw), hair: Mat(TombPalette.Hair, pw),
        bronze: Mat(TombPalette.Bronze, pw), lidStone: Mat(TombPalette.LidStone, pw), paint: Mat(TombPalette.Paint, pw));

    private static Material GlyphBand(bool pw)
    {
        var m = Mat(TombPalette.Carving, pw);
        m.mainTexture = TombGlyphs.Band("ANKHTEMIRUSO", TombPalette.GlyphInk, TombPalette.PlasterGround, "glyph band");
        return m;
    }

    private static Material CartoucheMat(bool pw)
    {
        var m = Mat(TombPalette.CartoucheFace, pw);
        m.mainTexture = TombGlyphs.Band(TracedWord, TombPalette.CartoucheInk, TombPalette.CartoucheGround, "cartouche");
        return m;
    }

    // ---- The chamber -------------------------------------------------------------------------

    private static void Chamber(Runtime rt, Transform t, Palette c, bool doorway)
    {
        float w = HalfWidth, d = Depth, h = Height;
        // Block walls, merged by material once the scene has started. The merge bakes the 0.1 frame into
        // the vertices, so the merged object keeps unit scale.
        var blocks = new GameObject(rt, "Tomb Blocks", t);
        blocks.transform.localScale = new Vector3(0.1f);
        var combiner = blocks.AddComponent<MeshCombiner>();
        (combiner.delayTimer, combiner.scaleFactor) = (0.1f, 1f);
        var b = blocks.transform;
        int k = 0;
        // Each block's edges are dressed with a small chamfer, so the courses read by the light on their edges.
        void Block(Vector3 at, Vector3 size) =>
            Box($"Block {++k}", b, at * 10f, size * 10f, c.stone[(k * 7 + (int)(at.Y * 10)) % 3]).GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(size, 0.025f, 1);
        const float bw = 0.62f, bh = 0.32f;
        for (int row = 0; row * bh < h; row++)
        {
            float y = row * bh + bh / 2, off = row % 2 == 0 ? 0 : bw / 2;
            for (float x = -w + off; x < w; x += bw) Block(new Vector3(x + bw / 2, y, -d), new Vector3(bw, bh, 0.3f));
            for (float z = -off; z > -d; z -= bw)
            {
                Block(new Vector3(w, y, z - bw / 2), new Vector3(0.3f, bh, bw));
                Block(new Vector3(-w, y, z - bw / 2), new Vector3(0.3f, bh, bw));
            }
            if (doorway)
                for (float x = -w + off; x < w; x += bw)
                {
                    float x0 = x, x1 = x + bw;
                    bool inDoor = y - bh / 2 < PortalKit.DoorHeight + 0.02f && x1 > -PortalKit.DoorHalfWidth - 0.02f && x0 < PortalKit.DoorHalfWidth + 0.02f;
                    if (!inDoor) Block(new Vector3(x + bw / 2, y, -0.2f), new Vector3(bw, bh, 0.2f));
                }
        }
        Solid(rt, "Wall L", t, new Vector3(w - 0.1f, 1.2f, -d / 2), new Vector3(0.5f, 2.4f, d));
        Solid(rt, "Wall R", t, new Vector3(-w + 0.1f, 1.2f, -d / 2), new Vector3(0.5f, 2.4f, d));
        Solid(rt, "Wall Back", t, new Vector3(0, 1.2f, -d + 0.1f), new Vector3(2 * w, 2.4f, 0.5f));
        if (doorway)
        {
            float inner = PortalKit.DoorHalfWidth + 0.1f, side = w - inner;
            Solid(rt, "Front Wall L", t, new Vector3(inner + side / 2, 1.2f, -0.2f), new Vector3(side, 2.4f, 0.2f));
            Solid(rt, "Front Wall R", t, new Vector3(-inner - side / 2, 1.2f, -0.2f), new Vector3(side, 2.4f, 0.2f));
        }

        Box("Floor", t, new Vector3(0, -0.03f, -1.6f), new Vector3(2 * w, 0.06f, 3.2f), c.floor);
        Box("Floor Back", t, new Vector3(0, -0.03f, -4.5f), new Vector3(2 * w, 0.06f, 1f), c.floor);
        Box("Floor Left", t, new Vector3(w / 2 + 0.45f, -0.03f, -3.6f), new Vector3(w - 0.9f, 0.06f, 0.8f), c.floor);
        Box("Floor Right", t, new Vector3(-w / 2 - 0.45f, -0.03f, -3.6f), new Vector3(w - 0.9f, 0.06f, 0.8f), c.floor);
        Box("Ceiling", t, new Vector3(0, h, -d / 2), new Vector3(2 * w, 0.06f, d), c.ceiling);
        var rnd = new System.Random(11);
        for (int i = 0; i < 40; i++)
        {
            var star = Panel($"Star {i + 1}", b, new Vector3((float)rnd.NextDouble() * 2 * w - w, h - 0.035f, -(float)rnd.NextDouble() * d) * 10f, new Vector2(0.5f, 0.5f), c.star);
            star.transform.localRotation = MathX.Euler(-90, 45, 0);
        }
        for (int i = 0; i < 5; i++)
        {
            var drift = Primitives.Create(PrimitiveType.Sphere, $"Sand Drift {i + 1}", b, c.sand, collider: false);
            float sx = i % 2 == 0 ? 1 : -1;
            drift.transform.localPosition = new Vector3(sx * (w - 0.4f - (float)rnd.NextDouble() * 0.4f), 0, -0.8f - i * 0.9f) * 10f;
            drift.transform.localScale = new Vector3(9f, 1.4f, 6f);
        }

        // Carved glyph bands on three walls, with painted borders.
        foreach (var (name, at, facing, len) in new[]
        {
            ("Band Back", new Vector3(0, 1.9f, -d + 0.16f), MathX.Forward, 2 * w),
            ("Band Left", new Vector3(w - 0.16f, 1.9f, -d / 2), -MathX.Right, d),
            ("Band Right", new Vector3(-w + 0.16f, 1.9f, -d / 2), MathX.Right, d),
        })
        {
            var band = Panel(name, t, at, new Vector2(len, 0.3f), c.band);
            band.transform.localRotation = FacingRotation(facing);
            foreach (var dy in new[] { -0.18f, 0.18f })
            {
                var edge = Panel(name + " Border", t, at + new Vector3(0, dy, 0) + facing * 0.001f, new Vector2(len, 0.05f), c.paint);
                edge.transform.localRotation = FacingRotation(facing);
            }
        }
        // The cartouche: the god's name in glyphs inside a gold oval frame.
        var cart = Panel("Cartouche", t, new Vector3(0, 1.45f, -d + 0.165f), new Vector2(1.25f, 0.25f), c.cartouche);
        RoundedBox("Cartouche Frame Top", t, new Vector3(0, 1.6f, -d + 0.17f), new Vector3(1.35f, 0.03f, 0.02f), 0.009f, c.gold);
        RoundedBox("Cartouche Frame Bottom", t, new Vector3(0, 1.3f, -d + 0.17f), new Vector3(1.35f, 0.03f, 0.02f), 0.009f, c.gold);
        RoundedBox("Cartouche Frame End", t, new Vector3(-0.69f, 1.45f, -d + 0.17f), new Vector3(0.03f, 0.33f, 0.02f), 0.009f, c.gold);
        RoundedBox("Cartouche Frame Start", t, new Vector3(0.69f, 1.45f, -d + 0.17f), new Vector3(0.03f, 0.33f, 0.02f), 0.009f, c.gold);
        _ = cart;

        // Columns at the back corners.
        foreach (var sx in new[] { 1f, -1f })
        {
            var col = Lathe("Column", t, new Vector3(sx * (w - 0.55f), h / 2, -d + 0.6f), 0.42f, h, PapyrusColumn, c.stone[2], solid: true, segments: 20);
            Lathe("Column Band", col.transform, new Vector3(0, 0.6f, 0), 1.04f, 0.05f, ColumnBand, c.paint, segments: 20);
            Lathe("Column Band", col.transform, new Vector3(0, 0.66f, 0), 1.04f, 0.03f, ColumnBand, c.gold, segments: 20);
            Lathe("Lotus Capital", t, new Vector3(sx * (w - 0.55f), h - 0.2f, -d + 0.6f), 0.6f, 0.3f, LotusCapital, c.stone[1], segments: 20);
        }

        // Storage jars by the door and a tall urn beside each column (drawn only: against the walls, out of the walk).
        (string name, Vector3 at, float width, float height, Vector2[] profile)[] jars =
        [
            ("Urn L", new(w - 0.32f, 0.33f, -d + 1.25f), 0.34f, 0.66f, Amphora), ("Urn R", new(-w + 0.32f, 0.33f, -d + 1.25f), 0.34f, 0.66f, Amphora),
            ("Jar L", new(w - 0.28f, 0.19f, -0.75f), 0.3f, 0.38f, StorageJar), ("Jar R", new(-w + 0.28f, 0.19f, -0.75f), 0.3f, 0.38f, StorageJar),
            ("Canopic Jar", new(w - 0.52f, 0.14f, -0.9f), 0.16f, 0.28f, CanopicJar),
        ];
        foreach (var (name, at, width, height, profile) in jars)
            Lathe(name, t, at, width, height, profile, name.StartsWith("Canopic", StringComparison.Ordinal) ? c.gold : c.stone[name.EndsWith('L') ? 0 : 1], segments: 16);

        Torches(rt, t, c);
        Keeper_(rt, t, c);
    }

    // ---- Turned shapes (fractions of half width and height, bottom to top) ----------------------

    /// <summary>A papyrus column: a rounded foot, a shaft narrowing a little toward the top.</summary>
    private static readonly Vector2[] PapyrusColumn =
        [new(0, 0), new(1f, 0), new(1f, 0.02f), new(0.92f, 0.035f), new(0.9f, 0.05f), new(0.78f, 0.85f), new(0.76f, 1f), new(0, 1f)];

    /// <summary>A painted band hugging the column's shaft where it sits (eight tenths up, narrowed to 0.8).</summary>
    private static readonly Vector2[] ColumnBand = [new(0, 0), new(0.76f, 0), new(0.79f, 0.5f), new(0.76f, 1f), new(0, 1f)];

    /// <summary>An open lotus: a neck flaring out to a wide rim.</summary>
    private static readonly Vector2[] LotusCapital =
        [new(0, 0), new(0.55f, 0), new(0.55f, 0), new(0.62f, 0.3f), new(0.82f, 0.65f), new(1f, 0.92f), new(1f, 1f), new(0, 1f)];

    private static readonly Vector2[] BrazierStand =
        [new(0, 0), new(1f, 0), new(0.8f, 0.06f), new(0.5f, 0.15f), new(0.45f, 0.85f), new(0.7f, 0.95f), new(0.7f, 1f), new(0, 1f)];

    private static readonly Vector2[] BrazierBowl =
        [new(0, 0), new(0.3f, 0), new(0.7f, 0.3f), new(0.95f, 0.75f), new(1f, 1f), new(1f, 1f), new(0.85f, 0.9f), new(0, 0.9f)];

    private static readonly Vector2[] TorchStick = [new(0, 0), new(0.6f, 0), new(0.8f, 0.7f), new(1f, 0.9f), new(1f, 1f), new(0, 1f)];

    /// <summary>A sheath dress: a full hem, a slimmer waist under the sash, the shoulders rounding in.</summary>
    private static readonly Vector2[] Dress =
        [new(0, 0), new(1f, 0), new(1f, 0), new(0.86f, 0.4f), new(0.78f, 0.7f), new(0.84f, 0.9f), new(0.6f, 1f), new(0, 1f)];

    private static readonly Vector2[] BroadCollar = [new(0, 0), new(0.62f, 0), new(1f, 0.45f), new(0.95f, 0.8f), new(0.5f, 1f), new(0, 1f)];

    private static readonly Vector2[] Arm = [new(0, 0), new(0.7f, 0), new(0.8f, 0.1f), new(0.85f, 0.6f), new(1f, 0.92f), new(0.8f, 1f), new(0, 1f)];

    private static readonly Vector2[] PegPillar = [new(0, 0), new(1f, 0), new(0.85f, 0.1f), new(0.8f, 0.9f), new(1f, 0.95f), new(0.6f, 1f), new(0, 1f)];

    /// <summary>A tall urn: a narrow foot, a full shoulder, a neck and a lip.</summary>
    private static readonly Vector2[] Amphora =
        [new(0, 0), new(0.4f, 0), new(0.4f, 0.04f), new(0.3f, 0.1f), new(0.75f, 0.3f), new(1f, 0.55f), new(0.85f, 0.75f), new(0.42f, 0.86f), new(0.4f, 0.94f), new(0.55f, 0.97f), new(0.55f, 1f), new(0, 1f)];

    /// <summary>A squat storage jar: a round belly and a rolled rim.</summary>
    private static readonly Vector2[] StorageJar =
        [new(0, 0), new(0.55f, 0), new(0.9f, 0.25f), new(1f, 0.5f), new(0.88f, 0.78f), new(0.6f, 0.9f), new(0.68f, 0.96f), new(0.62f, 1f), new(0, 1f)];

    /// <summary>A canopic jar: a slim body under a domed lid.</summary>
    private static readonly Vector2[] CanopicJar =
        [new(0, 0), new(0.7f, 0), new(0.9f, 0.2f), new(1f, 0.55f), new(0.85f, 0.7f), new(0.85f, 0.72f), new(0.95f, 0.78f), new(0.7f, 0.95f), new(0.2f, 1f), new(0, 1f)];

    private static void Torches(Runtime rt, Transform t, Palette c)
    {
        (Vector3 at, Vector3 facing)[] spots = [(new(HalfWidth - 0.17f, 1.55f, -1.2f), -MathX.Right), (new(-HalfWidth + 0.17f, 1.55f, -1.2f), MathX.Right),
            (new(HalfWidth - 0.17f, 1.55f, -3.8f), -MathX.Right), (new(-HalfWidth + 0.17f, 1.55f, -3.8f), MathX.Right)];
        for (int i = 0; i < spots.Length; i++)
        {
            var (at, facing) = spots[i];
            var torch = new GameObject(rt, $"Torch {i + 1}", t);
            torch.transform.localPosition = at;
            var tt = torch.transform;
            RoundedBox("Bracket", tt, new Vector3(0, -0.1f, 0), new Vector3(0.08f, 0.04f, 0.08f), 0.012f, c.bronze);
            var stick = Lathe("Stick", tt, facing * 0.08f, 0.05f, 0.35f, TorchStick, c.wood, segments: 8);
            stick.transform.localRotation = MathX.AngleAxis(-20, Vector3.Cross(MathX.Up, facing));
            var flame = Primitives.Create(PrimitiveType.Sphere, "Flame", tt, c.flame, collider: false);
            flame.transform.localPosition = facing * 0.14f + new Vector3(0, 0.22f, 0);
            flame.transform.localScale = new Vector3(0.09f, 0.16f, 0.09f);
            if (i is 1 or 2) continue; // two torches, one at each end, light the chamber; the others only burn
            var light = new GameObject(rt, $"Torch Light {i + 1}", tt).AddComponent<Light>();
            light.transform.localPosition = facing * 0.3f + new Vector3(0, 0.3f, 0);
            light.type = LightType.Point;
            light.color = TombPalette.TorchLight;
            light.intensity = 1.4f;
            light.range = 5f;
            light.gameObject.AddComponent<FlameFlicker>().amount = 0.2f;
        }
    }

    private static void Keeper_(Runtime rt, Transform t, Palette c)
    {
        var keeper = new GameObject(rt, "Nefer", t);
        keeper.transform.localPosition = new Vector3(1.45f, 0, -3.7f);
        keeper.transform.localRotation = MathX.Euler(0, 215, 0);
        var p = keeper.transform;
        Solid(rt, "Keeper Footprint", p, new Vector3(0, 0.9f, 0), new Vector3(0.45f, 1.8f, 0.45f));
        Lathe("Dress", p, new Vector3(0, 0.6f, 0), 0.38f, 1.2f, Dress, c.linen, segments: 18);
        RoundedCylinder("Sash", p, new Vector3(0, 0.95f, 0), 0.4f, 0.06f, 0.02f, c.lapis, segments: 18);
        Lathe("Collar", p, new Vector3(0, 1.25f, 0), 0.36f, 0.06f, BroadCollar, c.gold, segments: 18);
        foreach (var sx in new[] { 1f, -1f })
        {
            var arm = Lathe("Arm", p, new Vector3(sx * 0.23f, 1.0f, 0.02f), 0.08f, 0.5f, Arm, c.skin, segments: 10);
            arm.transform.localRotation = MathX.Euler(0, 0, sx * 10);
        }
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", p, c.skin, collider: false);
        head.transform.localPosition = new Vector3(0, 1.45f, 0);
        head.transform.localScale = new Vector3(0.22f, 0.26f, 0.22f);
        RoundedBox("Wig", p, new Vector3(0, 1.45f, -0.04f), new Vector3(0.28f, 0.34f, 0.22f), 0.07f, c.hair, segments: 2);
        RoundedBox("Headband", p, new Vector3(0, 1.55f, 0), new Vector3(0.29f, 0.03f, 0.25f), 0.012f, c.gold);
    }

    public const string PyramidInscription = "Carry the four stones from the first pillar\nto the third, one at a time.\nA larger stone never rests on a smaller one.";
    public const string TombInscription = "Trace the falcon god's name, starting at the ankh.\nThe cartouche above spells it.";

    /// <summary>Where the carved lines stand in the chamber (centre and size of their canvases): narrow enough to be read whole from the doorway on a phone held upright.</summary>
    public static readonly Vector3 AltarInscriptionAt = new(0, 2.45f, -Depth + 0.17f), TombInscriptionAt = new(0, 1.1f, -Depth + 0.17f);
    public static readonly Vector2 AltarInscriptionSize = new(2.1f, 0.5f), TombInscriptionSize = new(2.2f, 0.28f);

    /// <summary>The carved instructions: over the altar, and on the back wall under the cartouche (high enough to be read over the raised sarcophagus).</summary>
    private static void Inscriptions(Runtime rt, Transform t, bool pw)
    {
        var ink = TombPalette.InscriptionInk;
        var plaster = Mat(TombPalette.Plaster, pw);
        var behind = new Vector3(0, 0, -0.004f);
        Panel("Altar Inscription Plaster", t, AltarInscriptionAt + behind, AltarInscriptionSize + new Vector2(0.1f, 0.02f), plaster);
        var altar = WorldCanvas(rt, "Altar Inscription", t, AltarInscriptionAt, AltarInscriptionSize, pw);
        CanvasText(altar, "Label", PyramidInscription, 95, ink);
        Panel("Tomb Inscription Plaster", t, TombInscriptionAt + behind, TombInscriptionSize + new Vector2(0.1f, 0.02f), plaster);
        var tomb = WorldCanvas(rt, "Tomb Inscription", t, TombInscriptionAt, TombInscriptionSize, pw);
        CanvasText(tomb, "Label", TombInscription, 95, ink);
    }

    // ---- The pyramid stones ------------------------------------------------------------------

    private static readonly float[] DiscWidth = [0.4f, 0.32f, 0.24f, 0.16f];
    /// <summary>From one pillar to the next.</summary>
    public const float PegSpacing = 0.44f;
    private const float DiscHeight = 0.08f;

    private static Material DiscMat(Palette c, int disc) => disc switch { 1 => c.stone[0], 2 => c.granite, 3 => c.lapis, _ => c.gold };

    /// <summary>The stack model of one peg code: the discs present, stacked without gaps, largest at the bottom.</summary>
    internal static Template StackModel(string name, Palette c) => new(name, rt =>
    {
        var go = new GameObject(rt, name, null);
        var flags = TowerPegs.FlagsOf(int.Parse(name[4].ToString() + name[3] + name[2] + name[1], System.Globalization.CultureInfo.InvariantCulture));
        float y = 0;
        for (int disc = 1; disc <= 4; disc++)
        {
            if (!flags[disc - 1]) continue;
            float wd = DiscWidth[disc - 1];
            RoundedBox($"Stone {disc}", go.transform, new Vector3(0, y + DiscHeight / 2, 0), new Vector3(wd, DiscHeight, wd), DiscHeight * 0.3f, DiscMat(c, disc));
            y += DiscHeight;
        }
        return go;
    });

    private static GameObject Pyramid(Runtime rt, Transform chamber, Transform root, Palette c, AudioManager am, OnlyInside? inside, GameObject tomb)
    {
        var group = new GameObject(rt, "Pyramid Puzzle", chamber);
        // Far enough in that a phone held upright at the doorway sees all three pillars.
        group.transform.localPosition = new Vector3(0, 0, -2.6f);
        var g = group.transform;
        RoundedBox("Altar", g, new Vector3(0, 0.3f, 0), new Vector3(1.7f, 0.6f, 0.6f), 0.03f, c.stoneDark, solid: true);
        RoundedBox("Altar Trim", g, new Vector3(0, 0.58f, 0.31f), new Vector3(1.72f, 0.05f, 0.02f), 0.008f, c.paint);

        var controller = new GameObject(rt, TowerController3d.ObjectName, root).AddComponent<TowerController3d>();
        controller.audiomanager = am;
        controller.manager = inside;
        controller.tomb = tomb;
        controller.SetModels(name => StackModel(name, c));
        controller.tower = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Peg 1 on the player's left (+x), peg 3 on their right.
            // Close enough together that a phone held upright sees all three, the largest stones clear of each other.
            float x = PegSpacing - PegSpacing * i;
            var peg = new GameObject(rt, $"Peg {i + 1}", g);
            peg.transform.localPosition = new Vector3(x, 0.6f, 0);
            Lathe("Pillar", peg.transform, new Vector3(0, 0.22f, 0), 0.04f, 0.44f, PegPillar, c.bronze, segments: 8);
            RoundedCylinder("Pillar Foot", peg.transform, new Vector3(0, 0.01f, 0), 0.28f, 0.02f, 0.008f, c.bronze, segments: 18);
            var touch = peg.AddComponent<BoxCollider>();
            touch.center = new Vector3(0, 0.22f, 0);
            touch.size = new Vector3(PegSpacing - 0.02f, 0.5f, 0.42f);
            var button = peg.AddComponent<TowerButton3d>();
            button.controller = controller;
            button.whichTower = i + 1;
            peg.AddComponent<PartFeedback>().pressOffset = Vector3.Zero;
            var anchor = new GameObject(rt, $"Peg Anchor {i + 1}", peg.transform);
            anchor.transform.localPosition = new Vector3(0, 0.02f, 0);
            controller.tower[i] = anchor;
        }
        controller.heldAnchor = new GameObject(rt, "Held Stone Anchor", g);
        controller.onRefused = () => ObjectiveBanner.Of(rt).Say("stoneRefused");
        // A hand readout on the altar's front: which stone is held.
        var sign = WorldCanvas(rt, "Held Stone", g, new Vector3(0, 0.35f, 0.305f), new Vector2(1.6f, 0.14f), portalWorld: inside != null);
        // Small enough to be read whole on an upright phone standing back to see all three pillars.
        var text = CanvasText(sign, "Label", "", 44, new Color(1f, 0.86f, 0.45f));
        sign.gameObject.AddComponent<HeldStoneReadout>().Bind(controller, text);
        return group;
    }

    // ---- The sarcophagus ---------------------------------------------------------------------

    /// <summary>The sarcophagus in its frame; sunk below the floor unless <paramref name="raised"/>. Its front carries the tile panel.</summary>
    internal static GameObject Sarcophagus(Runtime rt, Transform chamber, Palette c, bool pw, AudioManager am, bool raised)
    {
        var frame = new GameObject(rt, "Tomb Frame", chamber);
        frame.transform.localScale = new Vector3(TombFrameScale);
        frame.transform.localPosition = TombRaised - TowerController3d.TombTarget * TombFrameScale;
        var tomb = new GameObject(rt, "Sarcophagus", frame.transform);
        tomb.transform.localScale = new Vector3(1f / TombFrameScale);
        tomb.transform.localPosition = TowerController3d.TombTarget - (raised ? Vector3.Zero : new Vector3(0, TombSinks / TombFrameScale, 0));
        var s = tomb.transform;
        RoundedBox("Plinth", s, new Vector3(0, 0.06f, 0), new Vector3(1.45f, 0.12f, 0.75f), 0.025f, c.stoneDark);
        RoundedBox("Coffer", s, new Vector3(0, 0.5f, 0), new Vector3(1.3f, 0.8f, 0.62f), 0.04f, c.stone[1], solid: true);
        RoundedBox("Coffer Band", s, new Vector3(0, 0.86f, 0), new Vector3(1.32f, 0.05f, 0.64f), 0.015f, c.gold);

        var lidFrame = new GameObject(rt, "Lid Frame", s);
        lidFrame.transform.localPosition = new Vector3(0, 0.62f, 0);
        lidFrame.transform.localRotation = MathX.Euler(0, 90, 0);
        lidFrame.transform.localScale = new Vector3(LidFrameScale);
        var lid = new GameObject(rt, "Tomb Lid", lidFrame.transform);
        lid.transform.localScale = new Vector3(1f / LidFrameScale);
        // On the coffer (0.9 up); the win lifts it a little and slides it toward the player's left.
        lid.transform.localPosition = new Vector3(TileController.LidTarget.X, (0.9f - 0.62f) / LidFrameScale, 0);
        RoundedBox("Lid Slab", lid.transform, new Vector3(0, 0.05f, 0), new Vector3(0.66f, 0.1f, 1.36f), 0.035f, c.lidStone);
        RoundedBox("Lid Crest", lid.transform, new Vector3(0, 0.12f, 0), new Vector3(0.3f, 0.05f, 1.1f), 0.02f, c.gold);

        var panel = TilePanel(rt, s, c, pw, am, lid);
        var reveal = tomb.AddComponent<TombPanelReveal>();
        reveal.panel = panel;
        reveal.raisedAt = TowerController3d.TombTarget;
        return tomb;
    }

    /// <summary>The tiles on the sarcophagus front: the ankh to start, then the lettered glyph tiles.</summary>
    private static GameObject TilePanel(Runtime rt, Transform tomb, Palette c, bool pw, AudioManager am, GameObject lid)
    {
        var canvas = WorldCanvas(rt, "Tomb Tiles", tomb, new Vector3(0, 0.5f, 0.315f), new Vector2(1.2f, 0.72f), pw);
        var baseFont = new Font("Tomb Base");
        var glowFont = new Font("Tomb Glow") { glowColor = new Color(1f, 0.8f, 0.3f) };
        const float cell = 230f, tile = 205f;
        float left = -600 + 150 + cell / 2;

        var startText = UiFactory.CreateText(canvas.transform, TileController.ObjectName, " ", 60, new Vector2(0.5f), new Vector2(-600 + 75, cell),
            new Vector2(130, 200), TextAnchor.MiddleCenter, Color.white);
        var ankh = UiFactory.CreateImage(startText.transform, "Ankh", new Vector2(0.5f), Vector2.Zero, new Vector2(110, 180), new Color(1f, 0.85f, 0.4f), Ankh());
        ankh.raycastTarget = false;
        var controller = startText.gameObject.AddComponent<TileController>();
        controller.correctAnswer = TracedWord;
        controller.baseFont = baseFont;
        controller.glowFont = glowFont;
        controller.tombLid = lid;
        controller.am = am;
        startText.gameObject.AddComponent<AnkhLook>().Bind(startText, ankh, glowFont);

        for (int row = 0; row < TileRows.Length; row++)
            for (int col = 0; col < TileRows[row].Length; col++)
            {
                char letter = TileRows[row][col];
                var pos = new Vector2(left + col * cell, cell - row * cell);
                var face = UiFactory.CreateImage(canvas.transform, $"Face {letter}", new Vector2(0.5f), pos, new Vector2(tile, tile), Color.white);
                face.raycastTarget = false;
                var text = UiFactory.CreateText(canvas.transform, "Tile " + letter, letter.ToString(), 56, new Vector2(0.5f), pos, new Vector2(tile, tile),
                    TextAnchor.LowerCenter, Color.white);
                var script = text.gameObject.AddComponent<TileScript>();
                script.controller = controller;
                script.letter = letter;
                script.baseFont = baseFont;
                script.glowFont = glowFont;
                var look = text.gameObject.AddComponent<TileLook>();
                (look.letter, look.face, look.glowFont) = (text, face, glowFont);
                look.dark = TombGlyphs.Tile(letter, false, TombPalette.TilePlate, look.inkDark);
                look.lit = TombGlyphs.Tile(letter, true, TombPalette.TilePlateLit, look.inkLit);
            }
        return canvas.gameObject;
    }

    private static Sprite Ankh()
    {
        var p = new Painter(44, 72, Color.clear);
        p.Ellipse(22, 56, 13, 15, Color.white);
        p.Ellipse(22, 56, 7, 9, new Color(0, 0, 0, 0));
        for (int j = 0; j < 72; j++)
            for (int i = 0; i < 44; i++)
            {
                float dx = (i + 0.5f - 22) / 7f, dy = (j + 0.5f - 56) / 9f;
                if (dx * dx + dy * dy <= 1f) p.texture.SetPixel(i, j, Color.clear);
            }
        p.Rect(2, 36, 40, 7, Color.white);
        p.Rect(18, 0, 8, 40, Color.white);
        return p.Sprite("Ankh");
    }
}

/// <summary>
/// Keeps the tomb's tile panel from taking touches until the tomb has reached its raised place (a
/// world canvas takes a touch whatever stands in front of it, and the sunk tomb lies under the floor).
/// The panel stays active, so the host can reach the start symbol at any time.
/// </summary>
public sealed class TombPanelReveal : Component
{
    public GameObject? panel;
    public Vector3 raisedAt;
    private CanvasGroup? _group;

    protected override void Start()
    {
        _group = panel?.GetComponent<CanvasGroup>() ?? panel?.AddComponent<CanvasGroup>();
        Update();
    }

    protected override void Update()
    {
        if (_group == null) return;
        _group.blocksRaycasts = Vector3.Distance(transform.localPosition, raisedAt) < 1e-3f;
    }
}

/// <summary>The start symbol glows gold while the finger traces, bronze otherwise.</summary>
public sealed class AnkhLook : Component
{
    private Text? _text;
    private Image? _image;
    private Font? _glow;

    public void Bind(Text text, Image image, Font glow) => (_text, _image, _glow) = (text, image, glow);

    protected override void LateUpdate()
    {
        if (_image == null || _text == null) return;
        _image.color = _text.font == _glow ? new Color(1f, 0.85f, 0.35f) : new Color(0.55f, 0.38f, 0.2f);
    }
}

/// <summary>Hides its object for good once the portal world's lights are cut (the pyramid's win).</summary>
public sealed class GoneWithTheLights : Component
{
    public OnlyInside? inside;

    protected override void Update()
    {
        if (inside is { tombIsUp: true }) gameObject.SetActive(false);
    }
}

/// <summary>Says which stone the player holds.</summary>
public sealed class HeldStoneReadout : Component
{
    private TowerController3d? _controller;
    private Text? _text;
    private static readonly string[] Names = ["", "the sandstone base", "the granite stone", "the lapis stone", "the golden capstone"];

    public void Bind(TowerController3d controller, Text text) => (_controller, _text) = (controller, text);

    protected override void Update()
    {
        if (_controller == null || _text == null) return;
        int held = _controller.heldInt;
        _text.text = held is > 0 and <= 4 ? "You hold " + Names[held] : "";
    }
}
