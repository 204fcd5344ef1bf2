using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// Clips everything below it to its rectangle on screen canvases (the screen-aligned bounds of the
/// rectangle; nested masks intersect). Clipped elements are drawn only inside
/// <see cref="UiDrawItem.clipRect"/>, dropped from the render list when wholly outside, and not hit
/// by pointer rays outside it. No effect on world canvases.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>Narrows the clip by the mask on an object, if it has an enabled one.</summary>
    internal static void Apply(GameObject go, ref bool hasClip, ref Rect clip)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not RectMask2D m || !m.enabled || m.destroyed || go.rectTransform is not { } rt) continue;
            var r = rt.rect;
            var mat = rt.localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.x, r.y, 0), mat);
            var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), mat);
            var c = Vector3.Transform(new Vector3(r.x, r.yMax, 0), mat);
            var d = Vector3.Transform(new Vector3(r.xMax, r.y, 0), mat);
            var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            var own = Rect.MinMax(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
            clip = hasClip ? Intersect(clip, own) : own;
            hasClip = true;
            return;
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.min, b.min);
        var max = Vector2.Max(min, Vector2.Min(a.max, b.max));
        return Rect.MinMax(min, max);
    }

    internal static bool Overlaps(Rect a, Rect b) =>
        a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
