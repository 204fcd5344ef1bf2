using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>The pyramid stones: the altar, its three pillars and the stacks of stones the player carries.</summary>
public static partial class EgyptScene
{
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
        // Which stone is held: on the banner's cue line, which keeps to the window whatever the shape.
        g.gameObject.AddComponent<HeldStoneReadout>().Bind(controller);
        return group;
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

/// <summary>
/// Says which stone the player holds, on the banner's cue line (in the chosen language) for as long as
/// it is held: a sign in the world was cut at the window's edge when the player stood close.
/// </summary>
public sealed class HeldStoneReadout : Component
{
    private TowerController3d? _controller;
    private int _shown;

    /// <summary>The cue's key for a held stone (1 the base … 4 the capstone).</summary>
    public static string Key(int stone) => "tombHold" + stone;

    public void Bind(TowerController3d controller) => _controller = controller;

    protected override void Update()
    {
        if (_controller == null) return;
        int held = _controller.heldInt is > 0 and <= 4 ? _controller.heldInt : 0;
        if (held == _shown) return;
        var banner = ObjectiveBanner.Of(runtime);
        if (_shown > 0) banner.Unsay(Key(_shown));
        _shown = held;
        if (held > 0) banner.Say(Key(held), float.PositiveInfinity);
    }
}
