using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>
/// The themed content "PirateScene": a doorway onto a sea cave (rock walls and roof, wet sand, a
/// tidal pool, lanterns, a wreck and crates) where Captain Blackwake waits by her skull ledge.
/// The doorway faces +z; the cave lies behind it (x ±3, z 0 to −5.2). The viewer who walks in looks
/// along −z, so their left is +x: the skulls are laid out left to right as they see them.
/// </summary>
public static class PirateScene
{
    public const string TemplateName = ThemedContentNames.Pirate;
    public const string DialogPrefix = "Pirate";
    public const string NextScene = SceneNames.Map;
    public static readonly Speaker Captain = Cast.Blackwake;

    /// <summary>
    /// What each skull must hold, Skull1 to Skull5, left to right as the player sees them; the one
    /// arrangement that the riddles allow.
    /// </summary>
    public static readonly string[] SkullAnswer = ["coins", "sword", SkullController.Empty, "eyepatch", "hat"];

    public const float CaveHalfWidth = 3f, CaveDepth = 5.2f, CaveHeight = 2.9f;
    /// <summary>The coin's weight: a brisk 300-pixel, 0.3 s swipe lands it about 1.4 m away.</summary>
    public const float CoinMass = 3f;
    public const string CointossActivatorName = "Cointoss Activator";

    /// <summary>The chests, in the cave's frame: three near, two far.</summary>
    public static readonly Vector3[] ChestSpots =
    [
        new(0.7f, 0, -2.1f), new(0f, 0, -2.2f), new(-0.7f, 0, -2.1f), new(0.45f, 0, -3.1f), new(-0.45f, 0, -3.1f),
    ];

    public static Template Template() => new(TemplateName, rt => Build(rt, doorway: true));

    /// <summary>The cave placed directly on the floor, without the doorway (the build-order test scene).</summary>
    public static Template DirectTemplate() => new("pirateARTest content", rt => Build(rt, doorway: false));

    public static GameObject Build(Runtime rt, bool doorway)
    {
        var root = new GameObject(rt, doorway ? TemplateName : "pirateARTest content", null);
        bool pw = doorway;
        var box = DialogBoxKit.Build(rt, DialogPrefix, Captain, ["close", "clink", "surf"], nextSceneToLoad: NextScene);
        box.audio.Find("surf")!.loop = true;
        box.controller.gameObject.name = SpawnBall.DialogObjectName;
        box.controller.Prefab = [SkullStart(), CoinTossStart()];

        Puzzles.FutureWesternBedroom.PortalManager? portal = null;
        if (doorway)
        {
            portal = PortalKit.Doorway(rt, root.transform, oneWay: false, CavePalette.DoorFrame, CavePalette.DoorGlow);
            portal.GetComponent<Puzzles.FutureWesternBedroom.OnlyInside>()!.ldc = box.controller;
        }
        else root.AddComponent<ActivateDialogAsset>().activateOnObjectStart = true;

        var cave = new GameObject(rt, SpawnBall.CaveName, root.transform);
        var surf = cave.AddComponent<AmbientSound>();
        (surf.audio, surf.sound) = (box.audio, "surf");
        Cave(rt, cave.transform, pw, doorway);
        Skulls(rt, cave.transform, pw, box.controller);
        CoinToss(rt, root.transform, pw, box.audio);
        if (portal != null) PortalKit.SolidInside(portal, cave.transform);
        return root;
    }

    // ---- Materials ---------------------------------------------------------------------------

    private sealed record Palette(Material goldDull, Material rock, Material rockDark, Material rockLight, Material sand, Material wetSand, Material water, Material glint,
        Material wood, Material woodDark, Material iron, Material rope, Material flame, Material bone, Material boneDark, Material gold,
        Material red, Material black, Material steel, Material skin, Material cloth);

    /// <summary>The cave's surfaces (ART.md): wet rock, sand, sea water, ship timber, gold and bone, lantern flame.</summary>
    public static class CavePalette
    {
        public static readonly Surface Rock = new("Cave Rock", new Color(0.30f, 0.27f, 0.24f), 0.95f, TextureKind.Stone);
        public static readonly Surface RockDark = new("Cave Rock Dark", new Color(0.24f, 0.22f, 0.2f), 0.95f, TextureKind.Stone);
        public static readonly Surface RockLight = new("Cave Rock Light", new Color(0.42f, 0.38f, 0.33f), 0.9f, TextureKind.Stone);
        public static readonly Surface Sand = new("Sand", new Color(0.62f, 0.53f, 0.38f), 0.9f, TextureKind.Sand);
        public static readonly Surface WetSand = new("Wet Sand", new Color(0.55f, 0.46f, 0.33f), 0.85f, TextureKind.Sand);
        public static readonly Surface Water = new("Sea Water", new Color(0.07f, 0.27f, 0.34f), 0.1f, TextureKind.None, emission: 0.2f);
        public static readonly Surface Glint = Surface.Glow("Water Glint", new Color(0.75f, 0.95f, 1f, 0.5f), 0.8f);
        public static readonly Surface Timber = new("Ship Timber", new Color(0.40f, 0.26f, 0.15f), 0.75f, TextureKind.Wood);
        public static readonly Surface TimberDark = new("Ship Timber Dark", new Color(0.24f, 0.15f, 0.09f), 0.8f, TextureKind.Wood);
        public static readonly Surface Iron = new("Iron", new Color(0.16f, 0.16f, 0.17f), 0.4f, TextureKind.Metal);
        public static readonly Surface Rope = new("Rope", new Color(0.62f, 0.52f, 0.35f), 0.9f, TextureKind.Fabric);
        public static readonly Surface Flame = Surface.Glow("Lantern Flame", new Color(1f, 0.6f, 0.2f));
        public static readonly Surface Bone = new("Bone", new Color(0.90f, 0.86f, 0.76f), 0.7f);
        public static readonly Surface BoneHollow = Surface.Glow("Bone Hollow", new Color(0.06f, 0.05f, 0.04f), 0f);
        public static readonly Surface Gold = new("Gold", new Color(0.95f, 0.75f, 0.25f), 0.25f, TextureKind.Metal, emission: 0.2f);
        public static readonly Surface GoldHeap = new("Gold Heap", new Color(0.62f, 0.46f, 0.16f), 0.5f, TextureKind.Metal);
        public static readonly Surface Coat = new("Coat Red", new Color(0.55f, 0.08f, 0.1f), 0.9f, TextureKind.Fabric);
        public static readonly Surface Leather = new("Black Leather", new Color(0.07f, 0.06f, 0.06f), 0.6f);
        public static readonly Surface Steel = new("Blade Steel", new Color(0.78f, 0.8f, 0.84f), 0.2f, TextureKind.Metal, emission: 0.1f);
        public static readonly Surface Skin = new("Captain Skin", new Color(0.85f, 0.65f, 0.5f), 0.8f);
        public static readonly Surface Shirt = new("Shirt Cloth", new Color(0.9f, 0.88f, 0.8f), 0.9f, TextureKind.Fabric);
        /// <summary>The doorway in the cave's dress: a timber frame with a lantern-orange edge.</summary>
        public static readonly Surface DoorFrame = new("Cave Door Frame", new Color(0.30f, 0.20f, 0.12f), 0.8f, TextureKind.Wood);
        public static readonly Surface DoorGlow = Surface.Glow("Cave Door Glow", new Color(1f, 0.62f, 0.25f), 0.9f);
        public static readonly Color LanternLight = new(1f, 0.7f, 0.45f), CrackLight = new(0.7f, 0.8f, 0.95f);
    }

    private static Palette Colors(bool pw) => new(
        goldDull: Mat(CavePalette.GoldHeap, pw), rock: Mat(CavePalette.Rock, pw), rockDark: Mat(CavePalette.RockDark, pw), rockLight: Mat(CavePalette.RockLight, pw), sand: Mat(CavePalette.Sand, pw), wetSand: Mat(CavePalette.WetSand, pw),
        water: Mat(CavePalette.Water, pw), glint: Mat(CavePalette.Glint, pw), wood: Mat(CavePalette.Timber, pw), woodDark: Mat(CavePalette.TimberDark, pw),
        iron: Mat(CavePalette.Iron, pw), rope: Mat(CavePalette.Rope, pw), flame: Mat(CavePalette.Flame, pw), bone: Mat(CavePalette.Bone, pw),
        boneDark: Mat(CavePalette.BoneHollow, pw), gold: Mat(CavePalette.Gold, pw), red: Mat(CavePalette.Coat, pw), black: Mat(CavePalette.Leather, pw),
        steel: Mat(CavePalette.Steel, pw), skin: Mat(CavePalette.Skin, pw), cloth: Mat(CavePalette.Shirt, pw));

    // ---- Turned shapes (fractions of half width and height, bottom to top) ----------------------

    /// <summary>A barrel: staves bulging at the middle, a recessed lid at each end.</summary>
    private static readonly Vector2[] Barrel =
        [new(0, 0.02f), new(0.8f, 0.02f), new(0.84f, 0), new(0.84f, 0), new(0.93f, 0.2f), new(1f, 0.5f), new(0.93f, 0.8f), new(0.84f, 1f), new(0.84f, 1f), new(0.8f, 0.98f), new(0, 0.98f)];

    /// <summary>An iron hoop hugging the barrel a fifth of the way from an end.</summary>
    private static readonly Vector2[] Hoop =
        [new(0, 0.1f), new(0.88f, 0.1f), new(0.9f, 0), new(0.92f, 0.5f), new(0.9f, 1f), new(0.88f, 0.9f), new(0, 0.9f)];

    /// <summary>A lantern's roof: a flat rim rising to a knob.</summary>
    private static readonly Vector2[] LanternCap =
        [new(0, 0), new(1f, 0), new(1f, 0.3f), new(0.45f, 0.85f), new(0.2f, 0.9f), new(0.2f, 1f), new(0, 1f)];

    /// <summary>A lantern's glass: a pot-bellied chimney.</summary>
    private static readonly Vector2[] LanternGlass =
        [new(0, 0), new(0.7f, 0), new(0.95f, 0.3f), new(1f, 0.5f), new(0.9f, 0.75f), new(0.6f, 1f), new(0, 1f)];

    /// <summary>A drip of rock: thick at the roof, narrowing to a point.</summary>
    private static readonly Vector2[] Stalactite = [new(0, 0), new(0.15f, 0.08f), new(0.45f, 0.45f), new(0.8f, 0.8f), new(1f, 1f), new(0, 1f)];

    private static readonly Vector2[] BrokenMast =
        [new(0, 0), new(1f, 0), new(1f, 0), new(0.92f, 0.8f), new(0.85f, 0.95f), new(0.5f, 1f), new(0, 0.97f)];

    private static readonly Vector2[] Boot =
        [new(0, 0), new(1f, 0), new(1f, 0.08f), new(0.86f, 0.2f), new(0.82f, 0.7f), new(1f, 0.86f), new(1f, 1f), new(0, 1f)];

    /// <summary>A greatcoat: wide skirts, a waist, shoulders rounding in to the collar.</summary>
    private static readonly Vector2[] Coat =
        [new(0, 0), new(1f, 0), new(1f, 0), new(0.86f, 0.45f), new(0.88f, 0.7f), new(0.9f, 0.85f), new(0.7f, 0.97f), new(0.4f, 1f), new(0, 1f)];

    private static readonly Vector2[] Sleeve =
        [new(0, 0), new(0.8f, 0), new(1f, 0.08f), new(1f, 0.16f), new(0.8f, 0.24f), new(0.9f, 0.85f), new(0.7f, 1f), new(0, 1f)];

    private static readonly Vector2[] HatCrown =
        [new(0, 0), new(1f, 0), new(1f, 0), new(0.9f, 0.75f), new(0.7f, 0.95f), new(0, 1f)];

    private static readonly Vector2[] Grip =
        [new(0, 0), new(0.8f, 0), new(1f, 0.1f), new(0.85f, 0.5f), new(1f, 0.9f), new(0.8f, 1f), new(0, 1f)];

    // ---- The cave ----------------------------------------------------------------------------

    private static void Cave(Runtime rt, Transform cave, bool pw, bool doorway)
    {
        var c = Colors(pw);
        float w = CaveHalfWidth, d = CaveDepth, h = CaveHeight;

        // Rock shell, merged by material once the scene has started. The merge bakes the 0.1 frame into
        // the vertices, so the merged object keeps unit scale.
        var shell = new GameObject(rt, "Cave Rocks", cave);
        shell.transform.localScale = new Vector3(0.1f);
        var combiner = shell.AddComponent<MeshCombiner>();
        (combiner.delayTimer, combiner.scaleFactor) = (0.1f, 1f);
        var s = shell.transform;
        Vector3 S(Vector3 v) => v * 10f; // the shell's frame is scaled 0.1
        GameObject Slab(string n, Vector3 at, Vector3 size, Material m, Quaternion? r = null)
        {
            var b = Box(n, s, S(at), S(size), m);
            if (r is { } q) b.transform.localRotation = q;
            return b;
        }
        Slab("Back Wall", new(0, h / 2, -d), new(2 * w + 0.4f, h + 0.4f, 0.3f), c.rockDark);
        Slab("Left Wall", new(w, h / 2, -d / 2), new(0.3f, h + 0.4f, d + 0.4f), c.rockDark);
        Slab("Right Wall", new(-w, h / 2, -d / 2), new(0.3f, h + 0.4f, d + 0.4f), c.rockDark);
        Slab("Roof", new(0, h, -d / 2), new(2 * w + 0.4f, 0.3f, d + 0.4f), c.rockDark);
        if (doorway)
        {
            const float gap = 0.01f, dw = PortalKit.DoorHalfWidth + gap, top = PortalKit.DoorHeight + gap;
            float side = w + 0.2f - dw;
            Slab("Front Wall L", new(dw + side / 2, h / 2, -0.09f), new(side, h + 0.4f, 0.1f), c.rockDark);
            Slab("Front Wall R", new(-(dw + side / 2), h / 2, -0.09f), new(side, h + 0.4f, 0.1f), c.rockDark);
            Slab("Front Wall Top", new(0, (h + top) / 2 + 0.1f, -0.09f), new(2 * dw, h - top + 0.2f, 0.1f), c.rockDark);
        }

        // The walker stops at the rock face (the boulders stand proud of the shell by up to half a metre).
        Solid(rt, "Rock Face L", cave, new Vector3(w - 0.45f, 1.2f, -d / 2), new Vector3(0.9f, 2.4f, d));
        Solid(rt, "Rock Face R", cave, new Vector3(-w + 0.45f, 1.2f, -d / 2), new Vector3(0.9f, 2.4f, d));
        Solid(rt, "Rock Face Back", cave, new Vector3(0, 1.2f, -d + 0.3f), new Vector3(2 * w, 2.4f, 0.6f));
        if (doorway)
        {
            float inner = PortalKit.DoorHalfWidth + 0.1f, side = w - inner;
            Solid(rt, "Front Face L", cave, new Vector3(inner + side / 2, 1.2f, -0.15f), new Vector3(side, 2.4f, 0.2f));
            Solid(rt, "Front Face R", cave, new Vector3(-inner - side / 2, 1.2f, -0.15f), new Vector3(side, 2.4f, 0.2f));
        }

        // Boulders along the walls give the shell its broken, cave-like face.
        var rnd = new System.Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        int k = 0;
        Material Pick(int i) => (i % 5) switch { 0 => c.rockDark, 1 or 3 => c.rockLight, _ => c.rock };
        void Boulder(Vector3 at, float size, Material m)
        {
            var dims = new Vector3(size * R(0.8f, 1.3f), size * R(0.7f, 1.2f), size * R(0.8f, 1.3f));
            var b = Slab($"Boulder {++k}", at, dims, m, MathX.Euler(R(-25, 25), R(0, 90), R(-25, 25)));
            // Weathered: edges worn to a third of the boulder's size.
            b.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(dims, size * 0.3f, 1);
        }
        for (float z = -0.6f; z > -d; z -= 1.25f)
            foreach (var sx in new[] { 1f, -1f })
                for (float y = 0.35f; y < h; y += 1.3f)
                    Boulder(new Vector3(sx * (w - R(0.05f, 0.3f)), y + R(-0.2f, 0.2f), z + R(-0.2f, 0.2f)), R(0.75f, 1.15f), Pick(k));
        for (float x = -w + 0.5f; x < w; x += 1.25f)
            for (float y = 0.35f; y < h; y += 1.3f)
                Boulder(new Vector3(x + R(-0.2f, 0.2f), y + R(-0.2f, 0.2f), -d + R(0.05f, 0.3f)), R(0.75f, 1.15f), Pick(k));
        for (float x = -w + 0.8f; x < w; x += 1.6f)
            for (float z = -1.0f; z > -d; z -= 1.6f)
                Boulder(new Vector3(x + R(-0.3f, 0.3f), h - R(0.0f, 0.2f), z + R(-0.3f, 0.3f)), R(0.9f, 1.3f), k % 2 == 0 ? c.rock : c.rockDark);
        // Hanging points of rock from the roof.
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(R(-w + 0.6f, w - 0.6f), h - 0.35f, R(-d + 0.8f, -1.2f));
            var drip = Slab($"Stalactite {i + 1}", at, new Vector3(R(0.08f, 0.16f), R(0.4f, 0.8f), R(0.08f, 0.16f)), c.rock, MathX.Euler(R(-8, 8), R(0, 90), R(-8, 8)));
            drip.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.TurnedInCube(Stalactite, 8);
        }

        // Floor: dry sand near the door, wet sand toward the pool, the pool on the viewer's right.
        var t = cave;
        Box("Sand Floor", t, new Vector3(0, -0.03f, -d / 2), new Vector3(2 * w, 0.06f, d), c.sand);
        for (int i = 0; i < 7; i++)
        {
            var wet = Primitives.Create(PrimitiveType.Sphere, $"Wet Sand {i + 1}", s, c.wetSand, collider: false);
            wet.transform.localPosition = S(new Vector3(-1.3f + R(-0.3f, 0.3f), -0.01f, -1.6f - i * 0.5f));
            wet.transform.localScale = S(new Vector3(R(1.4f, 2.0f), 0.03f, R(0.8f, 1.2f)));
        }
        for (int i = 0; i < 6; i++)
        {
            var drift = Primitives.Create(PrimitiveType.Sphere, $"Sand Drift {i + 1}", s, c.sand, collider: false);
            drift.transform.localPosition = S(new Vector3(R(0.2f, 2.6f), 0f, R(-4.4f, -0.8f)));
            drift.transform.localScale = S(new Vector3(R(0.8f, 1.6f), R(0.12f, 0.22f), R(0.5f, 1.0f)));
            drift.transform.localRotation = MathX.Euler(0, R(0, 180), 0);
        }
        var pool = Box("Tide Pool", t, new Vector3(-2.15f, 0.015f, -3.1f), new Vector3(1.6f, 0.03f, 2.6f), c.water);
        var glints = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var g = Panel($"Glint {i + 1}", t, new Vector3(R(-2.7f, -1.6f), 0.035f, R(-4.2f, -2.0f)), new Vector2(0.5f, 0.06f), c.glint);
            g.transform.localRotation = MathX.Euler(90, R(-20, 20), 0);
            glints.Add(g.transform);
        }
        for (int i = 0; i < 8; i++)
        {
            var stone = Primitives.Create(PrimitiveType.Sphere, $"Pool Stone {i + 1}", s, i % 2 == 0 ? c.rock : c.rockDark, collider: false);
            float side = i < 4 ? -1.32f : -2.95f;
            stone.transform.localPosition = S(new Vector3(side + R(-0.08f, 0.08f), 0.02f, -1.9f - (i % 4) * 0.8f + R(-0.2f, 0.2f)));
            stone.transform.localScale = S(new Vector3(R(0.2f, 0.4f), R(0.1f, 0.2f), R(0.3f, 0.6f)));
        }
        var shimmer = pool.AddComponent<WaterShimmer>();
        shimmer.water = c.water;
        shimmer.glints = glints.ToArray();

        Wreck(rt, t, c);
        Crates(rt, t, c);
        Lanterns(rt, t, c);
        Captain_(rt, t, c);
    }

    /// <summary>
    /// Merges the meshes below <paramref name="g"/> (at unit scale, and nothing below it moving on its own)
    /// by material once started: fewer draws, and the combiner's coarse spheres and cylinders.
    /// </summary>
    private static void MergeLater(GameObject g)
    {
        var merge = g.AddComponent<MeshCombiner>();
        (merge.delayTimer, merge.scaleFactor) = (0.1f, 1f);
    }

    private static void Wreck(Runtime rt, Transform t, Palette c)
    {
        var wreck = new GameObject(rt, "Wreck", t);
        wreck.transform.localPosition = new Vector3(2.2f, 0, -1.5f);
        wreck.transform.localRotation = MathX.Euler(0, -20, 12);
        MergeLater(wreck);
        var w = wreck.transform;
        Solid(rt, "Wreck Footprint", w, new Vector3(-0.1f, 0.5f, 0), new Vector3(0.9f, 1f, 2.3f));
        for (int i = 0; i < 6; i++)
        {
            var plank = RoundedBox($"Hull Plank {i + 1}", w, new Vector3(0, 0.12f + i * 0.13f, 0), new Vector3(0.12f, 0.12f, 2.2f - i * 0.12f), 0.03f, i % 2 == 0 ? c.wood : c.woodDark);
            plank.transform.localPosition += new Vector3(-0.02f * i * i, 0, 0);
        }
        for (int i = 0; i < 4; i++)
            RoundedBox($"Rib {i + 1}", w, new Vector3(-0.2f, 0.5f, -0.8f + i * 0.5f), new Vector3(0.5f, 0.9f, 0.08f), 0.03f, c.woodDark);
        var mast = Lathe("Broken Mast", w, new Vector3(-0.4f, 0.9f, 0.2f), 0.12f, 1.8f, BrokenMast, c.wood, segments: 10);
        mast.transform.localRotation = MathX.Euler(-25, 0, 35);
        var rope = Cylinder("Rigging", w, new Vector3(-0.9f, 1.2f, 0.5f), 0.02f, 1.4f, c.rope);
        rope.transform.localRotation = MathX.Euler(40, 0, -20);
    }

    private static void Crates(Runtime rt, Transform t, Palette c)
    {
        // Merged by material; the walker's obstacles stand beside the meshes, so they outlive the merge.
        var stores = new GameObject(rt, "Stores", t);
        MergeLater(stores);
        (Vector3 at, float size, float yaw)[] crates = [(new(2.35f, 0, -3.9f), 0.55f, 12), (new(2.4f, 0.55f, -3.95f), 0.4f, 40), (new(2.2f, 0, -4.55f), 0.45f, -15)];
        int i = 0;
        foreach (var (at, size, yaw) in crates)
        {
            i++;
            var center = at + new Vector3(0, size / 2, 0);
            var crate = RoundedBox($"Crate {i}", stores.transform, center, new Vector3(size), 0.025f, c.wood);
            crate.transform.localRotation = MathX.Euler(0, yaw, 0);
            Solid(rt, $"Crate {i} Footprint", t, center, new Vector3(size)).transform.localRotation = crate.transform.localRotation;
            foreach (var y in new[] { -0.35f, 0.35f })
                {
                // Sized in the crate's frame: rounded for its size in metres.
                var band = Box("Band", crate.transform, new Vector3(0, y, 0), new Vector3(1.02f, 0.08f, 1.02f), c.woodDark);
                band.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(new Vector3(1.02f, 0.08f, 1.02f) * size, 0.012f);
            }
        }
        foreach (var (x, z) in new[] { (-2.5f, -0.8f), (-2.1f, -0.95f) })
        {
            var barrel = Lathe("Barrel", stores.transform, new Vector3(x, 0.35f, z), 0.45f, 0.7f, Barrel, c.woodDark, segments: 16);
            Solid(rt, "Barrel Footprint", t, new Vector3(x, 0.35f, z), new Vector3(0.45f, 0.7f, 0.45f));
            Lathe("Hoop", barrel.transform, new Vector3(0, 0.6f, 0), 1.04f, 0.08f, Hoop, c.iron, segments: 16);
            Lathe("Hoop", barrel.transform, new Vector3(0, -0.6f, 0), 1.04f, 0.08f, Hoop, c.iron, segments: 16);
        }
    }

    private static void Lanterns(Runtime rt, Transform t, Palette c)
    {
        Vector3[] spots = [new(1.6f, 2.0f, -1.3f), new(-1.4f, 2.0f, -2.6f), new(0.6f, 1.9f, -4.1f)];
        for (int i = 0; i < spots.Length; i++)
        {
            var lantern = new GameObject(rt, $"Lantern {i + 1}", t);
            lantern.transform.localPosition = spots[i];
            MergeLater(lantern);
            var l = lantern.transform;
            Cylinder("Chain", l, new Vector3(0, 0.5f, 0), 0.015f, 0.8f, c.iron);
            Lathe("Cap", l, new Vector3(0, 0.1f, 0), 0.2f, 0.04f, LanternCap, c.iron, segments: 12);
            Lathe("Glass", l, Vector3.Zero, 0.14f, 0.18f, LanternGlass, c.flame, segments: 12);
            RoundedCylinder("Base", l, new Vector3(0, -0.1f, 0), 0.18f, 0.03f, 0.01f, c.iron, segments: 12);
            if (i != 2) continue; // the far lantern lights the cave (each point light costs every pixel); the others only glow
            var light = new GameObject(rt, $"Lantern Light {i + 1}", l).AddComponent<Light>();
            light.type = LightType.Point;
            light.color = CavePalette.LanternLight;
            light.intensity = 1.9f;
            light.range = 7f;
            light.gameObject.AddComponent<FlameFlicker>();
        }
        // Daylight through a crack in the roof: the cave's key light, cool and low.
        KeyLight(rt, "Roof Crack Light", t, new Vector3(60, 200, 0), CavePalette.CrackLight, 0.45f);
    }

    /// <summary>Captain Blackwake, standing by the wreck and facing the doorway.</summary>
    private static void Captain_(Runtime rt, Transform t, Palette c)
    {
        var cap = new GameObject(rt, "Captain Blackwake", t);
        cap.transform.localPosition = new Vector3(1.5f, 0, -2.9f);
        cap.transform.localRotation = MathX.Euler(0, 200, 0);
        MergeLater(cap);
        var p = cap.transform;
        Solid(rt, "Captain Footprint", p, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.8f, 0.5f));
        Lathe("Boot L", p, new Vector3(0.09f, 0.22f, 0), 0.12f, 0.44f, Boot, c.black, segments: 10);
        Lathe("Boot R", p, new Vector3(-0.09f, 0.22f, 0), 0.12f, 0.44f, Boot, c.black, segments: 10);
        Lathe("Coat", p, new Vector3(0, 0.85f, 0), 0.42f, 0.85f, Coat, c.red, segments: 16);
        RoundedBox("Shirt", p, new Vector3(0, 1.1f, 0.18f), new Vector3(0.16f, 0.3f, 0.06f), 0.025f, c.cloth);
        RoundedCylinder("Belt", p, new Vector3(0, 0.78f, 0), 0.44f, 0.07f, 0.015f, c.black);
        Box("Buckle", p, new Vector3(0, 0.78f, 0.22f), new Vector3(0.08f, 0.06f, 0.02f), c.gold);
        foreach (var sx in new[] { 1f, -1f })
        {
            var arm = Lathe("Arm", p, new Vector3(sx * 0.26f, 1.0f, 0.02f), 0.11f, 0.55f, Sleeve, c.red, segments: 10);
            arm.transform.localRotation = MathX.Euler(0, 0, sx * 12);
        }
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", p, c.skin, collider: false);
        head.transform.localPosition = new Vector3(0, 1.45f, 0);
        head.transform.localScale = new Vector3(0.25f, 0.28f, 0.25f);
        Box("Eyepatch", p, new Vector3(0.05f, 1.48f, 0.12f), new Vector3(0.07f, 0.06f, 0.02f), c.black);
        Box("Patch Strap", p, new Vector3(0, 1.5f, 0.1f), new Vector3(0.26f, 0.015f, 0.06f), c.black);
        RoundedCylinder("Hat Brim", p, new Vector3(0, 1.6f, 0), 0.46f, 0.03f, 0.012f, c.black);
        Lathe("Hat Crown", p, new Vector3(0, 1.68f, 0), 0.26f, 0.14f, HatCrown, c.black);
        RoundedCylinder("Hat Band", p, new Vector3(0, 1.63f, 0), 0.27f, 0.03f, 0.008f, c.gold);
    }

    // ---- The skull ledge ---------------------------------------------------------------------

    private static void Skulls(Runtime rt, Transform cave, bool pw, LocalizedDialogController ldc)
    {
        var c = Colors(pw);
        var ledge = new GameObject(rt, "Skull Ledge", cave);
        ledge.transform.localPosition = new Vector3(0, 0, -4.75f);
        var l = ledge.transform;
        // The skulls' bone is merged by material: one mesh of coarse primitives instead of fifteen fine spheres.
        var bones = new GameObject(rt, "Skull Bones", l);
        MergeLater(bones);
        RoundedBox("Ledge Stone", l, new Vector3(0, 0.45f, 0), new Vector3(2.5f, 0.9f, 0.5f), 0.07f, c.rock, solid: true);
        RoundedBox("Ledge Lip", l, new Vector3(0, 0.92f, 0.05f), new Vector3(2.6f, 0.06f, 0.55f), 0.025f, c.rockDark);

        var ui = SkullPopup(rt);
        var controller = new GameObject(rt, SkullController.ObjectName, cave).AddComponent<SkullController>();
        controller.ldc = ldc;
        controller.skulltextPopup = ui.popup;
        controller.hint = ui.text;
        controller.tooManyItemsPopup = Parchment("Too Many Popup", new Color(0.75f, 0.2f, 0.15f));
        controller.blanksprite = new Painter(4, 4, Color.clear).Sprite("Blank Popup");
        controller.SetAnswer(SkullAnswer);
        ui.hand.controller = controller;
        ui.close.onClick.AddListener(controller.closePopup);

        var models = new Dictionary<string, Template>
        {
            ["coins"] = new("Skull Coins", r => CoinPile(r, null, c, 1.1f)),
            ["sword"] = new("Skull Sword", r => Sword(r, null, c, 0.8f)),
            ["eyepatch"] = new("Skull Eyepatch", r => Eyepatch(r, null, c, 1.0f)),
            ["hat"] = new("Skull Hat", r => Hat(r, null, c, 0.9f)),
        };
        var skulls = new TapSkull[5];
        for (int i = 0; i < 5; i++)
        {
            // Left to right as the player sees them: from +x to −x.
            // Close enough together that a phone held upright sees all five from the cave's middle.
            var skull = Skull(rt, l, "Skull" + (i + 1), new Vector3(0.64f - 0.32f * i, 1.08f, 0.05f), c, bones.transform);
            var tap = skulls[i] = skull.AddComponent<TapSkull>();
            tap.controller = controller;
            tap.skulltextPopup = ui.popup;
            tap.riddleText = ui.text;
            tap.skulltext = Parchment($"Riddle {i + 1}", new Color(0.45f, 0.3f, 0.15f));
            (tap.coins, tap.sword, tap.eyepatch, tap.hat) = (models["coins"], models["sword"], models["eyepatch"], models["hat"]);
            tap.itemSocket = new GameObject(rt, "Socket", skull.transform);
            tap.itemSocket.transform.localPosition = new Vector3(0, 0.16f, 0);
        }
        (controller.skull1, controller.skull2, controller.skull3, controller.skull4, controller.skull5) = (skulls[0], skulls[1], skulls[2], skulls[3], skulls[4]);

        // The treasures, strewn on the sand and a crate in front of the ledge.
        var spots = new (string name, Vector3 at, Func<Runtime, Transform?, Palette, float, GameObject> model)[]
        {
            // Near enough together to be seen in one look from the cave's middle on an upright phone.
            ("coins", new(0.69f, 0.0f, -3.9f), CoinPile), ("sword", new(0.23f, 0.0f, -3.7f), Sword),
            ("eyepatch", new(-0.23f, 0.0f, -3.8f), Eyepatch), ("hat", new(-0.69f, 0.0f, -4.0f), Hat),
        };
        foreach (var (name, at, model) in spots)
        {
            var holder = new GameObject(rt, "Treasure " + name, cave);
            holder.transform.localPosition = at;
            var col = holder.AddComponent<BoxCollider>();
            col.center = new Vector3(0, 0.12f, 0);
            col.size = new Vector3(0.45f, 0.3f, 0.45f);
            var shown = model(rt, holder.transform, c, 1f);
            shown.transform.localPosition = Vector3.Zero;
            var item = holder.AddComponent<TapItem>();
            item.itemName = name;
            item.controller = controller;
            item.itemHolder = holder;
        }
    }

    /// <summary>A tappable skull; its bone is built under <paramref name="bones"/> (merged later) at the skull's spot.</summary>
    private static GameObject Skull(Runtime rt, Transform parent, string name, Vector3 at, Palette c, Transform bones)
    {
        var skull = new GameObject(rt, name, parent);
        skull.transform.localPosition = at;
        var col = skull.AddComponent<SphereCollider>();
        col.radius = 0.16f;
        var s = new GameObject(rt, name + " Bone", bones).transform;
        s.localPosition = at;
        var cranium = Primitives.Create(PrimitiveType.Sphere, "Cranium", s, c.bone, collider: false);
        cranium.transform.localScale = new Vector3(0.22f, 0.2f, 0.24f);
        RoundedBox("Jaw", s, new Vector3(0, -0.09f, 0.04f), new Vector3(0.14f, 0.06f, 0.14f), 0.028f, c.bone);
        foreach (var sx in new[] { 1f, -1f })
        {
            var eye = Primitives.Create(PrimitiveType.Sphere, "Eye Socket", s, c.boneDark, collider: false);
            eye.transform.localPosition = new Vector3(sx * 0.05f, 0.0f, 0.1f);
            eye.transform.localScale = new Vector3(0.06f, 0.055f, 0.04f);
        }
        Box("Nose", s, new Vector3(0, -0.045f, 0.115f), new Vector3(0.025f, 0.03f, 0.01f), c.boneDark);
        return skull;
    }

    /// <summary>A treasure model: merged once started, its parts built in <paramref name="set"/> at the given scale.</summary>
    private static GameObject Model(Runtime rt, string name, Transform? parent, float scale, out Transform set)
    {
        var g = new GameObject(rt, name, parent);
        MergeLater(g);
        set = new GameObject(rt, name + " Parts", g.transform).transform;
        set.localScale = new Vector3(scale);
        return g;
    }

    private static GameObject CoinPile(Runtime rt, Transform? parent, Palette c, float scale)
    {
        var g = Model(rt, "Coin Pile", parent, scale, out var set);
        for (int i = 0; i < 7; i++)
        {
            var coin = RoundedCylinder($"Coin {i + 1}", set, new Vector3(0.04f * MathF.Cos(i * 2.1f), 0.012f + 0.018f * (i % 4), 0.04f * MathF.Sin(i * 2.1f)), 0.09f, 0.012f, 0.004f, c.gold, segments: 12);
            coin.transform.localRotation = MathX.Euler(8 * (i % 3), 0, 6 * (i % 2));
        }
        return g;
    }

    private static GameObject Sword(Runtime rt, Transform? parent, Palette c, float scale)
    {
        var g = Model(rt, "Sword", parent, scale, out var set);
        var s = new GameObject(rt, "Blade Set", set);
        s.transform.localPosition = new Vector3(0, 0.04f, 0);
        s.transform.localRotation = MathX.Euler(0, 35, 90);
        Box("Blade", s.transform, new Vector3(0, 0.2f, 0), new Vector3(0.035f, 0.42f, 0.008f), c.steel);
        RoundedBox("Guard", s.transform, new Vector3(0, -0.02f, 0), new Vector3(0.12f, 0.02f, 0.03f), 0.009f, c.gold);
        Lathe("Grip", s.transform, new Vector3(0, -0.08f, 0), 0.025f, 0.1f, Grip, c.black, segments: 8);
        return g;
    }

    private static GameObject Eyepatch(Runtime rt, Transform? parent, Palette c, float scale)
    {
        var g = Model(rt, "Eyepatch", parent, scale, out var set);
        RoundedCylinder("Patch", set, new Vector3(0, 0.01f, 0), 0.09f, 0.012f, 0.005f, c.black, segments: 12);
        var strap = Box("Strap", set, new Vector3(0, 0.006f, 0), new Vector3(0.26f, 0.006f, 0.012f), c.black);
        strap.transform.localRotation = MathX.Euler(0, 20, 0);
        return g;
    }

    private static GameObject Hat(Runtime rt, Transform? parent, Palette c, float scale)
    {
        var g = Model(rt, "Hat", parent, scale, out var set);
        RoundedCylinder("Brim", set, new Vector3(0, 0.01f, 0), 0.3f, 0.02f, 0.008f, c.black);
        Lathe("Crown", set, new Vector3(0, 0.07f, 0), 0.17f, 0.1f, HatCrown, c.black);
        RoundedCylinder("Band", set, new Vector3(0, 0.035f, 0), 0.175f, 0.02f, 0.006f, c.gold);
        return g;
    }

    private sealed record PopupUi(Image popup, Text text, HandReadout hand, Button close);

    private static PopupUi SkullPopup(Runtime rt)
    {
        var canvas = UiFactory.CreateCanvas(rt, "Skull Canvas", sortingOrder: 5);
        // At the foot of the screen, clear of the ledge the player looks at (the dialog box is closed meanwhile).
        var popup = UiFactory.CreateImage(canvas.transform, "Skull Popup", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(640, 200), Color.white,
            new Painter(4, 4, Color.clear).Sprite("Blank Popup"));
        popup.raycastTarget = false;
        popup.enabled = false; // shown with a riddle

        // Left of the close button in the scroll's top-right corner.
        var text = UiFactory.CreateText(popup.transform, "Riddle Text", "", 36, new Vector2(0.5f), new Vector2(-25, -5), new Vector2(530, 170),
            TextAnchor.MiddleCenter, new Color(0.2f, 0.12f, 0.05f));
        text.raycastTarget = false;
        // Under the riddle's scroll at the foot of the screen, clear of the hints and the objective at the top.
        var hand = UiFactory.CreateText(canvas.transform, "Hand", "", 30, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(740, 44),
            TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.6f));
        hand.raycastTarget = false;
        var readout = hand.gameObject.AddComponent<HandReadout>();
        readout.text = hand;
        var close = UiFactory.CreateButton(popup.transform, "Close Riddle", "×", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(60, 60));
        readout.closeButton = close.gameObject;
        close.gameObject.SetActive(false);
        return new PopupUi(popup, text, readout, close);
    }

    /// <summary>A parchment scroll with an edge of the given colour.</summary>
    private static Sprite Parchment(string name, Color edge)
    {
        var p = new Painter(148, 60, Color.clear);
        p.RoundRect(0, 0, 148, 60, 8, edge);
        p.RoundRect(3, 3, 142, 54, 6, new Color(0.93f, 0.85f, 0.66f));
        p.Rect(6, 6, 136, 2, new Color(0.8f, 0.7f, 0.5f));
        p.Rect(6, 52, 136, 2, new Color(0.8f, 0.7f, 0.5f));
        return p.Sprite(name);
    }

    // ---- The coin toss -----------------------------------------------------------------------

    private static void CoinToss(Runtime rt, Transform root, bool pw, AudioManager am)
    {
        var c = Colors(pw);
        var game = new GameObject(rt, SpawnBall.ObjectName, root);
        var spawn = game.AddComponent<SpawnBall>();
        spawn.triggersDialog = true;

        // The lanterns go with the cave: a warm light over the chests.
        KeyLight(rt, "Toss Light", game.transform, new Vector3(50, 160, 0), CavePalette.LanternLight, 0.9f);
        var floor = new GameObject(rt, "Toss Floor", game.transform);
        floor.transform.localPosition = new Vector3(0, -0.05f, -CaveDepth / 2);
        var fc = floor.AddComponent<BoxCollider>();
        fc.size = new Vector3(2 * CaveHalfWidth, 0.1f, CaveDepth);
        // While the cave is away the chests stand in a plain grotto of their own: sand and rock, no void.
        Box("Toss Sand", game.transform, new Vector3(0, -0.02f, -CaveDepth / 2), new Vector3(2 * CaveHalfWidth, 0.04f, CaveDepth + 2), c.sand);
        Box("Toss Back Rock", game.transform, new Vector3(0, CaveHeight / 2, -CaveDepth - 0.05f), new Vector3(2 * CaveHalfWidth, CaveHeight, 0.1f), c.rock);
        foreach (var sx in new[] { -1f, 1f })
            Box("Toss Side Rock", game.transform, new Vector3(sx * CaveHalfWidth, CaveHeight / 2, -CaveDepth / 2), new Vector3(0.1f, CaveHeight, CaveDepth + 2), c.rockDark);
        Box("Toss Roof", game.transform, new Vector3(0, CaveHeight, -CaveDepth / 2), new Vector3(2 * CaveHalfWidth, 0.1f, CaveDepth + 2), c.rockDark);

        var canvas = UiFactory.CreateCanvas(rt, "Toss Canvas", sortingOrder: 5, parent: game.transform);
        // The objective says what to do (shown when the game opens); the strength slider sits under it,
        // above the chests and clear of the coin at the bottom.
        var top = new Vector2(0.5f, 1);
        var control = UiFactory.CreateRect(canvas.transform, "Throw Control", top, new Vector2(0, -300), new Vector2(420, 100));
        control.gameObject.AddComponent<BelowBanner>();
        var slider = UiFactory.CreateSlider(control, "Throw Strength", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(420, 50), 20, 90, 50);
        var sliderLabel = UiFactory.CreateText(control, "Throw Strength Label", "Throw strength (drag to set)", 30, new Vector2(0.5f, 1), Vector2.Zero,
            new Vector2(420, 46), TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.6f));
        sliderLabel.raycastTarget = false;
        var bilingual = sliderLabel.gameObject.AddComponent<Quellspire.Game.AR.BilingualText>();
        (bilingual.english, bilingual.french) = GuideStrings.Both("coinStrength");

        var rest = new GameObject(rt, "Coin Rest", game.transform);
        rest.transform.localScale = new Vector3(0.1f);
        rest.AddComponent<FollowMainCamera>();
        var coin = new GameObject(rt, "Coin", rest.transform) { tag = HitScript.CoinTag };
        coin.transform.localPosition = SwipeScript.RestPosition;
        var face = RoundedCylinder("Coin Face", coin.transform, Vector3.Zero, 0.5f, 0.06f, 0.02f, c.gold, segments: 20);
        face.transform.localRotation = MathX.Euler(90, 0, 0);
        coin.AddComponent<SphereCollider>().radius = 0.25f;
        coin.AddComponent<Rigidbody>().mass = CoinMass;
        var swipe = coin.AddComponent<SwipeScript>();
        coin.AddComponent<CoinClink>().audio = am;
        swipe.zslider = slider;
        slider.onValueChanged.AddListener(_ => swipe.debugForce());
        var toss = canvas.gameObject.AddComponent<TossDebug>();
        toss.ball = coin;

        for (int i = 0; i < ChestSpots.Length; i++) Chest(rt, game.transform, $"Chest {i + 1}", ChestSpots[i], spawn, c, am);
        // Hidden from the start, so that nothing in it starts (the cave stays) until the dialog shows it.
        game.SetActive(false);

        var activator = new GameObject(rt, CointossActivatorName, root).AddComponent<CointossActivator>();
        activator.cointoss = game;
    }

    private static void Chest(Runtime rt, Transform parent, string name, Vector3 at, SpawnBall controller, Palette c, AudioManager am)
    {
        var chest = new GameObject(rt, name, parent);
        chest.transform.localPosition = at;
        chest.transform.localRotation = MathX.Euler(0, at.X * 12f, 0);
        var t = chest.transform;
        RoundedBox("Chest Front", t, new Vector3(0, 0.13f, 0.18f), new Vector3(0.5f, 0.26f, 0.03f), 0.012f, c.wood);
        RoundedBox("Chest Back", t, new Vector3(0, 0.13f, -0.18f), new Vector3(0.5f, 0.26f, 0.03f), 0.012f, c.wood);
        RoundedBox("Chest Left", t, new Vector3(0.24f, 0.13f, 0), new Vector3(0.03f, 0.26f, 0.36f), 0.012f, c.wood);
        RoundedBox("Chest Right", t, new Vector3(-0.24f, 0.13f, 0), new Vector3(0.03f, 0.26f, 0.36f), 0.012f, c.wood);
        Box("Chest Bottom", t, new Vector3(0, 0.015f, 0), new Vector3(0.5f, 0.03f, 0.36f), c.woodDark);
        RoundedBox("Chest Band", t, new Vector3(0, 0.2f, 0.197f), new Vector3(0.52f, 0.04f, 0.01f), 0.004f, c.iron);
        var glow = new GameObject(rt, "Chest Gold", t);
        glow.transform.localPosition = new Vector3(0, 0.17f, 0);
        RoundedBox("Gold Heap", glow.transform, Vector3.Zero, new Vector3(0.42f, 0.03f, 0.3f), 0.014f, c.goldDull);
        for (int k = 0; k < 6; k++)
        {
            var coin = RoundedCylinder($"Loose Coin {k + 1}", glow.transform, new Vector3(-0.15f + 0.06f * k, 0.025f + 0.01f * (k % 2), 0.08f * ((k % 3) - 1)), 0.06f, 0.01f, 0.003f, c.gold, segments: 12);
            coin.transform.localRotation = MathX.Euler(10 * (k % 3), 20 * k, 0);
        }
        var hinge = new GameObject(rt, "Lid Hinge", t);
        hinge.transform.localPosition = new Vector3(0, 0.26f, -0.18f);
        RoundedBox("Lid", hinge.transform, new Vector3(0, 0.04f, 0.18f), new Vector3(0.52f, 0.08f, 0.38f), 0.035f, c.wood, segments: 2);
        RoundedBox("Lid Band", hinge.transform, new Vector3(0, 0.04f, 0.37f), new Vector3(0.54f, 0.05f, 0.01f), 0.004f, c.iron);
        var swing = hinge.AddComponent<HingeSwing>();
        swing.from = MathX.Euler(-120, 0, 0);
        swing.to = Quaternion.Identity;
        var anim = chest.AddComponent<Animator>();
        anim.OnTrigger("closeChest", swing.Swing);

        var mouth = new GameObject(rt, "Chest Mouth", t);
        var trigger = mouth.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 0.2f, 0);
        trigger.size = new Vector3(0.46f, 0.3f, 0.34f);
        var hit = mouth.AddComponent<HitScript>();
        hit.controller = controller;
        hit.anim = anim;
        hit.beh = glow;
        hit.am = am;
    }

    // ---- Templates the dialog places ------------------------------------------------------------

    /// <summary>Placed by the "^" line before the skulls: unlocks them.</summary>
    private static Template SkullStart() => new("Skull Riddles", rt =>
    {
        var go = new GameObject(rt, "Skull Riddles", null);
        go.AddComponent<ActivateSkull>();
        return go;
    });

    /// <summary>Placed by the "^" line before the coin toss: shows the game.</summary>
    private static Template CoinTossStart() => new("Coin Toss", rt =>
    {
        var go = new GameObject(rt, "Coin Toss", null);
        go.AddComponent<ActivateOnStart>().nameToActivate = CointossActivatorName;
        return go;
    });
}
