using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static Harness H()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }));
        h.Load("A");
        return h;
    }

    [Fact]
    public void Yaw_turns_forward_toward_right_and_euler_round_trips()
    {
        H();
        var go = new GameObject("t");
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        Near(MathX.Right, go.transform.forward);
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 45, 5), new Vector3(80, 200, 0) })
        {
            go.transform.eulerAngles = e;
            var back = MathX.Euler(go.transform.eulerAngles);
            Assert.True(MathX.Angle(MathX.Euler(e), back) < 0.05f, $"{e} -> {go.transform.eulerAngles}");
        }
        go.transform.eulerAngles = new Vector3(30, 0, 0); // positive pitch looks down
        Assert.True(go.transform.forward.Y < 0);
    }

    [Fact]
    public void World_and_local_spaces_convert_through_parents()
    {
        H();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(3, 2, 3), child.transform.position);
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));
        child.transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(3, 2, 3), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.localScale);
    }

    [Fact]
    public void Look_at_and_rotate_around()
    {
        H();
        var go = new GameObject("t");
        go.transform.LookAt(new Vector3(0, 0, -5));
        Near(MathX.Back, go.transform.forward);
        Near(MathX.Up, go.transform.up);
        go.transform.position = new Vector3(1, 0, 0);
        go.transform.rotation = Quaternion.Identity;
        go.transform.RotateAround(Vector3.Zero, MathX.Up, 90);
        Near(new Vector3(0, 0, -1), go.transform.position);
        Near(MathX.Right, go.transform.forward);
    }
}

public class DegenerateScaleTests
{
    [Fact]
    public void Inverse_under_a_flattened_parent_keeps_the_other_axes()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }));
        h.Load("A");
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 0);
        var local = parent.transform.InverseTransformPoint(new Vector3(14, 6, 3));
        Assert.True(Vector3.Distance(new Vector3(2, 3, 0), local) < 1e-4f, local.ToString());
    }
}
