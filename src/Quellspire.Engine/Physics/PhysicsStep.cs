/*
 * Advances the physics world by one fixed step and tells components which volumes met or parted.
 * Step applies queued moves, snapshots the colliders into _shapes, then runs sub-steps that
 * integrate bodies, push them out of solids and look for trigger overlaps. The contact and trigger
 * passes call no handlers; they stamp each pair in _contacts with the current step number, and
 * Dispatch reads those stamps to choose enter, stay or exit. Handlers thus run after the geometry
 * work, and one that disables a volume gets its trigger exits at once through OnColliderRemoved.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quellspire.Engine;

/// <summary>The fixed step: body integration, contact response, trigger and collision events.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Approach speed (m/s) under which contacts do not bounce, so resting bodies stay put.</summary>
    public float bounceThreshold { get; set; } = 0.5f;

    /// <summary>Gap (m) under which solid volumes count as touching for collision events.</summary>
    public float contactOffset { get; set; } = 0.01f;

    /// <summary>Most sub-steps a fixed step is cut into so that fast bodies do not pass through thin volumes.</summary>
    public int maxSubsteps { get; set; } = 8;

    /// <summary>
    /// Snapshot of one collider for the current step. The passes reach it by ref through a span
    /// over _shapes, so new bounds land in the list itself; the list must not grow while such a
    /// span is in use.
    /// </summary>
    private struct Shape
    {
        public Collider c;
        public Rigidbody? body;   // attached body, registered or not
        public bool dynamic;      // attached body is in the world and not kinematic
        public float extent;      // smallest half size, for sub-stepping
        public Vector3 min, max;
    }

    /// <summary>
    /// Key of a contact. The trigger flag is part of the identity, so a solid touch and a trigger
    /// overlap of the same two volumes are tracked as separate contacts.
    /// </summary>
    private readonly struct Pair : IEquatable<Pair>
    {
        public readonly Collider a, b;
        public readonly bool trigger;

        public Pair(Collider x, Collider y, bool trigger)
        {
            // The lower physicsId goes first, so both argument orders give the same key: volumes 7
            // and 3 are stored as 3, 7 either way.
            if (x.physicsId <= y.physicsId) { a = x; b = y; } else { a = y; b = x; }
            this.trigger = trigger;
        }

        public bool Equals(Pair o) => ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b) && trigger == o.trigger;
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(a.physicsId, b.physicsId, trigger);
    }

    /// <summary>
    /// first and last are step numbers; entered records that an enter event was handed out, and
    /// without it no trigger exit is raised.
    /// </summary>
    private struct Contact { public int first, last; public bool entered; }

    /// <summary>
    /// Solid contacts raise only an enter; stay and exit exist for triggers alone.
    /// </summary>
    private enum Kind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    private readonly List<Shape> _shapes = new();
    private readonly Dictionary<Pair, Contact> _contacts = new();
    private readonly List<(Pair pair, Kind kind)> _events = new();
    private int _step;

    /// <summary>Contacts alive after the last step (trigger overlaps and touching solids).</summary>
    public int contactCount => _contacts.Count;

    /// <summary>One fixed step: integrate bodies, push them out of solids, then raise trigger and collision events.</summary>
    internal void Step(float dt)
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // steps.
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        _step++;
        ApplyPendingMoves();
        // Static solids alone never touch anything: skip the shape pass.
        if (_bodies.Count == 0 && _contacts.Count == 0 && !AnyTrigger()) return;
        // Must follow the pending moves, because the bounds of static and kinematic volumes are
        // taken here once and not refreshed in the sub-steps.
        BuildShapes();
        int n = Substeps(dt);
        float h = dt / n;
        for (int s = 0; s < n; s++)
        {
            // Only the first sub-step gets the full dt, so gathered forces act once; gravity and
            // drag are spread over the slices of h.
            for (int i = 0; i < _bodies.Count; i++) Integrate(_bodies[i], h, s == 0 ? dt : 0f);
            RefreshDynamicBounds();
            ResolveContacts();
            DetectTriggers();
        }
        Dispatch();
    }

    private bool AnyTrigger()
    {
        for (int i = 0; i < _colliders.Count; i++) if (_colliders[i].isTrigger) return true;
        return false;
    }

    private void ApplyPendingMoves()
    {
        foreach (var b in _bodies)
        {
            if (b.pendingPosition is { } p) b.transform.position = p;
            if (b.pendingRotation is { } q) b.transform.rotation = q;
            b.pendingPosition = null;
            b.pendingRotation = null;
        }
    }

    private void BuildShapes()
    {
        _shapes.Clear();
        foreach (var c in _colliders)
        {
            var body = c.attachedRigidbody;
            var (min, max) = c.worldBounds;
            float extent = c switch
            {
                SphereCollider s => s.worldRadius,
                BoxCollider b => MinHalf(b.worldBox.half),
                _ => 0f,
            };
            _shapes.Add(new Shape { c = c, body = body, dynamic = body is { inWorld: true, isKinematic: false }, extent = extent, min = min, max = max });
        }
    }

    private static float MinHalf(Vector3 h) => MathF.Min(h.X, MathF.Min(h.Y, h.Z));

    private int Substeps(float dt)
    {
        // Example: a sphere of radius 0.5 may travel 0.25 per sub-step, so at 50 m/s and dt = 0.02
        // it covers 1 m and asks for 4. The most demanding awake body sets the count for the whole
        // world.
        int n = 1;
        foreach (ref var s in CollectionsMarshal.AsSpan(_shapes))
        {
            if (!s.dynamic || s.body!.sleeping) continue;
            var b = s.body;
            var v = b.velocity + b.deltaV + (b.force / b.mass + (b.useGravity ? gravity : Vector3.Zero)) * dt;
            float travel = v.Length() * dt;
            float step = MathF.Max(s.extent * 0.5f, 1e-3f);
            // The cap is applied while the value is still a float, so a huge or infinite ratio
            // never reaches the int cast.
            if (travel > step) n = Math.Max(n, (int)MathF.Min(MathF.Ceiling(travel / step), maxSubsteps));
        }
        return Math.Clamp(n, 1, Math.Max(1, maxSubsteps));
    }

    /// <summary>Advances one body by h; on the first sub-step the forces gathered since the last step act over dt.</summary>
    private void Integrate(Rigidbody b, float h, float dt)
    {
        if (b.isKinematic) { b.ClearAccumulated(); return; }
        var v = b.velocity;
        var w = b.angularVelocity;
        if (dt > 0)
        {
            // Force is scaled by mass and time, while deltaV is added as it is, being a velocity
            // change already.
            v += b.force / b.mass * dt + b.deltaV;
            if (b.hasAngularInput)
            {
                var dwWorld = Vector3.Zero;
                var angular = b.torque * dt + b.angularImpulse;
                if (angular != Vector3.Zero)
                {
                    // The inertia tensor is held along the body's own axes, so the angular impulse
                    // is turned into local space, divided per axis and turned back.
                    var rot = b.transform.rotation;
                    var local = Vector3.Transform(angular, Quaternion.Inverse(rot)) / b.inertiaTensor;
                    dwWorld = Vector3.Transform(local, rot);
                }
                w += dwWorld + b.angularAccel * dt + b.deltaW;
            }
            b.ClearAccumulated();
        }
        // Comes after the clearing, so input gathered by a sleeping body is not carried into a
        // later step.
        if (b.sleeping) return;
        if (b.useGravity) v += gravity * h;
        // Dividing instead of subtracting keeps strong drag from reversing the motion: drag 2 with
        // h = 0.02 gives v / 1.04, and a huge drag only brings v near zero.
        if (b.drag > 0) v /= 1f + b.drag * h;
        if (b.angularDrag > 0) w /= 1f + b.angularDrag * h;
        float wLen = w.Length();
        // A negative maxAngularVelocity means no limit.
        if (b.maxAngularVelocity >= 0 && wLen > b.maxAngularVelocity) { w *= b.maxAngularVelocity / wLen; wLen = b.maxAngularVelocity; }
        v = FreezeLinear(v, b.constraints);
        w = FreezeAngular(w, b.constraints);
        b.SetVelocities(v, w);
        // Uses the velocity just updated, not the one from before the sub-step.
        if (v != Vector3.Zero) b.transform.position += v * h;
        // Measured again because freezing an axis may have shortened w, and the rotation axis
        // below must have unit length.
        wLen = w.Length();
        if (wLen > 1e-9f)
            b.transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / wLen, wLen * h) * b.transform.rotation);
    }

    private static Vector3 FreezeLinear(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    private static Vector3 FreezeAngular(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    private void RefreshDynamicBounds()
    {
        foreach (ref var s in CollectionsMarshal.AsSpan(_shapes))
            if (s.dynamic) (s.min, s.max) = s.c.worldBounds;
    }

    private static bool BoundsOverlap(in Shape x, in Shape y, float margin) =>
        x.min.X <= y.max.X + margin && y.min.X <= x.max.X + margin &&
        x.min.Y <= y.max.Y + margin && y.min.Y <= x.max.Y + margin &&
        x.min.Z <= y.max.Z + margin && y.min.Z <= x.max.Z + margin;

    /// <summary>Pushes moving bodies out of solid volumes and takes away the speed that drives them in.</summary>
    private void ResolveContacts()
    {
        var span = CollectionsMarshal.AsSpan(_shapes);
        float margin = MathF.Max(contactOffset, 0f);
        for (int i = 0; i < span.Length; i++)
        {
            ref var si = ref span[i];
            // A sleeping body still counts as dynamic here, so it can be pushed.
            if (!si.dynamic || si.c.isTrigger) continue;
            for (int j = 0; j < span.Length; j++)
            {
                if (j == i) continue;
                ref var sj = ref span[j];
                if (sj.c.isTrigger || ReferenceEquals(sj.body, si.body) || ReferenceEquals(sj.c.gameObject, si.c.gameObject)) continue;
                // Compares body ids, not collider ids: the pair is handled when the body with the
                // lower id is the outer one.
                if (sj.dynamic && sj.body!.physicsId < si.body!.physicsId) continue; // each pair of moving bodies once
                if (!BoundsOverlap(si, sj, margin)) continue;
                if (!Contacts.Compute(si.c, sj.c, margin, out var normal, out float depth)) continue;
                Mark(new Pair(si.c, sj.c, false));
                // With contactOffset 0.01, a gap of 0.005 gives depth -0.005: the pair is marked
                // as touching for events but gets no push.
                if (depth <= 0) continue;
                float e = Math.Clamp((si.c.bounciness + sj.c.bounciness) * 0.5f, 0f, 1f);
                float mu = MathF.Max((si.c.friction + sj.c.friction) * 0.5f, 0f);
                // A kinematic body is passed as null and so acts as immovable.
                Respond(si.body!, sj.dynamic ? sj.body : null, normal, depth, e, mu);
                (si.min, si.max) = si.c.worldBounds;
                // Bounds are renewed right after the push so that later pairs in this pass test
                // the new position.
                if (sj.dynamic) (sj.min, sj.max) = sj.c.worldBounds;
            }
        }
    }

    /// <summary>Contact response along the normal (from b toward a); b is null for immovable volumes.</summary>
    private void Respond(Rigidbody a, Rigidbody? b, Vector3 n, float depth, float e, float mu)
    {
        // The lighter body moves further: masses 1 and 3 at depth 0.4 move 0.3 and 0.1. Against an
        // immovable volume invB is 0 and a takes the whole depth.
        float invA = 1f / a.mass, invB = b != null ? 1f / b.mass : 0f;
        float total = invA + invB;
        Push(a, n * (depth * invA / total));
        if (b != null) Push(b, -n * (depth * invB / total));

        var vr = a.velocity - (b?.velocity ?? Vector3.Zero);
        float vn = Vector3.Dot(vr, n);
        if (vn >= 0) return; // already separating
        float bounce = -vn > bounceThreshold ? e : 0f;
        // Sized so that the normal speed ends at bounce times the approach speed: closing at 2
        // with e = 0.1 leaves at 0.2.
        float jn = -(1f + bounce) * vn / total;
        var impulse = n * jn;
        var vt = vr - vn * n;
        float vtLen = vt.Length();
        // Friction is limited by mu * jn and by the impulse that just stops the slide, so it
        // cannot push a body backwards. For mass 1 against a wall with jn = 2.2 and mu = 0.4 the
        // limit is 0.88: a slide of 3 drops to 2.12, one of 0.5 stops.
        if (vtLen > 1e-6f) impulse -= vt / vtLen * MathF.Min(mu * jn, vtLen / total);
        // Contacts change linear velocity only; the spin is passed through as it was.
        a.SetVelocities(FreezeLinear(a.velocity + impulse * invA, a.constraints), a.angularVelocity);
        if (b != null) b.SetVelocities(FreezeLinear(b.velocity - impulse * invB, b.constraints), b.angularVelocity);
    }

    private static void Push(Rigidbody body, Vector3 d)
    {
        d = FreezeLinear(d, body.constraints);
        if (d != Vector3.Zero) body.transform.position += d;
    }

    /// <summary>Overlaps of every trigger volume with every other volume (other objects and bodies only).</summary>
    private void DetectTriggers()
    {
        // Runs in every sub-step, so a volume that crosses a thin trigger and leaves it within one
        // step can still be marked.
        var span = CollectionsMarshal.AsSpan(_shapes);
        for (int i = 0; i < span.Length; i++)
        {
            ref var si = ref span[i];
            if (!si.c.isTrigger) continue;
            for (int j = 0; j < span.Length; j++)
            {
                if (j == i) continue;
                ref var sj = ref span[j];
                if (sj.c.isTrigger && sj.c.physicsId < si.c.physicsId) continue; // trigger pairs once
                if (ReferenceEquals(sj.c.gameObject, si.c.gameObject) || (si.body != null && ReferenceEquals(si.body, sj.body))) continue;
                if (!BoundsOverlap(si, sj, 0f)) continue;
                // Unlike solid contacts there is no margin: volumes that merely touch, at depth 0,
                // do not overlap.
                if (Contacts.Compute(si.c, sj.c, 0f, out _, out float depth) && depth > 0)
                    Mark(new Pair(si.c, sj.c, true));
            }
        }
    }

    private void Mark(Pair p)
    {
        // A new entry starts zeroed with entered false. Further marks in the same step only
        // rewrite last, so several sub-steps still yield one event.
        ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, p, out bool exists);
        if (!exists) c.first = _step;
        c.last = _step;
    }

    /// <summary>Enter on the first step of a contact, stay on each later one, exit on the first step without it.</summary>
    private void Dispatch()
    {
        _events.Clear();
        foreach (var (pair, contact) in _contacts)
        {
            if (contact.last != _step)
            {
                // Removing entries from a Dictionary while enumerating it is allowed in modern
                // .NET; adding is not.
                _contacts.Remove(pair);
                if (pair.trigger && contact.entered) _events.Add((pair, Kind.TriggerExit));
            }
            else if (contact.first == _step) _events.Add((pair, pair.trigger ? Kind.TriggerEnter : Kind.CollisionEnter));
            else if (pair.trigger) _events.Add((pair, Kind.TriggerStay));
        }
        // Events are collected first and raised here because handlers may change _contacts, which
        // would break the enumeration above.
        for (int i = 0; i < _events.Count; i++)
        {
            var (pair, kind) = _events[i];
            if (kind != Kind.TriggerExit)
            {
                // A handler may have ended this contact (disabled or destroyed a volume) since it was found.
                ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, pair);
                if (Unsafe.IsNullRef(ref c)) continue;
                // Set before Raise, so a handler that disables a volume during the enter event
                // still gets the matching exit. The ref is not touched after Raise, since handlers
                // may alter the dictionary.
                c.entered = true;
            }
            Raise(pair, kind);
        }
        _events.Clear();
    }

    /// <summary>A volume left the world (disabled, deactivated or destroyed): its trigger contacts exit now.</summary>
    partial void OnColliderRemoved(Collider c)
    {
        // Ended contacts are copied out first because exit handlers may remove more volumes and
        // re-enter this method; the Remove check below then keeps a contact from exiting twice.
        List<(Pair, Contact)>? ended = null;
        foreach (var (pair, contact) in _contacts)
            if (ReferenceEquals(pair.a, c) || ReferenceEquals(pair.b, c)) (ended ??= new()).Add((pair, contact));
        if (ended == null) return;
        foreach (var (pair, contact) in ended)
            if (_contacts.Remove(pair) && pair.trigger && contact.entered) Raise(pair, Kind.TriggerExit);
    }

    private void Raise(Pair p, Kind kind)
    {
        Deliver(p.a, p.b, kind);
        Deliver(p.b, p.a, kind);
    }

    /// <summary>To the volume's own object, and to its body's object when a parent carries the body.</summary>
    private void Deliver(Collider self, Collider other, Kind kind)
    {
        // The body's object hears about each of its child volumes separately, so two child volumes
        // entering one trigger give it two enters.
        var go = self.gameObject;
        DeliverTo(go, other, kind);
        var body = self.attachedRigidbody;
        if (body != null && !ReferenceEquals(body.gameObject, go)) DeliverTo(body.gameObject, other, kind);
    }

    private void DeliverTo(GameObject go, Collider other, Kind kind)
    {
        if (go.destroyed) return;
        var comps = go.components;
        // Count is read afresh on each pass because a handler may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // The single Trigger hook gates all four kinds, including OnCollisionEnter.
            if ((comp.hooks & Component.HookMask.Trigger) == 0 || !comp.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: comp.OnTriggerEnter(other); break;
                    case Kind.TriggerStay: comp.OnTriggerStay(other); break;
                    case Kind.TriggerExit: comp.OnTriggerExit(other); break;
                    case Kind.CollisionEnter: comp.OnCollisionEnter(other); break;
                }
            }
            catch (Exception ex) { _rt.Log.Error($"{comp} threw: {ex}"); }
        }
    }
}
