using System.Buffers.Binary;

namespace Quellspire.Desktop.Map;

/// <summary>
/// The pixel size a tile image declares in its header (PNG, JPEG, WebP, GIF, QOI), read before it is
/// decoded: a decoded image costs width × height × 4 bytes whatever its file size, so a tile is
/// decoded only when both sides are at most <see cref="MaxSide"/>.
/// </summary>
internal static class TileImage
{
    /// <summary>Widest and tallest tile decoded (a raster tile is 256 or 512 pixels).</summary>
    public const int MaxSide = 1024;

    /// <summary>True with the size when the header is one of the known formats and can be read.</summary>
    public static bool TrySize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) && b[12..16].SequenceEqual("IHDR"u8))
            return Set(BinaryPrimitives.ReadUInt32BigEndian(b[16..]), BinaryPrimitives.ReadUInt32BigEndian(b[20..]), out width, out height);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8) return Jpeg(b, out width, out height);
        if (b.Length >= 30 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8))
        {
            var chunk = b[12..16];
            if (chunk.SequenceEqual("VP8 "u8))
                return Set(BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFFu, BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFFu, out width, out height);
            if (chunk.SequenceEqual("VP8L"u8))
            {
                uint bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
                return Set((bits & 0x3FFF) + 1, ((bits >> 14) & 0x3FFF) + 1, out width, out height);
            }
            if (chunk.SequenceEqual("VP8X"u8))
                return Set((b[24] | (uint)b[25] << 8 | (uint)b[26] << 16) + 1, (b[27] | (uint)b[28] << 8 | (uint)b[29] << 16) + 1, out width, out height);
            return false;
        }
        if (b.Length >= 10 && (b[..6].SequenceEqual("GIF87a"u8) || b[..6].SequenceEqual("GIF89a"u8)))
            return Set(BinaryPrimitives.ReadUInt16LittleEndian(b[6..]), BinaryPrimitives.ReadUInt16LittleEndian(b[8..]), out width, out height);
        if (b.Length >= 14 && b[..4].SequenceEqual("qoif"u8))
            return Set(BinaryPrimitives.ReadUInt32BigEndian(b[4..]), BinaryPrimitives.ReadUInt32BigEndian(b[8..]), out width, out height);
        return false;
    }

    /// <summary>True when the header can be read and neither side is zero or above <see cref="MaxSide"/>.</summary>
    public static bool Fits(ReadOnlySpan<byte> bytes, out string why)
    {
        if (!TrySize(bytes, out int w, out int h)) { why = "not an image this map reads"; return false; }
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) { why = $"{w}×{h} pixels (at most {MaxSide}×{MaxSide} are drawn)"; return false; }
        why = "";
        return true;
    }

    private static bool Set(uint w, uint h, out int width, out int height)
    {
        width = (int)Math.Min(w, int.MaxValue);
        height = (int)Math.Min(h, int.MaxValue);
        return true;
    }

    /// <summary>The first frame header (SOF0–SOF15 but DHT, JPG and DAC) among the segments.</summary>
    private static bool Jpeg(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; } // no length
            int len = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (len < 2) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > b.Length) return false;
                return Set(BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]), out width, out height);
            }
            if (marker is 0xD9 or 0xDA) return false; // end or scan data before any frame header
            i += 2 + len;
        }
        return false;
    }
}
