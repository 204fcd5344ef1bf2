using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Scenes.Kit;

/// <summary>
/// Frames a fixed camera's subject on any window shape. The camera hangs under a rig that holds the
/// designed shot; when the subject's points do not all fall inside <see cref="band"/> (a part of the
/// view, in viewport fractions), the camera slides sideways, steps back up to <see cref="maxBack"/>
/// metres, and only then widens its field of view up to <see cref="maxFieldOfView"/>, each by as
/// little as it takes. A shot that already fits is left exactly as designed.
/// </summary>
public sealed class ViewFit : Component
{
    public Camera? view;
    /// <summary>What must be seen, in world space (corners of the subject's boxes).</summary>
    public Vector3[] points = [];
    /// <summary>A smaller subject framed instead when <see cref="points"/> cannot be held within the limits.</summary>
    public Vector3[] fallback = [];
    /// <summary>True when the last framing holds <see cref="points"/> (false: the fallback, or the best it could).</summary>
    public bool holdsAll { get; private set; }
    /// <summary>The part of the view the points must fall into (x, y, width, height in viewport fractions).</summary>
    public Rect band = new(0, 0, 1, 1);
    /// <summary>Computes the band each frame instead (the room a dialog box leaves, say).</summary>
    public Func<Rect>? bandOf;
    /// <summary>Room kept clear inside the band, in viewport fractions.</summary>
    public float margin = 0.03f;
    public float maxBack;
    public float maxSideways = 1f;
    public float baseFieldOfView = 60f, maxFieldOfView = 80f;
    /// <summary>How fast a moving shot follows a new framing (per second); 0 follows at once. The first framing is always at once.</summary>
    public float easeRate;
    private bool _applied;

    /// <summary>Called after each framing (a backdrop that follows the camera, say).</summary>
    public Action? framed;

    /// <summary>The camera's offset in the rig's space and its field of view, as last applied.</summary>
    public Vector3 offset { get; private set; }
    private Vector3[] _local = [], _localFallback = [];

    protected override void Start()
    {
        if (view != null) baseFieldOfView = view.fieldOfView;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private static Vector3[] Local(Transform rig, Vector3[] world, ref Vector3[] buffer)
    {
        if (buffer.Length != world.Length) buffer = new Vector3[world.Length];
        // The rig is unscaled: its space is its position and turn.
        var at = rig.position;
        var inverse = Quaternion.Inverse(rig.rotation);
        for (int i = 0; i < world.Length; i++) buffer[i] = Vector3.Transform(world[i] - at, inverse);
        return buffer;
    }

    public void Apply()
    {
        if (view == null || view.transform.parent is not { } rig) return;
        // No subject (a camera move in between shots): the designed shot.
        var (o, fov) = (Vector3.Zero, baseFieldOfView);
        if (points.Length > 0)
        {
            var b = bandOf?.Invoke() ?? band;
            bool ok;
            (o, fov, ok) = Solve(Local(rig, points, ref _local), b, view.aspect, margin, maxBack, maxSideways, baseFieldOfView, maxFieldOfView);
            holdsAll = ok;
            if (!ok && fallback.Length > 0) (o, fov, _) = Solve(Local(rig, fallback, ref _localFallback), b, view.aspect, margin, maxBack, maxSideways, baseFieldOfView, maxFieldOfView);
        }
        if (_applied && easeRate > 0)
        {
            float k = 1f - MathF.Exp(-easeRate * Time.deltaTime);
            o = Vector3.Lerp(offset, o, k);
            fov = view.fieldOfView + (fov - view.fieldOfView) * k;
        }
        _applied = true;
        offset = o;
        // Set only on a change: moving a transform marks its whole subtree.
        if (view.transform.localPosition != o) view.transform.localPosition = o;
        if (view.fieldOfView != fov) view.fieldOfView = fov;
        framed?.Invoke();
    }

    /// <summary>
    /// Scales a backdrop quad (facing the camera) so that it covers the camera's whole view at its
    /// distance, keeping its picture's aspect (<paramref name="aspect"/> = width / height): no window
    /// shape shows past its edges.
    /// </summary>
    public static void Cover(Camera cam, Transform quad, float aspect, float spare = 1.04f)
    {
        var local = cam.transform.InverseTransformPoint(quad.position);
        float tanV = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
        float h = 2 * MathF.Max(local.Z, 0.01f) * tanV, w = h * cam.aspect;
        // Off-centre by the camera's sideways offset: cover that much more on each side.
        w += 2 * MathF.Abs(local.X);
        h += 2 * MathF.Abs(local.Y);
        float height = MathF.Max(h, w / aspect) * spare;
        quad.localScale = new Vector3(height * aspect, height, 1);
    }

    /// <summary>
    /// The smallest change that brings rig-space points (the rig looks along +z) into the band: an
    /// offset of the camera (x, y sideways within <paramref name="maxSideways"/>, z back to −<paramref name="maxBack"/>)
    /// and a field of view. When nothing fits even at the widest, the widest with the best offset is returned.
    /// </summary>
    public static (Vector3 offset, float fieldOfView, bool fits) Solve(Vector3[] pts, Rect band, float aspect, float margin,
        float maxBack, float maxSideways, float baseFov, float maxFov)
    {
        // Band in normalised device units (−1..1), shrunk by the margin.
        float x0 = 2 * (band.xMin + margin) - 1, x1 = 2 * (band.xMax - margin) - 1;
        float y0 = 2 * (band.yMin + margin) - 1, y1 = 2 * (band.yMax - margin) - 1;
        for (float fov = baseFov; ; fov = MathF.Min(maxFov, fov + 1f))
        {
            float tanV = MathF.Tan(fov * 0.5f * MathX.Deg2Rad), tanH = tanV * aspect;
            if (Fits(pts, 0, tanH, tanV, x0, x1, y0, y1, maxSideways, out var o)) return (o, fov, true);
            if (maxBack > 0 && Fits(pts, maxBack, tanH, tanV, x0, x1, y0, y1, maxSideways, out _))
            {
                float lo = 0, hi = maxBack;
                for (int i = 0; i < 24; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(pts, mid, tanH, tanV, x0, x1, y0, y1, maxSideways, out _)) hi = mid; else lo = mid;
                }
                Fits(pts, hi, tanH, tanV, x0, x1, y0, y1, maxSideways, out o);
                return (o, fov, true);
            }
            if (fov >= maxFov)
            {
                Fits(pts, maxBack, tanH, tanV, x0, x1, y0, y1, float.PositiveInfinity, out o);
                return (o, fov, false);
            }
        }
    }

    /// <summary>Whether, stepped back by <paramref name="back"/>, a sideways offset puts every point in the band; the offset nearest zero.</summary>
    private static bool Fits(Vector3[] pts, float back, float tanH, float tanV, float x0, float x1, float y0, float y1, float maxSide, out Vector3 offset)
    {
        // For a point at depth z the camera's x must lie in [p.x − x1·z·tanH, p.x − x0·z·tanH]; likewise y.
        float xlo = float.NegativeInfinity, xhi = float.PositiveInfinity, ylo = float.NegativeInfinity, yhi = float.PositiveInfinity;
        foreach (var p in pts)
        {
            float z = p.Z + back;
            if (z <= 0.05f) { offset = new Vector3(0, 0, -back); return false; }
            xlo = MathF.Max(xlo, p.X - x1 * z * tanH);
            xhi = MathF.Min(xhi, p.X - x0 * z * tanH);
            ylo = MathF.Max(ylo, p.Y - y1 * z * tanV);
            yhi = MathF.Min(yhi, p.Y - y0 * z * tanV);
        }
        float ox = Math.Clamp(0, xlo, MathF.Max(xlo, xhi)), oy = Math.Clamp(0, ylo, MathF.Max(ylo, yhi));
        if (xlo > xhi) ox = (xlo + xhi) * 0.5f;
        if (ylo > yhi) oy = (ylo + yhi) * 0.5f;
        offset = new Vector3(ox, oy, -back);
        return xlo <= xhi && ylo <= yhi && MathF.Abs(ox) <= maxSide && MathF.Abs(oy) <= maxSide;
    }

    /// <summary>The eight corners of a box (centre and size, in <paramref name="space"/>'s coordinates) in world space.</summary>
    public static IEnumerable<Vector3> Corners(Transform? space, Vector3 centre, Vector3 size)
    {
        for (int i = 0; i < 8; i++)
        {
            var c = centre + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            yield return space == null ? c : space.TransformPoint(c);
        }
    }
}
