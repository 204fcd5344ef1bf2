using Microsoft.Data.Sqlite;
using Quellspire.Desktop.Map.Vector;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Map;

/// <summary>What a tile file holds: vector or raster tiles, its zoom range and where its tiles lie at its deepest level.</summary>
internal sealed record TileFileInfo(bool vector, string format, int minZoom, int maxZoom, int minColumn, int maxColumn, int minRow, int maxRow)
{
    /// <summary>Whether a place lies on the file's tiles (rows from the north), or within a few kilometres of them.</summary>
    public bool Covers(double latitude, double longitude)
    {
        int n = 1 << maxZoom;
        double x = MapView.LonToX(longitude) * n, y = MapView.LatToY(latitude) * n;
        // About 3 km of slack, at least one tile.
        double margin = Math.Max(1, 3000 / (40075016.0 * Math.Cos(latitude * Math.PI / 180) / n));
        double north = n - 1 - maxRow, south = n - 1 - minRow; // rows are stored from the south
        return x >= minColumn - margin && x <= maxColumn + 1 + margin && y >= north - margin && y <= south + 1 + margin;
    }
}

/// <summary>
/// Looks into a tile file before it is used: a known format, tiles present, one kind of tile (never
/// raster and vector mixed), and vector tiles that decode. Reads a sample: one tile of every zoom level.
/// </summary>
internal static class TileFileCheck
{
    private static readonly string[] RasterFormats = ["png", "jpg", "jpeg", "webp"];

    /// <summary>Checks the file an opened source reads, on the source's own connection (the file is opened once).</summary>
    public static bool TryCheck(MbTilesSource source, out TileFileInfo? info, out string error)
    {
        info = null;
        try
        {
            var db = source.Inspect();
            string? format = null;
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT value FROM metadata WHERE name = 'format' LIMIT 1";
                try { format = (cmd.ExecuteScalar() as string)?.Trim().ToLowerInvariant(); }
                catch (SqliteException) { format = null; } // no metadata table: told from the tiles
            }
            var samples = new List<(int z, int x, int row, byte[] data, TileKind kind)>();
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = $"SELECT zoom_level, tile_column, tile_row, CASE WHEN length(tile_data) <= {MbTilesSource.MaxTileBytes} THEN tile_data END " +
                                  "FROM tiles GROUP BY zoom_level ORDER BY zoom_level LIMIT 64";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    if (r.IsDBNull(3) || r.GetFieldType(3) != typeof(byte[])) { samples.Add((r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), [], TileKind.Empty)); continue; }
                    var data = (byte[])r.GetValue(3);
                    samples.Add((r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), data, TileBytes.Sniff(data)));
                }
            }
            if (samples.Count == 0) { error = "its tiles table has no tiles"; return false; }
            bool anyImage = samples.Any(s => TileBytes.IsImage(s.kind));
            bool anyVector = samples.Any(s => s.kind is TileKind.Gzip or TileKind.Zlib or TileKind.Protobuf);
            bool vector;
            if (format is "pbf" or "mvt") vector = true;
            else if (format != null && RasterFormats.Contains(format)) vector = false;
            else if (format == null) vector = anyVector && !anyImage;
            else { error = $"its tile format '{Printable(format)}' is neither vector (pbf) nor an image (png, jpg, webp)"; return false; }
            if (anyImage && anyVector || vector && anyImage || !vector && anyVector)
            {
                var img = samples.First(s => TileBytes.IsImage(s.kind));
                var vec = samples.FirstOrDefault(s => s.kind is TileKind.Gzip or TileKind.Zlib or TileKind.Protobuf);
                error = anyVector
                    ? $"it mixes raster and vector tiles (zoom {img.z} holds {img.kind.ToString().ToLowerInvariant()} images, zoom {vec.z} vector tiles)"
                    : $"it says format '{format}' but holds {img.kind.ToString().ToLowerInvariant()} images (zoom {img.z})";
                return false;
            }
            if (vector)
            {
                // The largest sampled tiles are the likeliest to show a broken file; a few suffice.
                foreach (var s in samples.Where(s => s.kind != TileKind.Empty).OrderByDescending(s => s.data.Length).Take(4))
                {
                    int y = (1 << s.z) - 1 - s.row;
                    try { VectorTileBuilder.Decode(s.data, s.z, s.x, y); }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        error = $"tile {s.z}/{s.x}/{y} is not a readable vector tile ({FirstSentence(ex.Message)})";
                        return false;
                    }
                }
            }
            int maxZ = samples[^1].z, minZ = samples[0].z;
            if (minZ < 0 || maxZ > 24) { error = $"its zoom levels {minZ}..{maxZ} are outside 0..24"; return false; }
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT MIN(tile_column), MAX(tile_column), MIN(tile_row), MAX(tile_row) FROM tiles WHERE zoom_level = $z";
                cmd.Parameters.AddWithValue("$z", maxZ);
                using var r = cmd.ExecuteReader();
                r.Read();
                info = new TileFileInfo(vector, vector ? "pbf" : format ?? samples[0].kind.ToString().ToLowerInvariant(), minZ, maxZ,
                    r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3));
            }
            error = "";
            return true;
        }
        catch (SqliteException ex)
        {
            error = ex.SqliteErrorCode == MbTilesSource.SqliteInterrupted ? MbTilesSource.TooLong : FirstSentence(ex.Message);
            return false;
        }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException or FormatException or InvalidOperationException)
        {
            // A zoom level, column or row that is not a number of the int range.
            error = "its zoom levels or tile numbers are not numbers in range";
            return false;
        }
    }

    private static string FirstSentence(string s)
    {
        s = s.ReplaceLineEndings(" ");
        return s.Length > 120 ? s[..120] + "…" : s;
    }

    private static string Printable(string s) => new(s.Take(24).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
