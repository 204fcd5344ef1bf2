/*
 * Encodes a 3 by 2 texture and takes the PNG apart by hand, checking header fields, row order and
 * pixel bytes without an image reader. The fixed offsets require IDAT to follow IHDR directly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quellspire.Engine;

namespace Quellspire.Engine.Tests;

public class ImageConversionTests
{
    [Fact]
    public void A_texture_encodes_as_a_24_bit_PNG_with_its_top_row_first()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color(1, 0, 0));       // bottom left: red
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.2f)); // top right: blue, alpha dropped
        t.SetPixel(1, 1, new Color(0, 1, 0));       // top middle: green
        var png = ImageConversion.EncodeToPNG(t);

        Assert.Equal([0x89, 0x50, 0x4E, 0x47], png[..4]);
        // An 8-byte signature plus the chunk's length and type put the width at 16, the height at
        // 20, the bit depth at 24 and the colour type at 25.
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal((byte)8, png[24]);
        Assert.Equal((byte)2, png[25]); // RGB
        // IHDR's 13 data bytes and 4-byte checksum end at 33, so the next chunk has its length at
        // 33, type at 37 and data at 41.
        int idatLen = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        Assert.Equal("IDAT", System.Text.Encoding.ASCII.GetString(png, 37, 4));
        using var z = new ZLibStream(new MemoryStream(png, 41, idatLen), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte, 0 here for no filter, plus 3 pixels of 3 bytes: 20 bytes in
        // all.
        Assert.Equal(2 * (1 + 3 * 3), rows.Length);
        // Row 0 of the file is the texture's top row: black, green, blue.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 255, 0, 0, 0, 255 }, rows[..10]);
        // Row 1: red, black, black.
        Assert.Equal(new byte[] { 0, 255, 0, 0, 0, 0, 0, 0, 0, 0 }, rows[10..]);
    }
}
