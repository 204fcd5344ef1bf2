using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Scenes.Kit;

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
        if (ScreenRect(view, points) is not { } subject)
        {
            // The subject is behind the camera (walked through it): nothing to keep clear of.
            if (transform.localScale.X != 1f) transform.localScale = Vector3.One;
            return;
        }
        if (!runtime.UI.TryGetScreenRect(rt, out var shown)) return;
        // The panel at full size, from the shown one: it grows from its pivot corner.
        float now = MathF.Max(transform.localScale.X, 1e-3f);
        var pivot = rt.pivot;
        float w = shown.width / now, h = shown.height / now;
        float px = shown.xMin + shown.width * pivot.X, py = shown.yMin + shown.height * pivot.Y;
        var full = new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        float s = 1f;
        bool overlaps = full.xMin < subject.xMax + gap && subject.xMin - gap < full.xMax && full.yMin < subject.yMax + gap && subject.yMin - gap < full.yMax;
        if (overlaps)
        {
            // Leftward when pivoted right, upward when pivoted at the bottom.
            float across = pivot.X >= 0.5f ? full.xMax - (subject.xMax + gap) : (subject.xMin - gap) - full.xMin;
            float along = pivot.Y <= 0.5f ? (subject.yMin - gap) - full.yMin : full.yMax - (subject.yMax + gap);
            s = Math.Clamp(MathF.Max(across / full.width, along / full.height), minScale, 1f);
        }
        // Set only on a change: a new scale lays the panel out again.
        if (MathF.Abs(s - transform.localScale.X) > 1e-4f) transform.localScale = new Vector3(s, s, 1);
    }
}
