using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Colliders of the loaded scenes: raycasts now; bodies and trigger contacts at fixed steps.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime _rt;
    private readonly List<Collider> _colliders = new();

    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    internal PhysicsWorld(Runtime rt) => _rt = rt;

    public IReadOnlyList<Collider> colliders => _colliders;

    internal void Register(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(Collider c) { _colliders.Remove(c); OnColliderRemoved(c); }

    /// <summary>The nearest collider hit by the ray.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        hit = default;
        bool any = false;
        float best = maxDistance;
        var dir = ray.direction.LengthSquared() > 0 ? Vector3.Normalize(ray.direction) : MathX.Forward;
        var r = ray with { direction = dir };
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!includeTriggers && c.isTrigger) continue;
            if (c.Raycast(r, best, out var h) && h.distance <= best)
            {
                best = h.distance; hit = h; any = true;
            }
        }
        return any;
    }

    /// <summary>Every collider hit by the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        var dir = ray.direction.LengthSquared() > 0 ? Vector3.Normalize(ray.direction) : MathX.Forward;
        var r = ray with { direction = dir };
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (!includeTriggers && c.isTrigger) continue;
            if (c.Raycast(r, maxDistance, out var h)) hits.Add(h);
        }
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    partial void OnColliderRemoved(Collider c);
}
