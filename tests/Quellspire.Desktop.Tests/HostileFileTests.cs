/*
 * Puts one malformed settings, content, GPX or tile file per theory row at its path, opens it with
 * the reader for that kind, and checks the lines reported, the fallback and the bytes allocated.
 * Rows lists the combinations, Make builds the file at the path NameOf gives, and Read turns the
 * readers' different results into one Outcome. The reading runs on a pool thread, so a reader that
 * blocks fails its row after 30 seconds instead of stalling the run. HostileStartTests builds its
 * tile files with Sql and EndlessView from here.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using Quellspire.Desktop.Files;
using Quellspire.Desktop.Location;
using Quellspire.Desktop.Map;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// Every kind of file the program reads, given each bad form a user or a hostile peer could leave at
/// its path: one line, the documented fallback, no hang, and memory that stays near nothing (counted by
/// the runtime's own allocation counter; the figures are printed).
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so the GUID gives every row an empty folder and no
    /// file is left over from another form.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellspire-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public HostileFileTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// A folder that can't be deleted because of an I/O error is left behind rather than turning a
    /// passed row into a failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>What a reader gave back: whether it fell back, and the lines it wrote.</summary>
    private sealed record Outcome(bool fellBack, List<string> lines);

    /// <summary>
    /// Each form needs a matching case in Make, which throws on an unknown one. A kind other than
    /// settings, content and gpx is treated as tiles by NameOf, Make and Read alike.
    /// </summary>
    public static TheoryData<string, string, string?> Rows() => new()
    {
        // kind, form, a word of the one line (null: no line, the file is used)
        { "settings", "fifo", "not a regular file" },
        { "settings", "dev-zero link", "not a regular file" },
        { "settings", "folder", "a folder" },
        { "settings", "oversized", "larger than" },
        { "settings", "deep nesting", "unreadable" },
        { "settings", "huge numbers", "unreadable" },
        { "settings", "wrong types", "unreadable" },
        { "settings", "bom", null },
        { "content", "fifo", "not a regular file" },
        { "content", "dev-zero link", "not a regular file" },
        { "content", "folder", "a folder" },
        { "content", "oversized", "larger than" },
        { "content", "not utf-8", "not UTF-8" },
        { "content", "bom", null },
        { "gpx", "fifo", "not a regular file" },
        { "gpx", "dev-zero link", "not a regular file" },
        { "gpx", "folder", "a folder" },
        { "gpx", "oversized", "larger than" },
        { "gpx", "deep nesting", "nested deeper" },
        { "gpx", "huge numbers", "valid lat / lon" },
        { "gpx", "wrong types", "valid lat / lon" },
        { "gpx", "bom", null },
        { "tiles", "fifo", "not a regular file" },
        { "tiles", "dev-zero link", "not a regular file" },
        { "tiles", "folder", "a folder" },
        { "tiles", "oversized", "larger than" },
        { "tiles", "deep nesting", "ran too long" },
        { "tiles", "huge numbers", "0–30 are drawn" },
        { "tiles", "wrong types", "0–30 are drawn" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_bad_file_gives_one_line_and_the_fallback_without_a_hang_or_a_large_allocation(string kind, string form, string? word)
    {
        // The forms rely on mkfifo and /dev/zero, so on other systems the row ends here and counts
        // as passed.
        if (!OperatingSystem.IsLinux()) return;
        var path = await Make(kind, form);
        var read = Task.Run(() =>
        {
            // The counter belongs to the current thread, so both readings and the Read between
            // them must stay inside this one synchronous lambda. It counts managed bytes only;
            // SQLite's native memory is not in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.StartNew();
            var outcome = Read(kind, path);
            return (outcome, allocated: GC.GetAllocatedBytesForCurrentThread() - before, ms: t.Elapsed.TotalMilliseconds);
        }, TestContext.Current.CancellationToken);
        // A bound against a hang only (a FIFO's open waits for a writer, a view may never end).
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)));
        // The task has finished by now; awaiting it rethrows whatever Read threw, including the
        // zoom assertion in its tiles branch.
        var (o, allocated, ms) = await read;
        _out.WriteLine($"{kind} / {form}: {ms:0.0} ms, {allocated / 1024.0:0} KiB allocated, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB; " +
                       $"lines: {string.Join(" | ", o.lines)}");
        if (word == null)
        {
            Assert.Empty(o.lines);
            Assert.False(o.fellBack);
        }
        else
        {
            // Assert.Single fails on zero or several lines and returns the only one, so count and
            // wording are checked together. The expected fellBack below is false just for tiles
            // with huge numbers or wrong types, and true for every other row with a word.
            Assert.Contains(word, Assert.Single(o.lines));
            // The huge zoom levels are clamped, and the file is still used.
            Assert.Equal(kind != "tiles" || form is not ("huge numbers" or "wrong types"), o.fellBack);
        }
        // Nothing near a file's worth of memory: a device is never read, an oversized file never whole.
        Assert.InRange(allocated, 0, 16L << 20);
    }

    /// <summary>
    /// Read hands the content store the parent folder and asks for catalog.json by name, so that
    /// file name must stay the same in both places.
    /// </summary>
    private string NameOf(string kind) => kind switch
    {
        "settings" => Path.Combine(_dir, FileSettingsStore.FileName),
        "content" => Path.Combine(_dir, "content", "catalog.json"),
        "gpx" => Path.Combine(_dir, "walk.gpx"),
        _ => Path.Combine(_dir, "city.mbtiles"),
    };

    /// <summary>
    /// The text 45.28 occurs once, so the Replace calls in Make spoil the second point and leave
    /// the first one valid.
    /// </summary>
    private static readonly string GoodGpx = "<gpx version=\"1.1\"><trk><trkseg><trkpt lat=\"45.27\" lon=\"-66.06\"/><trkpt lat=\"45.28\" lon=\"-66.06\"/></trkseg></trk></gpx>";

    /// <summary>
    /// For a form with several cases, the guarded ones for settings and gpx stand first and the
    /// unguarded last one serves tiles.
    /// </summary>
    private async Task<string> Make(string kind, string form)
    {
        var path = NameOf(kind);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (form)
        {
            case "fifo":
                using (var mk = Process.Start("mkfifo", path)!) { await mk.WaitForExitAsync(TestContext.Current.CancellationToken); Assert.Equal(0, mk.ExitCode); }
                break;
            case "dev-zero link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte past the limit, taken from the RegularFile.Limit constants, so the file
            // grows along with a changed limit.
            case "oversized":
                // Sparse: the size is past the bound, the disk holds nothing.
                long limit = kind switch { "settings" => RegularFile.Limit.Settings, "content" => RegularFile.Limit.ContentJson, "gpx" => RegularFile.Limit.Gpx, _ => RegularFile.Limit.MbTiles };
                using (var fs = File.Create(path)) fs.SetLength(limit + 1);
                break;
            // C0 80 is an overlong encoding and FF occurs nowhere in UTF-8, while the braces are
            // plain ASCII.
            case "not utf-8": File.WriteAllBytes(path, [(byte)'{', 0xC0, 0x80, 0xFF, (byte)'}']); break;
            case "bom":
                // Each text is valid for its kind, so the byte order mark is the only unusual
                // thing in the file. The settings text needs the key "a", which Read looks up.
                var text = kind switch { "settings" => """{"int":{"a":1}}""", "content" => """{"assets":[]}""", _ => GoodGpx };
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);
                break;
            case "deep nesting" when kind == "settings":
                // The brackets are balanced, which leaves depth as the only thing to object to.
                File.WriteAllText(path, "{\"string\":" + new string('[', 100_000) + new string(']', 100_000) + "}");
                break;
            case "deep nesting" when kind == "gpx":
                var sb = new StringBuilder("<gpx>");
                // The elements are never closed, yet the row expects the depth message, so the
                // depth limit has to stop the reader before the end of the file does.
                for (int i = 0; i < 100_000; i++) sb.Append("<a>");
                File.WriteAllText(path, sb.ToString());
                break;
            case "deep nesting": // tiles: a view that recurses for ever
                // Creating a view only stores its definition. The recursion starts when a reader
                // selects from it, so this call returns at once.
                Sql(path, EndlessView);
                break;
            case "huge numbers" when kind == "settings": File.WriteAllText(path, """{"int":{"a":1e300}}"""); break;
            case "huge numbers" when kind == "gpx": File.WriteAllText(path, GoodGpx.Replace("45.28", "1e300")); break;
            case "huge numbers": // tiles: zoom levels past an integer, no zoom range in the metadata
                // 99999999999 is beyond a 32-bit integer (at most 2147483647) but fits SQLite's 64
                // bits, and 1e300 stays a floating-point value even in an INTEGER column.
                Sql(path, "CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                          "INSERT INTO tiles VALUES (99999999999, 0, 0, x'00'), (1e300, 0, 0, x'00');");
                break;
            case "wrong types" when kind == "settings": File.WriteAllText(path, """{"int":{"a":"one"},"float":[1]}"""); break;
            case "wrong types" when kind == "gpx": File.WriteAllText(path, GoodGpx.Replace("45.28", "north")); break;
            case "wrong types": // tiles: zoom range as words and a negative level
                // SQLite column types are only preferences: 'high' is stored as text in the
                // INTEGER column and x'ff' as a blob in the TEXT one.
                Sql(path, "CREATE TABLE metadata (name TEXT, value TEXT); INSERT INTO metadata VALUES ('minzoom', 'low'), ('maxzoom', x'ff');" +
                          "CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                          "INSERT INTO tiles VALUES (-5, 0, 0, x'00'), ('high', 0, 0, 'text');");
                break;
            default: throw new ArgumentException(form);
        }
        return path;
    }

    /// <summary>A tiles view that recurses for ever.</summary>
    internal const string EndlessView = "CREATE VIEW tiles AS WITH RECURSIVE r(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM r) " +
                                        "SELECT n AS zoom_level, n AS tile_column, n AS tile_row, x'00' AS tile_data FROM r;";

    internal static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // on it when the reader opens it or Dispose deletes the folder.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private Outcome Read(string kind, string path)
    {
        var lines = new List<string>();
        switch (kind)
        {
            case "settings":
                var s = new FileSettingsStore(path, lines.Add);
                // The key is found only if the file's contents were taken, so a missing key stands
                // for the fallback.
                return new Outcome(!s.HasKey("a"), lines);
            case "content":
                var text = new FolderContentStore(Path.GetDirectoryName(path)!, lines.Add).ReadText("catalog.json");
                return new Outcome(text == null, lines);
            case "gpx":
                // TryLoad hands its message back instead of logging it, so it is added here to be
                // counted like the other readers' lines.
                if (!GpxFeed.TryLoad(path, out _, out var error)) lines.Add(error);
                return new Outcome(error.Length > 0, lines);
            default:
                // Notes about a file that is still used arrive through lines.Add, and the reason
                // for a refusal comes back in why. A refusal must not use both, or the row would
                // see two lines.
                bool opened = MbTilesSource.TryOpen(path, out var src, out var why, lines.Add);
                // A using on null does nothing, so this also covers a refused file; an opened one
                // is closed before the folder is deleted.
                using (src)
                {
                    if (!opened) lines.Add(why);
                    else Assert.InRange(src!.maxZoom, src.minZoom, MbTilesSource.MaxZoom);
                }
                return new Outcome(!opened, lines);
        }
    }
}
