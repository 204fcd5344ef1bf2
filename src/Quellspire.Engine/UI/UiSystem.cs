using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quellspire.Engine;

/// <summary>
/// The UI of one runtime: its enabled canvases and layout groups, the pointer raycaster (installed on
/// <see cref="PointerDispatcher.UiRaycaster"/> when the first canvas is enabled, unless one is set),
/// screen geometry of UI rectangles, and the render list the desktop draws.
/// <para>
/// Draw order: world-space canvases first, then screen-space canvases; within each, by
/// <see cref="Canvas.sortingOrder"/> and then hierarchy order (active scene before the kept scene,
/// parents before children, siblings in order); within a canvas, depth first in hierarchy order.
/// The topmost element is the last one drawn.
/// </para>
/// </summary>
public sealed class UiSystem : IUiRaycaster
{
    private static readonly ConditionalWeakTable<Runtime, UiSystem> Systems = new();

    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<LayoutGroup> _layouts = new();
    private readonly UiRenderList _renderList;

    private UiSystem(Runtime rt)
    {
        _rt = rt;
        _renderList = new UiRenderList();
    }

    /// <summary>The UI system of a runtime (created on first use).</summary>
    public static UiSystem Of(Runtime runtime) => Systems.GetValue(runtime, static r => new UiSystem(r));

    public Runtime runtime => _rt;

    /// <summary>Enabled canvases, roots and nested ones, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _rt.Pointer.UiRaycaster ??= this;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(LayoutGroup g) { if (!_layouts.Contains(g)) _layouts.Add(g); }
    internal void Unregister(LayoutGroup g) => _layouts.Remove(g);

    /// <summary>Runs every enabled layout group, parents before children.</summary>
    public void UpdateLayout()
    {
        if (_layouts.Count == 0) return;
        for (int i = 1; i < _layouts.Count; i++)
        {
            var g = _layouts[i];
            int d = Depth(g.transform), j = i - 1;
            while (j >= 0 && Depth(_layouts[j].transform) > d) { _layouts[j + 1] = _layouts[j]; j--; }
            _layouts[j + 1] = g;
        }
        for (int i = 0; i < _layouts.Count; i++)
            if (_layouts[i].isActiveAndEnabled) _layouts[i].SetLayout();
    }

    /// <summary>Re-applies the screen size to every screen-space canvas and runs the layout groups.</summary>
    public void ForceUpdateCanvases()
    {
        foreach (var c in _canvases.ToArray()) c.Resync();
        UpdateLayout();
    }

    /// <summary>Root canvases that draw, in draw order. The list is reused.</summary>
    public IReadOnlyList<Canvas> OrderedCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && c.gameObject.rectTransform != null && c.isRootCanvas) _ordered.Add(c);
        for (int i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            int j = i - 1;
            while (j >= 0 && CompareDrawOrder(_ordered[j], c) > 0) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = c;
        }
        return _ordered;
    }

    private int CompareDrawOrder(Canvas a, Canvas b)
    {
        int sa = a.isScreenSpace ? 1 : 0, sb = b.isScreenSpace ? 1 : 0;
        if (sa != sb) return sa.CompareTo(sb);
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return CompareHierarchy(a.transform, b.transform);
    }

    /// <summary>Hierarchy order of two transforms: negative when <paramref name="a"/> comes first.</summary>
    public int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;
        int dx = da, dy = db;
        while (dx > dy) { x = x.parent!; dx--; }
        while (dy > dx) { y = y.parent!; dy--; }
        if (x == y) return da.CompareTo(db);
        while (x.parent != y.parent) { x = x.parent!; y = y.parent!; }
        if (x.parent == null)
        {
            int ka = SceneRank(x.gameObject.scene), kb = SceneRank(y.gameObject.scene);
            if (ka != kb) return ka.CompareTo(kb);
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private int SceneRank(Scene s) => s == _rt.Scenes.activeScene ? 0 : s == _rt.Scenes.keptScene ? 1 : 2;

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    // ---- Render list -----------------------------------------------------------------------

    /// <summary>Builds the draw items of every canvas for this frame (layout runs first). The list is reused.</summary>
    public UiRenderList BuildRenderList()
    {
        UpdateLayout();
        _renderList.Build(OrderedCanvases());
        return _renderList;
    }

    // ---- Raycasts ----------------------------------------------------------------------------

    /// <inheritdoc />
    public GameObject? Raycast(Vector2 screenPoint, GameObject? ignore = null) => RaycastGraphic(screenPoint, ignore)?.gameObject;

    /// <summary>
    /// The topmost raycast-target graphic under a screen point: screen-space canvases first (from the
    /// top), then world-space canvases hit by the canvas camera's ray (higher sorting order first, then
    /// the nearest). Skips inactive objects, disabled graphics, groups that do not block rays, and
    /// <paramref name="ignore"/> with its children.
    /// </summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint, GameObject? ignore = null)
    {
        UpdateLayout();
        var order = OrderedCanvases();
        var ignoreT = ignore?.transform;
        var screenRay = ScreenRay(screenPoint);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (!c.isScreenSpace) break;
            var hit = TopmostIn(c.transform, screenRay, ignoreT, true, out _, screenPoint);
            if (hit != null) return hit;
        }
        Graphic? best = null;
        int bestOrder = int.MinValue;
        float bestDist = float.PositiveInfinity;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (c.isScreenSpace) continue;
            var cam = c.worldCamera ?? _rt.MainCamera;
            if (cam == null || !cam.isActiveAndEnabled) continue;
            var ray = cam.ScreenPointToRay(screenPoint);
            var hit = TopmostIn(c.transform, ray, ignoreT, true, out float dist, null);
            if (hit == null) continue;
            if (c.sortingOrder > bestOrder || (c.sortingOrder == bestOrder && dist < bestDist))
            {
                best = hit; bestOrder = c.sortingOrder; bestDist = dist;
            }
        }
        return best;
    }

    /// <summary>Whether a raycast-target UI element is under a screen point (the pointer would go to the UI).</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => RaycastGraphic(screenPoint) != null;

    /// <summary>A ray straight into a screen-space canvas at a screen point.</summary>
    internal static Ray ScreenRay(Vector2 p) => new(new Vector3(p.X, p.Y, -10000f), MathX.Forward);

    /// <summary>The last hit (in draw order) below a canvas root, walking depth first.</summary>
    /// <param name="screenPoint">Set for screen canvases: rectangle masks clip the hits.</param>
    private static Graphic? TopmostIn(Transform t, Ray ray, Transform? ignore, bool blocks, out float distance, Vector2? screenPoint)
    {
        distance = float.PositiveInfinity;
        if (ignore != null && t.IsChildOf(ignore)) return null;
        if (t.parent != null) blocks &= CanvasGroup.BlocksRaycasts(t.parent.gameObject);
        Graphic? found = null;
        Walk(t, ray, ignore, blocks, screenPoint, false, default, ref found, ref distance);
        return found;
    }

    private static void Walk(Transform t, Ray ray, Transform? ignore, bool blocks, Vector2? screen, bool hasClip, Rect clip,
        ref Graphic? found, ref float distance)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.destroyed || t == ignore) return;
        var group = CanvasGroup.Find(go);
        if (group != null) blocks = (group.ignoreParentGroups || blocks) && group.blocksRaycasts;
        if (screen != null) RectMask2D.Apply(go, ref hasClip, ref clip);
        if (blocks && (!hasClip || clip.Contains(screen!.Value)))
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.raycastTarget || !g.isActiveAndEnabled) continue;
                if (go.rectTransform is not { } rt) continue;
                if (HitLocal(rt, ray, out var local, out float d) && g.Raycast(local))
                {
                    found = g; distance = d;
                    break;
                }
            }
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], ray, ignore, blocks, screen, hasClip, clip, ref found, ref distance);
    }

    /// <summary>
    /// Where a world ray meets the plane of a rectangle, in its local space; false when parallel, behind
    /// the ray, or flattened to a line. Works on the local x / y axes only, so a zero z scale (a panel
    /// scaled to (1, 1, 0)) does not matter.
    /// </summary>
    internal static bool HitLocal(Transform rt, Ray ray, out Vector2 local, out float distance)
    {
        local = default; distance = 0;
        var m = rt.localToWorldMatrix;
        var o = m.Translation;
        var ex = Vector3.TransformNormal(Vector3.UnitX, m);
        var ey = Vector3.TransformNormal(Vector3.UnitY, m);
        var n = Vector3.Cross(ex, ey);
        if (n.LengthSquared() < 1e-30f) return false;
        float denom = Vector3.Dot(n, ray.direction);
        if (MathF.Abs(denom) < 1e-30f) return false;
        float t = Vector3.Dot(n, o - ray.origin) / denom;
        if (t < 0) return false;
        var p = ray.origin + ray.direction * t - o;
        float a = Vector3.Dot(ex, ex), b = Vector3.Dot(ex, ey), c = Vector3.Dot(ey, ey);
        float d = Vector3.Dot(p, ex), e = Vector3.Dot(p, ey);
        float det = a * c - b * b;
        if (MathF.Abs(det) < 1e-30f) return false;
        local = new Vector2((d * c - b * e) / det, (a * e - b * d) / det);
        distance = t * ray.direction.Length();
        return true;
    }

    // ---- Screen geometry -------------------------------------------------------------------

    /// <summary>The camera a UI object's canvas is seen with: null for screen-space canvases.</summary>
    public Camera? EventCameraOf(Transform t, out Canvas? canvas)
    {
        canvas = t.gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas == null || canvas.isScreenSpace) return null;
        return canvas.worldCamera ?? _rt.MainCamera;
    }

    /// <summary>
    /// Screen corners (pixels, bottom-left origin) of a UI rectangle: bottom-left, top-left, top-right,
    /// bottom-right. False when it is on no canvas, or on a world canvas without a camera or behind it.
    /// </summary>
    public bool TryGetScreenCorners(RectTransform rt, Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        UpdateLayout();
        var cam = EventCameraOf(rt, out var canvas);
        if (canvas == null) return false;
        if (!canvas.isScreenSpace && cam == null) return false;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        Span<Vector3> local = [new(r.x, r.y, 0), new(r.x, r.yMax, 0), new(r.xMax, r.yMax, 0), new(r.xMax, r.y, 0)];
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(local[i], m);
            if (cam == null) { corners[i] = new Vector2(w.X, w.Y); continue; }
            var s = cam.WorldToScreenPoint(w);
            if (s.Z <= 0) return false;
            corners[i] = new Vector2(s.X, s.Y);
        }
        return true;
    }

    /// <summary>Axis-aligned screen bounds of a UI rectangle.</summary>
    public bool TryGetScreenRect(RectTransform rt, out Rect rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect = default;
        if (!TryGetScreenCorners(rt, c)) return false;
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        rect = Rect.MinMax(min, max);
        return true;
    }

    /// <summary>Screen point of a UI rectangle's centre (where a finger would tap it).</summary>
    public bool TryGetScreenPoint(RectTransform rt, out Vector2 point)
    {
        point = default;
        UpdateLayout();
        var cam = EventCameraOf(rt, out var canvas);
        if (canvas == null) return false;
        var w = rt.TransformPoint(new Vector3(rt.rect.center, 0));
        if (canvas.isScreenSpace) { point = new Vector2(w.X, w.Y); return true; }
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(w);
        if (s.Z <= 0) return false;
        point = new Vector2(s.X, s.Y);
        return true;
    }
}

/// <summary>Reads the UI system as <c>runtime.UI</c>.</summary>
public static class UiRuntimeExtensions
{
    extension(Runtime runtime)
    {
        public UiSystem UI => UiSystem.Of(runtime);
    }
}

/// <summary>Conversions between screen points and UI rectangles (camera null for screen-space canvases).</summary>
public static class RectTransformUtility
{
    /// <summary>The point in the rectangle's local space (origin at its pivot) under a screen point.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        var ray = cam == null ? UiSystem.ScreenRay(screenPoint) : cam.ScreenPointToRay(screenPoint);
        return UiSystem.HitLocal(rect, ray, out localPoint, out _);
    }

    /// <summary>The world point on the rectangle's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        worldPoint = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    /// <summary>Screen point of a world point: itself (x, y) without a camera, else the camera's projection.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
