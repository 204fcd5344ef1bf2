/*
 * Checks the limits that keep map tiles small: pixel sizes taken from image headers, a cache
 * bounded in bytes, and the stored tile sizes and attribution of an MBTiles file. The header tests
 * build just the first bytes of an image, so a tile claiming 16384 pixels a side costs a few dozen
 * bytes. The cache test walks one ByteBudgetCache through numbered frames, and each step relies on
 * the state the step before left. The last test writes small SQLite files through Tiles into the
 * instance's own folder, which Dispose deletes.
 */
using Microsoft.Data.Sqlite;
using Quellspire.Desktop.Map;
using Quellspire.Desktop.Platform;

namespace Quellspire.Desktop.Tests;

/// <summary>The bounds of the tile map: image sizes read from headers, the byte-bounded cache, stored sizes and the attribution.</summary>
public sealed class TileLimitsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellspire-tilelimits-" + Guid.NewGuid().ToString("N"));

    public TileLimitsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static byte[] Be32(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// IHDR comes first in a PNG: a length of 13, then width and height as big-endian 32-bit
    /// numbers. No checksum or pixel data follows, so the size has to be found from the header
    /// alone.
    /// </summary>
    private static byte[] PngHeader(int w, int h) =>
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, .. Be32(w), .. Be32(h), 8, 6, 0, 0, 0];

    /// <summary>SOI, an APP0 segment, then a baseline frame header (height before width).</summary>
    private static byte[] JpegHeader(int w, int h) =>
        [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0xFF, 0xC0, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3];

    private static byte[] WebpLossless(int w, int h)
    {
        // Lossless WebP packs each side less one into 14 bits, width in the low ones: 256 by 256
        // gives 255 | 255 << 14. The largest side it can carry is therefore 16384, and 0 cannot be
        // written.
        uint bits = (uint)(w - 1) | (uint)(h - 1) << 14;
        return [.. "RIFF"u8, 0, 0, 0, 0, .. "WEBP"u8, .. "VP8L"u8, 0, 0, 0, 0, 0x2F, (byte)bits, (byte)(bits >> 8), (byte)(bits >> 16), (byte)(bits >> 24), 0, 0, 0, 0, 0];
    }

    public static TheoryData<string, int, int, bool> Headers() => new()
    {
        // what, width, height, drawn
        { "png", 256, 256, true },
        { "png", 1024, 512, true },
        { "png", 8192, 8192, false },
        { "png", 16384, 256, false },
        { "png", 0, 256, false },
        { "jpeg", 512, 512, true },
        { "jpeg", 4000, 3000, false },
        { "webp", 256, 256, true },
        { "webp", 16384, 16384, false },
        { "gif", 256, 2048, false },
        { "qoi", 256, 256, true },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void A_tile_is_decoded_only_when_its_header_says_both_sides_fit(string what, int w, int h, bool drawn)
    {
        byte[] bytes = what switch
        {
            "png" => PngHeader(w, h),
            "jpeg" => JpegHeader(w, h),
            "webp" => WebpLossless(w, h),
            "gif" => [.. "GIF89a"u8, (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0, 0, 0],
            _ => [.. "qoif"u8, .. Be32(w), .. Be32(h), 4, 0],
        };
        // The size must be read even for tiles that are refused, a zero width included; Fits alone
        // judges it. The rows accept a side of 1024 and refuse one of 2048.
        Assert.True(TileImage.TrySize(bytes, out int rw, out int rh));
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(drawn, TileImage.Fits(bytes, out var why));
        if (!drawn) Assert.NotEmpty(why);
    }

    [Fact]
    public void A_real_png_reads_its_size_and_anything_unknown_or_cut_short_is_not_decoded()
    {
        var png = PngFile.EncodeBottomUp(300, 200, new byte[300 * 200 * 4], opaque: true);
        Assert.True(TileImage.TrySize(png, out int w, out int h));
        Assert.Equal((300, 200), (w, h));
        // The cuts fall just before the sizes: 12 bytes of PNG hold the signature and a chunk
        // length, and 24 bytes of JPEG end after the frame header's length. The last array goes to
        // its scan with no frame header before it.
        foreach (var bad in new[] { Array.Empty<byte>(), "not an image at all"u8.ToArray(), png[..12], JpegHeader(256, 256)[..24], new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 } })
            Assert.False(TileImage.Fits(bad, out _));
    }

    [Fact]
    public void The_cache_releases_the_least_recently_used_first_and_never_an_entry_of_this_frame()
    {
        var released = new List<int>();
        var cache = new ByteBudgetCache<int, int>(100, released.Add);
        for (int i = 1; i <= 5; i++) cache.Add(i, i, 30, frame: i);
        // Add does not trim: five entries of 30 bytes stand at 150, over the budget of 100, until
        // Trim is called.
        Assert.Equal(150, cache.bytes);
        Assert.True(cache.TryGet(1, frame: 6, out _)); // 1 is used again: 2 is now the oldest
        cache.Trim(frame: 6);
        Assert.Equal([2, 3], released);
        Assert.Equal(90, cache.bytes);
        Assert.False(cache.TryGet(2, 6, out _));

        // Entries all drawn in this frame stay, over the budget or not, until a later frame.
        for (int i = 10; i < 20; i++) cache.Add(i, i, 30, frame: 7);
        cache.Trim(frame: 7);
        Assert.Equal([2, 3, 4, 5, 1], released); // 4, 5 and then 1 went, oldest first
        Assert.Equal(10, cache.count);             // the ten of frame 7 stay, 300 bytes
        // In frame 8 the ten may go: seven are released, 300 bytes down to 90. With the five
        // before them that makes 12, and Clear hands over the last three for 15.
        cache.Trim(frame: 8);
        Assert.InRange(cache.bytes, 0, 100);
        Assert.Equal(3, cache.count);
        cache.Clear();
        Assert.Equal(0, cache.bytes);
        Assert.Equal(15, released.Count);
    }

    private string Tiles(string attribution, int tileBytes)
    {
        var path = Path.Combine(_dir, $"t-{Guid.NewGuid():N}.mbtiles");
        // Without pooling the file is closed with the connection, so it can be opened afresh and
        // deleted afterwards.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "CREATE TABLE metadata (name TEXT, value TEXT); CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                          "INSERT INTO metadata VALUES ('attribution', $a), ('minzoom', '0'), ('maxzoom', '1'); INSERT INTO tiles VALUES (0, 0, 0, zeroblob($n));";
        cmd.Parameters.AddWithValue("$a", attribution);
        cmd.Parameters.AddWithValue("$n", tileBytes);
        cmd.ExecuteNonQuery();
        return path;
    }

    [Fact]
    public void A_megabyte_attribution_is_cut_to_a_line_and_an_oversized_stored_tile_is_not_read()
    {
        var attribution = "<b>© Mappers</b> " + string.Concat(Enumerable.Repeat("<i>and friends</i> ", 60_000));
        // The attribution is 1,140,017 characters long with its tags, and the stored tile is one
        // byte over the limit.
        Assert.True(MbTilesSource.TryOpen(Tiles(attribution, MbTilesSource.MaxTileBytes + 1), out var src, out var error), error);
        using (src)
        {
            Assert.InRange(src!.attribution.Length, 20, MbTilesSource.MaxAttribution);
            Assert.StartsWith("© Mappers and friends", src.attribution);
            Assert.EndsWith("…", src.attribution);
            Assert.Null(src.ReadTile(0, 0, 0));
            Assert.Equal(1, src.oversizedTiles);
        }
        Assert.True(MbTilesSource.TryOpen(Tiles("© Mappers", 1000), out var small, out error), error);
        using (small)
        {
            Assert.Equal("© Mappers", small!.attribution);
            Assert.Equal(1000, small.ReadTile(0, 0, 0)!.Length);
            Assert.Equal(0, small.oversizedTiles);
        }
    }
}
