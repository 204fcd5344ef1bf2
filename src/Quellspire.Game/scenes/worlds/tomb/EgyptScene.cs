using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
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
public static partial class EgyptScene
{
    public const string TemplateName = ThemedContentNames.Egypt;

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
}
