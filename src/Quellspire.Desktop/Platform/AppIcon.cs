using Raylib_cs;

namespace Quellspire.Desktop.Platform;

/// <summary>
/// The program's icon, drawn here so the window and the desktop entry show the same picture: a
/// glowing arched doorway standing on a dark night-blue tile with rounded corners.
/// <c>packaging/quellspire.png</c> is this picture at 256 px (a test keeps the two the same).
/// </summary>
internal static class AppIcon
{
    public const int FileSize = 256;

    /// <summary>RGBA pixels, rows top to bottom.</summary>
    public static byte[] Pixels(int size)
    {
        var px = new byte[size * size * 4];
        float s = size;
        for (int j = 0; j < size; j++)
        for (int i = 0; i < size; i++)
        {
            // Supersampled 3 x 3 for smooth edges.
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < 3; sy++)
            for (int sx = 0; sx < 3; sx++)
            {
                float u = (i + (sx + 0.5f) / 3f) / s, v = (j + (sy + 0.5f) / 3f) / s;
                var (cr, cg, cb, ca) = Shade(u, v);
                r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
            }
            int o = (j * size + i) * 4;
            float alpha = a / 9f;
            px[o] = ToByte(a > 0 ? r / a : 0);
            px[o + 1] = ToByte(a > 0 ? g / a : 0);
            px[o + 2] = ToByte(a > 0 ? b / a : 0);
            px[o + 3] = ToByte(alpha);
        }
        return px;
    }

    /// <summary>The icon as a PNG file's bytes (what <c>packaging/quellspire.png</c> holds at <see cref="FileSize"/>).</summary>
    public static byte[] Png(int size)
    {
        var top = Pixels(size);
        var bottomUp = new byte[top.Length];
        int stride = size * 4;
        for (int y = 0; y < size; y++) top.AsSpan(y * stride, stride).CopyTo(bottomUp.AsSpan((size - 1 - y) * stride));
        return PngFile.EncodeBottomUp(size, size, bottomUp, opaque: false);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Colour and coverage at a point of the unit square (v down).</summary>
    private static (float r, float g, float b, float a) Shade(float u, float v)
    {
        // The tile: a rounded square.
        float corner = 0.2f;
        float dx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - corner), 0), dy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - corner), 0);
        if (dx * dx + dy * dy > corner * corner) return (0, 0, 0, 0);
        // Night sky, lighter toward the floor line.
        float t = v;
        float r = 0.07f + 0.10f * t, g = 0.08f + 0.08f * t, b = 0.20f + 0.12f * t;
        // The doorway: an arch from x 0.32 to 0.68, its sill at 0.82, its round top centred at 0.42.
        float cx = 0.5f, half = 0.18f, sill = 0.82f, spring = 0.42f;
        float ax = MathF.Abs(u - cx);
        float inside = v <= sill && v >= spring ? half - ax : v < spring ? half - MathF.Sqrt(ax * ax + (spring - v) * (spring - v)) : -1;
        if (inside >= 0)
        {
            // The rift: warm gold at its heart fading to violet at the frame.
            float k = Math.Clamp(inside / half, 0, 1);
            r = 0.55f + 0.45f * k; g = 0.30f + 0.55f * k; b = 0.65f - 0.35f * k;
        }
        else if (inside > -0.045f && v <= sill)
        {
            // The stone frame.
            r = 0.62f; g = 0.58f; b = 0.70f;
        }
        else
        {
            // Its glow on the sky around it.
            float glow = MathF.Exp(inside * 14f) * 0.45f;
            r += glow * 0.9f; g += glow * 0.6f; b += glow * 0.8f;
        }
        // The floor line the doorway stands on.
        if (MathF.Abs(v - sill - 0.012f) < 0.012f && MathF.Abs(u - cx) < 0.34f) { r = 0.85f; g = 0.75f; b = 0.50f; }
        return (MathF.Min(r, 1), MathF.Min(g, 1), MathF.Min(b, 1), 1);
    }

    /// <summary>Gives the open window its icon (64 px).</summary>
    public static unsafe void SetOnWindow()
    {
        const int size = 64;
        var pixels = Pixels(size);
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        try
        {
            fixed (byte* p = pixels) Buffer.MemoryCopy(p, image.Data, pixels.Length, pixels.Length);
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
