/*
 * Builds the whole cave in one call: rock walls, the walker's limits, boulders, floor and pool,
 * then the props through Wreck, Crates, Lanterns and Captain_. Rock and sand mounds go under one
 * shell object scaled by 0.1, where they are merged, and their measures pass through S. The sand
 * floor, pool, glints and collision boxes hang directly from the cave, in metres. One seeded
 * generator feeds the scattered shapes in turn, so the order of draws is part of the layout. The
 * player looks in along −z, with +x on the left.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>The cave itself: the merged rock shell and its boulders, the sand floor and the tide pool.</summary>
public static partial class PirateScene
{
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
        // Takes metres in the cave's frame and converts them through S, so callers must not scale
        // first. The turn is set only when one is given.
        GameObject Slab(string n, Vector3 at, Vector3 size, Material m, Quaternion? r = null)
        {
            var b = Box(n, s, S(at), S(size), m);
            if (r is { } q) b.transform.localRotation = q;
            return b;
        }
        // Each slab is centred on the cave's limit, so its inner face lies 0.15 m inside. The
        // extra 0.4 m makes neighbouring slabs overlap at the corners and leaves no slits.
        Slab("Back Wall", new(0, h / 2, -d), new(2 * w + 0.4f, h + 0.4f, 0.3f), c.rockDark);
        Slab("Left Wall", new(w, h / 2, -d / 2), new(0.3f, h + 0.4f, d + 0.4f), c.rockDark);
        Slab("Right Wall", new(-w, h / 2, -d / 2), new(0.3f, h + 0.4f, d + 0.4f), c.rockDark);
        Slab("Roof", new(0, h, -d / 2), new(2 * w + 0.4f, 0.3f, d + 0.4f), c.rockDark);
        if (doorway)
        {
            // The opening is 1 cm larger than the door on each side and at the top. Without a
            // doorway no front wall is built at all.
            const float gap = 0.01f, dw = PortalKit.DoorHalfWidth + gap, top = PortalKit.DoorHeight + gap;
            float side = w + 0.2f - dw;
            Slab("Front Wall L", new(dw + side / 2, h / 2, -0.09f), new(side, h + 0.4f, 0.1f), c.rockDark);
            Slab("Front Wall R", new(-(dw + side / 2), h / 2, -0.09f), new(side, h + 0.4f, 0.1f), c.rockDark);
            // Fills exactly the space between the side pieces: its lower edge works out at top and
            // its upper edge at h + 0.2, level with theirs.
            Slab("Front Wall Top", new(0, (h + top) / 2 + 0.1f, -0.09f), new(2 * dw, h - top + 0.2f, 0.1f), c.rockDark);
        }

        // The walker stops at the rock face (the boulders stand proud of the shell by up to half a metre).
        Solid(rt, "Rock Face L", cave, new Vector3(w - 0.45f, 1.2f, -d / 2), new Vector3(0.9f, 2.4f, d));
        Solid(rt, "Rock Face R", cave, new Vector3(-w + 0.45f, 1.2f, -d / 2), new Vector3(0.9f, 2.4f, d));
        Solid(rt, "Rock Face Back", cave, new Vector3(0, 1.2f, -d + 0.3f), new Vector3(2 * w, 2.4f, 0.6f));
        if (doorway)
        {
            // The walker's opening is 9 cm wider on each side than the visible one, which keeps
            // the walker from catching on the door's edge.
            float inner = PortalKit.DoorHalfWidth + 0.1f, side = w - inner;
            Solid(rt, "Front Face L", cave, new Vector3(inner + side / 2, 1.2f, -0.15f), new Vector3(side, 2.4f, 0.2f));
            Solid(rt, "Front Face R", cave, new Vector3(-inner - side / 2, 1.2f, -0.15f), new Vector3(side, 2.4f, 0.2f));
        }

        // Boulders along the walls give the shell its broken, cave-like face.
        var rnd = new System.Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        int k = 0;
        // Out of five boulders in a row, one is dark, two are light and two are plain rock.
        // Callers pass k before Boulder raises it, so the first boulder gets case 0 although it is
        // named 1.
        Material Pick(int i) => (i % 5) switch { 0 => c.rockDark, 1 or 3 => c.rockLight, _ => c.rock };
        void Boulder(Vector3 at, float size, Material m)
        {
            var dims = new Vector3(size * R(0.8f, 1.3f), size * R(0.7f, 1.2f), size * R(0.8f, 1.3f));
            var b = Slab($"Boulder {++k}", at, dims, m, MathX.Euler(R(-25, 25), R(0, 90), R(-25, 25)));
            // Weathered: edges worn to a third of the boulder's size.
            b.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(dims, size * 0.3f, 1);
        }
        // Spacing is wider than the smallest boulder (0.75 × 0.8 = 0.6 m against 1.25 m), so gaps
        // can remain; the slab behind closes them.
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
            // The height is the drip's middle. Even the shortest, 0.4 m, reaches up to h − 0.15,
            // just the roof slab's underside; longer ones sink into the rock.
            var at = new Vector3(R(-w + 0.6f, w - 0.6f), h - 0.35f, R(-d + 0.8f, -1.2f));
            var drip = Slab($"Stalactite {i + 1}", at, new Vector3(R(0.08f, 0.16f), R(0.4f, 0.8f), R(0.08f, 0.16f)), c.rock, MathX.Euler(R(-8, 8), R(0, 90), R(-8, 8)));
            drip.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.TurnedInCube(Stalactite, 8);
        }

        // Floor: dry sand near the door, wet sand toward the pool, the pool on the viewer's right.
        var t = cave;
        // The top face lies at y = 0, the level on which the props stand.
        Box("Sand Floor", t, new Vector3(0, -0.03f, -d / 2), new Vector3(2 * w, 0.06f, d), c.sand);
        for (int i = 0; i < 7; i++)
        {
            var wet = Primitives.Create(PrimitiveType.Sphere, $"Wet Sand {i + 1}", s, c.wetSand, collider: false);
            // Only about 5 mm of the flattened sphere rises above the sand: −0.01 plus half of
            // 0.03.
            wet.transform.localPosition = S(new Vector3(-1.3f + R(-0.3f, 0.3f), -0.01f, -1.6f - i * 0.5f));
            wet.transform.localScale = S(new Vector3(R(1.4f, 2.0f), 0.03f, R(0.8f, 1.2f)));
        }
        for (int i = 0; i < 6; i++)
        {
            var drift = Primitives.Create(PrimitiveType.Sphere, $"Sand Drift {i + 1}", s, c.sand, collider: false);
            // Centred at floor level, so half of each drift is buried and 6 to 11 cm show.
            drift.transform.localPosition = S(new Vector3(R(0.2f, 2.6f), 0f, R(-4.4f, -0.8f)));
            drift.transform.localScale = S(new Vector3(R(0.8f, 1.6f), R(0.12f, 0.22f), R(0.5f, 1.0f)));
            drift.transform.localRotation = MathX.Euler(0, R(0, 180), 0);
        }
        var pool = Box("Tide Pool", t, new Vector3(-2.15f, 0.015f, -3.1f), new Vector3(1.6f, 0.03f, 2.6f), c.water);
        var glints = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            // Floats 5 mm above the water's surface at 0.03. The range for x leaves 0.25 m at each
            // side, half a glint's length, so an unturned glint ends at the pool's edge at the
            // furthest.
            var g = Panel($"Glint {i + 1}", t, new Vector3(R(-2.7f, -1.6f), 0.035f, R(-4.2f, -2.0f)), new Vector2(0.5f, 0.06f), c.glint);
            g.transform.localRotation = MathX.Euler(90, R(-20, 20), 0);
            glints.Add(g.transform);
        }
        for (int i = 0; i < 8; i++)
        {
            var stone = Primitives.Create(PrimitiveType.Sphere, $"Pool Stone {i + 1}", s, i % 2 == 0 ? c.rock : c.rockDark, collider: false);
            // The first four stones line the pool's near edge in x and the last four its far edge,
            // with i % 4 stepping along z: stone index 5 lies on the far side near z = −2.7.
            float side = i < 4 ? -1.32f : -2.95f;
            stone.transform.localPosition = S(new Vector3(side + R(-0.08f, 0.08f), 0.02f, -1.9f - (i % 4) * 0.8f + R(-0.2f, 0.2f)));
            stone.transform.localScale = S(new Vector3(R(0.2f, 0.4f), R(0.1f, 0.2f), R(0.3f, 0.6f)));
        }
        var shimmer = pool.AddComponent<WaterShimmer>();
        // The same material that the pool is drawn with, so the shimmer and the pool share one
        // object.
        shimmer.water = c.water;
        shimmer.glints = glints.ToArray();

        Wreck(rt, t, c);
        Crates(rt, t, c);
        Lanterns(rt, t, c);
        Captain_(rt, t, c);
    }
}
