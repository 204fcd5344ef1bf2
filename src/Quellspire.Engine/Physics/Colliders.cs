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

/// <summary>A solid or trigger volume on a scene object; registered with physics while enabled.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    protected override void OnEnable() => runtime.Physics.Register(this);
    protected override void OnDisable() => runtime.Physics.Unregister(this);

    /// <summary>Nearest intersection of a world ray with this volume, within maxDistance.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>World-space bounds (axis aligned) of the volume.</summary>
    public abstract (Vector3 min, Vector3 max) worldBounds { get; }

    /// <summary>Closest point of the volume to a world point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 worldPoint);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, toLocal) - center;
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var half = size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axisMin = 0; float signMin = 0;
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
        float t = tmin >= 0 ? tmin : tmax;
        if (t < 0 || t > maxDistance) return false;
        var localNormal = axisMin switch { 0 => new Vector3(signMin, 0, 0), 1 => new Vector3(0, signMin, 0), _ => new Vector3(0, 0, signMin) };
        if (tmin < 0) localNormal = -Vector3.Normalize(d); // started inside
        hit = new RaycastHit
        {
            collider = this, distance = t, point = ray.GetPoint(t),
            normal = Vector3.Normalize(transform.TransformDirection(localNormal)),
        };
        return true;
    }

    public override (Vector3 min, Vector3 max) worldBounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var half = size * 0.5f;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var local = transform.InverseTransformPoint(worldPoint) - center;
        var half = size * 0.5f;
        var clamped = Vector3.Clamp(local, -half, half);
        return transform.TransformPoint(clamped + center);
    }

    /// <summary>True when a world point lies inside the box.</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var local = transform.InverseTransformPoint(worldPoint) - center;
        var half = size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public Vector3 worldCenter => transform.TransformPoint(center);

    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = worldCenter;
        float r = worldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float cc = oc.LengthSquared() - r * r;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { collider = this, distance = t, point = p, normal = Vector3.Normalize(p - c) };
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
