using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>The coin toss: the grotto the chests stand in, the strength slider, the coin and the five chests.</summary>
public static partial class PirateScene
{
    // ---- The coin toss -----------------------------------------------------------------------

    /// <summary>Room kept under the objective for the toss's cue lines, so the slider never moves under a finger.</summary>
    public const float CueRoom = 112f;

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
        // The objective says what to do (shown when the game opens); the strength slider sits under it on a
        // tall window, in the bottom-left corner beside the coin on a wide one.
        var top = new Vector2(0.5f, 1);
        var control = UiFactory.CreateRect(canvas.transform, "Throw Control", top, new Vector2(0, -300), new Vector2(380, 100));
        control.gameObject.AddComponent<BelowBanner>().reserve = CueRoom;
        control.gameObject.AddComponent<TossControlPlace>();
        var slider = UiFactory.CreateSlider(control, "Throw Strength", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(380, 50), 20, 90, 50);
        var sliderLabel = UiFactory.CreateText(control, "Throw Strength Label", "Throw strength (drag to set)", 30, new Vector2(0.5f, 1), Vector2.Zero,
            new Vector2(380, 46), TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.6f));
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
        var framing = game.AddComponent<TossFraming>();
        (framing.chestPoints, framing.control, framing.coin, framing.cueRoom) = (ChestCorners(), control, coin.transform, CueRoom);
        // Hidden from the start, so that nothing in it starts (the cave stays) until the dialog shows it.
        game.SetActive(false);

        var activator = new GameObject(rt, CointossActivatorName, root).AddComponent<CointossActivator>();
        activator.cointoss = game;
    }

    /// <summary>A chest's extent with its lid open (its own frame): the lid stands up behind it.</summary>
    public static readonly Vector3 ChestCentre = new(0, 0.31f, -0.09f), ChestSize = new(0.56f, 0.62f, 0.62f);

    /// <summary>The corners of every chest, lid open, in the toss's frame.</summary>
    public static Vector3[] ChestCorners() =>
        [.. ChestSpots.SelectMany(at => ViewFit.Corners(null, ChestCentre, ChestSize).Select(p => at + Vector3.Transform(p, ChestTurn(at))))];

    private static Quaternion ChestTurn(Vector3 at) => MathX.Euler(0, at.X * 12f, 0);

    private static void Chest(Runtime rt, Transform parent, string name, Vector3 at, SpawnBall controller, Palette c, AudioManager am)
    {
        var chest = new GameObject(rt, name, parent);
        chest.transform.localPosition = at;
        chest.transform.localRotation = ChestTurn(at);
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
}
