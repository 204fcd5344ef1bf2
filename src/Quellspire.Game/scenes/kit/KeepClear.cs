using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Scenes;

/// <summary>
/// Keeps a corner panel of the screen clear of a subject in the world: when the panel, at full size,
/// would cover the subject's screen rectangle, it shrinks toward its corner (its pivot) until it fits
/// beside or below the subject, but never below <see cref="minScale"/>.
/// </summary>
public sealed class KeepClear : Component
{
    public Camera? view;
    /// <summary>The subject, in world space (corners of its boxes).</summary>
    public Vector3[] points = [];
    /// <summary>Gap kept to the subject, in screen pixels.</summary>
    public float gap = 8f;
    public float minScale = 0.55f;

    protected override void LateUpdate() => Apply();

    /// <summary>The subject's screen rectangle (pixels from the bottom-left), or null when behind the camera.</summary>
    public static Rect? ScreenRect(Camera cam, Vector3[] points)
    {
        Vector2 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            if (s.Z <= 0) return null;
            mn = Vector2.Min(mn, new Vector2(s.X, s.Y));
            mx = Vector2.Max(mx, new Vector2(s.X, s.Y));
        }
        return points.Length == 0 ? null : Rect.MinMax(mn, mx);
    }

    public void Apply()
    {
        if (view == null || gameObject.rectTransform is not { } rt) return;
        transform.localScale = Vector3.One;
        if (ScreenRect(view, points) is not { } subject || !runtime.UI.TryGetScreenRect(rt, out var full)) return;
        var pivot = rt.pivot;
        // The panel grows from its pivot corner: leftward when pivoted right, upward when pivoted at the bottom.
        float across = pivot.X >= 0.5f ? full.xMax - (subject.xMax + gap) : (subject.xMin - gap) - full.xMin;
        float along = pivot.Y <= 0.5f ? (subject.yMin - gap) - full.yMin : full.yMax - (subject.yMax + gap);
        bool overlaps = full.xMin < subject.xMax + gap && subject.xMin - gap < full.xMax && full.yMin < subject.yMax + gap && subject.yMin - gap < full.yMax;
        if (!overlaps) return;
        float s = MathF.Max(across / full.width, along / full.height);
        s = Math.Clamp(s, minScale, 1f);
        transform.localScale = new Vector3(s, s, 1);
    }
}
