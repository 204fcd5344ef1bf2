/*
 * Checks transform maths and scene order against values worked out by hand: Euler angles, parent
 * and world spaces, looking and orbiting, sibling order of root objects, refused rotations and a
 * zero scale. Objects built without a runtime argument join the harness's active scene, so a test
 * creates its harness before its first GameObject. Where several Euler triples can describe one
 * rotation, the check compares the angle between rotations and not the numbers. Expected vectors
 * go through Near, which allows for float rounding.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Callers may drop the result: creating the harness is what gives the GameObject constructor a
    /// scene to put objects in.
    /// </summary>
    private static Harness H()
    {
        var h = Harness.Empty();
        return h;
    }

    [Fact]
    public void Yaw_turns_forward_toward_right_and_euler_round_trips()
    {
        H();
        var go = new GameObject("t");
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        Near(MathX.Right, go.transform.forward);
        // The reading may be a different triple, so it is turned back into a rotation that must
        // lie within 0.05 degrees of the input. For example, 350 is the same pitch as -10.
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
        // Scale, then rotate, then move: (0,0,1) doubles to (0,0,2), the yaw of 90 takes it to
        // (2,0,0), and adding (1,2,3) gives (3,2,3).
        Near(new Vector3(3, 2, 3), child.transform.position);
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));
        child.transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(3, 2, 3), child.transform.position);
        // With the parent gone, the child's own scale has to take over the factor 2 to keep its
        // world size.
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
        // The turn that takes forward to right also takes right to back, so (1,0,0) orbits to
        // (0,0,-1), and the object's facing turns along with it.
        Near(new Vector3(0, 0, -1), go.transform.position);
        Near(MathX.Right, go.transform.forward);
    }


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
        // At a pitch of ±90, yaw and roll turn about the same line, so the angles read back can
        // differ from the input; only the rebuilt rotation has to match.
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
        // The direction is parallel to the up axis, so their cross product is zero and cannot
        // supply a right axis. Positive pitch looks down, hence dirY = 1 must equal a pitch of
        // -90.
        var q = MathX.LookRotation(new Vector3(0, dirY, 0));
        Near(new Vector3(0, dirY, 0), Vector3.Transform(MathX.Forward, q));
        Near(MathX.Right, Vector3.Transform(MathX.Right, q)); // a pure pitch, like Euler(±90, 0, 0)
        Assert.True(MathX.Angle(MathX.Euler(-90f * dirY, 0, 0), q) < 0.01f);
    }

    [Fact]
    public void Root_objects_take_a_new_sibling_index_like_children_do()
    {
        var h = Harness.Empty();
        var a = new GameObject("a");
        _ = new GameObject("b");
        var c = new GameObject("c");
        // The order a, b, c becomes b, c, a; moving c to index 0 then gives c, b, a, which leaves
        // a at index 2.
        a.transform.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], h.ActiveScene.rootObjects.Select(g => g.name));
        c.transform.SetSiblingIndex(0);
        Assert.Equal(["c", "b", "a"], h.ActiveScene.rootObjects.Select(g => g.name));
        Assert.Equal(2, a.transform.GetSiblingIndex());
        // Root canvases draw in root order: the one moved last is now on top.
        var ui = h.Runtime.UI;
        var back = new GameObject("back", null, ui: true).AddComponent<Canvas>();
        new GameObject("front", null, ui: true).AddComponent<Canvas>();
        back.transform.SetAsLastSibling();
        Assert.Same(back, ui.OrderedCanvases()[^1]);
    }

    [Fact]
    public void An_unusable_rotation_is_refused_with_one_warning()
    {
        var h = Harness.Empty();
        var parent = new GameObject("p");
        parent.transform.eulerAngles = new Vector3(0, 30, 0);
        var go = new GameObject("t", parent.transform);
        go.transform.localEulerAngles = new Vector3(10, 20, 0);
        var before = go.transform.localRotation;
        // Counted beforehand so that only the two assignments below add to it: one through the
        // world setter, one through the local setter, one warning each.
        int warnings = h.Logged.Count(e => e.level == LogLevel.Warning);
        go.transform.rotation = default; // an unset Quaternion field: all zero
        go.transform.localRotation = new Quaternion(float.NaN, 0, 0, 1);
        Assert.Equal(before, go.transform.localRotation);
        // A NaN or infinity in either term makes the sum non-finite, so one check covers both.
        Assert.True(float.IsFinite(go.transform.position.X + go.transform.forward.X));
        Assert.Equal(warnings + 2, h.Logged.Count(e => e.level == LogLevel.Warning));
    }
}

public class DegenerateScaleTests
{
    [Fact]
    public void Inverse_under_a_flattened_parent_keeps_the_other_axes()
    {
        var h = Harness.Empty();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 0);
        // The offset from the parent is (4,6,3). Halving x and y gives 2 and 3; z has no inverse
        // under a scale of 0 and must come out as 0, not as infinity or NaN.
        var local = parent.transform.InverseTransformPoint(new Vector3(14, 6, 3));
        Assert.True(Vector3.Distance(new Vector3(2, 3, 0), local) < 1e-4f, local.ToString());
    }
}
