using System.Numerics;

namespace Quellspire.Engine;

/// <summary>An axis-aligned rectangle: x, y of the lower-left corner, width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public Vector2 position => new(x, y);
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X <= x + width && p.Y <= y + height;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    /// <summary>The unit rectangle (0, 0, 1, 1), e.g. a full texture in UV space.</summary>
    public static Rect unit => new(0, 0, 1, 1);
}

/// <summary>
/// A UI rectangle placed in its parent rectangle by anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position (pivot offset from the anchor reference point) and a
/// size delta (size beyond the anchors' span). Units are canvas units (design pixels on screen canvases).
/// <para>
/// The local position is derived from these values and kept in sync whenever they, the parent or the
/// parent's size change, so ordinary transform maths (position, TransformPoint, rotation, scale)
/// works on UI objects. On a screen-space canvas world coordinates are screen pixels
/// (bottom-left origin); on a world-space canvas they are metres.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector2 _rootSize = new(828, 1792);

    internal RectTransform(GameObject owner) : base(owner) { }

    /// <summary>Size of a root rectangle that has no parent rectangle.</summary>
    public Vector2 rootSize { get => _rootSize; set { _rootSize = value; SyncTree(); } }

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; SyncTree(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; SyncTree(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; SyncTree(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; SyncTree(); } }

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; Sync(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            SyncTree();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            SyncTree();
        }
    }

    public override Vector3 localPosition
    {
        get => base.localPosition;
        set
        {
            SetLocalPositionRaw(value);
            var refPoint = AnchorReference();
            _anchoredPosition = new Vector2(value.X, value.Y) - refPoint;
        }
    }

    /// <summary>Places all four anchors and fills the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        SyncTree();
    }

    /// <summary>Anchors a fixed-size rectangle at one point of the parent (anchor = pivot).</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
        SyncTree();
    }

    /// <summary>Sets anchors, pivot, position and size in one step (one re-sync).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        SyncTree();
    }

    /// <summary>The parent's rectangle in its local space, or the root size around a centred pivot.</summary>
    private Rect ParentRect()
    {
        if (parent is RectTransform p) return p.rect;
        var s = _rootSize;
        return new Rect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
    }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var aMin = pr.min + pr.size * _anchorMin;
        var aMax = pr.min + pr.size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var pr = ParentRect();
            return pr.size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var pr = ParentRect();
        var span = pr.size * (_anchorMax - _anchorMin);
        _sizeDelta = axis == 0 ? _sizeDelta with { X = value - span.X } : _sizeDelta with { Y = value - span.Y };
        SyncTree();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float value) => SetSizeWithCurrentAnchors((int)axis, value);

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> units in from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1 : 0;
        var aMin = _anchorMin; var aMax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { aMin.X = aMax.X = a; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = aMax.Y = a; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = sd; _anchoredPosition = ap;
        SyncTree();
    }

    /// <summary>Re-derives the local position after anchors, pivot, size or the parent changed.</summary>
    public void Sync()
    {
        var refPoint = AnchorReference();
        var lp = base.localPosition;
        SetLocalPositionRaw(new Vector3(refPoint + _anchoredPosition, lp.Z));
    }

    /// <summary>Syncs this rectangle and every rectangle below it (after a size changed).</summary>
    public void SyncTree()
    {
        Sync();
        var kids = children;
        for (int i = 0; i < kids.Count; i++) if (kids[i] is RectTransform rc) rc.SyncTree();
    }

    /// <summary>Keeps the anchored position under a new parent; a kept world pose is applied afterwards.</summary>
    protected override void ParentChanged() => SyncTree();

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.x, r.y, 0);
        corners[1] = new Vector3(r.x, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.y, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    public override string ToString() => $"RectTransform({name})";
}
