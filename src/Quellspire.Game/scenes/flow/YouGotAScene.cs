using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "YouGotAScene": the reward after a route's second stage, half of the scientist's notes after one
/// route and all of them after both, with Director Hale's lines. The next scene in build order is the map.
/// </summary>
public static class YouGotAScene
{
    public const string Name = SceneNames.YouGotAScene;

    public static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.05f, 0.05f, 0.08f);

        // Created before the dialog so that it starts first and the controller reads its line prefix.
        var reward = new GameObject(rt, "YouGotAController", null).AddComponent<YouGotAController>();

        var ui = UiFactory.CreateCanvas(rt, "Reward Canvas", sortingOrder: 2).transform;
        var bg = UiFactory.CreatePanel(ui, "Background", Color.white);
        bg.sprite = new Painter(8, 64).Gradient(new Color(0.06f, 0.05f, 0.04f), new Color(0.24f, 0.18f, 0.12f)).Sprite("reward gradient");
        bg.raycastTarget = false;
        var title = UiFactory.CreateText(ui, "Reward Title", "You got:", 60, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(760, 90), TextAnchor.MiddleCenter, new Color(0.98f, 0.88f, 0.6f));
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        var item = UiFactory.CreateImage(ui, "Reward Item", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(560, 560), Color.white);
        item.raycastTarget = false;
        item.gameObject.AddComponent<RewardFit>().title = title.gameObject.rectTransform;
        item.gameObject.SetActive(false);

        bool both = Data.egyptComplete && Data.westernComplete;
        var box = DialogBoxKit.Build(rt, both ? "FullMap" : "FirstMap", Cast.Hale, ["beep"]);
        reward.dialogController = box.controller;
        reward.mapPiece = NotesArt.Half();
        reward.mapFull = NotesArt.Full();
        reward.itemImage = item;
    }
}

/// <summary>
/// Sizes the reward picture to the room above the dialog box. On a tall window it stands under the
/// title; on a wide one, where the box leaves little height, the title goes to its left and the
/// picture starts near the top edge, so it stays large.
/// </summary>
public sealed class RewardFit : Component
{
    public const float Top = 200, Largest = 560, Smallest = 140;
    /// <summary>On a wide window: the picture's top edge, and its gap over the dialog box (the portrait sits off to the left).</summary>
    public const float WideTop = 40, WideGap = 20;
    public RectTransform? title;
    private Vector2 _canvas = new(-1);

    protected override void Start() => LateUpdate();

    protected override void LateUpdate()
    {
        if (transform.parent is not RectTransform parent || gameObject.rectTransform is not { } rt) return;
        var size = parent.rect.size;
        if (size == _canvas) return;
        _canvas = size;
        bool wide = size.X > size.Y;
        float top = wide ? WideTop : Top;
        float boxTop = DialogBoxKit.BoxBottom + DialogBoxLayout.SizeFor(size).Y + (wide ? WideGap : DialogBoxKit.PortraitRise);
        float room = size.Y - top - boxTop;
        float side = Math.Clamp(room - 20, Smallest, Largest);
        rt.sizeDelta = new Vector2(side, side);
        rt.anchoredPosition = new Vector2(0, -(top + MathF.Max(0, room - side) / 2));
        if (title == null) return;
        if (wide)
        {
            // Beside the picture, its right edge a little left of the picture's, level with its middle.
            title.anchoredPosition = new Vector2(-(side / 2 + 30 + title.sizeDelta.X / 2), rt.anchoredPosition.Y - side / 2 + title.sizeDelta.Y / 2);
            if (title.gameObject.GetComponent<Text>() is { } t) t.alignment = TextAnchor.MiddleRight;
        }
        else
        {
            title.anchoredPosition = new Vector2(0, -110);
            if (title.gameObject.GetComponent<Text>() is { } t) t.alignment = TextAnchor.MiddleCenter;
        }
    }
}

/// <summary>The scientist's notes: a sketched map on parchment, torn in half or whole.</summary>
public static class NotesArt
{
    private const int Size = 320;
    private static Sprite? _half, _full;
    private static readonly Color Paper = new(0.93f, 0.86f, 0.68f);
    private static readonly Color InkColor = new(0.32f, 0.2f, 0.12f);
    private static readonly Color Red = new(0.72f, 0.12f, 0.1f);

    public static Sprite Half() => _half ??= Draw(full: false);
    public static Sprite Full() => _full ??= Draw(full: true);

    /// <summary>The torn half's paper spans about half the sheet; it is drawn shifted right so it sits mid-picture.</summary>
    private const int HalfShift = 64;

    private static Sprite Draw(bool full)
    {
        var p = new Painter(Size, Size, Color.clear);
        var t = p.texture;
        int dx = full ? 0 : HalfShift;
        // Parchment; the half is torn along a jagged line down the middle.
        for (int y = 16; y < Size - 16; y++)
        {
            int tear = full ? Size - 16 : 160 + (int)(10 * MathF.Sin(y * 0.21f) + 6 * MathF.Sin(y * 0.57f + 1));
            for (int x = 16; x < tear; x++)
            {
                float stain = 0.06f * MathF.Sin(x * 0.05f + y * 0.03f) + 0.04f * MathF.Sin(x * 0.13f - y * 0.09f);
                t.SetPixel(x + dx, y, (Paper * (0.95f + stain)) with { a = 1 });
            }
        }
        // Streets, a river, and the dotted route.
        Line(p, 30, 250, 290, 230, 2.2f, InkColor, full);
        Line(p, 40, 90, 300, 120, 2.2f, InkColor, full);
        Line(p, 100, 30, 120, 290, 2.2f, InkColor, full);
        Line(p, 230, 30, 210, 290, 2.2f, InkColor, full);
        for (int i = 0; i < 40; i++)
        {
            float x0 = 20 + i * 8, y0 = 180 + 14 * MathF.Sin(i * 0.4f);
            float x1 = 28 + i * 8, y1 = 180 + 14 * MathF.Sin((i + 1) * 0.4f);
            Line(p, x0, y0, x1, y1, 3.2f, new Color(0.35f, 0.5f, 0.62f), full);
        }
        for (int i = 0; i < 18; i++)
        {
            float x = 50 + i * 13, y = 60 + i * 10 + 12 * MathF.Sin(i * 0.7f);
            if (i % 2 == 0) Dot(p, x, y, 3f, Red, full);
        }
        // The goal: his house with an X, only on the whole map.
        if (full)
        {
            p.Rect(258, 232, 34, 26, InkColor);
            for (int k = 0; k < 20; k++) p.Rect(255 + k, 258 + k * 0.9f, 40 - 2 * k, 2, InkColor);
            Line(p, 250, 290, 300, 260, 3f, Red, true);
            Line(p, 250, 260, 300, 290, 3f, Red, true);
        }
        return p.Sprite(full ? "notes full" : "notes half");
    }

    private static void Line(Painter p, float x0, float y0, float x1, float y1, float r, Color c, bool full)
    {
        float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        for (float s = 0; s <= len; s += 1f)
        {
            float k = s / MathF.Max(1, len);
            Dot(p, x0 + (x1 - x0) * k, y0 + (y1 - y0) * k, r, c, full);
        }
    }

    private static void Dot(Painter p, float x, float y, float r, Color c, bool full)
    {
        if (!full && x > 150) return; // the torn-away half
        if (x < 18 || y < 18 || x > Size - 18 || y > Size - 18) return; // on the parchment only
        p.Circle(full ? x : x + HalfShift, y, r, c);
    }
}
