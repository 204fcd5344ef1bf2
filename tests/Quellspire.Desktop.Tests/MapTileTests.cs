/*
 * Checks offline map tiles at two levels: the tile reader called directly, and the desktop program
 * run with a tile file and judged by its screenshot. WriteFixture fills a small database with
 * solid-coloured tiles around Centre; ColourOf and TileOf, which decide what it stores, also
 * supply the colours the tests expect. Damaged or absent files must be refused by the reader and
 * must leave the program running on its generated map. Each test works in its own temporary
 * folder, made by the constructor and removed by Dispose.
 */
using Microsoft.Data.Sqlite;
using Quellspire.Desktop.Map;
using Quellspire.Desktop.Platform;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Tests;

/// <summary>Offline tiles from an MBTiles file: reading, placement on the drawn map, and the fallback to the generated map.</summary>
[Collection(DesktopCollection.Name)]
public sealed class MapTileTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps one case's files
    /// out of another's.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-tiles-" + Guid.NewGuid().ToString("N"));

    public MapTileTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    /// <summary>
    /// A folder that cannot be deleted because of an I/O error is left behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    /// <summary>Four colours in a 2 × 2 pattern at zoom 17, one grey at zoom 16.</summary>
    private static readonly (byte r, byte g, byte b)[] Pattern = [(230, 40, 40), (40, 200, 60), (40, 80, 230), (230, 200, 40)];
    /// <summary>
    /// The low bits of x and y pick the colour: tile (5, 2) gives 1 + 2 * 0 = 1, the green. Direct
    /// neighbours always differ, so a tile drawn one place off shows up, while a shift of two would
    /// not.
    /// </summary>
    private static (byte r, byte g, byte b) ColourOf(int x, int y) => Pattern[(x & 1) + 2 * (y & 1)];
    private static readonly (byte r, byte g, byte b) Grey = (128, 128, 128);

    /// <summary>
    /// With one colour throughout, the encoder's row order and the pixel sampled later do not
    /// matter.
    /// </summary>
    private static byte[] Solid((byte r, byte g, byte b) c)
    {
        var rgba = new byte[256 * 256 * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = 255; }
        return PngFile.EncodeBottomUp(256, 256, rgba, opaque: true);
    }

    /// <summary>The home venue's checkpoints, "start" first (no session state is touched: other tests may be running).</summary>
    private static readonly (double lat, double lon)[] Venue =
    [
        (Game.Session.Data.Venue.IntroLong, Game.Session.Data.Venue.IntroLat), (Game.Session.Data.Venue.FutureLong, Game.Session.Data.Venue.FutureLat),
        (Game.Session.Data.Venue.EgyptLong, Game.Session.Data.Venue.EgyptLat), (Game.Session.Data.Venue.PirateLong, Game.Session.Data.Venue.PirateLat),
        (Game.Session.Data.Venue.WesternLong, Game.Session.Data.Venue.WesternLat), (Game.Session.Data.Venue.BedroomLong, Game.Session.Data.Venue.BedroomLat),
    ];

    /// <summary>The walk's start point, where the map opens.</summary>
    private static (double lat, double lon) Centre() => SimulatedWalker.StartPoint(Venue);

    /// <summary>
    /// Multiplying by 2^z, the number of tiles along each axis, and flooring gives the tile that
    /// contains the point.
    /// </summary>
    private static (int x, int y) TileOf(double lat, double lon, int z) =>
        ((int)Math.Floor(MapView.LonToX(lon) * (1 << z)), (int)Math.Floor(MapView.LatToY(lat) * (1 << z)));

    /// <summary>Tiles 8 around the centre at zoom 17 and 4 around it at zoom 16, rows stored in TMS order.</summary>
    private string WriteFixture()
    {
        var path = Path.Combine(_home, "city.mbtiles");
        // Without pooling, disposing the connection really closes the file, so the reader, the
        // started program and Dispose do not meet a handle still held here.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "CREATE TABLE metadata (name TEXT, value TEXT); CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                          "INSERT INTO metadata VALUES ('name','test'),('format','png'),('minzoom','16'),('maxzoom','17'),('attribution','<a href=\"x\">&copy; Test Mappers</a>');";
        cmd.ExecuteNonQuery();
        var (lat, lon) = Centre();
        // The radii give 17 × 17 = 289 tiles at zoom 17 and 9 × 9 = 81 at zoom 16. Half the
        // 1170-pixel window is about 2.3 tiles of 256 pixels, so zoom 17 fills the view with room
        // to spare.
        foreach (var (z, r) in new[] { (17, 8), (16, 4) })
        {
            var (cx, cy) = TileOf(lat, lon, z);
            for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                using var ins = db.CreateCommand();
                ins.CommandText = "INSERT INTO tiles VALUES ($z, $x, $row, $data)";
                ins.Parameters.AddWithValue("$z", z);
                ins.Parameters.AddWithValue("$x", x);
                // TMS counts rows from the south and y counts from the north: at zoom 17, y = 0 is
                // stored as row 131071.
                ins.Parameters.AddWithValue("$row", (1 << z) - 1 - y);
                ins.Parameters.AddWithValue("$data", Solid(z == 17 ? ColourOf(x, y) : Grey));
                ins.ExecuteNonQuery();
            }
        }
        return path;
    }

    [Fact]
    public void The_tile_file_is_read_in_TMS_order_with_its_zoom_range_and_plain_attribution()
    {
        var path = WriteFixture();
        Assert.True(MbTilesSource.TryOpen(path, out var src, out var error), error);
        using (src)
        {
            Assert.Equal((16, 17), (src!.minZoom, src.maxZoom));
            // The stored value holds a link and an HTML entity; the reader must drop the tag and
            // decode the entity.
            Assert.Equal("© Test Mappers", src.attribution);
            var (lat, lon) = Centre();
            var (x, y) = TileOf(lat, lon, 17);
            var png = PngImage.Decode(src.ReadTile(17, x, y)!);
            var c = ColourOf(x, y);
            Assert.Equal((c.r, c.g, c.b, (byte)255), png.At(10, 10));
            // Twenty columns away lies outside the stored radius of 8, and −1 is no column at all;
            // both must give null, not an exception.
            Assert.Null(src.ReadTile(17, x + 20, y));
            Assert.Null(src.ReadTile(17, -1, y));
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("no tiles table")]
    public void A_corrupt_or_missing_tile_file_does_not_open(string kind)
    {
        var path = Path.Combine(_home, "bad.mbtiles");
        // The cast wraps i * 37 into a byte, giving the same bytes on every run, which do not
        // begin with SQLite's header. The "missing" case writes nothing, so its path does not
        // exist.
        if (kind == "garbage") File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        if (kind == "no tiles table")
        {
            using var db = new SqliteConnection($"Data Source={path};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE other (a INTEGER)";
            cmd.ExecuteNonQuery();
        }
        Assert.False(MbTilesSource.TryOpen(path, out var src, out var error));
        Assert.Null(src);
        Assert.NotEmpty(error);
    }

    /// <summary>Skips the calling test, with the reason, when no window can open.</summary>
    private bool NoDisplay()
    {
        // SkipWhen throws to end the test, so this method only ever returns false and the callers'
        // early return is not what skips them.
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        return false;
    }

    [Fact]
    public void Tiles_are_drawn_where_they_lie_on_the_map()
    {
        if (NoDisplay()) return;
        var tiles = WriteFixture();
        var shot = Path.Combine(_home, "tiles.png");
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(90), (string?)null, (IReadOnlyDictionary<string, string?>?)null, "--tiles", tiles, "--frames", "60", "--size", "540x1170", "--screenshot", shot);
        _out.WriteLine(r.stderr);
        Assert.Equal(0, r.exitCode);
        var png = PngImage.Decode(File.ReadAllBytes(shot));

        // The view opens on the walk's start point at zoom 17, in the middle of the frame.
        var (lat, lon) = Centre();
        // World positions are fractions of the map's width and height; scale turns them into
        // screen pixels, 256 for each of the 131072 tiles along an axis.
        double cx = MapView.LonToX(lon), cy = MapView.LatToY(lat), scale = 256.0 * (1 << 17);
        var start = Venue[0];
        // The offsets 270 and 585 are half of the 540 × 1170 window, where the centre point is
        // drawn.
        double mx = (MapView.LonToX(start.lon) - cx) * scale + 270, my = (MapView.LatToY(start.lat) - cy) * scale + 585;
        int checkedPoints = 0;
        foreach (var (px, py) in new[] { (40, 330), (500, 360), (40, 760), (150, 980), (380, 820), (120, 250), (420, 560) })
        {
            if (Math.Abs(px - mx) < 60 && py > my - 90 && py < my + 20) continue; // the checkpoint's marker
            // This inverts the projection: px = 40 is 230 pixels left of the middle, about 0.9 of
            // a tile west of the centre point. The expected colour is then that of the tile
            // containing the result.
            double wx = cx + (px - 270) / scale, wy = cy + (py - 585) / scale;
            var c = ColourOf((int)Math.Floor(wx * (1 << 17)), (int)Math.Floor(wy * (1 << 17)));
            var got = png.At(px, py);
            Assert.True(Math.Abs(got.r - c.r) <= 6 && Math.Abs(got.g - c.g) <= 6 && Math.Abs(got.b - c.b) <= 6, $"at {px},{py}: {got}, expected {c}");
            checkedPoints++;
        }
        // At most two of the seven points may fall on the marker; otherwise skipped points could
        // let the test pass with little compared.
        Assert.True(checkedPoints >= 5);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("missing")]
    public void A_bad_tile_file_falls_back_to_the_generated_map_with_one_line(string kind)
    {
        if (NoDisplay()) return;
        var path = Path.Combine(_home, "broken.mbtiles");
        if (kind == "corrupt") File.WriteAllText(path, "this is not a database, just some text that is long enough to look like a header");
        var shot = Path.Combine(_home, "fallback.png");
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(90), (string?)null, (IReadOnlyDictionary<string, string?>?)null, "--tiles", path, "--frames", "40", "--size", "540x1170", "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        // Exactly one line may match, so both a silent fallback and a repeated message fail.
        Assert.Single(r.stderr.Split('\n'), l => l.Contains("Tile file") && l.Contains("generated street map"));
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        // The generated look: paper-coloured land and white streets, no grey frame.
        var colours = new HashSet<int>();
        // A step of 4 * 13 bytes samples every 13th pixel and stays aligned on its red byte; each
        // colour is packed as 0xRRGGBB so the set can compare it with the land colour below.
        for (int i = 0; i < png.pixels.Length; i += 4 * 13) colours.Add(png.pixels[i] << 16 | png.pixels[i + 1] << 8 | png.pixels[i + 2]);
        var (lr, lg, lb, _) = StreetMap.Land.ToBytes();
        Assert.Contains(lr << 16 | lg << 8 | lb, colours);
        // Land colour alone could come from a blank frame; more than 30 distinct colours shows
        // that something was drawn on it.
        Assert.True(colours.Count > 30);
    }
}
