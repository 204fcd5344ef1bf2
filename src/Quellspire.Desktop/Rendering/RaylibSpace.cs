using System.Numerics;
using EColor = Quellspire.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// The renderer boundary between the engine's left-handed space (z forward) and raylib's
/// right-handed one: positions and directions flip z, a transform M becomes F·M·F.
/// Matrices here are System.Numerics row-vector matrices; raylib wants the transpose.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>The z mirror.</summary>
    public static readonly Matrix4x4 F = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine local-to-world matrix as a raylib model matrix (raylib memory order).</summary>
    public static Matrix4x4 Model(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(F * engineLocalToWorld * F);

    /// <summary>An engine local-to-world matrix in raylib space, still row-vector form.</summary>
    /// <summary>F · M · F with F the z flip: the entries that mix z with another axis change sign.</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    public static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
