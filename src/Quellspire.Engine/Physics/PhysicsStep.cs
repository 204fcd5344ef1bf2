namespace Quellspire.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step: integrate bodies, then raise trigger enter/stay/exit.</summary>
    internal void Step(float dt) { }
}

/// <summary>A simple rigid body integrated at fixed steps.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    public System.Numerics.Vector3 velocity;
}
