using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Scenes.Kit;

/// <summary>
/// The pictures worlds paint for their surfaces, by kind: boards, wallpaper, views through a window,
/// paper. Each call paints a new texture; a world's materials call them once per build.
/// </summary>
public static class WorldTextures
{
    /// <summary>The material showing <paramref name="t"/> as its picture.</summary>
    public static Material Textured(Material m, Texture2D t)
    {
        m.mainTexture = t;
        return m;
    }

    // ---- Boards --------------------------------------------------------------------------------

    /// <summary>Wooden planks with grain streaks and dark seams.</summary>
    public static Texture2D Planks(int w, int h, int count, Color baseColor, bool horizontal)
    {
        var tex = new Texture2D(w, h) { name = "planks" };
        var rnd = new System.Random(count * 31 + w);
        int span = (horizontal ? h : w) / count;
        var shades = Enumerable.Range(0, count).Select(_ => 0.82f + (float)rnd.NextDouble() * 0.3f).ToArray();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int across = horizontal ? y : x, along = horizontal ? x : y;
                int plank = Math.Min(across / span, count - 1);
                float k = shades[plank];
                float grain = 0.06f * MathF.Sin(along * 0.09f + plank * 1.7f + MathF.Sin(along * 0.021f + plank) * 3f);
                bool seam = across % span == 0 || (along + plank * 37) % (horizontal ? w : h) == 0;
                float v = seam ? 0.45f : k + grain;
                tex.SetPixel(x, y, new Color(baseColor.r * v, baseColor.g * v, baseColor.b * v));
            }
        tex.Apply();
        return tex;
    }

    // ---- Wallpaper -----------------------------------------------------------------------------

    /// <summary>Red wallpaper with a faint repeating diamond.</summary>
    public static Texture2D Damask(Color c)
    {
        var tex = new Texture2D(256, 256) { name = "wallpaper" };
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                int u = x % 32 - 16, v = y % 40 - 20;
                bool diamond = Math.Abs(u) * 20 + Math.Abs(v) * 16 < 220 && Math.Abs(u) * 20 + Math.Abs(v) * 16 > 150;
                float k = diamond ? 1.18f : 1f;
                tex.SetPixel(x, y, new Color(c.r * k, c.g * k, c.b * k));
            }
        tex.Apply();
        return tex;
    }

    // ---- Views through a window ----------------------------------------------------------------

    /// <summary>
    /// What the windows and the street door look out on, softly lit: a pale sky over a dusty street,
    /// the false fronts of the buildings across it and a hitching post, so daylight reads as a place.
    /// </summary>
    public static Texture2D Street()
    {
        const int w = 128, h = 128;
        var p = new Painter(w, h).Gradient(new Color(0.95f, 0.86f, 0.66f), new Color(0.72f, 0.82f, 0.92f));
        p.Rect(0, 0, w, 42, new Color(0.82f, 0.68f, 0.48f)); // the street
        p.Rect(0, 40, w, 3, new Color(0.7f, 0.56f, 0.38f));
        foreach (var (x, bw, bh, shade) in new[] { (0, 34, 70, 0.62f), (36, 28, 58, 0.7f), (66, 40, 76, 0.58f), (108, 20, 52, 0.66f) })
        {
            var c = new Color(0.55f * shade + 0.25f, 0.42f * shade + 0.2f, 0.3f * shade + 0.15f);
            p.Rect(x, 42, bw, bh, c);
            p.Rect(x + 4, 52, bw / 3f, 12, new Color(0.3f, 0.24f, 0.2f)); // a window across the street
            p.Rect(x + bw * 0.55f, 42, bw / 4f, 20, new Color(0.28f, 0.2f, 0.14f)); // a door
        }
        p.Rect(18, 20, 92, 4, new Color(0.45f, 0.3f, 0.18f)); // the hitching rail
        foreach (var x in new[] { 20, 62, 104 }) p.Rect(x, 4, 4, 20, new Color(0.42f, 0.28f, 0.16f));
        p.texture.name = "street";
        p.texture.Apply();
        return p.texture;
    }

    // ---- Paper ---------------------------------------------------------------------------------

    /// <summary>A piece of <paramref name="src"/> with ragged torn edges (a piece of a torn page).</summary>
    public static Texture2D Crop(Texture2D src, int x0, int y0, int w, int h)
    {
        var t = new Texture2D(w, h) { name = "sheet piece" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = src.GetPixel(x0 + x, y0 + y);
                // Ragged torn edges.
                bool edge = x < 2 + (y * 7 % 5) || x > w - 3 - (y * 3 % 4) || y < 2 + (x * 5 % 4) || y > h - 3 - (x * 11 % 5);
                t.SetPixel(x, y, edge ? c * 0.85f : c);
            }
        t.Apply();
        return t;
    }

    /// <summary>A parchment scroll with an edge of the given colour.</summary>
    public static Sprite Parchment(string name, Color edge)
    {
        var p = new Painter(148, 60, Color.clear);
        p.RoundRect(0, 0, 148, 60, 8, edge);
        p.RoundRect(3, 3, 142, 54, 6, new Color(0.93f, 0.85f, 0.66f));
        p.Rect(6, 6, 136, 2, new Color(0.8f, 0.7f, 0.5f));
        p.Rect(6, 52, 136, 2, new Color(0.8f, 0.7f, 0.5f));
        return p.Sprite(name);
    }
}
