using System.Buffers.Binary;
using System.IO.Compression;

namespace Quellspire.Engine;

/// <summary>Encodes images for saving: PNG, 24-bit RGB (alpha dropped), rows top to bottom.</summary>
public static class ImageConversion
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The texture (rows bottom to top, like the screen) as a 24-bit RGB PNG.</summary>
    public static byte[] EncodeToPNG(Texture2D texture)
    {
        int w = texture.width, h = texture.height, stride = w * 3;
        var raw = new byte[(stride + 1) * h];
        var px = texture.pixels;
        for (int y = 0; y < h; y++)
        {
            int dst = y * (stride + 1) + 1, src = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++, dst += 3, src += 4)
            {
                raw[dst] = px[src]; raw[dst + 1] = px[src + 1]; raw[dst + 2] = px[src + 2];
            }
        }
        return EncodePng(w, h, raw, alpha: false);
    }

    /// <summary>
    /// A PNG of <paramref name="filteredRows"/>: rows top to bottom, each led by its filter byte, 8 bits per
    /// channel, RGBA when <paramref name="alpha"/> else RGB.
    /// </summary>
    public static byte[] EncodePng(int width, int height, byte[] filteredRows, bool alpha)
    {
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(filteredRows);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = alpha ? (byte)6 : (byte)2; // 8 bits per channel, RGBA or RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFF);
        s.Write(word);
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
