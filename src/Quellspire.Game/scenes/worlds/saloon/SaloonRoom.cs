/*
 * Builds the fixed shell and furnishings of the saloon as children of the given transform, in its
 * local space: the floor's surface is y 0, the portal opening is near z 0 and the room runs back
 * to -D. Room, Bar, Lamps and SwingDoors each add their own objects and read none of each other's,
 * so only shared numbers tie them together; the leaves in SwingDoors, for one, must fit the
 * opening that Room leaves in the right wall. The static arrays are profiles for Lathe, and the
 * piano and the card table draw on some of them too.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>The saloon's room: walls and ceiling, the bar and its shelves, the hanging lamps, the street door.</summary>
public static partial class WesternScene
{
    // ---- The room ----------------------------------------------------------------------

    private static void Room(Runtime rt, Transform t, Mats m)
    {
        Box("Floor", t, new Vector3(0, -0.02f, -D / 2), new Vector3(2 * W, 0.04f, D), m.floor);
        Box("Ceiling", t, new Vector3(0, H, -D / 2), new Vector3(2 * W, 0.04f, D), m.darkWood);
        // The wall is 0.1 thick and centred on -D, so its room face is at -D + 0.05; the offsets
        // of everything hung on it count from there.
        Box("Back Wall", t, new Vector3(0, H / 2, -D), new Vector3(2 * W, H, 0.1f), m.wall, solid: true);
        Box("Left Wall", t, new Vector3(-W, H / 2, -D / 2), new Vector3(0.1f, H, D), m.wall, solid: true);
        // The right wall is pieced round the street door: this part covers z 0 to -3.6, the back
        // part -5.3 to -6.5, and the top part closes the 1.7 between them from 2.3 up. These are
        // literals, so a change to D or to the opening means reworking them together with the
        // doorway's collider and SwingDoors.
        Box("Right Wall Front", t, new Vector3(W, H / 2, -1.8f), new Vector3(0.1f, H, 3.6f), m.wall, solid: true);
        Box("Right Wall Back", t, new Vector3(W, H / 2, -5.9f), new Vector3(0.1f, H, 1.2f), m.wall, solid: true);
        Box("Right Wall Top", t, new Vector3(W, (H + 2.3f) / 2, -4.45f), new Vector3(0.1f, H - 2.3f, 1.7f), m.wall);
        // The swinging doors lead out to the street, which is not built: they stop the walker like a wall.
        Solid(rt, "Street Doorway", t, new Vector3(W, 1.15f, -4.45f), new Vector3(0.1f, 2.3f, 1.7f));
        const float gap = 0.01f;
        // Each side piece runs from inner to W, so its centre is inner + side / 2; the piece above
        // the door spans the remaining 2 * inner, from top to H. The gap keeps the wall 0.01 clear
        // of the portal door's dimensions.
        float inner = PortalKit.DoorHalfWidth + gap, side = W - inner, top = PortalKit.DoorHeight + gap;
        Box("Front Wall L", t, new Vector3(-(inner + side / 2), H / 2, -0.08f), new Vector3(side, H, 0.1f), m.wall, solid: true);
        Box("Front Wall R", t, new Vector3(inner + side / 2, H / 2, -0.08f), new Vector3(side, H, 0.1f), m.wall, solid: true);
        Box("Front Wall Top", t, new Vector3(0, (H + top) / 2, -0.08f), new Vector3(2 * inner, H - top, 0.1f), m.wall);
        // Dark wainscot along the walls and beams across the ceiling.
        Box("Wainscot Back", t, new Vector3(0, 0.45f, -D + 0.06f), new Vector3(2 * W, 0.9f, 0.02f), m.wainscot);
        Box("Wainscot Left", t, new Vector3(-W + 0.06f, 0.45f, -D / 2), new Vector3(0.02f, 0.9f, D), m.wainscot);
        // The rail and the wainscot both start at the wall's face, but the rail is 0.04 deep
        // against 0.02, so it stands out as a ledge.
        Box("Rail Back", t, new Vector3(0, 0.92f, -D + 0.07f), new Vector3(2 * W, 0.05f, 0.04f), m.beam);
        Box("Rail Left", t, new Vector3(-W + 0.07f, 0.92f, -D / 2), new Vector3(0.04f, 0.05f, D), m.beam);
        // Beams at z -0.9, -2.5, -4.1 and -5.7; each one's top is at H - 0.02, exactly the
        // ceiling's underside.
        for (int i = 0; i < 4; i++)
            RoundedBox($"Ceiling Beam {i + 1}", t, new Vector3(0, H - 0.12f, -0.9f - i * 1.6f), new Vector3(2 * W, 0.2f, 0.18f), 0.025f, m.beam);
        // A window of daylight on the back wall, and a wanted poster.
        RoundedBox("Window Frame", t, new Vector3(-1.9f, 1.75f, -D + 0.07f), new Vector3(1.0f, 0.8f, 0.04f), 0.015f, m.beam);
        // The frame is a full box with no hole, its front at -D + 0.09, so the light must lie in
        // front of it and the two bars in front of the light.
        Panel("Window Light", t, new Vector3(-1.9f, 1.75f, -D + 0.1f), new Vector2(0.9f, 0.7f), m.daylight);
        Box("Window Mullion", t, new Vector3(-1.9f, 1.75f, -D + 0.11f), new Vector3(0.04f, 0.7f, 0.02f), m.beam);
        Box("Window Transom", t, new Vector3(-1.9f, 1.75f, -D + 0.11f), new Vector3(0.9f, 0.04f, 0.02f), m.beam);
        
        Panel("Wanted Poster", t, new Vector3(2.2f, 1.7f, -D + 0.07f), new Vector2(0.5f, 0.7f), m.paper);
        // The text floats 0.01 in front of the paper; in the same plane the two would fight for
        // depth.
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

    /// <summary>
    /// Starting and ending at x 0 closes the turned shape at both ends. The body keeps its full
    /// width up to 0.58 of the height, then narrows to the neck.
    /// </summary>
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

    /// <summary>
    /// Widest at 0.4 of the height and drawn to a point at both ends.
    /// </summary>
    private static readonly Vector2[] Flame = [new(0, 0), new(0.7f, 0.15f), new(1f, 0.4f), new(0.6f, 0.75f), new(0, 1f)];

    private static void Bar(Runtime rt, Transform t, Mats m)
    {
        var bar = new GameObject(rt, "Bar", t).transform;
        // The bar, its stools and its glasses are placed relative to this object; the shelves,
        // bottles and mirror are placed in the room's space, so moving the bar leaves them behind.
        bar.localPosition = new Vector3(-2.05f, 0, -2.7f);
        RoundedBox("Bar Front", bar, new Vector3(0, 0.52f, 0), new Vector3(0.5f, 1.04f, 3.0f), 0.03f, m.polished, solid: true);
        // Spans y 1.04 to 1.10: it sits on the front's top edge, and its upper face is the height
        // that BarRest gives for Mae's arms and on which the glasses stand.
        RoundedBox("Bar Top", bar, new Vector3(0, 1.07f, 0), new Vector3(0.62f, 0.06f, 3.1f), 0.028f, m.darkWood, segments: 2);
        RoundedBox("Foot Rail", bar, new Vector3(0.32f, 0.15f, 0), new Vector3(0.04f, 0.04f, 3.0f), 0.02f, m.brass, segments: 2);
        // Stools.
        for (int i = 0; i < 3; i++)
        {
            var z = -1.0f + i * 1.0f;
            RoundedCylinder($"Stool Seat {i + 1}", bar, new Vector3(0.7f, 0.72f, z), 0.34f, 0.06f, 0.025f, m.polished, segments: 20);
            // The leg reaches y 0.70 and the seat's underside is at 0.69, so they overlap slightly
            // and show no gap.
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
                // The upper shelf starts two colours further on, so no bottle stands above one of
                // the same glass.
                var g = glass[(i + s * 2) % glass.Length];
                // The remainder gives 0 to 3, so heights run from 0.22 to 0.31 in a fixed, uneven
                // order: the lower shelf's steps are 0, 3, 2, 1, 0, 3. The tallest on the upper
                // shelf ends at 2.275, just under the mirror frame's foot at 2.30.
                float hgt = 0.22f + ((i * 7 + s * 3) % 4) * 0.03f;
                // Half the shelf's thickness plus half the bottle's height puts its base on the
                // shelf.
                Lathe($"Bottle {s + 1}.{i + 1}", t, new Vector3(-W + 0.17f, y + 0.015f + hgt / 2, z), 0.08f - (i % 2) * 0.015f, hgt, i % 2 == 0 ? WineBottle : WhiskeyBottle, g, segments: 12);
            }
        }
        // The back-bar mirror, above the bottles: silvered glass in a dark wooden frame.
        RoundedBox("Mirror Frame", t, new Vector3(-W + 0.06f, 2.56f, -2.7f), new Vector3(0.03f, 0.52f, 1.32f), 0.012f, m.darkWood);
        var silver = WorldTextures.Textured(m.Glass("Mirror", Color.white), MirrorGlass());
        // The glass stands 0.015 proud of the solid frame, which shows as a border round it.
        Box("Mirror", t, new Vector3(-W + 0.08f, 2.56f, -2.7f), new Vector3(0.02f, 0.42f, 1.2f), silver);
        // Glasses on the bar.
        var tumbler = m.Glass("Tumbler", new Color(0.8f, 0.84f, 0.88f));
        for (int i = 0; i < 3; i++) Lathe($"Glass {i + 1}", bar, new Vector3(0.05f, 1.15f, -0.8f + i * 0.45f), 0.07f, 0.1f, Tumbler, tumbler, segments: 12);
    }

    /// <summary>Old silvered glass: dim, warm at the foot where the bar's lamps show in it, with pale streaks across.</summary>
    private static Texture2D MirrorGlass()
    {
        const int w = 256, h = 96;
        var p = new Painter(w, h).Gradient(new Color(0.34f, 0.3f, 0.25f), new Color(0.2f, 0.22f, 0.24f));
        // Each streak is drawn row by row, shifted 0.6 a row, so it leans by 57 pixels over the
        // height; the three are 10, 14 and 18 wide.
        for (int s = 0; s < 3; s++)
            for (int i = 0; i < h; i++)
                p.Rect(40 + s * 80 + i * 0.6f, i, 10 + 4 * s, 1, new Color(0.8f, 0.82f, 0.8f, 0.12f));
        foreach (var x in new[] { 70f, 190f }) p.Ellipse(x, 22, 10, 6, new Color(1f, 0.8f, 0.5f, 0.35f));
        // Worn silvering at the edges.
        for (int i = 0; i < 30; i++) p.Circle((i * 53) % w, (i % 2) * (h - 1), 2 + i % 3, new Color(0.12f, 0.1f, 0.08f, 0.6f));
        return p.Done("Mirror Glass");
    }

    private static void Lamps(Runtime rt, Transform t, Mats m)
    {
        // Only x and z are used; the heights below are all measured down from H.
        var spots = new[] { new Vector3(1.3f, 0, -2.3f), new Vector3(-1.2f, 0, -2.6f), new Vector3(0, 0, -5.0f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var p = spots[i];
            // The parts hang end to end: chain from H to H - 0.7, shade to H - 0.8, glass to H -
            // 0.97, with the light just below the glass.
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
            // The hinges stand 0.05 inside the opening's edges at -3.6 and -5.3.
            hinge.transform.localPosition = new Vector3(W - 0.02f, 0, s == 0 ? -3.65f : -5.25f);
            // The leaves point opposite ways along z, so opposite angles swing both to the same
            // side of the wall.
            hinge.transform.localRotation = MathX.Euler(0, s == 0 ? -14 : 14, 0);
            float dir = s == 0 ? -1 : 1;
            // Offset by half its 0.76 width, the leaf has its edge on the hinge and turns about
            // it; it covers y 0.8 to 1.7.
            RoundedBox("Leaf", hinge.transform, new Vector3(0, 1.25f, dir * 0.38f), new Vector3(0.04f, 0.9f, 0.76f), 0.015f, m.polished);
        }
    }
}
