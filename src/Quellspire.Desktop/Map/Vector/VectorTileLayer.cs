using System.Collections.Concurrent;
using System.Numerics;
using Quellspire.Desktop.Text;
using Quellspire.Game.Location;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Quellspire.Desktop.Map.Vector;

/// <summary>
/// Draws a vector MBTiles file in the game's map style. Worker threads read, decode and cut tiles into
/// triangles (decoded tiles kept in a bounded cache, so a zoom change only re-cuts them); the frame
/// thread uploads a few finished tiles a frame as meshes and draws what is ready, a coarser ready tile
/// standing in meanwhile. Past the file's last level its tiles are scaled up, streets kept thin.
/// Meshes are kept in a least-recently-drawn cache bounded in bytes. A steady frame allocates nothing.
/// Both caches are <see cref="ByteBudgetCache{TKey, TValue}"/>: the decoded one counts uses, not frames.
/// </summary>
internal sealed class VectorTileLayer : IDisposable
{
    private sealed class Entry
    {
        public int z, x, y, shown;
        public volatile int lastWanted;
        public bool ready;
        public RMesh under, over;
        public bool hasUnder, hasOver;
        public TileLabel[] labels = [];
        public float[] labelWidths = [];
        public long bytes;
    }

    private readonly record struct Done(Entry entry, TileGeometry? geometry, string? error);

    private readonly MbTilesSource _source;
    private readonly FontLibrary _font;
    private readonly Dictionary<(int z, int x, int y, int shown), Entry> _entries = new();
    private readonly Dictionary<(int z, int x, int y), Entry> _latestReady = new();
    private readonly List<Entry> _jobs = new();
    private readonly ConcurrentQueue<Done> _done = new();
    private readonly Thread[] _workers;
    private readonly object _decodedLock = new();
    // Made at the first draw, after the budgets are set (and before any tile is asked for).
    private ByteBudgetCache<(int z, int x, int y), DecodedTile> _decoded = null!;
    private ByteBudgetCache<(int z, int x, int y, int shown), Entry>? _meshes;
    private readonly Entry[] _drawn = new Entry[512], _standIns = new Entry[128];
    private readonly Rectangle[] _placed = new Rectangle[400];
    private readonly string[] _placedText = new string[400];
    private readonly string?[] _attribution = new string?[32];
    private Material _material;
    private bool _materialLoaded;
    private int _decodedTick;
    private volatile bool _stop;
    private volatile int _frame;
    private int _drawnCount, _standInCount, _placedCount;

    public int minZoom { get; }
    public int maxZoom { get; }
    public long meshBudget { get; init; } = 96L << 20;
    public long decodedBudget { get; init; } = 64L << 20;
    /// <summary>Meshes in the cache and their bytes; decoded tiles' bytes; tiles uploaded so far.</summary>
    public int meshCount => _entries.Count;
    public long meshBytes => _meshes?.bytes ?? 0;
    public long decodedBytes { get { lock (_decodedLock) return _decoded?.bytes ?? 0; } }
    public int uploaded { get; private set; }
    /// <summary>Tiles not ready when they were first wanted, so a coarser one stood in.</summary>
    public int standIns { get; private set; }
    /// <summary>Why the file stopped being drawn (a tile that does not decode), or null.</summary>
    public string? failure { get; private set; }
    public string attribution { get; }

    public VectorTileLayer(MbTilesSource source, FontLibrary font, int minZoom, int maxZoom, int workers = 0)
    {
        _source = source;
        _font = font;
        this.minZoom = minZoom;
        this.maxZoom = maxZoom;
        attribution = source.attribution.Length > 0 ? source.attribution : "© OpenStreetMap contributors";
        int n = workers > 0 ? workers : Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        _workers = new Thread[n];
        for (int i = 0; i < n; i++)
        {
            // Whatever escapes a worker is one line; the tiles it would have built stay undrawn.
            _workers[i] = Platform.ReaderThread.Start("vector tiles " + (i + 1), Work, m => DesktopLog.Warning(m), priority: ThreadPriority.BelowNormal);
        }
    }

    /// <summary>The attribution line for a shown zoom: the file's own, and a word when its last level is scaled up.</summary>
    public string AttributionAt(int shown)
    {
        shown = Math.Clamp(shown, 0, _attribution.Length - 1);
        return _attribution[shown] ??= shown > maxZoom
            ? $"{attribution} · zoom {shown} shown from the file's last level, {maxZoom}"
            : attribution;
    }

    // ---- Frame thread ----------------------------------------------------------------------------

    /// <summary>Draws the view's tiles and labels; false once the file has failed (the caller draws the generated map).</summary>
    public bool Draw(MapView view, int height, MapViewRenderer text)
    {
        if (failure != null) return false;
        int frame = ++_frame;
        if (_meshes == null)
        {
            lock (_decodedLock) _decoded = new(decodedBudget, static _ => { });
            _meshes = new(meshBudget, Release);
        }
        Collect(frame);
        if (failure != null) return false;
        if (!_materialLoaded) { _material = Raylib.LoadMaterialDefault(); _materialLoaded = true; }

        int shown = Math.Clamp((int)MathF.Round(view.zoom), 0, 24);
        int z = Math.Clamp(shown, minZoom, maxZoom);
        var (tx0, tx1, ty0, ty1) = TileRange.Covering(view, z);

        _drawnCount = 0;
        _standInCount = 0;
        for (int ty = ty0; ty <= ty1; ty++)
        for (int tx = tx0; tx <= tx1; tx++)
        {
            var e = Want(z, tx, ty, shown, frame);
            if (e.ready) { if (_drawnCount < _drawn.Length) _drawn[_drawnCount++] = e; continue; }
            var stand = StandIn(z, tx, ty);
            if (stand != null && Array.IndexOf(_standIns, stand, 0, _standInCount) < 0 && _standInCount < _standIns.Length) _standIns[_standInCount++] = stand;
        }

        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < _standInCount; i++) DrawMesh(view, _standIns[i], height, under: true, frame);
        for (int i = 0; i < _standInCount; i++) DrawMesh(view, _standIns[i], height, under: false, frame);
        for (int i = 0; i < _drawnCount; i++) DrawMesh(view, _drawn[i], height, under: true, frame);
        for (int i = 0; i < _drawnCount; i++) DrawMesh(view, _drawn[i], height, under: false, frame);
        DrawLabels(view, height, shown, text);
        // Least recently drawn meshes go once the cache is over its budget; tiles still being made are
        // left alone (their worker reports back, and a stale one is dropped then).
        if (frame % 30 == 0) _meshes.Trim(frame);
        return true;
    }

    private Entry Want(int z, int x, int y, int shown, int frame)
    {
        var key = (z, x, y, shown);
        if (_entries.TryGetValue(key, out var e)) { e.lastWanted = frame; return e; }
        e = new Entry { z = z, x = x, y = y, shown = shown, lastWanted = frame };
        _entries[key] = e;
        lock (_jobs)
        {
            _jobs.Add(e);
            Monitor.Pulse(_jobs);
        }
        return e;
    }

    /// <summary>A ready tile covering this one: the same tile cut for another zoom, else a parent.</summary>
    private Entry? StandIn(int z, int x, int y)
    {
        for (int up = 0; up <= 6 && z - up >= minZoom; up++)
            if (_latestReady.TryGetValue((z - up, x >> up, y >> up), out var e) && e.ready)
            {
                standIns++;
                return e;
            }
        return null;
    }

    private Matrix4x4 Placement(MapView view, Entry e, int height, out float unitsToPixels)
    {
        double n = 1 << e.z;
        var s = view.WorldToScreen(e.x / n, e.y / n);
        unitsToPixels = (float)(view.scale / n / VectorTileBuilder.TileUnits);
        var m = Matrix4x4.CreateScale(unitsToPixels, unitsToPixels, 1) * Matrix4x4.CreateTranslation(s.X, height - s.Y, 0);
        return Matrix4x4.Transpose(m);
    }

    private void DrawMesh(MapView view, Entry e, int height, bool under, int frame)
    {
        _meshes!.TryGet((e.z, e.x, e.y, e.shown), frame, out _);
        if (under ? !e.hasUnder : !e.hasOver) return;
        var m = Placement(view, e, height, out _);
        Raylib.DrawMesh(under ? e.under : e.over, _material, m);
    }

    /// <summary>Uploads finished tiles, a bounded number of corners a frame; notes a tile that did not decode.</summary>
    private void Collect(int frame)
    {
        long corners = 0;
        while (corners < 600_000 && _done.TryDequeue(out var d))
        {
            var e = d.entry;
            if (d.error != null)
            {
                failure = $"tile {e.z}/{e.x}/{e.y} is not a readable vector tile ({d.error})";
                return;
            }
            var key = (e.z, e.x, e.y, e.shown);
            bool current = _entries.TryGetValue(key, out var now) && now == e;
            if (d.geometry == null) { if (current) _entries.Remove(key); continue; } // no longer wanted
            if (!current) continue;
            var g = d.geometry;
            if (g.under.count > 0) { e.under = Upload(g.under); e.hasUnder = true; }
            if (g.over.count > 0) { e.over = Upload(g.over); e.hasOver = true; }
            e.labels = g.labels;
            e.labelWidths = new float[g.labels.Length];
            Array.Fill(e.labelWidths, -1f);
            e.bytes = g.bytes;
            e.ready = true;
            _meshes!.Add(key, e, e.bytes, frame);
            uploaded++;
            corners += g.under.count + g.over.count;
            _latestReady[(e.z, e.x, e.y)] = e;
        }
    }

    private static unsafe RMesh Upload(TriangleBuffer b)
    {
        var m = new RMesh(b.count, b.count / 3);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        b.positions.AsSpan(0, b.count).CopyTo(new Span<Vector3>(m.Vertices, b.count));
        new Span<Vector2>(m.TexCoords, b.count).Clear();
        b.colours.AsSpan(0, b.count * 4).CopyTo(new Span<byte>(m.Colors, b.count * 4));
        Raylib.UploadMesh(ref m, false);
        // The GPU copy is all that is drawn: the CPU one goes.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        return m;
    }

    /// <summary>A mesh the cache lets go: unloaded, and wanted afresh when it is next on screen.</summary>
    private void Release(Entry e)
    {
        Unload(e);
        _entries.Remove((e.z, e.x, e.y, e.shown));
    }

    private void Unload(Entry e)
    {
        if (e.hasUnder) Raylib.UnloadMesh(e.under);
        if (e.hasOver) Raylib.UnloadMesh(e.over);
        e.hasUnder = e.hasOver = e.ready = false;
        if (_latestReady.TryGetValue((e.z, e.x, e.y), out var l) && l == e) _latestReady.Remove((e.z, e.x, e.y));
    }

    // ---- Labels ----------------------------------------------------------------------------------

    private static readonly RColor Ink = new(78, 84, 96, 255), PlaceInk = new(58, 62, 74, 255), WaterInk = new(70, 110, 150, 255),
        ParkInk = new(60, 110, 60, 255), Halo = new(250, 248, 244, 230);

    private static float SizeOf(in TileLabel l) => l.kind switch
    {
        LabelKind.Place => l.rank == 0 ? 20 : l.rank == 1 ? 17 : 15,
        LabelKind.Street => l.rank <= 1 ? 15 : 13,
        LabelKind.Water or LabelKind.Park => 14,
        _ => 12,
    };

    /// <summary>Labels of the drawn tiles, most important first, each only where it fits and overlaps none placed before.</summary>
    private void DrawLabels(MapView view, int height, int shown, MapViewRenderer text)
    {
        _placedCount = 0;
        var r = view.screenRect;
        float left = r.x, right = r.xMax, top = height - r.yMax, bottom = height - r.y;
        for (int rank = 0; rank <= 4; rank++)
        for (int t = 0; t < _drawnCount; t++)
        {
            var e = _drawn[t];
            var labels = e.labels;
            if (labels.Length == 0) continue;
            double n = 1 << e.z;
            float k = (float)(view.scale / n / VectorTileBuilder.TileUnits);
            var origin = view.WorldToScreen(e.x / n, e.y / n);
            for (int i = 0; i < labels.Length; i++)
            {
                ref readonly var l = ref labels[i];
                if (l.rank != rank) continue;
                if (l.minZoom > shown || _placedCount == _placed.Length) continue;
                var p = new Vector2(origin.X + l.u * k, height - origin.Y + l.v * k);
                if (l.kind == LabelKind.Other && l.length == 0) p.Y += 14; // under its dot
                float size = SizeOf(l);
                if (e.labelWidths[i] < 0) e.labelWidths[i] = _font.MeasureWidth(l.text, size);
                float w = e.labelWidths[i], h = _font.LineHeight(size);
                float a = l.angleDegrees * MathF.PI / 180;
                if (l.kind == LabelKind.Street)
                {
                    // In the middle of the part of its straight run that is on screen, if the name fits there.
                    var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (l.length * k / 2);
                    if (!Clip(p - half, p + half, left + 16, top + 16, right - 16, bottom - 16, out var c0, out var c1)) continue;
                    if (Vector2.Distance(c0, c1) < w + 12) continue;
                    p = (c0 + c1) / 2;
                }
                else if (p.X < left || p.X > right || p.Y < top || p.Y > bottom) continue;
                float c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
                float bw = w * c + h * s + 6, bh = w * s + h * c + 4;
                var box = new Rectangle(p.X - bw / 2, p.Y - bh / 2, bw, bh);
                if (!Free(box, l.text, l.kind == LabelKind.Street ? 220 : 0)) continue;
                _placed[_placedCount] = box;
                _placedText[_placedCount++] = l.text;
                var ink = l.kind switch { LabelKind.Place => PlaceInk, LabelKind.Water => WaterInk, LabelKind.Park => ParkInk, _ => Ink };
                text.Text(l.text, p, l.angleDegrees, size, ink, Halo);
            }
        }
    }

    /// <summary>The part of a segment inside a rectangle (Liang–Barsky); false when none is.</summary>
    private static bool Clip(Vector2 a, Vector2 b, float x0, float y0, float x1, float y1, out Vector2 c0, out Vector2 c1)
    {
        float t0 = 0, t1 = 1, dx = b.X - a.X, dy = b.Y - a.Y;
        c0 = a; c1 = b;
        if (!Edge(-dx, a.X - x0, ref t0, ref t1) || !Edge(dx, x1 - a.X, ref t0, ref t1) ||
            !Edge(-dy, a.Y - y0, ref t0, ref t1) || !Edge(dy, y1 - a.Y, ref t0, ref t1)) return false;
        c0 = a + new Vector2(dx, dy) * t0;
        c1 = a + new Vector2(dx, dy) * t1;
        return true;

        static bool Edge(float p, float q, ref float t0, ref float t1)
        {
            if (p == 0) return q >= 0;
            float t = q / p;
            if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
            else { if (t < t0) return false; if (t < t1) t1 = t; }
            return true;
        }
    }

    /// <summary>No placed label overlaps the box, nor (for streets) carries the same name within a distance.</summary>
    private bool Free(Rectangle box, string name, float sameNameDistance)
    {
        for (int i = 0; i < _placedCount; i++)
        {
            var q = _placed[i];
            if (box.X < q.X + q.Width && q.X < box.X + box.Width && box.Y < q.Y + q.Height && q.Y < box.Y + box.Height) return false;
            if (sameNameDistance > 0 && string.Equals(_placedText[i], name, StringComparison.Ordinal))
            {
                float dx = (box.X + box.Width / 2) - (q.X + q.Width / 2), dy = (box.Y + box.Height / 2) - (q.Y + q.Height / 2);
                if (dx * dx + dy * dy < sameNameDistance * sameNameDistance) return false;
            }
        }
        return true;
    }

    // ---- Workers ---------------------------------------------------------------------------------

    private void Work()
    {
        while (true)
        {
            Entry e;
            lock (_jobs)
            {
                while (_jobs.Count == 0 && !_stop) Monitor.Wait(_jobs);
                if (_stop) return;
                // Newest first: while panning, the tiles on screen now come before those passed over.
                e = _jobs[^1];
                _jobs.RemoveAt(_jobs.Count - 1);
            }
            if (_frame - e.lastWanted > 10)
            {
                _done.Enqueue(new Done(e, null, null));
                continue;
            }
            try
            {
                var tile = Decoded(e.z, e.x, e.y);
                _done.Enqueue(new Done(e, VectorTileBuilder.Tessellate(tile, e.z, e.shown), null));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                var msg = ex.Message.ReplaceLineEndings(" ");
                _done.Enqueue(new Done(e, null, msg.Length > 100 ? msg[..100] + "…" : msg));
            }
        }
    }

    private DecodedTile Decoded(int z, int x, int y)
    {
        lock (_decodedLock)
            if (_decoded.TryGet((z, x, y), ++_decodedTick, out var hit)) return hit;
        byte[]? bytes;
        lock (_source) bytes = _source.ReadTile(z, x, y);
        var tile = bytes == null || bytes.Length == 0
            ? new DecodedTile { latitude = MapView.YToLat((y + 0.5) / (1 << z)) }
            : VectorTileBuilder.Decode(bytes, z, x, y);
        lock (_decodedLock)
        {
            _decoded.Add((z, x, y), tile, tile.bytes, ++_decodedTick);
            _decoded.Trim(_decodedTick);
        }
        return tile;
    }

    /// <summary>The caches' state in one line (for the log at exit).</summary>
    public string Describe() =>
        $"vector map: {uploaded} tiles uploaded, {_entries.Count} kept as meshes ({meshBytes / 1048576.0:0.0} MB of {meshBudget >> 20} MB), " +
        $"decoded tiles {decodedBytes / 1048576.0:0.0} MB of {decodedBudget >> 20} MB, {standIns} frames of a tile drawn from a coarser one";

    public void Dispose()
    {
        DesktopLog.Info(Describe());
        _stop = true;
        lock (_jobs) Monitor.PulseAll(_jobs);
        foreach (var w in _workers) w.Join(2000);
        _meshes?.Clear();
        foreach (var e in _entries.Values) if (e.ready) Unload(e);
        _entries.Clear();
        _latestReady.Clear();
        if (_materialLoaded) Raylib.UnloadMaterial(_material);
    }
}
