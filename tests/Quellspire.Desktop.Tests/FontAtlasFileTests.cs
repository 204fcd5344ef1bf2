/*
 * Pins the font atlas's byte format and cache key. A small two-glyph atlas is encoded and decoded
 * back field by field, damaged bytes must decode to null, and the key must repeat for equal inputs
 * and differ when the code points or the size do.
 */
using Quellspire.Desktop.Text;

namespace Quellspire.Desktop.Tests;

public class FontAtlasFileTests
{
    /// <summary>
    /// The 16 pixel bytes are width × height × 2, that is 4 × 2 × 2, which fits the 2 that the
    /// tests' callbacks return for the format. Changing one means changing the others.
    /// </summary>
    private static FontAtlasFile Sample() => new()
    {
        baseSize = 64, padding = 4, width = 4, height = 2, format = 2,
        glyphs = [new() { value = 'A', offsetX = 1, offsetY = 2, advanceX = 30, x = 0, y = 0, width = 2, height = 2 },
                  new() { value = 0x20AC, offsetX = -1, offsetY = 5, advanceX = 33, x = 2.5f, y = 0, width = 1.5f, height = 2 }],
        pixels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16],
    };

    [Fact]
    public void An_atlas_reads_back_as_it_was_written()
    {
        var back = FontAtlasFile.Decode(Sample().Encode(), _ => 2);
        Assert.NotNull(back);
        Assert.Equal((64, 4, 4, 2, 2), (back.baseSize, back.padding, back.width, back.height, back.format));
        Assert.Equal(Sample().glyphs, back.glyphs);
        Assert.Equal(Sample().pixels, back.pixels);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("longer")]
    [InlineData("magic")]
    [InlineData("format")]
    public void A_damaged_file_reads_as_none(string damage)
    {
        var bytes = Sample().Encode();
        bytes = damage switch
        {
            "truncated" => bytes[..^3],
            "longer" => [.. bytes, 0],
            "magic" => [0, .. bytes[1..]],
            _ => bytes,
        };
        // The "format" case leaves the bytes whole: only the callback's 0 makes Decode refuse
        // them.
        Assert.Null(FontAtlasFile.Decode(bytes, f => damage == "format" ? 0 : 2));
    }

    [Fact]
    public void The_cache_key_changes_with_the_code_points_and_the_size()
    {
        var font = Path.GetTempFileName();
        try
        {
            var a = FontAtlasFile.KeyFor(font, 64, [65, 66]);
            Assert.Equal(a, FontAtlasFile.KeyFor(font, 64, [65, 66]));
            Assert.NotEqual(a, FontAtlasFile.KeyFor(font, 64, [65, 67]));
            Assert.NotEqual(a, FontAtlasFile.KeyFor(font, 48, [65, 66]));
        }
        finally { File.Delete(font); }
    }
}
