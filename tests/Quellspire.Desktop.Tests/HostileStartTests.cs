using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Quellspire.Desktop.Files;
using Quellspire.Desktop.Map;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// The whole program started on bad track and tile files (each row one bad form of both): the map's
/// frames come, each file says why in one line, and the process's own peak working set stays that of
/// an ordinary start. The first frame's time is printed with the memory, as figures.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed partial class HostileStartTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-hostile-start-" + Guid.NewGuid().ToString("N"));

    public HostileStartTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    [GeneratedRegex(@"bench \S+: (\d+) frames")]
    private static partial Regex Frames();
    [GeneratedRegex(@"peak working set (\d+)(?:\.\d+)? MB")]
    private static partial Regex Peak();
    [GeneratedRegex(@"first frame (\d+) ms after process start")]
    private static partial Regex FirstFrame();

    /// <summary>The bad form of the track file and of the tile file, and a word of each one's line.</summary>
    public static TheoryData<string, string, string> Rows() => new()
    {
        { "fifo", "not a regular file", "not a regular file" },
        { "dev-zero link", "not a regular file", "not a regular file" },
        { "folder", "a folder", "a folder" },
        { "oversized", "larger than", "larger than" },
        { "deep nesting", "nested deeper", "ran too long" },
        { "huge numbers", "valid lat / lon", "not numbers in range" },
        { "huge tile", "", "8192×8192 pixels" },
        { "megabyte attribution", "", "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_start_on_bad_track_and_tile_files_draws_the_map_with_one_line_each(string form, string gpxWord, string tilesWord)
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        if (!OperatingSystem.IsLinux()) return;
        var gpx = Path.Combine(_home, "walk.gpx");
        var tiles = Path.Combine(_home, "city.mbtiles");
        await Make(form, gpx, tiles);
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(90), (string?)null, (IReadOnlyDictionary<string, string?>?)null, "--gpx", gpx, "--tiles", tiles, "--frames", "90", "--bench", "--size", "540x1170");
        var stderr = r.stderr.Split('\n');
        string[] gpxLines = stderr.Where(l => l.Contains("GPX file")).ToArray(), tileLines = stderr.Where(l => l.Contains("Tile file")).ToArray();
        _out.WriteLine($"{form}: first frame {FirstFrame().Match(r.stdout).Groups[1].Value} ms, peak working set {Peak().Match(r.stdout).Groups[1].Value} MB");
        foreach (var l in gpxLines.Concat(tileLines)) _out.WriteLine("  " + l);
        Assert.Equal(0, r.exitCode);
        Assert.InRange(int.Parse("0" + Frames().Match(r.stdout).Groups[1].Value), 80, 90); // every frame asked for came (the first few are not counted)
        if (gpxWord.Length > 0) Assert.Contains(gpxWord, Assert.Single(gpxLines));
        else Assert.Empty(gpxLines);
        if (tilesWord.Length > 0) Assert.Contains(tilesWord, Assert.Single(tileLines));
        else Assert.Empty(tileLines);
        // An ordinary start peaks near 300 MB; a device read whole or an 8192² tile decoded would be gigabytes.
        Assert.InRange(int.Parse(Peak().Match(r.stdout).Groups[1].Value), 1, 1024);
    }

    private const string Track = "<gpx version=\"1.1\"><trk><trkseg><trkpt lat=\"45.27\" lon=\"-66.06\"/><trkpt lat=\"45.28\" lon=\"-66.06\"/></trkseg></trk></gpx>";

    private static void Sql(string path, string sql) => HostileFileTests.Sql(path, sql);

    private static async Task Make(string form, string gpx, string tiles)
    {
        switch (form)
        {
            case "fifo":
                foreach (var p in new[] { gpx, tiles })
                    using (var mk = Process.Start("mkfifo", p)!) { await mk.WaitForExitAsync(TestContext.Current.CancellationToken); Assert.Equal(0, mk.ExitCode); }
                break;
            case "dev-zero link":
                File.CreateSymbolicLink(gpx, "/dev/zero");
                File.CreateSymbolicLink(tiles, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(gpx);
                Directory.CreateDirectory(tiles);
                break;
            case "oversized": // sparse: past the bound in size, nothing on the disk
                using (var fs = File.Create(gpx)) fs.SetLength(RegularFile.Limit.Gpx + 1);
                using (var fs = File.Create(tiles)) fs.SetLength(RegularFile.Limit.MbTiles + 1);
                break;
            case "deep nesting":
                File.WriteAllText(gpx, "<gpx>" + string.Concat(Enumerable.Repeat("<a>", 100_000)));
                Sql(tiles, HostileFileTests.EndlessView);
                break;
            case "huge numbers":
                File.WriteAllText(gpx, Track.Replace("45.28", "1e300"));
                Sql(tiles, "CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                           "INSERT INTO tiles VALUES (99999999999, 0, 0, x'00'), (1e300, 0, 0, x'00');");
                break;
            case "huge tile": // one tile whose header says 8192 × 8192: 256 MiB once decoded
                File.WriteAllText(gpx, Track);
                Sql(tiles, "CREATE TABLE metadata (name TEXT, value TEXT); INSERT INTO metadata VALUES ('minzoom', '0'), ('maxzoom', '0');" +
                           "CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                           "INSERT INTO tiles VALUES (0, 0, 0, x'89504E470D0A1A0A0000000D49484452000020000000200008060000000000');");
                break;
            default: // a megabyte of attribution: shown cut to a line
                File.WriteAllText(gpx, Track);
                Sql(tiles, "CREATE TABLE metadata (name TEXT, value TEXT); CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                           $"INSERT INTO metadata VALUES ('minzoom', '0'), ('maxzoom', '0'), ('attribution', '{new StringBuilder().Insert(0, "© Mappers ", 100_000)}');" +
                           "INSERT INTO tiles VALUES (0, 0, 0, x'89504E470D0A1A0A0000000D49484452000001000000010008060000000000');");
                break;
        }
    }
}
