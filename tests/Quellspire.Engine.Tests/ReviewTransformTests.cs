/*
 * Checks rotation conversions near their singular directions, sibling order among root objects,
 * and the refusal of unusable rotations. The pure math tests call MathX directly, while the other
 * two load a harness scene first because they need live objects and its log. Rotations are
 * compared by the angle between them or by where they send an axis, since different Euler angles
 * can describe the same rotation.
 */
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
        // At a pitch of ±90° yaw and roll turn about the same axis, so the angles read back may
        // differ from x, y and z. Converting them again and measuring the angle compares the
        // rotations themselves.
        float err = MathX.Angle(q, MathX.Euler(e));
        Assert.True(err < 0.01f, $"({x}, {y}, {z}) read as {e}: {err}° off");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Look_straight_up_or_down_keeps_right_pointing_right(float dirY)
    {
        // The direction is parallel to world up, so their cross product is zero and cannot supply
        // a right axis.
        var q = MathX.LookRotation(new Vector3(0, dirY, 0));
        Near(new Vector3(0, dirY, 0), Vector3.Transform(MathX.Forward, q));
        Near(MathX.Right, Vector3.Transform(MathX.Right, q)); // a pure pitch, like Euler(±90, 0, 0)
        // For dirY = 1 the match is a pitch of -90°, for dirY = -1 it is +90°.
        Assert.True(MathX.Angle(MathX.Euler(-90f * dirY, 0, 0), q) < 0.01f);
    }

    [Fact]
    public void Root_objects_take_a_new_sibling_index_like_children_do()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }));
        h.Load("A");
        var a = new GameObject("a");
        _ = new GameObject("b");
        var c = new GameObject("c");
        // From a, b, c this gives b, c, a; moving c to index 0 then gives c, b, a, with a at index
        // 2.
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
        var h = new Harness(new SceneCatalog().Add("A", _ => { }));
        h.Load("A");
        var parent = new GameObject("p");
        // A turned parent makes world and local rotation differ, so the two setters below take
        // different values for the same pose.
        parent.transform.eulerAngles = new Vector3(0, 30, 0);
        var go = new GameObject("t", parent.transform);
        go.transform.localEulerAngles = new Vector3(10, 20, 0);
        var before = go.transform.localRotation;
        int warnings = h.Logged.Count(e => e.level == LogLevel.Warning);
        go.transform.rotation = default; // an unset Quaternion field: all zero
        go.transform.localRotation = new Quaternion(float.NaN, 0, 0, 1);
        Assert.Equal(before, go.transform.localRotation);
        // A NaN or infinity in either term makes the sum non-finite, so one check covers both.
        Assert.True(float.IsFinite(go.transform.position.X + go.transform.forward.X));
        // One warning for each of the two refused assignments.
        Assert.Equal(warnings + 2, h.Logged.Count(e => e.level == LogLevel.Warning));
    }
}
