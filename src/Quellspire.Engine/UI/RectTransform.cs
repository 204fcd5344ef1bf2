using System.Numerics;

namespace Quellspire.Engine;

/// <summary>An axis-aligned rectangle: x, y of the lower-left corner, width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X <= x + width && p.Y <= y + height;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// A UI rectangle placed in its parent rectangle by anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position (pivot offset from the anchor reference point) and a
/// size delta (size beyond the anchors' span). Units are canvas units (design pixels on screen canvases).
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    internal RectTransform(GameObject owner) : base(owner) { }

    /// <summary>Size of a root rectangle that has no parent rectangle (a canvas sets it).</summary>
    public Vector2 rootSize { get; set; } = new(828, 1792);

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Sync(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Sync(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Sync(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Sync(); } }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; Sync(); }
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
        Sync();
    }

    /// <summary>Anchors a fixed-size rectangle at one point of the parent (anchor = pivot).</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
        Sync();
    }

    /// <summary>The parent's rectangle in its local space, or the root size around a centred pivot.</summary>
    private Rect ParentRect()
    {
        if (parent is RectTransform p) return p.rect;
        var s = rootSize;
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
        Sync();
    }

    /// <summary>Re-derives the local position after anchors, pivot, size or the parent changed.</summary>
    public void Sync()
    {
        var refPoint = AnchorReference();
        var lp = base.localPosition;
        SetLocalPositionRaw(new Vector3(refPoint + _anchoredPosition, lp.Z));
    }

    /// <summary>Syncs this rectangle and every rectangle below it (after the root size changed).</summary>
    public void SyncTree()
    {
        Sync();
        foreach (var c in children) if (c is RectTransform rc) rc.SyncTree();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.x, r.y, 0));
        corners[1] = TransformPoint(new Vector3(r.x, r.y + r.height, 0));
        corners[2] = TransformPoint(new Vector3(r.x + r.width, r.y + r.height, 0));
        corners[3] = TransformPoint(new Vector3(r.x + r.width, r.y, 0));
    }
}
