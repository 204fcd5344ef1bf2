using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>The call's pictures: the ring, the call buttons, the self view, the office and the caller.</summary>
public static partial class IntroPhoneCallScene
{
    private static Sprite RingSprite()
    {
        var p = new Painter(128, 128, Color.clear);
        p.Circle(64, 64, 63, Color.white);
        // Cut the inner disc out, with a soft inner edge.
        var t = p.texture;
        for (int j = 0; j < 128; j++)
            for (int i = 0; i < 128; i++)
            {
                float dx = i + 0.5f - 64, dy = j + 0.5f - 64;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 57) t.SetPixel(i, j, Color.clear);
                else if (d < 58) t.SetPixel(i, j, new Color(1, 1, 1, d - 57));
            }
        return p.Sprite("ring");
    }

    /// <summary>A round call button with a handset, raised (answer) or hung down (decline).</summary>
    private static Sprite HandsetButton(Color fill, bool down)
    {
        var p = new Painter(128, 128, Color.clear);
        p.Circle(64, 64, 63, fill);
        var w = Color.white;
        if (down)
        {
            p.RoundRect(26, 54, 76, 20, 10, w);
            p.RoundRect(22, 44, 22, 22, 8, w);
            p.RoundRect(84, 44, 22, 22, 8, w);
        }
        else
        {
            p.RoundRect(30, 36, 22, 30, 8, w);
            p.RoundRect(76, 62, 22, 30, 8, w);
            for (int k = 0; k < 40; k++) p.Circle(44 + k * 0.9f, 56 + k * 0.9f, 8, w);
        }
        return p.Sprite(down ? "decline" : "answer");
    }

    private static Sprite SelfViewSprite()
    {
        var p = new Painter(85, 120, new Color(0.16f, 0.18f, 0.2f));
        p.Ellipse(42, 10, 34, 26, new Color(0.25f, 0.3f, 0.38f));
        p.Ellipse(42, 62, 18, 23, new Color(0.62f, 0.5f, 0.42f));
        p.Ellipse(42, 78, 19, 10, new Color(0.15f, 0.12f, 0.1f));
        p.Rect(0, 0, 85, 3, Color.white).Rect(0, 117, 85, 3, Color.white).Rect(0, 0, 3, 120, Color.white).Rect(82, 0, 3, 120, Color.white);
        return p.Sprite("self view");
    }

    /// <summary>The director's office behind the call: wall, window with a night skyline, shelves and the desk.</summary>
    private static Texture2D OfficeTexture()
    {
        var p = new Painter(256, 256);
        p.Gradient(new Color(0.16f, 0.2f, 0.23f), new Color(0.24f, 0.3f, 0.33f));
        // Window with the city at night.
        p.Rect(26, 120, 92, 100, new Color(0.05f, 0.07f, 0.16f));
        for (int i = 0; i < 8; i++)
        {
            float h = 18 + (i * 37 % 40);
            p.Rect(28 + i * 11, 122, 10, h, new Color(0.1f, 0.12f, 0.2f));
            for (int k = 0; k < 3; k++) if ((i + k) % 2 == 0) p.Rect(31 + i * 11, 128 + k * 7, 3, 3, new Color(0.95f, 0.85f, 0.45f));
        }
        p.Rect(22, 116, 100, 4, new Color(0.55f, 0.5f, 0.45f)).Rect(22, 220, 100, 4, new Color(0.55f, 0.5f, 0.45f));
        p.Rect(22, 116, 4, 108, new Color(0.55f, 0.5f, 0.45f)).Rect(118, 116, 4, 108, new Color(0.55f, 0.5f, 0.45f)).Rect(70, 116, 3, 108, new Color(0.55f, 0.5f, 0.45f));
        // Bookshelf with coloured spines, and the Bureau's clock.
        p.Rect(150, 110, 86, 120, new Color(0.32f, 0.22f, 0.14f));
        Color[] spines = [new(0.6f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.6f), new(0.8f, 0.7f, 0.3f), new(0.25f, 0.5f, 0.3f), new(0.5f, 0.3f, 0.55f)];
        for (int shelf = 0; shelf < 3; shelf++)
        {
            p.Rect(150, 110 + shelf * 40, 86, 4, new Color(0.22f, 0.15f, 0.1f));
            for (int b = 0; b < 9; b++) p.Rect(155 + b * 9, 114 + shelf * 40, 7, 22 + (b * 7 + shelf * 3) % 10, spines[(b + shelf) % spines.Length]);
        }
        p.Circle(128, 236, 12, new Color(0.9f, 0.88f, 0.8f));
        p.Rect(127, 236, 2, 9, new Color(0.1f, 0.1f, 0.1f)).Rect(127, 235, 7, 2, new Color(0.1f, 0.1f, 0.1f));
        // The desk across the bottom, with a file (the lamp on it is real: DeskProps).
        p.Rect(0, 0, 256, 92, new Color(0.36f, 0.23f, 0.14f));
        p.Rect(0, 88, 256, 8, new Color(0.46f, 0.31f, 0.19f));
        p.Rect(34, 94, 50, 6, new Color(0.85f, 0.8f, 0.62f));
        return p.Done("office");
    }

    /// <summary>The director from the chest up, on a clear background.</summary>
    private static Texture2D CallerTexture()
    {
        var p = new Painter(256, 256, Color.clear);
        PortraitArt.DrawFigure(p, 128, 40, 1.45f, Caller.look);
        return p.Done("caller");
    }
}
