/*
 * Builds what stands in the cave out of simple shapes and lights. Cave calls the four builders
 * last, each with the runtime, the cave's transform and the palette. They group their visible
 * parts under root objects marked with MergeLater and place most parts in that root's frame. The
 * Vector2 tables are outlines that Lathe turns about the vertical axis; HatCrown and Grip also
 * shape treasures at the skull ledge. Solid adds the boxes that stop the walker, separate from the
 * visible shapes.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>What stands in the cave: the wreck, the stores, the lanterns and Captain Blackwake, and their turned shapes.</summary>
public static partial class PirateScene
{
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

    /// <summary>
    /// The outline reaches half the radius at full height, then dips to 0.97 on the axis, so the
    /// broken end is slightly hollow: about 5 cm deep on the 1.8 m mast.
    /// </summary>
    private static readonly Vector2[] BrokenMast =
        [new(0, 0), new(1f, 0), new(1f, 0), new(0.92f, 0.8f), new(0.85f, 0.95f), new(0.5f, 1f), new(0, 0.97f)];

    /// <summary>
    /// Narrowest at 0.82 of the width, then back to full width from 0.86 up, which forms the cuff.
    /// On a 0.44 m boot the cuff starts about 0.38 m above the sole.
    /// </summary>
    private static readonly Vector2[] Boot =
        [new(0, 0), new(1f, 0), new(1f, 0.08f), new(0.86f, 0.2f), new(0.82f, 0.7f), new(1f, 0.86f), new(1f, 1f), new(0, 1f)];

    /// <summary>A greatcoat: wide skirts, a waist, shoulders rounding in to the collar.</summary>
    private static readonly Vector2[] Coat =
        [new(0, 0), new(1f, 0), new(1f, 0), new(0.86f, 0.45f), new(0.88f, 0.7f), new(0.9f, 0.85f), new(0.7f, 0.97f), new(0.4f, 1f), new(0, 1f)];

    /// <summary>
    /// The cuff is at the bottom: full width between 0.08 and 0.16 of the length, which is 4 to 9
    /// cm above the end of the 0.55 m arm. The shoulder end narrows to 0.7.
    /// </summary>
    private static readonly Vector2[] Sleeve =
        [new(0, 0), new(0.8f, 0), new(1f, 0.08f), new(1f, 0.16f), new(0.8f, 0.24f), new(0.9f, 0.85f), new(0.7f, 1f), new(0, 1f)];

    /// <summary>
    /// Shared by the captain's hat and the treasure hat, each at its own size, so a change here
    /// reshapes both. The last point lies on the axis and closes the top.
    /// </summary>
    private static readonly Vector2[] HatCrown =
        [new(0, 0), new(1f, 0), new(1f, 0), new(0.9f, 0.75f), new(0.7f, 0.95f), new(0, 1f)];

    /// <summary>
    /// Swells near both ends and thins to 0.85 in the middle. The sword's handle uses it, both on
    /// the sand and on a skull.
    /// </summary>
    private static readonly Vector2[] Grip =
        [new(0, 0), new(0.8f, 0), new(1f, 0.1f), new(0.85f, 0.5f), new(1f, 0.9f), new(0.8f, 1f), new(0, 1f)];

    /// <summary>
    /// The parts are placed in the wreck's own frame, so the root's turn and 12 degree lean carry
    /// the whole hull. Move or tilt the root, not the single parts.
    /// </summary>
    private static void Wreck(Runtime rt, Transform t, Palette c)
    {
        var wreck = new GameObject(rt, "Wreck", t);
        wreck.transform.localPosition = new Vector3(2.2f, 0, -1.5f);
        wreck.transform.localRotation = MathX.Euler(0, -20, 12);
        // The merge runs only after the scene has started, so the root can be marked before its
        // parts exist. Parts that should be merged must hang below it.
        MergeLater(wreck);
        var w = wreck.transform;
        // As a child of the wreck, the footprint turns and leans with the hull. At 2.3 m it is
        // slightly longer than the longest plank, 2.2 m.
        Solid(rt, "Wreck Footprint", w, new Vector3(-0.1f, 0.5f, 0), new Vector3(0.9f, 1f, 2.3f));
        for (int i = 0; i < 6; i++)
        {
            // Rows are 0.13 m apart and planks 0.12 m high, which leaves 1 cm seams. Each plank is
            // 0.12 m shorter than the one below, from 2.2 m down to 1.6 m.
            var plank = RoundedBox($"Hull Plank {i + 1}", w, new Vector3(0, 0.12f + i * 0.13f, 0), new Vector3(0.12f, 0.12f, 2.2f - i * 0.12f), 0.03f, i % 2 == 0 ? c.wood : c.woodDark);
            // The shift grows with the square of the row (0, 2, 8, 18, 32, 50 cm), so the side
            // curves inward instead of sloping evenly. It adds to the position set at creation.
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
            // The listed point is the middle of the crate's underside. The second crate's height
            // of 0.55 equals the first crate's size, which is what rests it on top; change the two
            // together.
            var center = at + new Vector3(0, size / 2, 0);
            var crate = RoundedBox($"Crate {i}", stores.transform, center, new Vector3(size), 0.025f, c.wood);
            crate.transform.localRotation = MathX.Euler(0, yaw, 0);
            // The footprint hangs from the cave, not from the crate, so it has to copy the crate's
            // turn. The same centre serves both because the stores object has no offset or turn of
            // its own.
            Solid(rt, $"Crate {i} Footprint", t, center, new Vector3(size)).transform.localRotation = crate.transform.localRotation;
            foreach (var y in new[] { -0.35f, 0.35f })
                {
                // Sized in the crate's frame: rounded for its size in metres.
                var band = Box("Band", crate.transform, new Vector3(0, y, 0), new Vector3(1.02f, 0.08f, 1.02f), c.woodDark);
                // The band inherits the crate's scale: on the 0.55 m crate it is 1.02 × 0.55 =
                // 0.561 m wide. Building the mesh for that real size keeps the edge radius at 12
                // mm on every crate.
                band.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(new Vector3(1.02f, 0.08f, 1.02f) * size, 0.012f);
            }
        }
        foreach (var (x, z) in new[] { (-2.5f, -0.8f), (-2.1f, -0.95f) })
        {
            var barrel = Lathe("Barrel", stores.transform, new Vector3(x, 0.35f, z), 0.45f, 0.7f, Barrel, c.woodDark, segments: 16);
            Solid(rt, "Barrel Footprint", t, new Vector3(x, 0.35f, z), new Vector3(0.45f, 0.7f, 0.45f));
            // Placed in the barrel's frame, where height runs from −1 to 1. The staves there reach
            // 0.93 of the half width and the hoop 0.92 × 1.04 = 0.957, so the iron shows just
            // outside the wood.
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
            // Runs from 0.1 m to 0.9 m above the middle of the glass, so its lower end is hidden
            // in the cap.
            Cylinder("Chain", l, new Vector3(0, 0.5f, 0), 0.015f, 0.8f, c.iron);
            Lathe("Cap", l, new Vector3(0, 0.1f, 0), 0.2f, 0.04f, LanternCap, c.iron, segments: 12);
            Lathe("Glass", l, Vector3.Zero, 0.14f, 0.18f, LanternGlass, c.flame, segments: 12);
            RoundedCylinder("Base", l, new Vector3(0, -0.1f, 0), 0.18f, 0.03f, 0.01f, c.iron, segments: 12);
            if (i != 2) continue; // the far lantern lights the cave (each point light costs every pixel); the others only glow
            // Has no offset, so it shines from the middle of the glass.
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
        // In his own frame the soles are at y = 0 and the front is +z, where the shirt, buckle and
        // eyepatch sit.
        var cap = new GameObject(rt, "Captain Blackwake", t);
        cap.transform.localPosition = new Vector3(1.5f, 0, -2.9f);
        cap.transform.localRotation = MathX.Euler(0, 200, 0);
        MergeLater(cap);
        var p = cap.transform;
        Solid(rt, "Captain Footprint", p, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.8f, 0.5f));
        Lathe("Boot L", p, new Vector3(0.09f, 0.22f, 0), 0.12f, 0.44f, Boot, c.black, segments: 10);
        Lathe("Boot R", p, new Vector3(-0.09f, 0.22f, 0), 0.12f, 0.44f, Boot, c.black, segments: 10);
        // Spans 0.425 m to 1.275 m, so the hem covers the top 1.5 cm of the 0.44 m boots and
        // leaves no gap.
        Lathe("Coat", p, new Vector3(0, 0.85f, 0), 0.42f, 0.85f, Coat, c.red, segments: 16);
        RoundedBox("Shirt", p, new Vector3(0, 1.1f, 0.18f), new Vector3(0.16f, 0.3f, 0.06f), 0.025f, c.cloth);
        RoundedCylinder("Belt", p, new Vector3(0, 0.78f, 0), 0.44f, 0.07f, 0.015f, c.black);
        // Its z of 0.22 is half the belt's width, so half the buckle's depth stands out from the
        // belt. Change the two together.
        Box("Buckle", p, new Vector3(0, 0.78f, 0.22f), new Vector3(0.08f, 0.06f, 0.02f), c.gold);
        foreach (var sx in new[] { 1f, -1f })
        {
            var arm = Lathe("Arm", p, new Vector3(sx * 0.26f, 1.0f, 0.02f), 0.11f, 0.55f, Sleeve, c.red, segments: 10);
            // Mirrored by the sign: each arm turns about its middle, bringing the shoulder in and
            // the cuff out by nearly 6 cm.
            arm.transform.localRotation = MathX.Euler(0, 0, sx * 12);
        }
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", p, c.skin, collider: false);
        head.transform.localPosition = new Vector3(0, 1.45f, 0);
        head.transform.localScale = new Vector3(0.25f, 0.28f, 0.25f);
        Box("Eyepatch", p, new Vector3(0.05f, 1.48f, 0.12f), new Vector3(0.07f, 0.06f, 0.02f), c.black);
        Box("Patch Strap", p, new Vector3(0, 1.5f, 0.1f), new Vector3(0.26f, 0.015f, 0.06f), c.black);
        // The underside, at 1.585 m, sits 5 mm below the top of the head, so the hat does not
        // float.
        RoundedCylinder("Hat Brim", p, new Vector3(0, 1.6f, 0), 0.46f, 0.03f, 0.012f, c.black);
        Lathe("Hat Crown", p, new Vector3(0, 1.68f, 0), 0.26f, 0.14f, HatCrown, c.black);
        RoundedCylinder("Hat Band", p, new Vector3(0, 1.63f, 0), 0.27f, 0.03f, 0.008f, c.gold);
    }
}
