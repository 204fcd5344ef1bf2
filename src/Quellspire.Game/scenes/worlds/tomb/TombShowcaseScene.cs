using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>
/// "TombShowcase": the tomb plays by itself. The keeper talks, the sarcophagus's tiles light one after
/// another, faster and faster (the god's name first), then the braziers flare and the lid slides open.
/// Space goes on to the next scene in build order.
/// </summary>
public static class TombShowcaseScene
{
    public const string Name = SceneNames.TombShowcase;
    public const float FirstWait = 1.2f;

    /// <summary>The designed shot: a step inside the chamber, looking down at the sarcophagus.</summary>
    public static readonly Vector3 ShotAt = new(0.35f, 1.45f, -0.7f), ShotLook = new(0, 0.75f, -3.6f);

    /// <summary>What the shot holds (centre, size in the chamber): the two carved lines and the tiles.</summary>
    public static (Vector3 centre, Vector3 size)[] Subject =>
    [
        (EgyptScene.AltarInscriptionAt, new Vector3(EgyptScene.AltarInscriptionSize.X, EgyptScene.AltarInscriptionSize.Y, 0.02f)),
        (EgyptScene.TombInscriptionAt, new Vector3(EgyptScene.TombInscriptionSize.X, EgyptScene.TombInscriptionSize.Y, 0.02f)),
        (EgyptScene.TombRaised + new Vector3(0, 0.5f, 0.32f), new Vector3(1.2f, 0.72f, 0.02f)),
    ];

    public static void Build(Runtime rt)
    {
        // The designed shot is the rig's; the camera under it keeps both carved lines and the tiles whole on any window.
        var rig = new GameObject(rt, "Camera Rig", null);
        rig.transform.position = ShotAt;
        rig.transform.LookAt(ShotLook);
        var cam = new GameObject(rt, "Main Camera", rig.transform) { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.05f, 0.04f, 0.03f);
        camera.fieldOfView = 62f;
        var fit = cam.AddComponent<ViewFit>();
        fit.view = camera;
        fit.points = [.. Subject.SelectMany(b => ViewFit.Corners(null, b.centre, b.size))];
        fit.maxBack = 0.5f;
        fit.maxSideways = 0.4f;
        fit.maxFieldOfView = 80f;

        var shown = EgyptScene.BuildShowcase(rt);
        var video = new GameObject(rt, "Video Controller", null).AddComponent<VideoController>();
        video.egypt = true;
        video.tileDelay = FirstWait;
        var tiles = rt.FindObjectsOfType<TileScript>(includeInactive: true);
        var order = EgyptScene.TracedWord + string.Concat(EgyptScene.TileRows).Replace("H", "").Replace("O", "").Replace("R", "").Replace("U", "").Replace("S", "");
        video.tiles = order.Select(ch => tiles.First(t => t.letter == ch)).ToArray();
        video.talker = shown.talker;
        video.fiya = shown.fire;
        video.anim = shown.tomb;
    }
}

/// <summary>
/// "FlatTower": the tower of Hanoi drawn flat. Three pegs, four discs; each peg is one picture chosen
/// by its content. The third illegal try shows the warning; the win goes on in build order.
/// </summary>
public static class FlatTowerScene
{
    public const string Name = SceneNames.FlatTower;
    private const float PegSpacing = 2.3f;

    public static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = new Color(0.16f, 0.11f, 0.07f);
        cam.transform.position = new Vector3(0, 0.4f, -10f);
        var fit = cam.AddComponent<FitWidth>();
        fit.halfExtent = new Vector2(3.6f, 2.4f);

        var am = EffectsAudio(rt, "crunch");
        var c = new GameObject(rt, "Tower Controller", null).AddComponent<TowerController>();
        c.audiomanager = am;
        var pictures = new Dictionary<string, Sprite>();
        for (int code = 0; code < 16; code++)
        {
            var flags = new[] { (code & 8) != 0, (code & 4) != 0, (code & 2) != 0, (code & 1) != 0 };
            var name = TowerPegs.SpriteName(TowerPegs.Code(flags));
            pictures[name] = FlatTowerArt.Peg(name, flags);
        }
        c.SetPictures(n => pictures[n]);
        var pegs = new SpriteRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            var peg = new GameObject(rt, $"Peg {i + 1}", null);
            peg.transform.position = new Vector3((i - 1) * PegSpacing, 0, 0);
            pegs[i] = peg.AddComponent<SpriteRenderer>();
            var col = peg.AddComponent<BoxCollider>();
            col.size = new Vector3(2.1f, 2.8f, 0.2f);
            var b = peg.AddComponent<TowerButton>();
            b.controller = c;
            b.whichTower = i + 1;
        }
        (c.tower1, c.tower2, c.tower3) = (pegs[0], pegs[1], pegs[2]);

        var popup = new GameObject(rt, "Popup", null);
        popup.transform.position = new Vector3(0, 2.25f, 0);
        c.Popup = popup.AddComponent<SpriteRenderer>();
        c.englishPopup = FlatTowerArt.Popup("english popup", french: false);
        c.frenchPopup = FlatTowerArt.Popup("french popup", french: true);

        var canvas = UiFactory.CreateCanvas(rt, "Tower Canvas", sortingOrder: 5);
        var title = UiFactory.CreateText(canvas.transform, "Tower Title", "", 44, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(780, 140),
            TextAnchor.MiddleCenter, new Color(1f, 0.86f, 0.5f));
        title.raycastTarget = false;
        fit.clearBelow = title.rectTransform;
        var words = title.gameObject.AddComponent<AR.BilingualText>();
        words.english = "Move the whole tower to the right-hand peg.\nA disc may never rest on a smaller one.";
        words.french = "Déplacez toute la tour sur le piquet de droite.\nUn disque ne repose jamais sur un plus petit.";

        var sign = UiFactory.CreateImage(canvas.transform, "Warning Sign", new Vector2(0.5f), new Vector2(0, -40), new Vector2(700, 360), new Color(0.55f, 0.08f, 0.06f, 0.95f));
        var signText = UiFactory.CreateText(sign.transform, "Warning Text", "", 46, new Vector2(0.5f), new Vector2(0, 40), new Vector2(620, 220),
            TextAnchor.MiddleCenter, Color.white);
        signText.raycastTarget = false;
        var signWords = signText.gameObject.AddComponent<AR.BilingualText>();
        signWords.english = "Careful! A larger disc can never go on a smaller one.";
        signWords.french = "Attention ! Un grand disque ne va jamais sur un plus petit.";
        var close = UiFactory.CreateButton(sign.transform, "Close Warning", "OK", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(200, 80));
        close.onClick.AddListener(c.closeSign);
        c.warningSign = sign.gameObject;
        sign.gameObject.SetActive(false);
    }
}

/// <summary>
/// Keeps an orthographic camera wide and tall enough for a fixed extent at any window shape, in the part
/// of the view above a screen text at the bottom (<see cref="clearBelow"/>) when one is given.
/// </summary>
public sealed class FitWidth : Component
{
    public Vector2 halfExtent = new(3, 2);
    /// <summary>A UI rectangle at the bottom of the screen that the extent must stay above (optional).</summary>
    public RectTransform? clearBelow;
    /// <summary>Screen pixels kept between the extent and <see cref="clearBelow"/>.</summary>
    public float gap = 8f;
    private float? _centreY;

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || Screen.height <= 0) return;
        _centreY ??= transform.position.Y;
        float aspect = (float)Screen.width / Screen.height;
        float below = 0;
        if (clearBelow != null && runtime.UI.TryGetScreenRect(clearBelow, out var r))
            below = Math.Clamp((r.yMax + gap) / Screen.height, 0f, 0.6f);
        // The extent fits the view's upper (1 - below) part; the camera is lowered only as far as it
        // takes for the extent's bottom to clear the text (centred there when its height is what counts).
        float size = MathF.Max(halfExtent.Y / (1f - below), halfExtent.X / aspect);
        cam.orthographicSize = size;
        var p = transform.position;
        float y = _centreY.Value - MathF.Max(0, halfExtent.Y - size + 2 * size * below);
        if (p.Y != y) transform.position = p with { Y = y };
    }

    protected override void Start() => LateUpdate();
}

/// <summary>The flat tower's pictures, painted once: a peg with its discs, and the popup.</summary>
public static class FlatTowerArt
{
    private static readonly Color[] DiscColors =
        [new(0.85f, 0.68f, 0.42f), new(0.66f, 0.24f, 0.2f), new(0.18f, 0.32f, 0.7f), new(1f, 0.8f, 0.3f)];

    public static Sprite Peg(string name, bool[] flags)
    {
        var p = new Dialog.Painter(200, 260, Color.clear);
        p.RoundRect(10, 0, 180, 22, 6, new Color(0.35f, 0.26f, 0.18f));
        p.RoundRect(94, 18, 12, 200, 5, new Color(0.55f, 0.4f, 0.22f));
        float y = 22;
        for (int d = 0; d < 4; d++)
        {
            if (!flags[d]) continue;
            float w = 170 - d * 34;
            var c = DiscColors[d];
            p.RoundRect(100 - w / 2, y, w, 34, 8, new Color(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f));
            p.RoundRect(100 - w / 2 + 3, y + 3, w - 6, 28, 7, DiscColors[d]);
            y += 36;
        }
        return p.Sprite(name);
    }

    /// <summary>The popup: an arrow from the first peg to the third over a small tower, with a flag for the language.</summary>
    public static Sprite Popup(string name, bool french)
    {
        var p = new Dialog.Painter(420, 90, Color.clear);
        p.RoundRect(0, 0, 420, 90, 14, new Color(0.93f, 0.85f, 0.66f));
        for (int d = 0; d < 3; d++) p.RoundRect(40 + d * 10, 14 + d * 16, 60 - d * 20, 14, 4, DiscColors[d]);
        p.Rect(120, 42, 180, 8, new Color(0.35f, 0.2f, 0.1f));
        for (int k = 0; k < 16; k++) p.Rect(300 + k, 30 + k, 4, 32 - 2 * k, new Color(0.35f, 0.2f, 0.1f));
        if (french)
        {
            p.Rect(340, 20, 20, 50, new Color(0.1f, 0.2f, 0.6f));
            p.Rect(360, 20, 20, 50, Color.white);
            p.Rect(380, 20, 20, 50, new Color(0.8f, 0.1f, 0.15f));
        }
        else
        {
            p.Rect(340, 20, 60, 50, new Color(0.1f, 0.15f, 0.45f));
            p.Rect(340, 40, 60, 10, Color.white);
            p.Rect(365, 20, 10, 50, Color.white);
            p.Rect(340, 42, 60, 6, new Color(0.8f, 0.1f, 0.15f));
            p.Rect(367, 20, 6, 50, new Color(0.8f, 0.1f, 0.15f));
        }
        return p.Sprite(name);
    }
}
