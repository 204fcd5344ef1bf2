using Quellspire.Desktop.Map.Vector;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Map;

/// <summary>
/// A tile file the map draws from (raster, or vector through <see cref="VectorTileLayer"/>), and
/// whether it can be drawn for the hunt's city now: when no checkpoint lies on its tiles, or a tile
/// turns out unreadable, it says so in one log line and on the attribution strip, and the map falls
/// back to the generated street map.
/// </summary>
internal sealed class MapFile : IDisposable
{
    private readonly CData?[] _seen = new CData?[6];
    private string? _reported, _broken;

    public string name { get; }
    public MbTilesSource source { get; }
    public TileFileInfo info { get; }
    public VectorTileLayer? vector { get; }
    /// <summary>Why the file is not drawn now, or null.</summary>
    public string? notDrawn { get; private set; }
    /// <summary>The strip's text while the generated map stands in for the file.</summary>
    public string fallbackAttribution { get; private set; } = "";

    public MapFile(string path, MbTilesSource source, TileFileInfo info, VectorTileLayer? vector)
    {
        name = Path.GetFileName(path);
        this.source = source;
        this.info = info;
        this.vector = vector;
    }

    /// <summary>Whether the file is to be drawn this frame (the checkpoints are looked at again when the city changes).</summary>
    public bool Drawable()
    {
        if (_broken != null) return false;
        if (vector?.failure is { } broken)
        {
            _broken = broken;
            Fail(broken);
            return false;
        }
        bool changed = false;
        for (int i = 0; i < _seen.Length; i++)
        {
            var c = Checkpoint(i);
            if (!ReferenceEquals(_seen[i], c)) { _seen[i] = c; changed = true; }
        }
        if (!changed) return notDrawn == null;
        bool covered = false;
        for (int i = 0; i < _seen.Length && !covered; i++) covered = info.Covers(_seen[i]!.longitude, _seen[i]!.latitude); // CData holds them swapped
        if (!covered) Fail("its tiles lie outside every checkpoint of the hunt's city");
        else if (notDrawn != null)
        {
            notDrawn = null;
            _reported = null;
            DesktopLog.Info($"Tile file '{name}' covers the hunt's new city; it is drawn again.");
        }
        return notDrawn == null;
    }

    /// <summary>The checkpoint table's entries, read without making a list each frame.</summary>
    private static CData Checkpoint(int i) => i switch
    {
        0 => Coordinate.coord_start, 1 => Coordinate.coord_1a, 2 => Coordinate.coord_2a,
        3 => Coordinate.coord_1b, 4 => Coordinate.coord_2b, _ => Coordinate.coord_finish,
    };

    private void Fail(string why)
    {
        notDrawn = why;
        fallbackAttribution = Strip(name, why);
        if (_reported == why) return;
        _reported = why;
        DesktopLog.Warning($"Tile file '{name}' not drawn ({why}); the map is the generated street map.");
    }

    /// <summary>The attribution strip's few words for a file that is not drawn (the log line has the whole reason).</summary>
    public static string Strip(string fileName, string why)
    {
        string brief =
            why.Contains("no tiles") || why.Contains("is empty") ? "it has no tiles" :
            why.Contains("mixes") || why.Contains("holds") ? "raster and vector tiles mixed" :
            why.Contains("format") ? "unknown tile format" :
            why.Contains("not a readable vector tile") ? "a tile is corrupt" :
            why.Contains("outside") ? "outside the hunt's city" :
            why.Contains("no such file") ? "no such file" : "not a tile file";
        return $"{fileName} not drawn: {brief} · generated street map";
    }

    public void Dispose()
    {
        vector?.Dispose();
        source.Dispose();
    }
}
