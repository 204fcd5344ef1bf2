using System.Buffers.Binary;
using System.Text;

namespace Quellspire.Desktop.Text;

/// <summary>
/// A font atlas on disk: glyph metrics, their rectangles in the atlas and the atlas pixels, so a
/// later start skips rasterizing the TrueType font. Files are checked whole; anything unexpected
/// reads as no file.
/// </summary>
internal sealed class FontAtlasFile
{
    private const uint Magic = 0x31414651; // "QFA1"

    public struct Glyph
    {
        public int value, offsetX, offsetY, advanceX;
        public float x, y, width, height;
    }

    public int baseSize, padding, width, height, format;
    public Glyph[] glyphs = [];
    public byte[] pixels = [];
    /// <summary>Read from the game's content (made at build time), not from the user's cache.</summary>
    public bool shipped;

    /// <summary>The cache file name for a font file, size and code point set (changes when any of them does).</summary>
    public static string KeyFor(string fontPath, int baseSize, IReadOnlyList<int> codepoints)
    {
        var info = new FileInfo(fontPath);
        var text = new StringBuilder()
            .Append(Path.GetFullPath(fontPath)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks)
            .Append('|').Append(baseSize).Append('|').AppendJoin(',', codepoints).ToString();
        return Files.CacheKey.Of(text) + ".atlas";
    }

    /// <summary>
    /// The name of an atlas shipped with the game's content: made from the font's bytes (not its path or
    /// date, which differ between machines), the size and the code point set.
    /// </summary>
    public static string ShippedKeyFor(Stream font, int baseSize, IReadOnlyList<int> codepoints)
    {
        // Read in small pieces: the font is a large file, and a start should not hold it whole for a name.
        var hash = new System.IO.Hashing.XxHash128();
        var buffer = new byte[16 << 10];
        long length = 0;
        int n;
        while ((n = font.Read(buffer)) > 0) { hash.Append(buffer.AsSpan(0, n)); length += n; }
        var text = new StringBuilder()
            .Append(Convert.ToHexStringLower(hash.GetCurrentHash())).Append('|').Append(length)
            .Append('|').Append(baseSize).Append('|').AppendJoin(',', codepoints).ToString();
        return Files.CacheKey.Of(text) + ".atlas";
    }

    private ref struct Reader(ReadOnlySpan<byte> s)
    {
        private readonly ReadOnlySpan<byte> _s = s;
        public int offset;
        public int Int() { int v = BinaryPrimitives.ReadInt32LittleEndian(_s[offset..]); offset += 4; return v; }
        public float Float() { float v = BinaryPrimitives.ReadSingleLittleEndian(_s[offset..]); offset += 4; return v; }
    }

    public byte[] Encode()
    {
        int size = 4 * 7 + glyphs.Length * 32 + pixels.Length;
        var bytes = new byte[size];
        int o = 0;
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(o), v); o += 4; }
        void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o), v); o += 4; }
        Int(unchecked((int)Magic)); Int(baseSize); Int(padding); Int(glyphs.Length); Int(width); Int(height); Int(format);
        foreach (var g in glyphs)
        {
            Int(g.value); Int(g.offsetX); Int(g.offsetY); Int(g.advanceX);
            Float(g.x); Float(g.y); Float(g.width); Float(g.height);
        }
        pixels.CopyTo(bytes.AsSpan(o));
        return bytes;
    }

    /// <param name="bytesPerPixel">Bytes a pixel of a given format takes (the atlas must fill the rest of the file exactly).</param>
    public static FontAtlasFile? Decode(ReadOnlySpan<byte> s, Func<int, int> bytesPerPixel)
    {
        if (s.Length < 28) return null;
        var r = new Reader(s);
        if (unchecked((uint)r.Int()) != Magic) return null;
        var f = new FontAtlasFile { baseSize = r.Int(), padding = r.Int() };
        int count = r.Int();
        f.width = r.Int(); f.height = r.Int(); f.format = r.Int();
        if (count is <= 0 or > 65536 || f.width is <= 0 or > 16384 || f.height is <= 0 or > 16384 || f.baseSize <= 0) return null;
        int bpp = bytesPerPixel(f.format);
        if (bpp <= 0) return null;
        long expected = 28L + count * 32L + (long)f.width * f.height * bpp;
        if (s.Length != expected) return null;
        f.glyphs = new Glyph[count];
        for (int i = 0; i < count; i++)
            f.glyphs[i] = new Glyph { value = r.Int(), offsetX = r.Int(), offsetY = r.Int(), advanceX = r.Int(), x = r.Float(), y = r.Float(), width = r.Float(), height = r.Float() };
        int o = r.offset;
        f.pixels = s[o..].ToArray();
        return f;
    }
}
