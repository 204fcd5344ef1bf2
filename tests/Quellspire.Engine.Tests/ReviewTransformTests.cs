using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Faults found in review of transform math.</summary>
public class ReviewTransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(89.0f, 30f, 20f)]
    [InlineData(89.9f, 30f, 20f)]
    [InlineData(89.99f, 30f, 20f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-89.9f, 10f, 45f)]
    [InlineData(-90f, 10f, 45f)]
    [InlineData(88f, 200f, 170f)]
    public void Euler_reading_near_straight_up_or_down_gives_back_the_same_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        float err = MathX.Angle(q, MathX.Euler(e));
        Assert.True(err < 0.01f, $"({x}, {y}, {z}) read as {e}: {err}° off");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Look_straight_up_or_down_keeps_right_pointing_right(float dirY)
    {
        var q = MathX.LookRotation(new Vector3(0, dirY, 0));
        Near(new Vector3(0, dirY, 0), Vector3.Transform(MathX.Forward, q));
        Near(MathX.Right, Vector3.Transform(MathX.Right, q)); // a pure pitch, like Euler(±90, 0, 0)
        Assert.True(MathX.Angle(MathX.Euler(-90f * dirY, 0, 0), q) < 0.01f);
    }
}
