using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quellspire.Desktop.Map;

/// <summary>
/// The map pin drawn once into a small texture, in three layers side by side: the outline with the
/// ground shadow under it (tinted with the pin's dark shade; the shadow is black, so it stays so),
/// the head (tinted with its colour), and the white dot. A pin is then three quads of one texture (each only over its layer's drawn part), so all the pins of a frame go out
/// in one batch instead of a few hundred triangles each. The map draws each distinct pin once from
/// it into its marker page, and from then on as one quad.
/// </summary>
internal sealed class MarkerSprites : IDisposable
{
    /// <summary>Pin height in the texture; a pin of another height scales it.</summary>
    public const float ReferenceHeight = 64;
    private const float Radius = ReferenceHeight * 0.3f, Outline = 2;
    /// <summary>The layer's size in texels, and where the tip lies in it.</summary>
    public static readonly int LayerWidth = (int)MathF.Ceiling(2 * (Radius + Outline)) + 2, LayerHeight = (int)MathF.Ceiling(ReferenceHeight + Outline + Radius * 0.25f) + 3;
    internal static readonly Vector2 Tip = new(LayerWidth / 2f, LayerHeight - Radius * 0.25f - 1.5f);

    private Texture2D _texture;
    private bool _loaded;

    public enum Layer { Outline, Head, Dot }

    /// <summary>Coverage (0..1) of a layer at a point of the layer, tip-relative (y down).</summary>
    public static float Coverage(Layer layer, Vector2 p, out bool shadow)
    {
        shadow = false;
        var head = new Vector2(0, -(ReferenceHeight - Radius));
        float d = Vector2.Distance(p, head);
        switch (layer)
        {
            case Layer.Outline:
                if (d <= Radius + Outline || InTail(p, head)) return 1;
                // Under it, the ground shadow: an ellipse at the tip (black, so the tint leaves it black).
                var e = new Vector2(p.X / (Radius * 0.7f), p.Y / (Radius * 0.25f));
                shadow = e.LengthSquared() <= 1;
                return shadow ? 1 : 0;
            case Layer.Head:
                return d <= Radius ? 1 : 0;
            default:
                return d <= Radius * 0.42f ? 1 : 0;
        }
    }

    /// <summary>The tail: the triangle from the tip to the head's two tangent points.</summary>
    private static bool InTail(Vector2 p, Vector2 head)
    {
        var a = Vector2.Zero;
        var b = head + new Vector2(Radius * 0.86f, Radius * 0.5f);
        var c = head + new Vector2(-Radius * 0.86f, Radius * 0.5f);
        float Side(Vector2 u, Vector2 v, Vector2 q) => (v.X - u.X) * (q.Y - u.Y) - (v.Y - u.Y) * (q.X - u.X);
        float s1 = Side(a, b, p), s2 = Side(b, c, p), s3 = Side(c, a, p);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    /// <summary>RGBA8 pixels of the three layers side by side, 4 × 4 samples a pixel, rows top to bottom.</summary>
    public static byte[] Pixels()
    {
        int w = LayerWidth * 3, h = LayerHeight;
        var px = new byte[w * h * 4];
        for (int layer = 0; layer < 3; layer++)
        for (int y = 0; y < h; y++)
        for (int x = 0; x < LayerWidth; x++)
        {
            float cover = 0, shade = 0;
            for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                var p = new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f) - Tip;
                float c = Coverage((Layer)layer, p, out bool shadow);
                cover += c;
                if (shadow) shade += c;
            }
            int i = (y * w + layer * LayerWidth + x) * 4;
            // The shadow is black at a fifth's opacity (as the pin's shadow was drawn); everything else white.
            byte white = shade > 0 && shade >= cover ? (byte)0 : (byte)255;
            float alpha = cover / 16f * (shade > 0 && shade >= cover ? 50f / 255f : 1f);
            px[i] = px[i + 1] = px[i + 2] = white;
            px[i + 3] = (byte)MathF.Round(alpha * 255);
        }
        return px;
    }

    /// <summary>Each layer's part of its cell that holds any coverage, with a texel to spare (the rest would draw nothing).</summary>
    private readonly Rectangle[] _parts = new Rectangle[3];

    internal static Rectangle Part(byte[] px, int layer)
    {
        int w = LayerWidth * 3, x0 = LayerWidth, y0 = LayerHeight, x1 = -1, y1 = -1;
        for (int y = 0; y < LayerHeight; y++)
        for (int x = 0; x < LayerWidth; x++)
            if (px[(y * w + layer * LayerWidth + x) * 4 + 3] != 0) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        if (x1 < 0) return new Rectangle(0, 0, 0, 0);
        x0 = Math.Max(0, x0 - 2); y0 = Math.Max(0, y0 - 2); x1 = Math.Min(LayerWidth - 1, x1 + 2); y1 = Math.Min(LayerHeight - 1, y1 + 2);
        return new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private unsafe void Load()
    {
        _loaded = true;
        var pixels = Pixels();
        for (int layer = 0; layer < 3; layer++) _parts[layer] = Part(pixels, layer);
        // Uploaded premultiplied: a pin is drawn (and drawn into the marker page) with premultiplied blending.
        for (int i = 0; i < pixels.Length; i += 4)
            for (int c = 0; c < 3; c++) pixels[i + c] = (byte)((pixels[i + c] * pixels[i + 3] + 127) / 255);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = LayerWidth * 3, Height = LayerHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// A pin's box at a height in whole pixels, a pixel clear around its cell, and where its tip lies in
    /// it: the size of its sprite in the marker page.
    /// </summary>
    public static (int width, int height, int tipX, int tipY) Box(float height)
    {
        float s = height / ReferenceHeight;
        int tx = (int)MathF.Ceiling(Tip.X * s) + 1, ty = (int)MathF.Ceiling(Tip.Y * s) + 1;
        return (tx + (int)MathF.Ceiling((LayerWidth - Tip.X) * s) + 1, ty + (int)MathF.Ceiling((LayerHeight - Tip.Y) * s) + 1, tx, ty);
    }

    /// <summary>Draws one pin (premultiplied blending must be on) of height <paramref name="height"/> with its tip at <paramref name="tip"/> (window pixels, y down).</summary>
    public void Draw(Vector2 tip, float height, RColor color, RColor dark)
    {
        if (!_loaded) Load();
        float s = height / ReferenceHeight;
        var size = new Vector2(LayerWidth, LayerHeight) * s;
        var at = tip - Tip * s;
        DrawLayer(0, at, s, dark);
        DrawLayer(1, at, s, color);
        DrawLayer(2, at, s, RColor.White);
    }

    /// <summary>Only the part of the layer with coverage: the head and the dot are far smaller than the pin's cell.</summary>
    private void DrawLayer(int layer, Vector2 at, float scale, RColor tint)
    {
        var p = _parts[layer];
        var source = new Rectangle(layer * LayerWidth + p.X, p.Y, p.Width, p.Height);
        Raylib.DrawTexturePro(_texture, source, new Rectangle(at.X + p.X * scale, at.Y + p.Y * scale, p.Width * scale, p.Height * scale), Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_loaded && _texture.Id != 0) Raylib.UnloadTexture(_texture);
        _loaded = false;
    }
}
