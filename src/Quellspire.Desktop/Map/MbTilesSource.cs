/*
 * Serves single map tile images by zoom, column and row from a SQLite file. TryOpen checks the
 * tables, reads the metadata and settles the zoom range before it builds the object, which then
 * owns the connection until Dispose. ReadTile reuses one prepared command and only changes its
 * parameters, so calls must not overlap.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Quellspire.Desktop.Map;

/// <summary>
/// Raster tiles from an MBTiles file (SQLite; rows in TMS order, counted from the south), opened
/// read-only. Its metadata gives the zoom range, the image format and the attribution to show.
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

    private MbTilesSource(string path, SqliteConnection db, Dictionary<string, string> meta, int minZ, int maxZ)
    {
        this.path = path;
        _db = db;
        attribution = StripTags(meta.GetValueOrDefault("attribution", ""));
        // Normalised so that imageExtension can compare exact lower-case names; an unknown format
        // falls back to ".png" there.
        format = meta.GetValueOrDefault("format", "png").Trim().ToLowerInvariant();
        minZoom = minZ;
        maxZoom = maxZ;
        _tile = db.CreateCommand();
        _tile.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y LIMIT 1";
        _z = _tile.Parameters.Add("$z", SqliteType.Integer);
        _x = _tile.Parameters.Add("$x", SqliteType.Integer);
        _y = _tile.Parameters.Add("$y", SqliteType.Integer);
        _tile.Prepare();
    }

    /// <summary>Opens a tile file; false with a reason when it is missing, not SQLite, or has no tiles table.</summary>
    public static bool TryOpen(string path, out MbTilesSource? source, out string error)
    {
        source = null;
        if (!File.Exists(path)) { error = "no such file"; return false; }
        SqliteConnection? db = null;
        try
        {
            // Read-only mode never creates a file, and without pooling Dispose really closes it
            // instead of keeping the connection for reuse.
            db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            // Keys ignore case, so "MinZoom" is found as "minzoom".
            var meta = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_master WHERE name IN ('tiles', 'metadata')";
                var names = new HashSet<string>();
                using (var r = cmd.ExecuteReader()) while (r.Read()) names.Add(r.GetString(0));
                // An early return doesn't pass through the catch, so the connection has to be
                // closed here.
                if (!names.Contains("tiles")) { error = "no tiles table"; db.Dispose(); return false; }
                if (names.Contains("metadata"))
                {
                    cmd.CommandText = "SELECT name, value FROM metadata";
                    // Values are turned into text whatever their SQLite type; if a name occurs
                    // twice, the later row wins.
                    using var r = cmd.ExecuteReader();
                    while (r.Read()) if (!r.IsDBNull(0) && !r.IsDBNull(1)) meta[r.GetString(0)] = r.GetValue(1)?.ToString() ?? "";
                }
            }
            int minZ = ZoomOf(meta, "minzoom"), maxZ = ZoomOf(meta, "maxzoom");
            // Only a bound that the metadata lacks is taken from the tiles themselves, which
            // spares this query otherwise.
            if (minZ < 0 || maxZ < 0)
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT MIN(zoom_level), MAX(zoom_level) FROM tiles";
                using var r = cmd.ExecuteReader();
                // MIN over an empty table still returns one row, holding NULL, so the null check
                // is what detects it.
                if (!r.Read() || r.IsDBNull(0)) { error = "the tiles table is empty"; db.Dispose(); return false; }
                if (minZ < 0) minZ = r.GetInt32(0);
                if (maxZ < 0) maxZ = r.GetInt32(1);
            }
            // Put in order because the renderer's Math.Clamp throws when the minimum exceeds the
            // maximum.
            if (minZ > maxZ) (minZ, maxZ) = (maxZ, minZ);
            source = new MbTilesSource(path, db, meta, Math.Clamp(minZ, 0, 22), Math.Clamp(maxZ, 0, 22));
            error = "";
            return true;
        }
        catch (SqliteException ex)
        {
            db?.Dispose();
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Gives -1 for a missing or unreadable number, which TryOpen takes as unknown.
    /// </summary>
    private static int ZoomOf(Dictionary<string, string> meta, string key) =>
        meta.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int z) ? z : -1;

    /// <summary>The image bytes of a tile (x from the west, y from the north, as on the map), or null.</summary>
    public byte[]? ReadTile(int z, int x, int y)
    {
        int n = 1 << z;
        if (x < 0 || y < 0 || x >= n || y >= n) return null;
        _z.Value = z;
        _x.Value = x;
        // At zoom 3 there are 8 rows, so row 2 from the north is stored as 8 - 1 - 2 = 5.
        _y.Value = n - 1 - y; // TMS rows count from the south
        try
        {
            // No row, a NULL and a value that isn't a blob all come out as null.
            return _tile.ExecuteScalar() as byte[];
        }
        catch (SqliteException)
        {
            // A failed read counts as a missing tile, so drawing goes on.
            return null;
        }
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();

    /// <summary>
    /// Tags go before entities are decoded, so an escaped angle bracket survives as plain text.
    /// </summary>
    private static string StripTags(string html) => System.Net.WebUtility.HtmlDecode(Tags().Replace(html, "")).Trim();

    public void Dispose()
    {
        // The command goes first, as it belongs to the connection.
        _tile.Dispose();
        _db.Dispose();
    }
}
