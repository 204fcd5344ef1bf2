using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>
/// A box of virtual content that the walking AR device cannot enter, as it cannot enter the solid
/// boxes of the simulated room. The box is <see cref="center"/> / <see cref="size"/> in its object's
/// local space; it counts while the component is enabled and its object active. It takes no part in
/// physics or taps.
/// </summary>
public sealed class WalkObstacle : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    /// <summary>
    /// The box as seen from <paramref name="space"/> (the AR session space), turned about the vertical
    /// only: its footprint is exact for boxes turned about y and encloses boxes tilted otherwise.
    /// </summary>
    public RoomObstacle InSpace(Transform space)
    {
        var half = size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = space.InverseTransformPoint(transform.TransformPoint(local));
        }
        // Heading of the box's right axis in the session's ground plane.
        var right = space.InverseTransformDirection(transform.TransformDirection(MathX.Right));
        float yaw = new Vector2(right.X, right.Z).LengthSquared() > 1e-8f ? MathF.Atan2(-right.Z, right.X) : 0f;
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var p in corners)
        {
            // Into the box's heading frame: x along its right axis, z across.
            var q = new Vector3(p.X * c - p.Z * s, p.Y, p.X * s + p.Z * c);
            mn = Vector3.Min(mn, q);
            mx = Vector3.Max(mx, q);
        }
        return new RoomObstacle((mn + mx) * 0.5f, (mx - mn) * 0.5f, yaw);
    }
}

/// <summary>
/// A solid box turned by <see cref="yaw"/> radians about the vertical: <see cref="frameCenter"/> and
/// <see cref="half"/> are in the turned frame (x' = x cos − z sin, z' = x sin + z cos).
/// </summary>
public readonly record struct RoomObstacle(Vector3 frameCenter, Vector3 half, float yaw)
{
    public Vector3 ToFrame(Vector3 p)
    {
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new Vector3(p.X * c - p.Z * s, p.Y, p.X * s + p.Z * c);
    }

    public Vector3 FromFrame(Vector3 q)
    {
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new Vector3(q.X * c + q.Z * s, q.Y, -q.X * s + q.Z * c);
    }

    public static RoomObstacle Of(RoomBox b) => new(b.center, b.size * 0.5f, 0f);
}
