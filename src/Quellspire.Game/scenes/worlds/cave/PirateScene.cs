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
public static partial class PirateScene
{
    public const string TemplateName = ThemedContentNames.Pirate;
    public const string DialogPrefix = "Pirate";
    public const string NextScene = SceneNames.Map;
    public static readonly Speaker Captain = CaveWorld.Blackwake;

    public const float CaveHalfWidth = 3f, CaveDepth = 5.2f, CaveHeight = 2.9f;
    public const string CointossActivatorName = "Cointoss Activator";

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

    /// <summary>
    /// Merges the meshes below <paramref name="g"/> (at unit scale, and nothing below it moving on its own)
    /// by material once started: fewer draws, and the combiner's coarse spheres and cylinders.
    /// </summary>
    private static void MergeLater(GameObject g)
    {
        var merge = g.AddComponent<MeshCombiner>();
        (merge.delayTimer, merge.scaleFactor) = (0.1f, 1f);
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
