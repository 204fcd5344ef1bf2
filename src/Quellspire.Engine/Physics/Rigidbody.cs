using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next fixed step (mass matters).</summary>
    Force = 0,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse = 1,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange = 2,
    /// <summary>Metres per second squared, acting over the next fixed step (mass ignored).</summary>
    Acceleration = 5,
}

/// <summary>
/// A rigid body integrated at fixed steps (semi-implicit Euler). Units: metres, seconds, kilograms;
/// <see cref="angularVelocity"/> is in radians per second about world axes. Forces added between steps
/// act on the next step. A kinematic body is never integrated; it moves only when set or moved.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity, _angularVelocity;
    private Vector3? _inertia;

    // Accumulated until the next fixed step.
    internal Vector3 force, deltaV, torque, angularImpulse, angularAccel, deltaW;
    internal Vector3? pendingPosition;
    internal Quaternion? pendingRotation;
    internal bool sleeping, inWorld;
    internal int physicsId;

    public bool useGravity = true;
    /// <summary>Linear damping per second (0: none).</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    /// <summary>Spin limit in radians per second.</summary>
    public float maxAngularVelocity = 7f;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) { Warn($"mass {value} refused; it stays {_mass}."); return; }
            _mass = value;
        }
    }

    /// <summary>Metres per second, world space. Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set { if (Check(value, "velocity")) { _velocity = value; sleeping = false; } }
    }

    /// <summary>Radians per second about world axes. Setting it wakes the body.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set { if (Check(value, "angularVelocity")) { _angularVelocity = value; sleeping = false; } }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Diagonal inertia in the body's own axes; from its first solid collider unless set.</summary>
    public Vector3 inertiaTensor
    {
        get => _inertia ?? ComputeInertia();
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
            { Warn($"inertiaTensor {value} refused."); return; }
            _inertia = value;
        }
    }

    protected override void OnEnable() => runtime.Physics.Register(this);
    protected override void OnDisable() => runtime.Physics.Unregister(this);

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!Check(f, "force") || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * _mass; break;
            case ForceMode.Impulse: deltaV += f / _mass; break;
            case ForceMode.VelocityChange: deltaV += f; break;
            default: Warn($"unknown force mode {(int)mode}; force ignored."); return;
        }
        sleeping = false;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(f), mode);

    public void AddRelativeForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeForce(new Vector3(x, y, z), mode);

    /// <summary>A torque about world axes (newton-metres for Force, radians per second for VelocityChange).</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!Check(t, "torque") || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularAccel += t; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            case ForceMode.VelocityChange: deltaW += t; break;
            default: Warn($"unknown force mode {(int)mode}; torque ignored."); return;
        }
        sleeping = false;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(t), mode);

    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>Moves the body to a world position at the next fixed step.</summary>
    public void MovePosition(Vector3 p) { if (Check(p, "MovePosition")) { pendingPosition = p; sleeping = false; } }

    /// <summary>Turns the body to a world rotation at the next fixed step.</summary>
    public void MoveRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-12f) { Warn($"MoveRotation {q} refused."); return; }
        pendingRotation = Quaternion.Normalize(q);
        sleeping = false;
    }

    /// <summary>Stops the body until a force, a velocity or <see cref="WakeUp"/> moves it again.</summary>
    public void Sleep() { sleeping = true; _velocity = _angularVelocity = Vector3.Zero; ClearAccumulated(); }
    public void WakeUp() => sleeping = false;
    public bool IsSleeping() => sleeping;

    internal void ClearAccumulated() => force = deltaV = torque = angularImpulse = angularAccel = deltaW = Vector3.Zero;

    internal bool hasAngularInput => torque != Vector3.Zero || angularImpulse != Vector3.Zero || angularAccel != Vector3.Zero || deltaW != Vector3.Zero;

    internal void SetVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    private Vector3 ComputeInertia()
    {
        Collider? shape = null;
        foreach (var c in gameObject.GetComponentsInChildren<Collider>())
            if (c.attachedRigidbody == this && (shape == null || shape.isTrigger && !c.isTrigger)) shape = c;
        Vector3 i;
        switch (shape)
        {
            case SphereCollider s:
                float r = s.worldRadius;
                i = new Vector3(0.4f * _mass * r * r);
                break;
            case BoxCollider b:
                var e = Vector3.Abs(b.size * b.transform.lossyScale);
                i = _mass / 12f * new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y);
                break;
            default:
                i = new Vector3(0.4f * _mass * 0.25f); // a ball of radius 0.5
                break;
        }
        return Vector3.Max(i, new Vector3(1e-6f));
    }

    private bool Check(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Warn($"{what} {v} refused: not a finite vector.");
        return false;
    }

    private void Warn(string message) =>
        (gameObject?.runtime ?? Runtime.Current)?.Log.Warning($"Rigidbody({gameObject?.name}): {message}");
}
