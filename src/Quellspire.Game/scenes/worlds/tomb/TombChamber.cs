using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>The chamber: block walls, floor and starry ceiling, glyph bands, the cartouche, columns and jars, the carved lines.</summary>
public static partial class EgyptScene
{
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
}
