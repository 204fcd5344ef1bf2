using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Quellspire.Desktop.Files;

namespace Quellspire.Desktop.Map;

/// <summary>
/// Raster tiles from an MBTiles file (SQLite; rows in TMS order, counted from the south), opened
/// read-only. Its metadata gives the zoom range, the image format and the attribution to show.
/// The file must be a regular file; every query has a budget of SQLite steps (a view that recurses
/// forever is cut off, not waited for); zoom levels are kept to 0–30, a tile's stored bytes to
/// <see cref="MaxTileBytes"/> and the attribution to <see cref="MaxAttribution"/> characters.
/// </summary>
internal sealed partial class MbTilesSource : IDisposable
{
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _tile;
    private readonly SqliteParameter _z, _x, _y;

    public string path { get; }
    public string attribution { get; }
    public string format { get; }
    public int minZoom { get; }
    public int maxZoom { get; }
    /// <summary>Extension raylib decodes the tile bytes with (".png", ".jpg").</summary>
    public string imageExtension => format is "jpg" or "jpeg" ? ".jpg" : format == "webp" ? ".webp" : ".png";

    /// <summary>Highest zoom level a tile file may name (a tile index then still fits an int).</summary>
    public const int MaxZoom = 30;
    /// <summary>Largest stored tile read; a bigger one is not drawn.</summary>
    public const int MaxTileBytes = 4 << 20;
    /// <summary>Longest attribution shown, in characters.</summary>
    public const int MaxAttribution = 200;
    /// <summary>SQLite steps one query may take: opening scans a table once, a tile read is an index look-up.</summary>
    public const long OpenBudget = 20_000_000, ReadBudget = 5_000_000;

    private long _stepsLeft;
    private readonly SQLitePCL.delegate_progress _progress;
    /// <summary>Tiles stored larger than <see cref="MaxTileBytes"/> that were asked for.</summary>
    public int oversizedTiles { get; private set; }

    private MbTilesSource(string path, SqliteConnection db, Dictionary<string, string> meta, int minZ, int maxZ)
    {
        this.path = path;
        _db = db;
        attribution = CleanAttribution(meta.GetValueOrDefault("attribution", ""));
        format = meta.GetValueOrDefault("format", "png").Trim().ToLowerInvariant();
        minZoom = minZ;
        maxZoom = maxZ;
        _progress = _ => (_stepsLeft -= 1000) < 0 ? 1 : 0;
        _stepsLeft = OpenBudget;
        SQLitePCL.raw.sqlite3_progress_handler(db.Handle, 1000, _progress, null);
        _tile = db.CreateCommand();
        _tile.CommandText = $"SELECT CASE WHEN length(tile_data) <= {MaxTileBytes} THEN tile_data END, length(tile_data) FROM tiles " +
                            "WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y LIMIT 1";
        _z = _tile.Parameters.Add("$z", SqliteType.Integer);
        _x = _tile.Parameters.Add("$x", SqliteType.Integer);
        _y = _tile.Parameters.Add("$y", SqliteType.Integer);
        _tile.Prepare();
    }

    /// <summary>
    /// Opens a tile file; false with a reason when it is missing, not a regular file, not SQLite, has no
    /// tiles table, or its queries run past their budget. <paramref name="log"/> hears about zoom
    /// levels that had to be clamped.
    /// </summary>
    public static bool TryOpen(string path, out MbTilesSource? source, out string error, Action<string>? log = null)
    {
        source = null;
        if (!RegularFile.IsReadable(path, RegularFile.Limit.MbTiles, out error)) return false;
        SqliteConnection? db = null;
        try
        {
            db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            LimitSteps(db, OpenBudget);
            var meta = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_master WHERE name IN ('tiles', 'metadata')";
                var names = new HashSet<string>();
                using (var r = cmd.ExecuteReader()) while (r.Read()) if (!r.IsDBNull(0)) names.Add(r.GetValue(0)?.ToString() ?? "");
                if (!names.Contains("tiles")) { error = "no tiles table"; db.Dispose(); return false; }
                if (names.Contains("metadata"))
                {
                    // Names and values are short; a long one is cut (only the attribution is shown).
                    cmd.CommandText = "SELECT substr(name, 1, 64), substr(value, 1, 8192) FROM metadata LIMIT 1000";
                    using var r = cmd.ExecuteReader();
                    while (r.Read()) if (!r.IsDBNull(0) && !r.IsDBNull(1)) meta[r.GetValue(0)?.ToString() ?? ""] = r.GetValue(1)?.ToString() ?? "";
                }
            }
            double minZ = ZoomOf(meta, "minzoom"), maxZ = ZoomOf(meta, "maxzoom");
            if (double.IsNaN(minZ) || double.IsNaN(maxZ))
            {
                using var cmd = db.CreateCommand();
                // As REAL: a zoom level past the range of an integer is still a number here.
                cmd.CommandText = "SELECT CAST(MIN(zoom_level) AS REAL), CAST(MAX(zoom_level) AS REAL) FROM tiles";
                using var r = cmd.ExecuteReader();
                if (!r.Read() || r.IsDBNull(0) || r.IsDBNull(1)) { error = "the tiles table is empty"; db.Dispose(); return false; }
                if (double.IsNaN(minZ)) minZ = r.GetDouble(0);
                if (double.IsNaN(maxZ)) maxZ = r.GetDouble(1);
            }
            if (minZ > maxZ) (minZ, maxZ) = (maxZ, minZ);
            int lo = ClampZoom(minZ), hi = ClampZoom(maxZ);
            if (lo != minZ || hi != maxZ)
                log?.Invoke($"Tile file '{path}': zoom levels {Show(minZ)}–{Show(maxZ)} clamped to {lo}–{hi} (0–{MaxZoom} are drawn).");
            source = new MbTilesSource(path, db, meta, lo, hi);
            error = "";
            return true;
        }
        catch (SqliteException ex)
        {
            db?.Dispose();
            error = ex.SqliteErrorCode == SqliteInterrupted ? TooLong : ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or InvalidOperationException)
        {
            db?.Dispose();
            error = $"unreadable metadata ({ex.Message})";
            return false;
        }
    }

    /// <summary>Why a tile file is refused when its queries use up their step budget.</summary>
    internal const string TooLong = "its queries ran too long (a view that never ends?)";
    /// <summary>SQLite's result code for a query stopped by <see cref="LimitSteps"/>.</summary>
    internal const int SqliteInterrupted = 9;

    /// <summary>
    /// Interrupts any query on <paramref name="db"/> once the connection has taken more than
    /// <paramref name="steps"/> SQLite steps in all (counted every 1,000 steps).
    /// </summary>
    internal static void LimitSteps(SqliteConnection db, long steps)
    {
        long left = steps;
        SQLitePCL.raw.sqlite3_progress_handler(db.Handle, 1000, _ => (left -= 1000) < 0 ? 1 : 0, null);
    }

    private static int ClampZoom(double z) => double.IsNaN(z) ? 0 : (int)Math.Clamp(Math.Round(z), 0, MaxZoom);

    private static string Show(double z) => Math.Abs(z) < 1e9 ? z.ToString("0.##", CultureInfo.InvariantCulture) : z.ToString("0.###e0", CultureInfo.InvariantCulture);

    /// <summary>A zoom level from the metadata, or NaN when it is absent or not a finite number.</summary>
    private static double ZoomOf(Dictionary<string, string> meta, string key) =>
        meta.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double z) && double.IsFinite(z) ? z : double.NaN;

    /// <summary>The connection, for a one-off look over the whole file, with a fresh opening budget of steps.</summary>
    internal SqliteConnection Inspect()
    {
        _stepsLeft = OpenBudget;
        return _db;
    }

    /// <summary>The image bytes of a tile (x from the west, y from the north, as on the map), or null.</summary>
    public byte[]? ReadTile(int z, int x, int y)
    {
        if (z < 0 || z > MaxZoom) return null;
        int n = 1 << z;
        if (x < 0 || y < 0 || x >= n || y >= n) return null;
        _z.Value = z;
        _x.Value = x;
        _y.Value = n - 1 - y; // TMS rows count from the south
        _stepsLeft = ReadBudget;
        try
        {
            using var r = _tile.ExecuteReader();
            if (!r.Read()) return null;
            if (!r.IsDBNull(0) && r.GetValue(0) is byte[] bytes) return bytes;
            if (!r.IsDBNull(1)) oversizedTiles++;
            return null;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidCastException or InvalidOperationException)
        {
            return null;
        }
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();

    /// <summary>The attribution as plain text (tags dropped, entities decoded, one line), at most <see cref="MaxAttribution"/> characters.</summary>
    private static string CleanAttribution(string html)
    {
        if (html.Length > 8192) html = html[..8192];
        var text = System.Net.WebUtility.HtmlDecode(Tags().Replace(html, "")).ReplaceLineEndings(" ").Trim();
        if (text.Length <= MaxAttribution) return text;
        int cut = MaxAttribution - 1;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut].TrimEnd() + "…";
    }

    public void Dispose()
    {
        // The command goes first, as it belongs to the connection.
        _tile.Dispose();
        _db.Dispose();
    }
}
