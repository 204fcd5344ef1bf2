using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// Colliders and rigid bodies of the loaded scenes: raycasts at any time; body integration, contact
/// response and trigger / collision events at fixed steps (see PhysicsStep.cs).
/// Trigger contacts: every enabled trigger volume against every other enabled volume, bodies or not
/// (volumes of one object or one body never pair). OnTriggerEnter on the first fixed step of an overlap,
/// OnTriggerStay on each later step, OnTriggerExit on the first step without it, or at once when either
/// volume is disabled, deactivated or destroyed. OnCollisionEnter when a moving body first touches a solid.
/// Events go to the active, enabled components of both volumes' objects, and of the object that carries
/// each volume's body when that is a parent.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime _rt;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<RaycastHit> _hits = new();
    private int _nextId;

    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    internal PhysicsWorld(Runtime rt) => _rt = rt;

    public IReadOnlyList<Collider> colliders => _colliders;
    public IReadOnlyList<Rigidbody> bodies => _bodies;

    internal void Register(Collider c)
    {
        if (_colliders.Contains(c)) return;
        if (c.physicsId == 0) c.physicsId = ++_nextId;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        OnColliderRemoved(c);
    }

    internal void Register(Rigidbody b)
    {
        if (_bodies.Contains(b)) return;
        if (b.physicsId == 0) b.physicsId = ++_nextId;
        b.inWorld = true;
        _bodies.Add(b);
    }

    internal void Unregister(Rigidbody b)
    {
        b.inWorld = false;
        _bodies.Remove(b);
    }

    private bool TryRayDirection(Ray ray, out Ray unit)
    {
        var d = ray.direction;
        float len = d.Length();
        if (len > 1e-12f && !float.IsInfinity(len) && float.IsFinite(ray.origin.X) && float.IsFinite(ray.origin.Y) && float.IsFinite(ray.origin.Z))
        {
            unit = ray with { direction = d / len };
            return true;
        }
        _rt.Log.Warning($"Physics raycast ignored: ray {ray.origin} → {ray.direction} has no usable direction.");
        unit = default;
        return false;
    }

    /// <summary>The nearest collider hit by the ray (colliders that contain the ray's origin are not hit).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true) =>
        Raycast(ray, out hit, maxDistance, includeTriggers, skip: null);

    /// <summary>The nearest hit that is not on <paramref name="skip"/> or its children (no allocation).</summary>
    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, bool includeTriggers, Transform? skip)
    {
        hit = default;
        if (!TryRayDirection(ray, out var r)) return false;
        bool any = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!includeTriggers && c.isTrigger) continue;
            if (skip != null && c.transform.IsChildOf(skip)) continue;
            if (c.Raycast(r, best, out var h) && (!any || h.distance < best))
            {
                best = h.distance; hit = h; any = true;
            }
        }
        return any;
    }

    /// <summary>Every collider hit by the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        if (!TryRayDirection(ray, out var r)) return [];
        _hits.Clear();
        foreach (var c in _colliders)
        {
            if (!includeTriggers && c.isTrigger) continue;
            if (c.Raycast(r, maxDistance, out var h)) _hits.Add(h);
        }
        _hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        var result = _hits.ToArray();
        _hits.Clear();
        return result;
    }

    partial void OnColliderRemoved(Collider c);
}
