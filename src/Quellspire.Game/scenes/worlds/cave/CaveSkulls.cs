using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;
using static Quellspire.Game.Scenes.Kit.WorldTextures;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>The skull ledge: five tappable skulls, the treasures strewn before them and the riddle's scroll.</summary>
public static partial class PirateScene
{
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
            // On a skull the sword stands point down beside it, and the patch covers an eye: lying flat
            // as they do on the sand, both were edge-on to the player and could not be seen.
            ["sword"] = new("Skull Sword", r => Worn(Sword(r, null, c, 0.7f, MathX.Euler(0, 0, 170)), new Vector3(0.14f, 0.06f, 0.02f), Quaternion.Identity)),
            ["eyepatch"] = new("Skull Eyepatch", r => Worn(Eyepatch(r, null, c, 1.1f), new Vector3(0.05f, -0.16f, 0.118f), MathX.Euler(90, 0, 0))),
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
            ("coins", new(0.69f, 0.0f, -3.9f), CoinPile), ("sword", new(0.23f, 0.0f, -3.7f), (r, p, c, k) => Sword(r, p, c, k)),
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

    /// <summary>A treasure as a skull wears it: placed and turned from its skull's socket.</summary>
    private static GameObject Worn(GameObject model, Vector3 at, Quaternion turn)
    {
        model.transform.localPosition = at;
        model.transform.localRotation = turn;
        return model;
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

    /// <summary>The sword; <paramref name="pose"/> turns its blade (by default it lies flat on its side).</summary>
    private static GameObject Sword(Runtime rt, Transform? parent, Palette c, float scale, Quaternion? pose = null)
    {
        var g = Model(rt, "Sword", parent, scale, out var set);
        var s = new GameObject(rt, "Blade Set", set);
        s.transform.localPosition = new Vector3(0, 0.04f, 0);
        s.transform.localRotation = pose ?? MathX.Euler(0, 35, 90);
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

        // Left of the close button in the scroll's top-right corner, with the button's width and more kept
        // free beside it: a long first line ("… DIRECTLY LEFT") ended right against the ×.
        var text = UiFactory.CreateText(popup.transform, "Riddle Text", "", 36, new Vector2(0.5f), new Vector2(-40, -8), new Vector2(470, 164),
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
}
