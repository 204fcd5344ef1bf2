using System.Numerics;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Map;

/// <summary>The tiles of one zoom level that cover a map view's screen rectangle (inclusive, clamped to the level).</summary>
internal readonly record struct TileRange(int x0, int x1, int y0, int y1)
{
    public long count => (long)(x1 - x0 + 1) * (y1 - y0 + 1);

    public static TileRange Covering(MapView view, int zoom)
    {
        int n = 1 << zoom;
        var r = view.screenRect;
        var (wx0, wy0) = view.ScreenToWorld(new Vector2(r.x, r.yMax));
        var (wx1, wy1) = view.ScreenToWorld(new Vector2(r.xMax, r.y));
        return new(Math.Max(0, (int)Math.Floor(wx0 * n)), Math.Min(n - 1, (int)Math.Floor(wx1 * n)),
                   Math.Max(0, (int)Math.Floor(wy0 * n)), Math.Min(n - 1, (int)Math.Floor(wy1 * n)));
    }
}
