/*
 * Builds speaker portraits in code instead of loading images. PortraitArt.Portrait creates a
 * Painter, lays down the round badge, lets DrawFigure paint the bust from a Look, clears what
 * sticks out of the badge and wraps the texture in a sprite. The Painter's shapes, apart from
 * Gradient, go through Blend, which drops pixels outside the texture and composites the rest over
 * what is there, so the order of calls is the stacking order from back to front. Painting ends
 * with Done or Sprite.
 */
using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>Paints simple shapes into a texture (rows bottom to top, so y grows upward).</summary>
public sealed class Painter
{
    public readonly Texture2D texture;
    public Painter(int width, int height, Color? fill = null)
    {
        texture = new Texture2D(width, height);
        if (fill is { } f) Rect(0, 0, width, height, f);
    }

    public int width => texture.width;
    public int height => texture.height;

    /// <summary>
    /// Source-over blending with colours not multiplied by alpha. White at alpha 0.5 over opaque
    /// black gives a = 1 and r = 0.5; over a clear pixel it gives a = 0.5 and r = 0.5 / 0.5 = 1, so
    /// soft edges on an empty background do not darken.
    /// </summary>
    private void Blend(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height || c.a <= 0) return;
        if (c.a >= 0.999f) { texture.SetPixel(x, y, c); return; }
        var d = texture.GetPixel(x, y);
        float a = c.a + d.a * (1 - c.a);
        var o = a <= 0 ? Color.clear : new Color(
            (c.r * c.a + d.r * d.a * (1 - c.a)) / a,
            (c.g * c.a + d.g * d.a * (1 - c.a)) / a,
            (c.b * c.a + d.b * d.a * (1 - c.a)) / a, a);
        texture.SetPixel(x, y, o);
    }

    /// <summary>
    /// Edges are cut to whole pixels, not softened: x = 2.6 with w = 3 fills columns 2, 3 and 4. A
    /// side shorter than one pixel can therefore vanish at small scales.
    /// </summary>
    public Painter Rect(float x, float y, float w, float h, Color c)
    {
        for (int j = (int)MathF.Max(0, y); j < (int)MathF.Min(height, y + h); j++)
            for (int i = (int)MathF.Max(0, x); i < (int)MathF.Min(width, x + w); i++) Blend(i, j, c);
        return this;
    }

    /// <summary>A filled ellipse with a one-pixel soft edge.</summary>
    public Painter Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        for (int j = (int)MathF.Max(0, cy - ry - 1); j <= (int)MathF.Min(height - 1, cy + ry + 1); j++)
            for (int i = (int)MathF.Max(0, cx - rx - 1); i <= (int)MathF.Min(width - 1, cx + rx + 1); i++)
            {
                float dx = (i + 0.5f - cx) / rx, dy = (j + 0.5f - cy) / ry;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Turns the normalised distance back into pixels by the shorter radius. In a
                // circle of radius 10, a pixel centre 9.5 away has d = 0.95 and gets half the
                // alpha. Along the longer axis of an ellipse the fade is wider than one pixel.
                float edge = Math.Clamp((1 - d) * MathF.Min(rx, ry), 0, 1);
                if (edge > 0) Blend(i, j, c with { a = c.a * edge });
            }
        return this;
    }

    public Painter Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

    /// <summary>A rectangle with rounded corners.</summary>
    public Painter RoundRect(float x, float y, float w, float h, float r, Color c)
    {
        // A radius above half the shorter side would give the rectangles below a negative size; 40
        // by 10 with r = 8 is drawn with r = 5.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        // The three rectangles and four corners sit side by side instead of overlapping, so that a
        // translucent colour is not blended twice.
        Rect(x + r, y, w - 2 * r, h, c);
        Rect(x, y + r, r, h - 2 * r, c);
        Rect(x + w - r, y + r, r, h - 2 * r, c);
        Quarter(x + r, y + r, r, c, -1, -1);
        Quarter(x + w - r, y + r, r, c, 1, -1);
        Quarter(x + r, y + h - r, r, c, -1, 1);
        Quarter(x + w - r, y + h - r, r, c, 1, 1);
        return this;
    }

    /// <summary>
    /// Fills one corner outward from its centre, with the signs sx and sy picking the direction.
    /// The negative side starts at the centre minus 1, so that it does not share a column or row
    /// with the positive side.
    /// </summary>
    private void Quarter(float cx, float cy, float r, Color c, int sx, int sy)
    {
        for (int j = 0; j < (int)MathF.Ceiling(r); j++)
            for (int i = 0; i < (int)MathF.Ceiling(r); i++)
            {
                float d = MathF.Sqrt((i + 0.5f) * (i + 0.5f) + (j + 0.5f) * (j + 0.5f));
                float edge = Math.Clamp(r - d, 0, 1);
                int px = sx > 0 ? (int)cx + i : (int)cx - 1 - i;
                int py = sy > 0 ? (int)cy + j : (int)cy - 1 - j;
                if (edge > 0) Blend(px, py, c with { a = c.a * edge });
            }
    }

    /// <summary>A vertical gradient from bottom colour to top colour.</summary>
    public Painter Gradient(Color bottom, Color top)
    {
        // Overwrites pixels instead of blending, so it has to come before other shapes. The Max
        // keeps a texture one row high from dividing by zero; that row gets the bottom colour.
        for (int j = 0; j < height; j++)
        {
            var c = Color.Lerp(bottom, top, (float)j / Math.Max(1, height - 1));
            for (int i = 0; i < width; i++) texture.SetPixel(i, j, c);
        }
        return this;
    }

    /// <summary>
    /// Returns the painter's own texture, not a copy. Direct pixel writes, such as the clipping in
    /// Portrait, belong before this call.
    /// </summary>
    public Texture2D Done(string name)
    {
        texture.name = name;
        texture.Apply();
        return texture;
    }

    public Sprite Sprite(string name) => new(name, Done(name));
}

/// <summary>How a speaker looks in the box's portrait and on the video call.</summary>
public readonly record struct Look(Color skin, Color hair, Color clothes, Color accent, bool robot = false, bool hat = false, bool eyepatch = false, bool glasses = false, bool longHair = false, bool book = false);

/// <summary>Flat-colour portraits of the story's speakers, painted once per speaker.</summary>
public static class PortraitArt
{
    /// <summary>
    /// The colours are positional: skin, hair, clothes, accent. The accent paints both the badge
    /// ring and the tie.
    /// </summary>
    public static readonly Look Hale = new(new Color(0.76f, 0.56f, 0.42f), new Color(0.55f, 0.55f, 0.58f), new Color(0.14f, 0.17f, 0.24f), new Color(0.75f, 0.2f, 0.2f));
    public static readonly Look Dispatch = new(new Color(0.93f, 0.76f, 0.62f), new Color(0.3f, 0.18f, 0.1f), new Color(0.2f, 0.32f, 0.5f), new Color(0.2f, 0.85f, 0.9f), longHair: true);
    /// <summary>The narrator is nobody in the story: an open book on its badge, not a face.</summary>
    public static readonly Look Narrator = new(new Color(0.95f, 0.9f, 0.78f), new Color(0.35f, 0.3f, 0.25f), new Color(0.45f, 0.22f, 0.16f), new Color(0.8f, 0.75f, 0.6f), book: true);

    /// <summary>A head-and-shoulders portrait on a round badge of the accent colour.</summary>
    public static Sprite Portrait(string name, Look look, int size = 160)
    {
        var p = new Painter(size, size, Color.clear);
        float s = size / 160f;
        p.Circle(80 * s, 80 * s, 79 * s, look.accent with { a = 0.9f });
        // Covers all but the outer 7 units of the accent disc (79 - 72), which leaves the ring.
        p.Circle(80 * s, 80 * s, 72 * s, new Color(0.1f, 0.12f, 0.17f));
        DrawFigure(p, 80 * s, 8 * s, s, look);
        // Keep the figure inside the badge.
        var t = p.texture;
        for (int j = 0; j < t.height; j++)
            for (int i = 0; i < t.width; i++)
            {
                float dx = i + 0.5f - 80 * s, dy = j + 0.5f - 80 * s;
                // The shoulders spread past the circle near the bottom. SetPixel is needed to
                // erase them, because Blend ignores a colour with zero alpha.
                if (dx * dx + dy * dy > 79 * s * 79 * s) t.SetPixel(i, j, Color.clear);
            }
        return p.Sprite(name + " portrait");
    }

    /// <summary>Paints a bust with its shoulders at y0; s scales a 160-unit figure.</summary>
    public static void DrawFigure(Painter p, float cx, float y0, float s, Look look)
    {
        // Robot is tested before book and both return early, so hat, glasses, eyepatch and
        // longHair affect only the human figure.
        if (look.robot)
        {
            p.RoundRect(cx - 60 * s, y0, 120 * s, 50 * s, 14 * s, look.clothes);
            // The neck runs from 48 to 62 units, overlapping the body (top at 50) and the head
            // (bottom at 58) so no gap shows.
            p.Rect(cx - 8 * s, y0 + 48 * s, 16 * s, 14 * s, look.hair);
            p.RoundRect(cx - 44 * s, y0 + 58 * s, 88 * s, 72 * s, 18 * s, look.skin);
            p.RoundRect(cx - 34 * s, y0 + 76 * s, 68 * s, 36 * s, 10 * s, new Color(0.08f, 0.1f, 0.14f));
            p.Circle(cx - 16 * s, y0 + 94 * s, 8 * s, look.accent);
            p.Circle(cx + 16 * s, y0 + 94 * s, 8 * s, look.accent);
            p.Rect(cx - 2 * s, y0 + 130 * s, 4 * s, 14 * s, look.hair);
            p.Circle(cx, y0 + 146 * s, 5 * s, look.accent);
            return;
        }
        if (look.book)
        {
            // Covers (clothes), two pages (skin) with lines of text (hair) and a ribbon (accent).
            p.RoundRect(cx - 58 * s, y0 + 36 * s, 116 * s, 76 * s, 8 * s, look.clothes);
            p.RoundRect(cx - 53 * s, y0 + 42 * s, 51 * s, 68 * s, 5 * s, look.skin);
            p.RoundRect(cx + 2 * s, y0 + 42 * s, 51 * s, 68 * s, 5 * s, look.skin);
            p.Rect(cx - 1.5f * s, y0 + 40 * s, 3 * s, 72 * s, look.clothes);
            for (int line = 0; line < 6; line++)
            {
                float y = y0 + 96 * s - line * 9 * s;
                p.Rect(cx - 46 * s, y, (line % 3 == 2 ? 26 : 38) * s, 2.5f * s, look.hair);
                p.Rect(cx + 9 * s, y, (line % 3 == 1 ? 28 : 38) * s, 2.5f * s, look.hair);
            }
            p.Rect(cx + 28 * s, y0 + 14 * s, 6 * s, 30 * s, look.accent);
            return;
        }
        // Painted first so the face covers its middle: 44 units against 34 leaves 10 showing on
        // each side.
        if (look.longHair) p.Ellipse(cx, y0 + 88 * s, 44 * s, 56 * s, look.hair);
        p.Ellipse(cx, y0 + 8 * s, 66 * s, 42 * s, look.clothes);
        p.Rect(cx - 12 * s, y0 + 40 * s, 24 * s, 22 * s, look.skin with { r = look.skin.r * 0.9f, g = look.skin.g * 0.9f, b = look.skin.b * 0.9f });
        p.Ellipse(cx, y0 + 98 * s, 34 * s, 42 * s, look.skin);
        // Hair on top.
        p.Ellipse(cx, y0 + 126 * s, 36 * s, 18 * s, look.hair);
        // Eyes, brows, mouth.
        var dark = new Color(0.12f, 0.1f, 0.1f);
        p.Circle(cx - 13 * s, y0 + 102 * s, 4 * s, dark);
        if (look.eyepatch)
        {
            p.Ellipse(cx + 13 * s, y0 + 102 * s, 9 * s, 7 * s, dark);
            p.Rect(cx - 34 * s, y0 + 108 * s, 68 * s, 3 * s, dark);
        }
        else p.Circle(cx + 13 * s, y0 + 102 * s, 4 * s, dark);
        if (look.glasses)
        {
            var rim = new Color(0.2f, 0.2f, 0.25f);
            // Half alpha keeps the eye beneath visible, so the lenses must follow the eyes.
            p.Circle(cx - 13 * s, y0 + 102 * s, 10 * s, rim with { a = 0.5f });
            p.Circle(cx + 13 * s, y0 + 102 * s, 10 * s, rim with { a = 0.5f });
        }
        p.Rect(cx - 20 * s, y0 + 112 * s, 14 * s, 3 * s, look.hair);
        p.Rect(cx + 6 * s, y0 + 112 * s, 14 * s, 3 * s, look.hair);
        p.Ellipse(cx, y0 + 80 * s, 11 * s, 4 * s, new Color(0.6f, 0.25f, 0.25f));
        if (look.hat)
        {
            p.Ellipse(cx, y0 + 132 * s, 58 * s, 10 * s, look.accent with { r = look.accent.r * 0.5f, g = look.accent.g * 0.4f, b = look.accent.b * 0.3f });
            // The crown reaches y0 + 158, which is 166 on Portrait's 160-unit canvas; Blend drops
            // the part above the texture.
            p.RoundRect(cx - 30 * s, y0 + 132 * s, 60 * s, 26 * s, 8 * s, look.accent with { r = look.accent.r * 0.5f, g = look.accent.g * 0.4f, b = look.accent.b * 0.3f });
        }
        // Collar and tie.
        p.Rect(cx - 4 * s, y0 + 10 * s, 8 * s, 30 * s, look.accent);
    }
}
