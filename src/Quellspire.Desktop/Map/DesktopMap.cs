using Quellspire.Desktop.Text;
using Quellspire.Engine;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Map;

/// <summary>Makes the map renderer with the tile source of the command line (or the generated map), and the bench's extra markers.</summary>
internal static class DesktopMap
{
    public static MapViewRenderer Create(FontLibrary font, string? tilesPath)
    {
        string? refused = null;
        var file = tilesPath == null ? null : Open(font, tilesPath, out refused);
        if (tilesPath != null && file == null) Refused(tilesPath, refused!);
        var map = new MapViewRenderer(font, file);
        if (tilesPath != null && file == null) map.generatedAttribution = MapFile.Strip(Path.GetFileName(tilesPath), refused!);
        return map;
    }

    private static void Refused(string path, string error) =>
        DesktopLog.Warning($"Tile file '{path}' not used ({error}); the map is the generated street map.");

    /// <summary>Opens and checks a tile file: raster tiles as images, vector tiles through their own layer.</summary>
    public static MapFile? Open(FontLibrary font, string path, out string error)
    {
        // The source's own remarks (a zoom range clamped) matter only for a file that is used.
        var remarks = new List<string>();
        if (!MbTilesSource.TryOpen(path, out var source, out error, remarks.Add)) return null;
        if (!TileFileCheck.TryCheck(source!, out var info, out error))
        {
            source!.Dispose();
            return null;
        }
        foreach (var m in remarks) DesktopLog.Warning(m);
        var vector = info!.vector ? new Vector.VectorTileLayer(source!, font, info.minZoom, info.maxZoom) : null;
        DesktopLog.Info($"Map: {(info.vector ? "vector" : "raster")} tiles from '{path}', zoom {info.minZoom}..{info.maxZoom}");
        return new MapFile(path, source!, info, vector);
    }

    /// <summary>Scatters markers within about a kilometre of the map's centre (fixed seed), labelled.</summary>
    public static void AddExtraMarkers(Runtime rt, int count)
    {
        if (count <= 0) return;
        var view = rt.FindObjectOfType<MapView>();
        if (view == null) return;
        var rnd = new Random(7);
        double lat0 = view.centerLatitude, lon0 = view.centerLongitude;
        for (int i = 0; i < count; i++)
        {
            var (lat, lon) = Geo.Offset(lat0, lon0, (rnd.NextDouble() - 0.5) * 2000, (rnd.NextDouble() - 0.5) * 2000);
            var m = view.CreateMarker(lon, lat, "Spot " + (i + 1));
            m.color = new Color(0.2f, 0.45f + (float)rnd.NextDouble() * 0.3f, 0.85f);
            m.height = 44;
        }
    }
}
