using System.Numerics;

namespace Quellspire.Engine;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>
/// A solid or trigger volume on a scene object; registered with physics while enabled.
/// Solid volumes stop rigid bodies; trigger volumes only report overlaps (enter / stay / exit).
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>Share of the approaching speed a body keeps when it bounces off this volume (0..1).</summary>
    public float bounciness = 0.1f;

    /// <summary>Coulomb friction coefficient against bodies sliding on this volume.</summary>
    public float friction = 0.4f;

    /// <summary>Registration order in the physics world; orders contact pairs.</summary>
    internal int physicsId;

    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    protected override void OnEnable() => runtime.Physics.Register(this);
    protected override void OnDisable() => runtime.Physics.Unregister(this);

    /// <summary>
    /// Nearest intersection of a world ray with the surface of this volume, within maxDistance.
    /// A ray that starts inside the volume does not hit it.
    /// </summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>World-space bounds (axis aligned) of the volume.</summary>
    public abstract (Vector3 min, Vector3 max) worldBounds { get; }

    /// <summary>Closest point of the volume to a world point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 worldPoint);

    /// <summary>Unit direction of a ray, or false when it has none.</summary>
    private protected static bool TryNormalize(Vector3 d, out Vector3 unit)
    {
        float len = d.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len)) { unit = default; return false; }
        unit = d / len;
        return true;
    }
}

/// <summary>An oriented box in world space: centre, unit axes and half extents along them.</summary>
internal readonly struct Obb
{
    public readonly Vector3 center, ax, ay, az, half;

    public Obb(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        this.center = center; this.ax = ax; this.ay = ay; this.az = az; this.half = half;
    }

    public Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;
    public float Half(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    /// <summary>Half the extent of the box projected on a unit axis.</summary>
    public float Radius(Vector3 l) =>
        half.X * MathF.Abs(Vector3.Dot(ax, l)) + half.Y * MathF.Abs(Vector3.Dot(ay, l)) + half.Z * MathF.Abs(Vector3.Dot(az, l));
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!TryNormalize(ray.direction, out var dir)) return false;
        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false; // flattened to nothing
        // An affine map keeps the ray parameter, so t below is a world distance.
        var o = Vector3.Transform(ray.origin, toLocal) - center;
        var d = Vector3.TransformNormal(dir, toLocal);
        var half = Vector3.Abs(size) * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axisMin = -1; float signMin = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axisMin = axis; signMin = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axisMin < 0 || tmin < 0 || tmin > maxDistance) return false; // behind, inside or too far
        var localNormal = axisMin switch { 0 => new Vector3(signMin, 0, 0), 1 => new Vector3(0, signMin, 0), _ => new Vector3(0, 0, signMin) };
        // Normals go through the inverse transpose so that scaled boxes keep faces' true normals.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit
        {
            collider = this, distance = tmin, point = ray.origin + dir * tmin,
            normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir,
        };
        return true;
    }

    /// <summary>The box in world space (scale folded into the half extents).</summary>
    internal Obb worldBox
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var rot = transform.rotation;
            var half = Vector3.Abs(size) * 0.5f;
            Vector3 Axis(Vector3 row, Vector3 fallback, out float scale)
            {
                scale = row.Length();
                return scale > 1e-9f ? row / scale : Vector3.Transform(fallback, rot);
            }
            var ax = Axis(new Vector3(m.M11, m.M12, m.M13), MathX.Right, out float sx);
            var ay = Axis(new Vector3(m.M21, m.M22, m.M23), MathX.Up, out float sy);
            var az = Axis(new Vector3(m.M31, m.M32, m.M33), MathX.Forward, out float sz);
            return new Obb(Vector3.Transform(center, m), ax, ay, az, new Vector3(half.X * sx, half.Y * sy, half.Z * sz));
        }
    }

    public override (Vector3 min, Vector3 max) worldBounds
    {
        get
        {
            var b = worldBox;
            var e = new Vector3(b.Radius(MathX.Right), b.Radius(MathX.Up), b.Radius(MathX.Forward));
            return (b.center - e, b.center + e);
        }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var local = transform.InverseTransformPoint(worldPoint) - center;
        var half = Vector3.Abs(size) * 0.5f;
        var clamped = Vector3.Clamp(local, -half, half);
        return transform.TransformPoint(clamped + center);
    }

    /// <summary>True when a world point lies inside the box.</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var local = transform.InverseTransformPoint(worldPoint) - center;
        var half = Vector3.Abs(size) * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public Vector3 worldCenter => transform.TransformPoint(center);

    /// <summary>Radius in world units: the largest axis of the object's scale wins.</summary>
    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!TryNormalize(ray.direction, out var dir)) return false;
        var c = worldCenter;
        float r = worldRadius;
        var oc = ray.origin - c;
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        float b = Vector3.Dot(oc, dir);
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var p = ray.origin + dir * t;
        hit = new RaycastHit { collider = this, distance = t, point = p, normal = r > 0 ? Vector3.Normalize(p - c) : -dir };
        return true;
    }

    public override (Vector3 min, Vector3 max) worldBounds
    {
        get { var c = worldCenter; var r = new Vector3(worldRadius); return (c - r, c + r); }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var c = worldCenter;
        var d = worldPoint - c;
        float r = worldRadius;
        return d.LengthSquared() <= r * r ? worldPoint : c + Vector3.Normalize(d) * r;
    }
}

/// <summary>Contact geometry between volumes: a push direction and how deep they overlap.</summary>
internal static class Contacts
{
    /// <summary>
    /// Contact of <paramref name="a"/> against <paramref name="b"/>: <paramref name="normal"/> points from b
    /// toward a (the way to push a out), <paramref name="depth"/> is the overlap (negative: the gap).
    /// False when the volumes are further apart than <paramref name="margin"/>.
    /// </summary>
    public static bool Compute(Collider a, Collider b, float margin, out Vector3 normal, out float depth)
    {
        switch (a, b)
        {
            case (SphereCollider sa, SphereCollider sb):
                return SphereSphere(sa.worldCenter, sa.worldRadius, sb.worldCenter, sb.worldRadius, margin, out normal, out depth);
            case (SphereCollider sa, BoxCollider bb):
                return SphereBox(sa.worldCenter, sa.worldRadius, bb.worldBox, margin, out normal, out depth);
            case (BoxCollider ba, SphereCollider sb):
            {
                bool any = SphereBox(sb.worldCenter, sb.worldRadius, ba.worldBox, margin, out normal, out depth);
                normal = -normal;
                return any;
            }
            case (BoxCollider ba, BoxCollider bb):
                return BoxBox(ba.worldBox, bb.worldBox, margin, out normal, out depth);
            default:
                normal = default; depth = 0;
                return false;
        }
    }

    public static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float margin, out Vector3 normal, out float depth)
    {
        var d = ca - cb;
        float dist = d.Length();
        depth = ra + rb - dist;
        normal = dist > 1e-9f ? d / dist : MathX.Up;
        return depth > -margin;
    }

    /// <summary>Sphere against box; the normal points from the box toward the sphere's centre.</summary>
    public static bool SphereBox(Vector3 c, float r, in Obb box, float margin, out Vector3 normal, out float depth)
    {
        var d = c - box.center;
        var local = new Vector3(Vector3.Dot(d, box.ax), Vector3.Dot(d, box.ay), Vector3.Dot(d, box.az));
        var clamped = Vector3.Clamp(local, -box.half, box.half);
        if (clamped == local)
        {
            // Centre inside: leave through the nearest face.
            int best = 0; float bestGap = float.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                float li = i == 0 ? local.X : i == 1 ? local.Y : local.Z;
                float gap = box.Half(i) - MathF.Abs(li);
                if (gap < bestGap) { bestGap = gap; best = i; }
            }
            float lb = best == 0 ? local.X : best == 1 ? local.Y : local.Z;
            normal = box.Axis(best) * (lb < 0 ? -1f : 1f);
            depth = r + bestGap;
            return true;
        }
        var closest = box.center + box.ax * clamped.X + box.ay * clamped.Y + box.az * clamped.Z;
        var diff = c - closest;
        float dist = diff.Length();
        depth = r - dist;
        normal = dist > 1e-9f ? diff / dist : MathX.Up;
        return depth > -margin;
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal points from b toward a.</summary>
    public static bool BoxBox(in Obb a, in Obb b, float margin, out Vector3 normal, out float depth)
    {
        var t = a.center - b.center;
        normal = MathX.Up;
        depth = float.MaxValue;
        float faceBest = float.MaxValue;
        for (int k = 0; k < 15; k++)
        {
            Vector3 l;
            bool edge = k >= 6;
            if (k < 3) l = a.Axis(k);
            else if (k < 6) l = b.Axis(k - 3);
            else
            {
                l = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                float len = l.Length();
                if (len < 1e-5f) continue; // parallel edges: the face axes decide
                l /= len;
            }
            float dist = Vector3.Dot(t, l);
            float overlap = a.Radius(l) + b.Radius(l) - MathF.Abs(dist);
            if (overlap < -margin) { depth = overlap; return false; }
            // Face axes win near ties; an edge axis must be clearly shallower to be the push direction.
            if (edge ? overlap < MathF.Min(depth, faceBest * 0.95f - 1e-4f) : overlap < depth)
            {
                depth = overlap;
                normal = dist < 0 ? -l : l;
                if (!edge) faceBest = overlap;
            }
        }
        return true;
    }
}
