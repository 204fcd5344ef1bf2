/*
 * Builds the compass screen in code and leaves its running to components. Build lays out a dial
 * with the needle as its child, puts LighthouseCompass on the needle and hands it the distance
 * label and the dial, then wires the exit question to CompassXButton through three button
 * listeners. The dial, needle and hub pictures are painted on first use and kept in static fields,
 * so a later Build reuses them. DialFit checks the canvas height each frame and scales the dial to
 * the room left by the clearances declared in CompassScene.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Location;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "CompassScene": a needle to the western checkpoint, the distance to it, and a confirmed way back
/// to the map. Within 20 m the western world opens through the portal.
/// </summary>
public static class CompassScene
{
    public const string Name = SceneNames.CompassScene;
    private static readonly Color Ink = new(0.93f, 0.9f, 0.8f);
    private static readonly Color Brass = new(0.78f, 0.62f, 0.32f);

    public static void Build(Runtime rt)
    {
        var player = new GameObject(rt, "Player", null) { tag = "Player" };
        var cam = new GameObject(rt, "Main Camera", player.transform) { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.05f, 0.08f, 0.12f);
        new GameObject(rt, "Location", null).AddComponent<LocationFeedPump>();
        new GameObject(rt, "Lighthouse Beam", null).AddComponent<PlayerLocation>();

        var canvas = UiFactory.CreateCanvas(rt, "Compass Canvas", sortingOrder: 0).transform;
        var bg = UiFactory.CreatePanel(canvas, "Background", Color.white);
        bg.sprite = new Painter(8, 64).Gradient(new Color(0.03f, 0.05f, 0.09f), new Color(0.1f, 0.17f, 0.26f)).Sprite("compass gradient");
        bg.raycastTarget = false;

        var title = UiFactory.CreateText(canvas, "Compass Title", "Follow the needle", 56, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(760, 80), TextAnchor.MiddleCenter, Ink);
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;

        // The 320-pixel picture is shown at 640 units, so one painted pixel covers two units; keep
        // that ratio in mind when placing children over the painted rings.
        var dial = UiFactory.CreateImage(canvas, "Dial", new Vector2(0.5f), new Vector2(0, 30), new Vector2(640, 640), Color.white, Dial());
        dial.raycastTarget = false;
        dial.gameObject.AddComponent<DialFit>();
        // Letter centres lie 200 units out, which is 100 painted pixels. Half of the 70-unit box
        // adds 17.5, so a letter's box ends at about 118, just inside the long ticks that start at
        // 122.
        foreach (var (letter, pos) in new[] { ("N", new Vector2(0, 200)), ("E", new Vector2(200, 0)), ("S", new Vector2(0, -200)), ("W", new Vector2(-200, 0)) })
            UiFactory.CreateText(dial.transform, "Dial " + letter, letter, 48, new Vector2(0.5f), pos, new Vector2(70, 70), TextAnchor.MiddleCenter, new Color(0.2f, 0.16f, 0.1f)).raycastTarget = false;
        // Parented to the dial so that DialFit's scale shrinks it together with the letters and
        // the hub.
        var needle = UiFactory.CreateImage(dial.transform, "Needle", new Vector2(0.5f), Vector2.Zero, new Vector2(90, 500), Color.white, Needle());
        needle.raycastTarget = false;
        // Comes after the needle so that it covers the needle's widest part at the pivot.
        UiFactory.CreateImage(dial.transform, "Hub", new Vector2(0.5f), Vector2.Zero, new Vector2(54, 54), Brass, Disc()).raycastTarget = false;

        var distance = UiFactory.CreateText(canvas, "Distance", "Distance: ", 44, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(760, 70), TextAnchor.MiddleCenter, Ink);
        distance.raycastTarget = false;
        // Keeps only the part of the map's hint before " · click"; if that separator is absent,
        // Split returns the whole text as element 0.
        var hint = UiFactory.CreateText(canvas, "Walk Hint", MapScene.WalkHint.Split(" · click")[0], 26, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(780, 44), TextAnchor.MiddleCenter, new Color(0.55f, 0.62f, 0.7f));
        hint.raycastTarget = false;

        var compass = needle.gameObject.AddComponent<LighthouseCompass>();
        compass.bottomtext = distance;
        compass.dial = dial.transform;

        var win = UiFactory.CreateButton(canvas, "Debug Win", "Skip", new Vector2(0, 1), new Vector2(100, -240), new Vector2(150, 64), 28, new Color(1, 1, 1, 0.15f));
        win.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Ink;
        win.onClick.AddListener(compass.DebugComplete);

        // Exit with a question.
        var exit = UiFactory.CreateButton(canvas, "Exit Button", "×", new Vector2(1, 1), new Vector2(-80, -240), new Vector2(96, 96), 52, new Color(1, 1, 1, 0.15f));
        exit.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Ink;
        // A canvas of its own at order 20 puts the question above everything on the compass
        // canvas, which has order 0.
        var overlay = UiFactory.CreateCanvas(rt, "Exit Canvas", sortingOrder: 20).transform;
        var popup = UiFactory.CreatePanel(overlay, "Exit Popup", new Color(0, 0, 0, 0.55f));
        var card = UiFactory.CreateImage(popup.transform, "Exit Card", new Vector2(0.5f), Vector2.Zero, new Vector2(700, 400), Color.white, MapScene.Rounded(700, 400));
        var question = UiFactory.CreateText(card.transform, "Exit Question", "Exit to the map?", 40, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(620, 190), TextAnchor.MiddleCenter, new Color(0.13f, 0.16f, 0.22f));
        question.raycastTarget = false;
        var yes = UiFactory.CreateButton(card.transform, "Exit Yes", "Yes", new Vector2(0.5f, 0), new Vector2(150, 50), new Vector2(260, 96), 38, new Color(0.86f, 0.2f, 0.24f));
        yes.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Color.white;
        yes.transform.Find("Label")!.gameObject.AddComponent<LocaleManger>().textKey = "yes";
        var no = UiFactory.CreateButton(card.transform, "Exit Cancel", "Cancel", new Vector2(0.5f, 0), new Vector2(-150, 50), new Vector2(260, 96), 38, new Color(0.88f, 0.9f, 0.93f));
        no.transform.Find("Label")!.gameObject.AddComponent<LocaleManger>().textKey = "cancel";

        var xb = new GameObject(rt, "Compass Exit", null);
        // Held inactive until both fields are set, so whatever the component runs on activation
        // already finds the popup and its text.
        xb.SetActive(false);
        var x = xb.AddComponent<CompassXButton>();
        x.popupCanvas = popup.gameObject;
        x.popupText = question;
        xb.SetActive(true);
        exit.onClick.AddListener(() => x.OpenPopup(true));
        no.onClick.AddListener(() => x.OpenPopup(false));
        yes.onClick.AddListener(x.ExitToMap);
    }

    /// <summary>Canvas height kept clear above the dial (title, buttons) and below it (distance lines, hint).</summary>
    internal const float ClearAbove = 270, ClearBelow = 290;

    private static Sprite? _dial, _needle, _disc;

    /// <summary>
    /// Painted white so that the image's Brass tint gives the colour; radius 31 around 32 leaves a
    /// thin transparent margin.
    /// </summary>
    private static Sprite Disc() => _disc ??= new Painter(64, 64, Color.clear).Circle(32, 32, 31, Color.white).Sprite("compass hub");

    private static Sprite Dial() => _dial ??= BuildDial();

    private static Sprite BuildDial()
    {
        const int n = 320;
        var p = new Painter(n, n, Color.clear);
        p.Circle(160, 160, 159, new Color(0.55f, 0.42f, 0.2f));
        p.Circle(160, 160, 150, new Color(0.93f, 0.88f, 0.76f));
        p.Circle(160, 160, 104, new Color(0.89f, 0.83f, 0.69f));
        var t = p.texture;
        // Ticks every 10 degrees, long ones every 30.
        for (int deg = 0; deg < 360; deg += 10)
        {
            // Angles run clockwise from the top, hence sine for x and cosine for y: 90 degrees
            // gives (160 + r, 160), the side of the "E".
            float a = deg * MathF.PI / 180f;
            float r0 = deg % 30 == 0 ? 122 : 134;
            // Half-pixel steps leave no gaps along slanted ticks, and stopping short of 148 keeps
            // them inside the pale face of radius 150.
            for (float r = r0; r < 148; r += 0.5f)
                for (int w = -1; w <= 1; w++)
                {
                    // The w term shifts the point at right angles to the tick, by -0.8, 0 or 0.8
                    // pixels, which gives the line its thickness.
                    int x = (int)(160 + MathF.Sin(a) * r + MathF.Cos(a) * w * 0.8f);
                    int y = (int)(160 + MathF.Cos(a) * r - MathF.Sin(a) * w * 0.8f);
                    if (x >= 0 && y >= 0 && x < n && y < n) t.SetPixel(x, y, new Color(0.3f, 0.22f, 0.12f));
                }
        }
        return p.Sprite("compass dial");
    }

    private static Sprite Needle() => _needle ??= BuildNeedle();

    /// <summary>A needle pointing to the top of the picture: red tip, pale tail.</summary>
    private static Sprite BuildNeedle()
    {
        const int w = 90, h = 500;
        var p = new Painter(w, h, Color.clear);
        var t = p.texture;
        for (int y = 0; y < h; y++)
        {
            float fromMid = MathF.Abs(y - h / 2f) / (h / 2f);
            // Half-width of the diamond in this row: 43 pixels at y = 250, 21.5 at y = 125 and 0
            // at y = 0, where no pixel is drawn.
            float half = (1 - fromMid) * (w / 2f - 2);
            bool tip = y > h / 2;
            for (int x = 0; x < w; x++)
            {
                float dx = MathF.Abs(x + 0.5f - w / 2f);
                if (dx > half) continue;
                // Alpha falls from 1 to 0 over the last pixel before the outline, which smooths
                // the slanted edges.
                float edge = Math.Clamp(half - dx, 0, 1);
                var c = tip ? new Color(0.82f, 0.16f, 0.14f) : new Color(0.92f, 0.92f, 0.9f);
                // The darker left half makes the needle look ridged. Alpha is set afterwards from
                // edge, so this scaling can't affect it.
                if (x < w / 2) c = c * 0.85f;
                t.SetPixel(x, y, c with { a = edge });
            }
        }
        return p.Sprite("compass needle");
    }
}

/// <summary>Scales the dial down when the window is too short for it between the title and the distance lines.</summary>
public sealed class DialFit : Component
{
    /// <summary>
    /// No real height equals -1, so the first pass always sets the scale.
    /// </summary>
    private float _height = -1;

    /// <summary>
    /// Fits the dial at start instead of waiting for the first LateUpdate.
    /// </summary>
    protected override void Start() => LateUpdate();

    protected override void LateUpdate()
    {
        // Without a RectTransform parent nothing is recorded, so the next frame tries again.
        if (transform.parent is not RectTransform parent) return;
        float h = parent.rect.height;
        if (h == _height) return;
        _height = h;
        // The clearances take 560 units and the dial's full size is 640, so it is unscaled from a
        // height of 1200 up. At 1000 the scale is 440 / 640 = 0.6875; from 784 down it stays at
        // 0.35, and the clearances are no longer kept.
        float s = Math.Clamp((h - CompassScene.ClearAbove - CompassScene.ClearBelow) / 640f, 0.35f, 1f);
        transform.localScale = new Vector3(s, s, 1);
    }
}
