using Quellspire.Engine;

namespace Quellspire.Desktop.Platform;

/// <summary>Encodes RGBA8 pixels as a PNG (8-bit RGBA, no interlace).</summary>
public static class PngFile
{
    /// <summary>Encodes pixels given bottom row first (the engine's and GL's order) into a top-down PNG.</summary>
    public static byte[] EncodeBottomUp(int width, int height, ReadOnlySpan<byte> rgba, bool opaque)
    {
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int dst = y * (stride + 1);
            raw[dst] = 0; // filter: none
            rgba.Slice((height - 1 - y) * stride, stride).CopyTo(raw.AsSpan(dst + 1, stride));
            if (opaque) for (int x = 0; x < width; x++) raw[dst + 1 + x * 4 + 3] = 255;
        }
        return ImageConversion.EncodePng(width, height, raw, alpha: true);
    }
}
