using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Location;

/// <summary>A marker on the map view: a position, a label, values under string keys and a click event.</summary>
public sealed class MapPin
{
    private Dictionary<string, object>? _data;

    public double latitude, longitude;
    public string label = "";
    /// <summary>Height of the drawn pin in screen pixels; its tip stands on the position.</summary>
    public float height = 64f;
    public Color color = new(0.86f, 0.2f, 0.24f);
    public bool visible = true;
    public event Action<MapPin>? OnClick;

    public void SetData(string key, object value) => (_data ??= new(StringComparer.Ordinal))[key] = value;
    public object? GetData(string key) => _data != null && _data.TryGetValue(key, out var v) ? v : null;
    internal void Click() => OnClick?.Invoke(this);
    public override string ToString() => $"MapPin({label}, {latitude:0.#####}, {longitude:0.#####})";
}

/// <summary>
/// A Web-Mercator street map filling its screen rectangle: pan by dragging, zoom with the buttons or
/// the wheel, markers with click events, the player's position, and a click on the map. This is the
/// model; the desktop draws it (tiles or the generated street map, markers, the player).
/// Screen points are pixels from the bottom-left corner, as everywhere in the engine.
/// </summary>
public sealed class MapView : Component
{
    public const int TileSize = 256;
    public const float MinZoom = 3, MaxZoom = 19;

    private readonly List<MapPin> _markers = new();
    private double _centerX, _centerY; // normalised Mercator world coordinates, y down
    private float _zoom = 17f;
    private bool _dragged;
    private Rect _rect;
    private int _rectFrame = -1;
    private (double x, double y) _pressCenter;
    private Vector2 _pressPoint;

    public IReadOnlyList<MapPin> markers => _markers;
    /// <summary>True while the view keeps the player in its middle; a drag ends it, <see cref="Recenter"/> brings it back.</summary>
    public bool followPlayer = true;
    /// <summary>A click on the map walks the simulated player there.</summary>
    public bool walkOnClick = true;
    /// <summary>Text the tile source asks to show (its attribution).</summary>
    public string attribution = "";
    /// <summary>The attribution's strip: from this many pixels above the view's bottom edge up to <see cref="AttributionTop"/>, at its left.</summary>
    public const float AttributionBottom = 76, AttributionTop = 96;
    /// <summary>The generated street map drawn when no tile file is in use.</summary>
    public StreetMap? streets;

    public event Action? OnChangePosition;
    public event Action? OnChangeZoom;
    public event Action? OnMapClick;

    public float zoom => _zoom;
    public double centerLatitude => YToLat(_centerY);
    public double centerLongitude => XToLon(_centerX);
    public (double x, double y) centerWorld => (_centerX, _centerY);

    /// <summary>Screen pixels per normalised world unit.</summary>
    public double scale => TileSize * Math.Pow(2, _zoom);

    /// <summary>The view's rectangle on the screen, measured once per frame.</summary>
    public Rect screenRect
    {
        get
        {
            int frame = Time.frameCount;
            if (frame == _rectFrame) return _rect;
            _rect = gameObject.rectTransform is { } r && runtime.UI.TryGetScreenRect(r, out var rect) ? rect : new Rect(0, 0, Screen.width, Screen.height);
            _rectFrame = frame;
            return _rect;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, List<MapView>> Enabled = new();

    /// <summary>The enabled map views of a runtime (the desktop draws these), without a scan of the scene.</summary>
    public static IReadOnlyList<MapView> EnabledViews(Runtime rt) => Enabled.GetValue(rt, static _ => new List<MapView>());

    /// <summary>
    /// How long after the map appears a click on it does not start a walk: taps meant for the dialog
    /// that led here (a player tapping on after the last line) would otherwise walk off the route.
    /// </summary>
    public const float WalkGraceSeconds = 0.75f;
    private float _shownAt;

    protected override void OnEnable()
    {
        _shownAt = Time.time;
        _rectFrame = -1;
        var list = Enabled.GetValue(runtime, static _ => new List<MapView>());
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => Enabled.GetValue(runtime, static _ => new List<MapView>()).Remove(this);

    protected override void OnDestroy() => OnDisable();

    public MapPin CreateMarker(double longitude, double latitude, string label)
    {
        var m = new MapPin { longitude = longitude, latitude = latitude, label = label ?? "" };
        _markers.Add(m);
        return m;
    }

    public void RemoveMarker(MapPin m) => _markers.Remove(m);

    public void SetCenter(double latitude, double longitude)
    {
        double x = LonToX(longitude), y = LatToY(latitude);
        if (x == _centerX && y == _centerY) return;
        _centerX = x; _centerY = y;
        OnChangePosition?.Invoke();
    }

    public void SetZoom(float z)
    {
        z = Math.Clamp(z, MinZoom, MaxZoom);
        if (z == _zoom) return;
        _zoom = z;
        OnChangeZoom?.Invoke();
    }

    public void ZoomIn() => SetZoom(MathF.Round(_zoom) + 1);
    public void ZoomOut() => SetZoom(MathF.Round(_zoom) - 1);

    /// <summary>Zooms by <paramref name="steps"/> levels keeping the geographic point under <paramref name="screen"/> in place.</summary>
    public void ZoomAt(float steps, Vector2 screen)
    {
        if (followPlayer) { SetZoom(_zoom + steps); return; }
        var (wx, wy) = ScreenToWorld(screen);
        float before = _zoom;
        SetZoom(_zoom + steps);
        if (_zoom == before) return;
        var (nx, ny) = ScreenToWorld(screen);
        _centerX += wx - nx; _centerY += wy - ny;
        OnChangePosition?.Invoke();
    }

    public void Recenter()
    {
        followPlayer = true;
        FollowPlayer();
    }

    // ---- Projection ------------------------------------------------------------------------------

    public static double LonToX(double lon) => (lon + 180.0) / 360.0;
    public static double LatToY(double lat)
    {
        double s = Math.Sin(Math.Clamp(lat, -85.05112878, 85.05112878) * Math.PI / 180.0);
        return 0.5 - Math.Log((1 + s) / (1 - s)) / (4 * Math.PI);
    }
    public static double XToLon(double x) => x * 360.0 - 180.0;
    public static double YToLat(double y) => 90.0 - 360.0 * Math.Atan(Math.Exp((y - 0.5) * 2 * Math.PI)) / Math.PI;

    /// <summary>Screen point of a normalised world point.</summary>
    public Vector2 WorldToScreen(double x, double y)
    {
        var r = screenRect;
        double s = scale;
        return new Vector2((float)(r.center.X + (x - _centerX) * s), (float)(r.center.Y - (y - _centerY) * s));
    }

    public (double x, double y) ScreenToWorld(Vector2 p)
    {
        var r = screenRect;
        double s = scale;
        return (_centerX + (p.X - r.center.X) / s, _centerY - (p.Y - r.center.Y) / s);
    }

    public Vector2 GeoToScreen(double latitude, double longitude) => WorldToScreen(LonToX(longitude), LatToY(latitude));

    public (double latitude, double longitude) ScreenToGeo(Vector2 p)
    {
        var (x, y) = ScreenToWorld(p);
        return (YToLat(y), XToLon(x));
    }

    public Vector2 ScreenOf(MapPin m) => GeoToScreen(m.latitude, m.longitude);

    /// <summary>Whether the marker's position lies inside the view.</summary>
    public bool InView(MapPin m) => screenRect.Contains(ScreenOf(m));

    /// <summary>Metres per screen pixel at the view's centre.</summary>
    public double metresPerPixel => 2 * Math.PI * Geo.RadiusKm * 1000.0 * Math.Cos(centerLatitude * Math.PI / 180.0) / scale;

    /// <summary>The topmost visible marker whose drawn pin covers the screen point, or null.</summary>
    public MapPin? MarkerAt(Vector2 p)
    {
        for (int i = _markers.Count - 1; i >= 0; i--)
        {
            var m = _markers[i];
            if (!m.visible) continue;
            var tip = ScreenOf(m);
            float half = m.height * 0.36f;
            if (p.X >= tip.X - half && p.X <= tip.X + half && p.Y >= tip.Y && p.Y <= tip.Y + m.height) return m;
        }
        return null;
    }

    // ---- Player ----------------------------------------------------------------------------------

    /// <summary>The device position as the location service reports it, if it has one.</summary>
    public bool TryGetPlayer(out double latitude, out double longitude, out float accuracy)
    {
        latitude = longitude = 0; accuracy = 0;
        var loc = runtime.Services.Location;
        if (loc == null) return false;
        var d = loc.lastData;
        if (d.latitude == 0 && d.longitude == 0) return false;
        latitude = d.latitude; longitude = d.longitude; accuracy = d.horizontalAccuracy;
        return true;
    }

    private void FollowPlayer()
    {
        if (TryGetPlayer(out var lat, out var lon, out _)) SetCenter(lat, lon);
    }

    protected override void Awake()
    {
        var start = Coordinate.coord_start;
        _centerX = LonToX(start.latitude);
        _centerY = LatToY(start.longitude);
    }

    protected override void LateUpdate()
    {
        if (followPlayer) FollowPlayer();
    }

    // ---- Pointer ---------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData e)
    {
        _dragged = false;
        _pressCenter = (_centerX, _centerY);
        _pressPoint = e.position;
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        _dragged = true;
        followPlayer = false;
        _pressCenter = (_centerX, _centerY);
        _pressPoint = e.pressPosition;
    }

    /// <summary>The map stays under the finger from where it was pressed (the move before the drag threshold included).</summary>
    public override void OnDrag(PointerEventData e)
    {
        double s = scale;
        var d = e.position - _pressPoint;
        _centerX = _pressCenter.x - d.X / s;
        _centerY = _pressCenter.y + d.Y / s;
        OnChangePosition?.Invoke();
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (_dragged) return;
        Click(e.position);
    }

    /// <summary>A click at a screen point: the marker there, else the map (and, with the walker, a walk there).</summary>
    public void Click(Vector2 p)
    {
        var m = MarkerAt(p);
        if (m != null) { m.Click(); return; }
        OnMapClick?.Invoke();
        if (walkOnClick && Time.time - _shownAt >= WalkGraceSeconds && LocationService.Of(runtime) is { feed: null } svc)
        {
            // A click close to a checkpoint means the checkpoint: the walk ends on it, not a few metres short.
            var near = MarkerNear(p, SnapPixels);
            var (lat, lon) = near != null ? (near.latitude, near.longitude) : ScreenToGeo(p);
            svc.walker.WalkTo(lat, lon);
        }
    }

    /// <summary>How close to a marker's tip (screen pixels) a click walks to the marker itself.</summary>
    public const float SnapPixels = 64f;

    /// <summary>The visible marker whose tip is nearest the screen point, within <paramref name="pixels"/>.</summary>
    public MapPin? MarkerNear(Vector2 p, float pixels)
    {
        MapPin? best = null;
        float bestD = pixels;
        foreach (var m in _markers)
        {
            if (!m.visible) continue;
            float d = Vector2.Distance(ScreenOf(m), p);
            if (d <= bestD) { best = m; bestD = d; }
        }
        return best;
    }

    /// <summary>Walks the simulated player to a marker (the bubble's "Walk here"); false when positions come from a feed.</summary>
    public bool WalkToMarker(MapPin m)
    {
        if (LocationService.Of(runtime) is not { feed: null } svc) return false;
        svc.walker.WalkTo(m.latitude, m.longitude);
        return true;
    }
}
