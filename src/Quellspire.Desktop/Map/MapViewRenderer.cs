using System.Numerics;
using Quellspire.Desktop.Text;
using Quellspire.Engine;
using Quellspire.Game.Location;
using Raylib_cs;
using EColor = Quellspire.Engine.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Quellspire.Desktop.Map;

/// <summary>
/// Draws the game's map views into the frame, under the screen canvases: raster tiles from an
/// MBTiles file when one is open, else the generated street map; then the player's accuracy ring, the
/// markers with their labels, the player's dot and heading over them, and the attribution. Tile textures are uploaded once and
/// kept in a cache bounded in bytes (the least recently drawn go first); a tile whose image is larger
/// than <see cref="TileImage.MaxSide"/> pixels a side is not decoded. A steady frame allocates nothing.
/// </summary>
internal sealed class MapViewRenderer : IDisposable
{
    private const int UploadsPerFrame = 6;
    /// <summary>Most tiles laid in one view (a 4K screen of 256-pixel tiles needs about 150).</summary>
    private const int MaxTilesPerView = 1024;
    /// <summary>Texture memory the tile cache may hold (256 tiles of 256 × 256); an empty entry counts as 1 KiB.</summary>
    public const long CacheBudgetBytes = 64L << 20;
    private const long EmptyEntryBytes = 1024;

    private sealed class Tile { public RTexture tex; public bool missing; public long bytes; }

    private readonly FontLibrary _font;
    private readonly MbTilesSource? _tiles;
    private readonly ByteBudgetCache<(int z, int x, int y), Tile> _cache =
        new(CacheBudgetBytes, t => { if (!t.missing) Raylib.UnloadTexture(t.tex); });
    private bool _toldRejected;
    private readonly List<MapView> _views = new();
    private readonly Vector2[] _poly = new Vector2[16];
    private int _frame, _uploads;

    public Func<Vector2, bool> wheelAllowed { get; set; } = _ => true;
    /// <summary>Window point to frame pixels (top-left origin), for the wheel.</summary>
    public Func<Vector2, Vector2> windowToFrame { get; set; } = p => p;
    public int tilesUploaded { get; private set; }
    /// <summary>Bytes of texture and entries the tile cache holds now.</summary>
    public long cacheBytes => _cache.bytes;
    /// <summary>Tiles not decoded: too large, of an unknown image type, or stored larger than the source reads.</summary>
    public int tilesRejected { get; private set; }
    public bool usingTiles => _tiles != null;
    public string generatedAttribution { get; set; } = "Street map generated from the checkpoints";

    private readonly MapFile? _file;

    /// <summary>A map of the <paramref name="file"/>'s vector or raster tiles, or (no file) the generated street map.</summary>
    public MapViewRenderer(FontLibrary font, MapFile? file = null)
    {
        _font = font;
        _tiles = file?.vector == null ? file?.source : null;
        _file = file;
    }

    public MapFile? file => _file;

    public void Draw(Runtime rt, int width, int height)
    {
        _frame++;
        _uploads = 0;
        _sprites.BeginFrame();
        _views.Clear();
        var enabled = MapView.EnabledViews(rt);
        for (int i = 0; i < enabled.Count; i++) if (enabled[i].isActiveAndEnabled) _views.Add(enabled[i]);
        if (_views.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var view in _views)
        {
            ApplyWheel(view, height);
            bool fromFile = _file == null || _file.Drawable();
            if (_tiles != null) view.attribution = _tiles.attribution;
            var r = view.screenRect;
            Scissor(view, height);
            Raylib.DrawRectangle((int)r.x, (int)(height - r.yMax), (int)r.width, (int)r.height, C(StreetMap.Land));
            if (fromFile && _file?.vector is { } vector && vector.Draw(view, height, this))
                view.attribution = vector.AttributionAt((int)MathF.Round(view.zoom));
            else if (fromFile && _tiles != null) DrawTiles(view, height);
            else if (view.streets != null) DrawStreets(view, view.streets, height);
            // The accuracy ring under the pins, the dot over them: standing at a pin, both still read.
            DrawPlayer(view, height, ring: true);
            DrawMarkers(view, width, height);
            DrawPlayer(view, height, ring: false);
            DrawAttribution(view, height);
            Raylib.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _cache.Trim(_frame);
        _sprites.Trim(_frame);
    }

    private static void Scissor(MapView view, int height)
    {
        var r = view.screenRect;
        Raylib.BeginScissorMode((int)r.x, (int)(height - r.yMax), (int)r.width, (int)r.height);
    }

    private void ApplyWheel(MapView view, int height)
    {
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel == 0) return;
        var mouse = Raylib.GetMousePosition();
        if (!wheelAllowed(mouse)) return;
        var p = windowToFrame(mouse);
        // Back to a bottom-left origin, so that the zoom is centred on the pointer.
        view.ZoomAt(wheel * 0.5f, new Vector2(p.X, height - p.Y));
    }

    private static RColor C(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>World point to frame pixels (top-left origin).</summary>
    private static Vector2 ToFrame(MapView v, double x, double y, int height)
    {
        var s = v.WorldToScreen(x, y);
        return new Vector2(s.X, height - s.Y);
    }

    // ---- Tiles -----------------------------------------------------------------------------------

    private void DrawTiles(MapView view, int height)
    {
        var src = _tiles!;
        int z = Math.Clamp((int)MathF.Round(view.zoom), src.minZoom, src.maxZoom);
        int n = 1 << z;
        var range = TileRange.Covering(view, z);
        var (tx0, tx1, ty0, ty1) = range;
        // A file whose lowest zoom is far above the view's would need millions of specks: nothing is drawn.
        if (range.count > MaxTilesPerView) return;
        for (int ty = ty0; ty <= ty1; ty++)
        for (int tx = tx0; tx <= tx1; tx++)
        {
            var a = ToFrame(view, (double)tx / n, (double)ty / n, height);
            var b = ToFrame(view, (double)(tx + 1) / n, (double)(ty + 1) / n, height);
            var dest = new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            // The tile itself, or a part of the nearest coarser tile scaled up.
            for (int up = 0; up <= 4 && z - up >= src.minZoom; up++)
            {
                int pz = z - up, px = tx >> up, py = ty >> up;
                var t = Get(pz, px, py);
                if (t == null) continue;
                int span = 1 << up;
                float size = t.Value.Width / (float)span;
                var source = new Rectangle((tx - (px << up)) * size, (ty - (py << up)) * size, size, size);
                Raylib.DrawTexturePro(t.Value, source, dest, Vector2.Zero, 0, RColor.White);
                break;
            }
        }
    }

    private RTexture? Get(int z, int x, int y)
    {
        var key = (z, x, y);
        if (_cache.TryGet(key, _frame, out var tile)) return tile.missing ? null : tile.tex;
        if (_uploads >= UploadsPerFrame) return null;
        _uploads++;
        tile = new Tile { missing = true, bytes = EmptyEntryBytes };
        int oversized = _tiles!.oversizedTiles;
        var bytes = _tiles.ReadTile(z, x, y);
        if (_tiles.oversizedTiles != oversized) Reject($"stored larger than {MbTilesSource.MaxTileBytes} bytes");
        if (bytes != null && bytes.Length > 0)
        {
            if (!TileImage.Fits(bytes, out var why)) Reject(why);
            else Decode(tile, bytes);
        }
        _cache.Add(key, tile, tile.bytes, _frame);
        return tile.missing ? null : tile.tex;
    }

    private void Decode(Tile tile, byte[] bytes)
    {
        var image = Raylib.LoadImageFromMemory(_tiles!.imageExtension, bytes);
        unsafe
        {
            if (image.Data != null)
            {
                tile.tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(tile.tex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tile.tex, TextureWrap.Clamp);
                tile.missing = tile.tex.Id == 0;
                if (!tile.missing) tile.bytes = (long)tile.tex.Width * tile.tex.Height * 4;
                tilesUploaded++;
            }
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>A tile left undrawn; the first one of the run says why in one line.</summary>
    private void Reject(string why)
    {
        tilesRejected++;
        if (_toldRejected) return;
        _toldRejected = true;
        DesktopLog.Warning($"Tile file '{_tiles!.path}': a tile is not drawn ({why}); others like it are skipped silently.");
    }

    // ---- Generated street map -------------------------------------------------------------------

    private void DrawStreets(MapView view, StreetMap m, int height)
    {
        var r = view.screenRect;
        float w = r.xMax, top = height - r.yMax, bottom = height - r.y;
        foreach (var a in m.parks) Fill(view, a, height, w, top, bottom);
        foreach (var a in m.buildings) Fill(view, a, height, w, top, bottom);
        foreach (var a in m.water) Fill(view, a, height, w, top, bottom);

        double mpp = view.metresPerPixel;
        var casing = new RColor(206, 200, 190, 255);
        var main = new RColor(255, 244, 214, 255);
        var minor = new RColor(255, 255, 255, 255);
        var path = new RColor(214, 200, 168, 255);
        // All casings are drawn before any street surface, so that at a crossing no casing cuts
        // through another street.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var s in m.streets)
            {
                var a = ToFrame(view, s.x0, s.y0, height);
                var b = ToFrame(view, s.x1, s.y1, height);
                // The 40 px margin keeps streets whose centre line is just outside but whose width
                // reaches in.
                if (MathF.Max(a.X, b.X) < -40 || MathF.Min(a.X, b.X) > w + 40 || MathF.Max(a.Y, b.Y) < top - 40 || MathF.Min(a.Y, b.Y) > bottom + 40) continue;
                // An 8 m street at 2 m per pixel is 4 px wide, with a 6 px casing; the minimum
                // keeps thin streets visible when zoomed out.
                float px = MathF.Max(1.2f, (float)(s.widthMetres / mpp));
                if (s.kind == StreetKind.Promenade)
                {
                    if (pass == 1) Raylib.DrawLineEx(a, b, MathF.Max(1f, px), path);
                    continue;
                }
                if (pass == 0) Raylib.DrawLineEx(a, b, px + 2f, casing);
                else Raylib.DrawLineEx(a, b, px, s.kind == StreetKind.Main ? main : minor);
            }
        }
        if (view.zoom >= 15.5f) DrawLabels(view, m, height, w, top, bottom);
    }

    /// <summary>
    /// Fills an area as a fan of triangles around its first point, which covers the shape properly
    /// only if it is convex. Points are x, y pairs in world coordinates, and no more than the 16
    /// that fit _poly are used.
    /// </summary>
    private void Fill(MapView view, in MapArea a, int height, float w, float top, float bottom)
    {
        var pts = a.points;
        int n = Math.Min(pts.Length / 2, _poly.Length);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = ToFrame(view, pts[2 * i], pts[2 * i + 1], height);
            _poly[i] = p;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        // Skips areas wholly outside the view and those with fewer than three points.
        if (maxX < 0 || minX > w || maxY < top || minY > bottom || n < 3) return;
        var c = C(a.color);
        // Five points give the triangles 0-1-2, 0-2-3 and 0-3-4.
        for (int i = 1; i + 1 < n; i++) Raylib.DrawTriangle(_poly[0], _poly[i], _poly[i + 1], c);
    }

    private void DrawLabels(MapView view, StreetMap m, int height, float w, float top, float bottom)
    {
        var ink = new RColor(78, 84, 96, 255);
        var halo = new RColor(250, 248, 244, 230);
        foreach (var l in m.labels)
        {
            var p = ToFrame(view, l.x, l.y, height);
            if (p.X < -200 || p.X > w + 200 || p.Y < top - 40 || p.Y > bottom + 40) continue;
            float size = l.area ? 17 : l.kind == StreetKind.Main ? 15 : 13;
            // The colour of water depends on this exact label text; any other area label is green.
            var color = l.area ? (l.text == "Harbour" ? new RColor(70, 110, 150, 255) : new RColor(60, 110, 60, 255)) : ink;
            // Negated because Text turns clockwise while the label's angle counts the other way.
            Text(l.text, p, -l.angleDegrees, size, color, halo);
        }
    }

    /// <summary>
    /// Text centred on a point, turned by degrees (clockwise on screen), with a light halo;
    /// <paramref name="width"/> is its measured width when the caller has it already.
    /// </summary>
    internal void Text(string text, Vector2 centre, float degrees, float size, RColor color, RColor? halo, float width = -1)
    {
        float tw = width >= 0 ? width : _font.MeasureWidth(text, size);
        float th = _font.LineHeight(size);
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        if (degrees != 0) Rlgl.Rotatef(degrees, 0, 0, 1);
        var tl = new Vector2(-tw / 2, -th / 2);
        if (halo is { } h) Glyphs(text, tl, size, color, h);
        else _font.DrawLine(text, tl, size, color);
        Rlgl.PopMatrix();
    }

    /// <summary>Text with its halo, glyph by glyph: four copies of the halo a pixel off, then the text.</summary>
    private void Glyphs(string text, Vector2 topLeft, float size, RColor color, RColor halo)
    {
        _font.DrawLine(text, topLeft + new Vector2(-1, 0), size, halo);
        _font.DrawLine(text, topLeft + new Vector2(1, 0), size, halo);
        _font.DrawLine(text, topLeft + new Vector2(0, -1), size, halo);
        _font.DrawLine(text, topLeft + new Vector2(0, 1), size, halo);
        _font.DrawLine(text, topLeft, size, color);
    }

    // ---- Player, markers, attribution ----------------------------------------------------------

    /// <summary>The player's accuracy ring (<paramref name="ring"/>), or the dot with its heading.</summary>
    private void DrawPlayer(MapView view, int height, bool ring)
    {
        if (!view.TryGetPlayer(out var lat, out var lon, out var accuracy)) return;
        var s = view.GeoToScreen(lat, lon);
        var p = new Vector2(s.X, height - s.Y);
        var blue = new RColor(38, 120, 235, 255);
        if (ring)
        {
            float radius = (float)(Math.Max(accuracy, 1f) / view.metresPerPixel);
            Raylib.DrawCircleV(p, radius, new RColor(38, 120, 235, 46));
            Raylib.DrawCircleLinesV(p, radius, new RColor(38, 120, 235, 120));
            return;
        }
        float heading = view.runtime.Services.Compass?.trueHeading ?? 0;
        float a = heading * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-dir.Y, dir.X);
        var tip = p + dir * 24;
        Raylib.DrawTriangle(tip, p + side * 9 + dir * 6, p - side * 9 + dir * 6, new RColor(38, 120, 235, 170));
        Raylib.DrawTriangle(tip, p - side * 9 + dir * 6, p + side * 9 + dir * 6, new RColor(38, 120, 235, 170));
        Raylib.DrawCircleV(p, 10, RColor.White);
        Raylib.DrawCircleV(p, 7.5f, blue);
    }

    private readonly MarkerSprites _pins = new();
    private readonly SpritePage _sprites = new();
    // The pins in view this frame and their sprites if made; the labelled ones; the labels placed, at whole pixels.
    private readonly List<(Vector2 tip, float height, RColor color, RColor dark, bool baked, SpritePage.Sprite sprite)> _pinsShown = new();
    private readonly List<(int marker, Vector2 tip)> _shown = new();
    private readonly List<(int marker, int left, int top, bool baked, SpritePage.Sprite sprite)> _placed = new();
    private readonly LabelPlaces _labelPlaces = new();
    private const float LabelSize = 15;
    /// <summary>Clear texels around a label's text in its sprite: the halo's pixel and the glyphs' overhang.</summary>
    private const int LabelPad = 3;
    private static readonly RColor LabelInk = new(40, 44, 52, 255), LabelHalo = new(255, 255, 255, 220);
    private uint _bakeReturn;
    private bool _baking;
    // Each marker's label as last measured, and its width (a label rarely changes; measuring is per glyph).
    private string?[] _measured = [];
    private float[] _measuredWidth = [];

    /// <summary>
    /// Pins first, then their labels over them, all quads of the marker page (one batch): each pin or
    /// label not in the page yet is drawn into it first (a few a frame; until then it is drawn as
    /// before, layer by layer or glyph by glyph). A label that would overlap one already drawn is left
    /// out (a crowd of pins stays readable, and cheap).
    /// </summary>
    private void DrawMarkers(MapView view, int width, int height)
    {
        var markers = view.markers;
        _pinsShown.Clear();
        _shown.Clear();
        _baking = false;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.visible) continue;
            var s = view.ScreenOf(m);
            var tip = new Vector2(s.X, height - s.Y);
            if (tip.X < -60 || tip.Y < -20 || tip.X > view.screenRect.xMax + 60 || tip.Y > height + m.height) continue;
            var col = C(m.color);
            var dark = new RColor((byte)(col.R * 0.6f), (byte)(col.G * 0.6f), (byte)(col.B * 0.6f), (byte)255);
            var key = new SpritePage.Key(null, m.height, SpritePage.Pack(col), SpritePage.Pack(dark));
            bool baked = _sprites.TryGet(key, _frame, out var sprite);
            if (!baked && _sprites.canBake)
            {
                var box = MarkerSprites.Box(m.height);
                StartBaking();
                if (baked = _sprites.BeginSlot(key, box.width, box.height, _frame, premultipliedSource: true, out sprite))
                {
                    _pins.Draw(new Vector2(sprite.slot.x + box.tipX, sprite.slot.y + box.tipY), m.height, col, dark);
                    SpritePage.EndSlot();
                }
            }
            _pinsShown.Add((tip, m.height, col, dark, baked, sprite));
            if (m.label.Length > 0) _shown.Add((i, tip));
        }
        PlaceLabels(markers, height);
        if (_baking)
        {
            SpritePage.EndBaking(_bakeReturn, width, height);
            Scissor(view, height);
        }
        if (_pinsShown.Count == 0 && _placed.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var p in _pinsShown)
        {
            if (!p.baked)
            {
                _pins.Draw(p.tip, p.height, p.color, p.dark);
                continue;
            }
            // The tip on a whole pixel: the page is drawn texel for pixel.
            var box = MarkerSprites.Box(p.height);
            _sprites.Draw(p.sprite, (int)MathF.Round(p.tip.X) - box.tipX, (int)MathF.Round(p.tip.Y) - box.tipY);
        }
        foreach (var p in _placed) if (p.baked) _sprites.Draw(p.sprite, p.left - LabelPad, p.top - LabelPad);
        Raylib.EndBlendMode();
        foreach (var p in _placed)
            if (!p.baked) Glyphs(markers[p.marker].label, new Vector2(p.left, p.top), LabelSize, LabelInk, LabelHalo);
    }

    private void StartBaking()
    {
        if (!_baking) _bakeReturn = _sprites.BeginBaking();
        _baking = true;
    }

    /// <summary>Places the labels of the pins in view, in order, leaving out each that would overlap one placed.</summary>
    private void PlaceLabels(IReadOnlyList<MapPin> markers, int height)
    {
        if (_measured.Length < markers.Count)
        {
            Array.Resize(ref _measured, markers.Count);
            Array.Resize(ref _measuredWidth, markers.Count);
        }
        _labelPlaces.Clear(height);
        _placed.Clear();
        float h = _font.LineHeight(LabelSize);
        foreach (var (i, tip) in _shown)
        {
            var label = markers[i].label;
            if (!ReferenceEquals(_measured[i], label))
            {
                _measured[i] = label;
                _measuredWidth[i] = _font.MeasureWidth(label, LabelSize);
            }
            float tw = _measuredWidth[i], w = tw + 8;
            var rect = new Rectangle(tip.X - w / 2, tip.Y + 12 - h / 2, w, h);
            if (!_labelPlaces.TryPlace(rect)) continue;
            var key = new SpritePage.Key(label, LabelSize, SpritePage.Pack(LabelInk), SpritePage.Pack(LabelHalo));
            bool baked = _sprites.TryGet(key, _frame, out var sprite);
            if (!baked && _sprites.canBake)
            {
                StartBaking();
                int sw = (int)MathF.Ceiling(tw) + 2 * LabelPad, sh = (int)MathF.Ceiling(h) + 2 * LabelPad;
                if (baked = _sprites.BeginSlot(key, sw, sh, _frame, premultipliedSource: false, out sprite))
                {
                    Glyphs(label, new Vector2(sprite.slot.x + LabelPad, sprite.slot.y + LabelPad), LabelSize, LabelInk, LabelHalo);
                    SpritePage.EndSlot();
                }
            }
            // The text's top-left on a whole pixel.
            _placed.Add((i, (int)MathF.Round(tip.X - tw / 2), (int)MathF.Round(tip.Y + 12 - h / 2), baked, sprite));
        }
    }

    private void DrawAttribution(MapView view, int height)
    {
        string text = _file?.notDrawn != null ? _file.fallbackAttribution : _file != null ? view.attribution : generatedAttribution;
        if (text.Length == 0) return;
        var r = view.screenRect;
        float size = 13;
        text = FitAttribution(text, r.width - 24, size);
        float tw = _font.MeasureWidth(text, size);
        // Above the bottom hint bar of the map screen.
        float y = height - r.y - MapView.AttributionTop;
        Raylib.DrawRectangleRec(new Rectangle(r.x + 6, y, tw + 12, MapView.AttributionTop - MapView.AttributionBottom), new RColor(255, 255, 255, 200));
        _font.DrawLine(text, new Vector2(r.x + 12, y + 2), size, new RColor(60, 64, 72, 255));
    }

    private string? _fitSource, _fitted;
    private float _fitWidth;

    /// <summary>The attribution cut with an ellipsis to the view's width; worked out again only when the text or the width changes.</summary>
    private string FitAttribution(string text, float width, float size)
    {
        if (ReferenceEquals(text, _fitSource) && width == _fitWidth) return _fitted!;
        _fitSource = text;
        _fitWidth = width;
        if (_font.MeasureWidth(text, size) <= width) return _fitted = text;
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_font.MeasureWidth(string.Concat(text.AsSpan(0, mid), "…"), size) <= width) lo = mid;
            else hi = mid - 1;
        }
        if (lo > 0 && char.IsHighSurrogate(text[lo - 1])) lo--;
        return _fitted = string.Concat(text.AsSpan(0, lo).TrimEnd(), "…");
    }

    public void Dispose()
    {
        _pins.Dispose();
        _sprites.Dispose();
        _cache.Clear();
        if (_file != null) _file.Dispose();
        else _tiles?.Dispose();
    }
}

/// <summary>
/// Rectangles placed so far, filed by horizontal bands of the frame, so that a new one is tested only
/// against those near its own rows (the same answers as testing all of them).
/// </summary>
internal sealed class LabelPlaces
{
    private const int Band = 32;
    private readonly List<Rectangle> _placed = new();
    private readonly List<List<int>> _bands = new();
    private readonly List<int> _outside = new(); // above or below the frame

    public int count => _placed.Count;

    public void Clear(int height)
    {
        _placed.Clear();
        _outside.Clear();
        int n = height / Band + 1;
        while (_bands.Count < n) _bands.Add(new List<int>());
        foreach (var b in _bands) b.Clear();
    }

    /// <summary>Places the rectangle unless it overlaps one placed before.</summary>
    public bool TryPlace(Rectangle r)
    {
        int b0 = (int)MathF.Floor(r.Y / Band), b1 = (int)MathF.Floor((r.Y + r.Height) / Band);
        if (b0 < 0 || b1 >= _bands.Count || b1 - b0 > 8)
        {
            // Rare: compared with every placed one.
            for (int i = 0; i < _placed.Count; i++) if (Overlap(r, _placed[i])) return false;
            _outside.Add(_placed.Count);
        }
        else
        {
            for (int b = b0; b <= b1; b++)
                foreach (int i in _bands[b]) if (Overlap(r, _placed[i])) return false;
            foreach (int i in _outside) if (Overlap(r, _placed[i])) return false;
        }
        int index = _placed.Count;
        _placed.Add(r);
        for (int b = Math.Max(b0, 0); b <= Math.Min(b1, _bands.Count - 1); b++) _bands[b].Add(index);
        return true;
    }

    /// <summary>Strict overlap, as raylib's CheckCollisionRecs tests it.</summary>
    public static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;
}
