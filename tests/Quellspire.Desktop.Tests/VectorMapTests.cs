/*
 * Runs the desktop game on vector tile files and compares its screenshots with what the files
 * hold. A drawing test takes or writes an MBTiles file, places a hunt or keeps the home venue,
 * runs the game through RunMap and reads pixels where Pixel says a feature must fall. Pixel and
 * SimulatedWalker.StartPoint have to agree with the game on the middle of the frame, or the
 * expected positions shift. Tests that draw are skipped without a display; those that just check a
 * file do not ask for one. MapFileCityTests works in process instead and changes the session's
 * shared checkpoints, so it resets them before and after.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Microsoft.Data.Sqlite;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO.VectorTiles.Mapbox;
using Quellspire.Desktop.Map;
using Quellspire.Desktop.Map.Vector;
using Quellspire.Game.Location;
using RColor = Raylib_cs.Color;
using NtsTile = NetTopologySuite.IO.VectorTiles.Tiles.Tile;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// Vector MBTiles on the map: real files made elsewhere drawn where their features lie, a file made with
/// tilemaker from OpenStreetMap data drawing its named streets, and files that cannot be drawn.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class VectorMapTests : IDisposable
{
    /// <summary>
    /// The frame size goes to the game as --size and into Pixel and Clear, whose fixed margins are
    /// measured for this size. Changing it means measuring those margins again.
    /// </summary>
    private const int Width = 540, Height = 1170;
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit builds a new instance for each test, so file names such as sf.mbtiles can be used
    /// again without meeting another test's file.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-vector-" + Guid.NewGuid().ToString("N"));
    private static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures", "VectorTiles");

    public VectorMapTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    /// <summary>
    /// SkipWhen ends the test by throwing when there is no display, so this method can only return
    /// false. The return in the callers' if is there for form; what matters is to call this before
    /// the game is started.
    /// </summary>
    private bool NoDisplay()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        return false;
    }

    // ---- Files, hunts, projection ----------------------------------------------------------------

    /// <summary>An MBTiles file of the given tiles (rows given from the north, stored TMS).</summary>
    private string WriteMbTiles(string name, string? format, IEnumerable<(int z, int x, int y, byte[] data)> tiles, bool metadata = true)
    {
        // The connection is not pooled, so the file is closed on return and the game can open it
        // and Dispose can delete it.
        var path = Path.Combine(_home, name);
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                              (metadata ? "CREATE TABLE metadata (name TEXT, value TEXT);" : "");
            cmd.ExecuteNonQuery();
        }
        if (metadata && format != null)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO metadata VALUES ('name', 'fixture'), ('format', $f), ('attribution', '© Mapbox © OpenStreetMap contributors')";
            cmd.Parameters.AddWithValue("$f", format);
            cmd.ExecuteNonQuery();
        }
        foreach (var t in tiles)
        {
            using var ins = db.CreateCommand();
            ins.CommandText = "INSERT INTO tiles VALUES ($z, $x, $row, $data)";
            ins.Parameters.AddWithValue("$z", t.z);
            ins.Parameters.AddWithValue("$x", t.x);
            // MBTiles counts rows from the south, the callers from the north. At zoom 15 there are
            // 32768 rows, so row 12666 from the north is stored as 32767 - 12666 = 20101.
            ins.Parameters.AddWithValue("$row", (1 << t.z) - 1 - t.y);
            ins.Parameters.AddWithValue("$data", t.data);
            ins.ExecuteNonQuery();
        }
        return path;
    }

    /// <summary>The loose fixture tiles named PREFIX-Z-X-Y.mvt[.gz], bytes as shipped.</summary>
    private static List<(int z, int x, int y, byte[] data)> LooseTiles(string prefix) =>
        Directory.GetFiles(Fixtures, prefix + "-*").Select(f =>
        {
            // For sanfrancisco-15-5238-12666.mvt the prefix and its dash are cut off, then all
            // from the first dot, which drops .mvt and .mvt.gz alike. That leaves 15-5238-12666:
            // zoom, column and row from the north. A prefix with a dot or a name with other parts
            // would break the parsing.
            var n = Path.GetFileName(f)[(prefix.Length + 1)..].Split('.')[0].Split('-').Select(int.Parse).ToArray();
            return (n[0], n[1], n[2], File.ReadAllBytes(f));
        }).ToList();

    /// <summary>
    /// Reads one zoom level back out of a file and turns the stored rows to count from the north,
    /// the inverse of what WriteMbTiles does. Both kinds of fixture therefore reach Features in the
    /// same form, with the blobs left compressed or plain as stored.
    /// </summary>
    private static List<(int z, int x, int y, byte[] data)> TilesOf(string mbtiles, int zoom)
    {
        using var db = new SqliteConnection($"Data Source={mbtiles};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT tile_column, tile_row, tile_data FROM tiles WHERE zoom_level = $z";
        cmd.Parameters.AddWithValue("$z", zoom);
        var list = new List<(int, int, int, byte[])>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((zoom, r.GetInt32(0), (1 << zoom) - 1 - r.GetInt32(1), (byte[])r.GetValue(2)));
        return list;
    }

    /// <summary>Six checkpoints a few hundred metres around a spot, "start" just north of it, as a hunt file.</summary>
    private string WriteHunt(string name, double lat, double lon, out (double lat, double lon)[] checkpoints)
    {
        // Metres east and north of the spot. The order is that of the stage names below, so the
        // first one, 90 m north, is the start marker that Clear has to avoid.
        var offsets = new (double e, double n)[] { (0, 90), (-260, 140), (240, 180), (-200, -260), (260, -220), (20, -380) };
        // The hunt file holds single-precision numbers. Rounding the returned checkpoints the same
        // way lets the test work out its start point from the very values written to the file.
        checkpoints = offsets.Select(o => Geo.Offset(lat, lon, o.e, o.n)).Select(p => ((double)(float)p.lat, (double)(float)p.lon)).ToArray();
        string[] stages = ["intro", "future", "egypt", "pirate", "western", "bedroom"];
        var sb = new StringBuilder("{\"name\":\"" + name + "\"");
        // The names are crossed in this format: the Lat key takes the longitude and the Long key
        // the latitude. Writing them by their names would put the hunt somewhere else on the
        // globe. The invariant culture keeps a decimal comma out of the JSON.
        for (int i = 0; i < 6; i++)
            sb.Append(CultureInfo.InvariantCulture, $",\"{stages[i]}Lat\":{(float)checkpoints[i].lon:R},\"{stages[i]}Long\":{(float)checkpoints[i].lat:R}");
        var path = Path.Combine(_home, name + ".json");
        File.WriteAllText(path, sb.Append('}').ToString());
        return path;
    }

    /// <summary>Frame pixel of a place on the map as it opens: the walk's start point in the middle, zoom 17.</summary>
    private static (double x, double y) Pixel((double lat, double lon) centre, double lat, double lon)
    {
        // MapView gives positions as fractions of the world's width. At zoom 17 the world is
        // 131072 tiles of 256 pixels, or 33,554,432 pixels wide, so a difference of 0.000001 is
        // about 34 pixels on the frame.
        double scale = 256.0 * (1 << 17);
        return ((MapView.LonToX(lon) - MapView.LonToX(centre.lon)) * scale + Width / 2.0,
                (MapView.LatToY(lat) - MapView.LatToY(centre.lat)) * scale + Height / 2.0);
    }

    /// <summary>A pixel clear of the map screen's own things: the top card, the bottom bar and buttons, the player and the start marker.</summary>
    private static bool Clear((double x, double y) p, (double x, double y) marker) =>
        p.x > 12 && p.x < Width - 12 && p.y > 150 && p.y < 1060 && !(p.x > 410 && p.y > 860) &&
        Math.Abs(p.x - Width / 2.0) + Math.Abs(p.y - Height / 2.0) > 50 &&
        !(Math.Abs(p.x - marker.x) < 40 && p.y > marker.y - 90 && p.y < marker.y + 20);

    /// <summary>
    /// Compares channel by channel, not by a summed distance, so a colour may be off by the
    /// tolerance in red, green and blue at once. Alpha is ignored.
    /// </summary>
    private static bool Near((byte r, byte g, byte b, byte a) got, RColor want, int tolerance = 8) =>
        Math.Abs(got.r - want.R) <= tolerance && Math.Abs(got.g - want.G) <= tolerance && Math.Abs(got.b - want.B) <= tolerance;

    /// <summary>
    /// Runs the game in a process of its own for 90 frames and returns its screenshot decoded. With
    /// no hunt the game stays on the home venue. A failed exit stops the test here, before the
    /// picture is read; stderr goes to the test output first so that its reason can be seen.
    /// </summary>
    private PngImage RunMap(string tiles, string? hunt, out string stderr, params string[] more)
    {
        // The random part keeps two runs on one tile file from writing to the same picture.
        var shot = Path.Combine(_home, Path.GetFileNameWithoutExtension(tiles) + "-" + Guid.NewGuid().ToString("N")[..6] + ".png");
        var args = new List<string> { "--tiles", tiles, "--frames", "90", "--size", $"{Width}x{Height}", "--screenshot", shot };
        if (hunt != null) args.AddRange(["--hunt", hunt]);
        args.AddRange(more);
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(120), (string?)null, (IReadOnlyDictionary<string, string?>?)null, args.ToArray());
        _out.WriteLine(r.stderr);
        Assert.Equal(0, r.exitCode);
        stderr = r.stderr;
        return PngImage.Decode(File.ReadAllBytes(shot));
    }

    /// <summary>Features of real tiles, read with the decoding library alone (longitudes and latitudes).</summary>
    private static IEnumerable<(string layer, string? cls, Geometry g, NetTopologySuite.Features.IAttributesTable attrs)> Features(IEnumerable<(int z, int x, int y, byte[] data)> tiles)
    {
        foreach (var t in tiles)
        {
            var data = t.data;
            // 0x1F 0x8B is the gzip signature. Fixture tiles come both ways, and the reader below
            // is given plain protobuf, so compressed ones are unpacked first and the rest pass as
            // they are.
            if (data.Length > 2 && data[0] == 0x1F && data[1] == 0x8B)
            {
                using var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
                using var ms = new MemoryStream();
                gz.CopyTo(ms);
                data = ms.ToArray();
            }
            // A tile's geometry is stored in its own local grid. The column, row and zoom handed
            // over here let the reader return longitudes and latitudes, which is what Pixel needs.
            // The game's decoder takes no part, so it cannot hide its own mistakes.
            var vt = new MapboxTileReader().Read(new MemoryStream(data), new NtsTile(t.x, t.y, t.z));
            foreach (var l in vt.Layers)
            foreach (var f in l.Features)
                yield return (l.Name, f.Attributes.Exists("class") ? f.Attributes["class"]?.ToString() : null, f.Geometry, f.Attributes);
        }
    }

    // ---- Real files made elsewhere ---------------------------------------------------------------

    public static TheoryData<string> RealFiles => new() { "sanfrancisco", "bloemfontein", "berlin", "twolayers" };

    /// <summary>
    /// Each real file: the hunt placed on one of its features, the map drawn, and at the pixels where its
    /// areas' inner points and its points fall, the colour of what they are (a building, a park, a shape
    /// of an unknown layer, a dot).
    /// </summary>
    [Theory]
    [MemberData(nameof(RealFiles))]
    public void A_real_vector_file_draws_its_features_where_they_lie(string which)
    {
        if (NoDisplay()) return;
        string path;
        List<(int z, int x, int y, byte[] data)> tiles;
        Func<string, string?, Geometry, RColor?> expect;
        // Each case sets three things: the file to draw, its tiles for the independent reading,
        // and expect, which gives the colour a feature should have. A null from expect leaves the
        // feature out of the test.
        switch (which)
        {
            case "sanfrancisco": // Mapbox Streets, plain tiles
                tiles = LooseTiles("sanfrancisco");
                path = WriteMbTiles("sf.mbtiles", "pbf", tiles);
                expect = (layer, cls, g) => layer == "building" && g is IPolygonal ? VectorStyle.Of(Paint.Building).colour : null;
                break;
            case "bloemfontein": // Mapbox Streets, gzip tiles
                tiles = LooseTiles("bloemfontein");
                path = WriteMbTiles("bloem.mbtiles", "pbf", tiles);
                expect = (layer, cls, g) => layer == "landuse" && g is IPolygonal
                    ? cls == "park" ? VectorStyle.Of(Paint.Park).colour : cls is "pitch" or "school" ? VectorStyle.Of(Paint.Pitch).colour : null
                    : null;
                break;
            case "berlin": // another schema: one layer of summary points over a city
                path = Path.Combine(Fixtures, "mbview-berlin-038.mbtiles");
                tiles = TilesOf(path, 14);
                expect = (layer, cls, g) => g is Point ? VectorStyle.Of(Paint.OtherPoint).colour : null;
                break;
            default: // another schema: hospital points
                path = Path.Combine(Fixtures, "mbview-twolayers.mbtiles");
                tiles = TilesOf(path, 14);
                expect = (layer, cls, g) => g is Point ? VectorStyle.Of(Paint.OtherPoint).colour : null;
                break;
        }
        var features = Features(tiles).Select(f => (f.g, want: expect(f.layer, f.cls, f.g))).Where(f => f.want != null).ToList();
        // Without this an expect that matches no layer would leave nothing to compare, and the
        // index below would fail with a less helpful error.
        Assert.NotEmpty(features);
        // The hunt goes to the middle of the file's features of that kind (the densest spot is enough).
        var anchor = features[features.Count / 2].g.InteriorPoint;
        var hunt = WriteHunt("fixture" + which, anchor.Y, anchor.X, out var checkpoints);
        // The game centres its map on the walk's start point, not on the anchor, so the start is
        // computed from the same checkpoints and used as the middle for all pixel positions.
        var centre = SimulatedWalker.StartPoint(checkpoints);
        var marker = Pixel(centre, checkpoints[0].lat, checkpoints[0].lon);

        var png = RunMap(path, hunt, out var stderr);
        // These are the words the game uses when it turns a tile file down. Checking them first
        // gives a clear failure instead of a list of wrong colours read off the generated map.
        Assert.DoesNotContain("not drawn", stderr);
        Assert.DoesNotContain("not used", stderr);

        // Points inside each feature by 3 px on every side, on screen and clear of the map's own things.
        double px = 1.0 / (256.0 * (1 << 17)) * 360; // about one pixel in degrees of longitude
        int checkedCount = 0, matched = 0;
        var misses = new List<string>();
        foreach (var (g, want) in features)
        {
            var ip = g is Point p ? p : g.InteriorPoint;
            var at = Pixel(centre, ip.Y, ip.X);
            if (!Clear(at, marker)) continue;
            if (g is IPolygonal)
            {
                // Mercator stretches northward distances by 1/cos(latitude), so one pixel covers
                // fewer degrees of latitude than of longitude: at 37.77° about 0.79 times as many.
                // Without the factor the north and south probes would reach beyond 3 pixels.
                double dLat = px * Math.Cos(ip.Y * Math.PI / 180);
                bool roomy = new[] { (3, 0), (-3, 0), (0, 3), (0, -3) }.All(d => g.Contains(new Point(ip.X + d.Item1 * px, ip.Y + d.Item2 * dLat)));
                // Shapes too narrow for the probes are passed over, not counted as misses, because
                // rounding to a whole pixel could land on their edge.
                if (!roomy) continue;
            }
            var got = png.At((int)Math.Round(at.x), (int)Math.Round(at.y));
            checkedCount++;
            if (Near(got, want!.Value)) matched++;
            else misses.Add($"{g.GeometryType} at {at.x:0},{at.y:0}: {got}, expected {want}");
            // Twelve compared features are enough. The cap counts those on screen and clear, not
            // those passed over.
            if (checkedCount == 12) break;
        }
        _out.WriteLine(string.Join("\n", misses));
        bool points = which is "twolayers" or "berlin";
        // A least count is needed because the share below also holds for zero: 0 * 4 >= 0 * 3. For
        // areas three quarters must match: 9 of 12, but all 3 of 3, since 2 * 4 is less than 3 *
        // 3.
        Assert.True(checkedCount >= (points ? 1 : 3), $"only {checkedCount} features fell on the screen");
        // A street or place name may be written across a feature: nearly all, not all, must show.
        Assert.True(matched * 4 >= checkedCount * 3, $"{matched} of {checkedCount} features drawn in their colour:\n" + string.Join("\n", misses));
        if (points) Assert.Equal(checkedCount, matched); // nothing is written over a dot
    }

    // ---- Made with tilemaker from OpenStreetMap ----------------------------------------------------

    private static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Tests run from a build output folder at no fixed depth, so this climbs until it meets the
    /// folder holding Quellspire.sln and joins the parts to that. Reaching the root without it
    /// throws, which points at the cause better than a missing config file would.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quellspire.sln"))) return Path.Combine([d.FullName, .. parts]);
        throw new FileNotFoundException("no repository above the test folder");
    }

    /// <summary>
    /// The ends are metres east (e) and north (n) of the walk's start. OsmXml turns them into
    /// coordinates, and the test measures labels and pixels against the same numbers.
    /// </summary>
    private sealed record Street(string name, string highway, (double e, double n) from, (double e, double n) to);

    /// <summary>Streets of three classes, a path, a park, a river and buildings, in metres from a spot.</summary>
    private static readonly Street[] Streets =
    [
        new("Quell Avenue", "primary", (-400, 60), (400, 60)),
        new("Spire Street", "residential", (110, -420), (110, 420)),
        new("Lantern Lane", "tertiary", (-150, -420), (-150, 420)),
        new("Old Mill Path", "footway", (-150, -100), (110, -260)),
    ];

    /// <summary>
    /// Builds the small town as OSM XML around the given spot. Way gathers nodes in a list and the
    /// way elements in a separate builder, because the file lists nodes ahead of the ways that
    /// refer to them. Coordinates are written with seven decimals, about a centimetre, far below
    /// the 2 m allowed for labels.
    /// </summary>
    private static string OsmXml(double lat0, double lon0)
    {
        var nodes = new List<(double lat, double lon)>();
        var ways = new StringBuilder();
        int wayId = 0;
        void Way(IEnumerable<(double e, double n)> pts, bool closed, params (string k, string v)[] tags)
        {
            var ids = new List<int>();
            // A node's id is its place in the list counted from 1, which the loop writing the
            // nodes repeats with i + 1. Adding to the list before reading Count is what makes the
            // two agree. Ways share no nodes, even where streets cross.
            foreach (var (e, n) in pts) { nodes.Add(Geo.Offset(lat0, lon0, e, n)); ids.Add(nodes.Count); }
            // OSM marks an area by ending the way on its first node, so a rectangle refers to five
            // nodes: 1, 2, 3, 4, 1.
            if (closed) ids.Add(ids[0]);
            ways.Append(CultureInfo.InvariantCulture, $"  <way id=\"{++wayId}\" version=\"1\">");
            foreach (var id in ids) ways.Append(CultureInfo.InvariantCulture, $"<nd ref=\"{id}\"/>");
            foreach (var (k, v) in tags) ways.Append(CultureInfo.InvariantCulture, $"<tag k=\"{k}\" v=\"{v}\"/>");
            ways.Append("</way>\n");
        }
        foreach (var s in Streets) Way([s.from, s.to], false, ("highway", s.highway), ("name", s.name));
        Way([(-90, -220), (-10, -220), (-10, -140), (-90, -140)], true, ("leisure", "park"), ("name", "Cogwheel Park"));
        Way([(-400, -330), (400, -330)], false, ("waterway", "river"), ("name", "Tarn River"));
        // The water is 60 m wide, from 360 to 300 m south, and the river's line at 330 m runs down
        // its middle.
        Way([(-400, -360), (400, -360), (400, -300), (-400, -300)], true, ("natural", "water"));
        // Each building is 40 m by 30 m from its south-west corner and stands clear of the
        // streets' lines. The nearest ones end at 50 m north, 10 m short of Quell Avenue at 60, so
        // they do not cover the samples taken along it.
        foreach (var (e, n) in new[] { (-120.0, 95.0), (-60.0, 95.0), (0.0, 95.0), (150.0, 100.0), (-120.0, 20.0), (30.0, 20.0) })
            Way([(e, n), (e + 40, n), (e + 40, n + 30), (e, n + 30)], true, ("building", "yes"));
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\" generator=\"quellspire test\">\n");
        // The bounds reach 700 m each way, well past the farthest end of a street at 420 m, so
        // nothing drawn here is cut off by them.
        var (aLat, aLon) = Geo.Offset(lat0, lon0, -700, -700);
        var (bLat, bLon) = Geo.Offset(lat0, lon0, 700, 700);
        sb.Append(CultureInfo.InvariantCulture, $"  <bounds minlat=\"{aLat:F7}\" minlon=\"{aLon:F7}\" maxlat=\"{bLat:F7}\" maxlon=\"{bLon:F7}\"/>\n");
        for (int i = 0; i < nodes.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"  <node id=\"{i + 1}\" version=\"1\" lat=\"{nodes[i].lat:F7}\" lon=\"{nodes[i].lon:F7}\"/>\n");
        return sb.Append(ways).Append("</osm>\n").ToString();
    }

    /// <summary>
    /// Runs an outside program in the test's folder and returns its standard output. It fails the
    /// test on a non-zero exit, with the program's own error text in the message.
    /// </summary>
    private string RunTool(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _home };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Waiting first could hang: a program that
        // fills one pipe's buffer stops until someone reads it, and would then never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), $"{exe} did not finish");
        _out.WriteLine($"{Path.GetFileName(exe)}: {stderr.Result}");
        Assert.True(p.ExitCode == 0, $"{exe} exited {p.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>
    /// The README's way: OpenStreetMap data (written here as OSM XML around the home venue's map) turned
    /// into .osm.pbf by osmium, then into vector MBTiles by tilemaker with the project's config. Its tiles
    /// name the streets along their own lines, and the map draws each street where the OSM put it, in its
    /// class's colour, with a name written on it.
    /// </summary>
    [Fact]
    public void A_file_made_with_tilemaker_draws_the_named_streets_where_the_OSM_put_them()
    {
        string? tilemaker = Tool("tilemaker"), osmium = Tool("osmium");
        Assert.SkipWhen(tilemaker == null || osmium == null, "tilemaker and osmium (Debian packages tilemaker, osmium-tool) are not installed");
        if (NoDisplay()) return;
        // The venue's Long fields hold latitudes and its Lat fields longitudes, so each pair is
        // read crosswise to give (lat, lon). Intro has to stay first, because venue[0] is used
        // below as the start marker.
        var venue = new (double lat, double lon)[]
        {
            (Game.Session.Data.Venue.IntroLong, Game.Session.Data.Venue.IntroLat), (Game.Session.Data.Venue.FutureLong, Game.Session.Data.Venue.FutureLat),
            (Game.Session.Data.Venue.EgyptLong, Game.Session.Data.Venue.EgyptLat), (Game.Session.Data.Venue.PirateLong, Game.Session.Data.Venue.PirateLat),
            (Game.Session.Data.Venue.WesternLong, Game.Session.Data.Venue.WesternLat), (Game.Session.Data.Venue.BedroomLong, Game.Session.Data.Venue.BedroomLat),
        };
        // The game is run without a hunt further down and so opens on this venue. Building the
        // town around the same start point puts its origin in the middle of the frame.
        var centre = SimulatedWalker.StartPoint(venue);
        var osm = Path.Combine(_home, "city.osm");
        File.WriteAllText(osm, OsmXml(centre.lat, centre.lon));
        // osmium picks the formats from the file extensions, so a plain cat turns the XML into
        // PBF. -O lets it overwrite the output.
        RunTool(osmium!, "cat", osm, "-o", Path.Combine(_home, "city.osm.pbf"), "-O");
        var mbtiles = Path.Combine(_home, "city.mbtiles");
        RunTool(tilemaker!, "--input", Path.Combine(_home, "city.osm.pbf"), "--output", mbtiles,
            "--config", RepoFile("tools", "tilemaker", "config.json"), "--process", RepoFile("tools", "tilemaker", "process.lua"));

        // The names, decoded by the game, lie on their streets (within 2 m).
        var named = new Dictionary<string, int>();
        foreach (var t in TilesOf(mbtiles, 14))
        {
            var tile = VectorTileBuilder.Decode(t.data, 14, t.x, t.y);
            foreach (var l in tile.labels)
            {
                var s = Streets.FirstOrDefault(s => s.name == l.text);
                // Labels that belong to no street, such as the park's or the river's, are not
                // measured here.
                if (s == null) continue;
                // Zoom 14 has 16384 tiles across, and a label's u and v run over 256 units of its
                // tile. Column plus u/256, divided by 16384, is the fraction of the world that
                // MapView turns back into a longitude: u = 128 lies half a tile in from the left.
                double n = 1 << 14;
                double lon = MapView.XToLon((t.x + l.u / 256.0) / n), lat = MapView.YToLat((t.y + l.v / 256.0) / n);
                var (e, no) = Geo.Delta(centre.lat, centre.lon, lat, lon);
                Assert.True(DistanceToSegment((e, no), s.from, s.to) < 2, $"{l.text} labelled {DistanceToSegment((e, no), s.from, s.to):0.0} m off its street");
                named[l.text] = named.GetValueOrDefault(l.text) + 1;
            }
        }
        // Compares names, not counts: a street that crosses tile borders can be labelled in
        // several tiles, but each street must be named at least once.
        Assert.Equal(Streets.Select(s => s.name).Order(), named.Keys.Order());

        var png = RunMap(mbtiles, null, out var stderr);
        Assert.DoesNotContain("not drawn", stderr);
        var marker = Pixel(centre, venue[0].lat, venue[0].lon);
        int streetsSeen = 0;
        foreach (var s in Streets)
        {
            // The road classes in the data map to the map's paints here; residential falls to the
            // default, Minor. A new class in Streets needs its own arm unless it is drawn as a
            // minor road.
            var colour = VectorStyle.Of(s.highway switch { "primary" => Paint.Major, "tertiary" => Paint.Secondary, "footway" => Paint.Path, _ => Paint.Minor }).colour;
            int on = 0, samples = 0, ink = 0;
            var (x0, y0) = Pixel(centre, Geo.Offset(centre.lat, centre.lon, s.from.e, s.from.n).lat, Geo.Offset(centre.lat, centre.lon, s.from.e, s.from.n).lon);
            var (x1, y1) = Pixel(centre, Geo.Offset(centre.lat, centre.lon, s.to.e, s.to.n).lat, Geo.Offset(centre.lat, centre.lon, s.to.e, s.to.n).lon);
            // Takes 199 points between the ends and leaves out the ends themselves. Points off the
            // frame or under the map's own controls do not count as samples, so a long street is
            // judged by its visible part alone.
            for (int i = 1; i < 200; i++)
            {
                var p = (x: x0 + (x1 - x0) * i / 200, y: y0 + (y1 - y0) * i / 200);
                if (!Clear(p, marker)) continue;
                samples++;
                var c = png.At((int)Math.Round(p.x), (int)Math.Round(p.y));
                if (Near(c, colour, 10)) on++;
                if (Ink(png, p)) ink++; // the label's letters
            }
            // Too few visible points would make the shares below a matter of chance, so such a
            // street is passed over. The count after the loop makes sure that at least three were
            // judged.
            if (samples < 20) continue;
            streetsSeen++;
            _out.WriteLine($"{s.name}: {on} of {samples} samples in its colour, {ink} in ink");
            // Six tenths must show the road's colour: with 100 samples, 60. The rest leaves room
            // for the letters of the name and for other streets that cross it.
            Assert.True(on * 10 >= samples * 6, $"{s.name}: only {on} of {samples} points along it are drawn as a {s.highway}");
            Assert.True(ink >= 2, $"{s.name}: no name written along it");
            // Beside the street (20 m off), no road.
            var mid = (x: (x0 + x1) / 2, y: (y0 + y1) / 2);
            double len = Math.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
            // (-dy, dx) divided by the length is a unit step at right angles to the street. For a
            // street running left to right it points straight down, which gives the point 24
            // pixels below the middle.
            var side = (x: mid.x - (y1 - y0) / len * 24, y: mid.y + (x1 - x0) / len * 24);
            // The tolerance of 4 is tighter than the 10 used on the street. A class whose colour
            // has full red is left out of this check.
            if (Clear(side, marker)) Assert.False(Near(png.At((int)side.x, (int)side.y), colour, 4) && colour.R != 255, $"{s.name} drawn 24 px beside itself");
        }
        Assert.True(streetsSeen >= 3, $"only {streetsSeen} streets on screen");
    }

    /// <summary>Dark pixels (letters) within two pixels of a point.</summary>
    private static bool Ink(PngImage png, (double x, double y) p)
    {
        // Looks through a block of 5 by 5 pixels, because a sample on the street's line can fall
        // between two strokes of a letter. The pixels are read without a bounds check, so the
        // point must have passed Clear, which keeps it at least 12 pixels from the frame's sides.
        for (int dy = -2; dy <= 2; dy++)
        for (int dx = -2; dx <= 2; dx++)
        {
            var c = png.At((int)Math.Round(p.x) + dx, (int)Math.Round(p.y) + dy);
            // Dark means that red, green and blue add up to less than 390, an average of 130 each.
            if (c.r + c.g + c.b < 3 * 130) return true;
        }
        return false;
    }

    /// <summary>
    /// Distance in metres from p to the nearest point of the stretch from a to b, which must be two
    /// different points or the division gives no number.
    /// </summary>
    private static double DistanceToSegment((double e, double n) p, (double e, double n) a, (double e, double n) b)
    {
        double dx = b.e - a.e, dy = b.n - a.n;
        // t is how far along the stretch the nearest point lies, held to 0..1 so that a point past
        // an end is measured to that end. For (0, 61) and Quell Avenue, from (-400, 60) to (400,
        // 60), t is 400 * 800 / 640000 = 0.5 and the distance comes out as 1 m.
        double t = Math.Clamp(((p.e - a.e) * dx + (p.n - a.n) * dy) / (dx * dx + dy * dy), 0, 1);
        double ex = a.e + t * dx - p.e, ey = a.n + t * dy - p.n;
        return Math.Sqrt(ex * ex + ey * ey);
    }

    // ---- Files that cannot be drawn --------------------------------------------------------------

    private static byte[] Png()
    {
        // A plain grey square is enough: it is a genuine PNG, so a file holding it beside a vector
        // tile really does mix the two kinds.
        var rgba = new byte[16 * 16 * 4];
        Array.Fill(rgba, (byte)200);
        return Platform.PngFile.EncodeBottomUp(16, 16, rgba, opaque: true);
    }

    /// <summary>Opens a tile file and checks it on the same connection, as the game does.</summary>
    private static bool Check(string path, out TileFileInfo? info, out string error)
    {
        info = null;
        // A file can fail at opening or at the check, and error carries the reason from whichever
        // step refused it. The source is disposed either way, so the caller gets the facts in info
        // but no open file.
        if (!MbTilesSource.TryOpen(path, out var source, out error)) return false;
        using (source) return TileFileCheck.TryCheck(source!, out info, out error);
    }

    private string BadFile(string kind)
    {
        var sf = LooseTiles("sanfrancisco");
        // Each kind spoils one thing. The mixed file puts a PNG at the parent of its vector tile,
        // one zoom lower, where halving column and row gives the tile over the same ground. The
        // corrupt one swaps tiles of 100,000 bytes or more for data that starts like gzip and does
        // not unpack. The file outside the city is sound in itself and fails just against the home
        // venue.
        return kind switch
        {
            "empty tiles table" => WriteMbTiles("empty.mbtiles", "pbf", []),
            "raster and vector mixed" => WriteMbTiles("mixed.mbtiles", "pbf", [sf[0], (14, sf[0].x >> 1, sf[0].y >> 1, Png())]),
            // Every tile but one is fine: the broken one is where the map opens.
            "corrupt tile" => WriteMbTiles("corrupt.mbtiles", "pbf",
                sf.Select(t => t with { data = t.data.Length < 100_000 ? t.data : [0x1F, 0x8B, 8, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10] })),
            "unknown format" => WriteMbTiles("odd.mbtiles", "tiff", [sf[0]]),
            "outside the city" => WriteMbTiles("far.mbtiles", "pbf", sf),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [InlineData("empty tiles table", "tiles table")]
    [InlineData("raster and vector mixed", "mixes raster and vector")]
    [InlineData("unknown format", "tiff")]
    public void A_file_that_cannot_be_drawn_is_refused_with_its_reason(string kind, string reason)
    {
        var path = BadFile(kind);
        Assert.False(Check(path, out var info, out var error));
        // A refused file must leave no info behind that a caller could mistake for a usable one.
        Assert.Null(info);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_file_knows_which_places_its_tiles_cover()
    {
        Assert.True(Check(BadFile("outside the city"), out var info, out var error), error);
        Assert.True(info!.vector);
        // The San Francisco tiles are all of zoom 15, so the lowest and highest zoom agree.
        Assert.Equal((15, 15), (info.minZoom, info.maxZoom));
        Assert.True(info.Covers(37.7665, -122.4470)); // Haight-Ashbury, on its tiles
        Assert.True(info.Covers(37.7665, -122.4600)); // a kilometre west of them
        Assert.False(info.Covers(37.80, -122.447)); // four kilometres north
        // IntroLong is the latitude here and IntroLat the longitude, in the order Covers takes
        // them.
        Assert.False(info.Covers(Game.Session.Data.Venue.IntroLong, Game.Session.Data.Venue.IntroLat));
    }

    /// <summary>Each kind of file that cannot be drawn gives one line, the reason on the strip, and the generated map.</summary>
    [Theory]
    [InlineData("empty tiles table", "not used")]
    [InlineData("raster and vector mixed", "not used")]
    [InlineData("corrupt tile", "is not a readable vector tile")]
    [InlineData("outside the city", "not drawn")]
    public void A_file_that_cannot_be_drawn_says_so_once_and_the_generated_map_is_drawn(string kind, string words)
    {
        if (NoDisplay()) return;
        var path = BadFile(kind);
        // The San Francisco tiles' own city, except for the file whose tiles lie elsewhere.
        string? hunt = kind == "outside the city" ? null : WriteHunt("sanfrancisco", 37.7665, -122.4470, out _);
        var png = RunMap(path, hunt, out var stderr);
        // One line has to name the tile file and say that the generated map is used. Single fails
        // on none and on a repeat, so a message printed again on later frames is caught.
        var lines = stderr.Split('\n').Where(l => l.Contains("Tile file") && l.Contains("generated street map")).ToList();
        Assert.Single(lines);
        Assert.Contains(words, lines[0]);
        // The generated look: its paper-coloured land and white streets, many shades.
        var colours = new HashSet<int>();
        // Takes every 13th pixel of four bytes, about 48,600 of them, and packs each into one
        // number. Since 13 does not divide the width of 540, the samples shift from row to row and
        // do not keep to the same columns.
        for (int i = 0; i < png.pixels.Length; i += 4 * 13) colours.Add(png.pixels[i] << 16 | png.pixels[i + 1] << 8 | png.pixels[i + 2]);
        var (lr, lg, lb, _) = StreetMap.Land.ToBytes();
        Assert.Contains(lr << 16 | lg << 8 | lb, colours);
        Assert.Contains(255 << 16 | 255 << 8 | 255, colours);
        // Land and white alone could come from a nearly empty picture; more than 30 different
        // colours cannot.
        Assert.True(colours.Count > 30);
        // Nothing of the file: no main road in the file's colour (the generated map's are paler).
        var major = VectorStyle.Of(Paint.Major).colour;
        // This is an exact match with no tolerance, so one sampled pixel in the file's main-road
        // colour is enough to fail.
        Assert.DoesNotContain(major.R << 16 | major.G << 8 | major.B, colours);
    }

    /// <summary>The vector map's steady frames allocate nothing, and the bench says so.</summary>
    [Fact]
    public void A_vector_map_keeps_its_steady_frames_free_of_garbage()
    {
        if (NoDisplay()) return;
        var tiles = WriteMbTiles("sf.mbtiles", "pbf", LooseTiles("sanfrancisco"));
        var hunt = WriteHunt("sanfrancisco", 37.7665, -122.4470, out _);
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(120), (string?)null, (IReadOnlyDictionary<string, string?>?)null,
            "--tiles", tiles, "--hunt", hunt, "--frames", "200", "--size", "540x1170", "--bench");
        _out.WriteLine(r.stdout + r.stderr);
        Assert.Equal(0, r.exitCode);
        // The median must be 0 and no collection may have run in any generation. The average in
        // bytes may be any number, since a few frames that allocate would raise it and leave the
        // median alone.
        Assert.Matches(@"bench finalMap memory: allocated [\d.]+ bytes per frame \(median 0, \d+ over \d+ steady frames\); GC collections gen0 0, gen1 0, gen2 0", r.stdout);
    }
}

/// <summary>Whether a tile file is drawn follows the hunt's city: checked again whenever the checkpoints change.</summary>
[Collection(SessionCollection.Name)]
public sealed class MapFileCityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellspire-mapfile-" + Guid.NewGuid().ToString("N"));

    public MapFileCityTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The checkpoints are static and outlive this instance, so they are put back for the tests
        // that follow, even when this one fails halfway.
        Quellspire.Testing.SessionReset.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_file_of_another_city_is_set_aside_until_the_hunt_moves_onto_its_tiles()
    {
        Quellspire.Testing.SessionReset.Reset(); // the home venue
        var path = Path.Combine(_dir, "sf.mbtiles");
        // The block closes the connection before the file is opened again below as a tile source.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE metadata (name TEXT, value TEXT); INSERT INTO metadata VALUES ('format', 'pbf');" +
                              "CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                              "INSERT INTO tiles VALUES (15, 5238, 20101, $data)";
            // The fixture's name counts rows from the north, 12666; the insert above stores it as
            // 32767 - 12666 = 20101.
            cmd.Parameters.AddWithValue("$data", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "VectorTiles", "sanfrancisco-15-5238-12666.mvt")));
            cmd.ExecuteNonQuery();
        }
        Assert.True(MbTilesSource.TryOpen(path, out var source, out var error), error);
        Assert.True(TileFileCheck.TryCheck(source!, out var info, out error), error);
        using var file = new MapFile(path, source!, info!, null);
        // The home venue lies off the single tile. Drawable is asked first because the reason and
        // the fallback text read next go with its answer.
        Assert.False(file.Drawable());
        Assert.Contains("outside", file.notDrawn);
        Assert.Contains("sf.mbtiles not drawn", file.fallbackAttribution);

        // The host's new city: one checkpoint on the file's tile is enough (CData keeps latitude in "longitude").
        Game.Location.Coordinate.coord_2b = new CData { title = "2b", longitude = 37.7680f, latitude = -122.4460f };
        // The other checkpoints are still at home and the same MapFile is asked again, so the
        // answer has to come from the checkpoints as they are now, and the earlier reason has to
        // be cleared.
        Assert.True(file.Drawable());
        Assert.Null(file.notDrawn);
        Quellspire.Testing.SessionReset.Reset();
        // Moving back must turn the answer round once more: having been drawable before does not
        // keep the file in use.
        Assert.False(file.Drawable());
    }
}
