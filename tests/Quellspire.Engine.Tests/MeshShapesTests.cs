using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Engine.Tests;

public class MeshShapesTests
{
    /// <summary>Every triangle's face (Cross(b − a, c − a)) agrees with its vertex normals; returns the total area.</summary>
    private static float CheckWinding(Mesh m)
    {
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.Equal(0, m.triangles.Length % 3);
        float area = 0;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            if (face.Length() < 1e-7f) continue;
            var n = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"triangle {t / 3} of {m.name} faces inward");
            area += face.Length() * 0.5f;
        }
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);
        return area;
    }

    private static (Vector3 lo, Vector3 hi) Bounds(Mesh m) =>
        (m.vertices.Aggregate(Vector3.Min), m.vertices.Aggregate(Vector3.Max));

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]   // clamped to half the smallest side: a capsule-like slab
    public void A_rounded_box_keeps_its_size_faces_outward_and_rounds_its_edges(float radius)
    {
        var size = new Vector3(2, 1, 0.6f);
        var m = MeshShapes.RoundedBox(size, radius, 6);
        CheckWinding(m);
        var (lo, hi) = Bounds(m);
        Assert.Equal(-size / 2, lo);
        Assert.Equal(size / 2, hi);
        foreach (var (v, n) in m.vertices.Zip(m.normals)) Assert.True(Vector3.Dot(v, n) > 0, "normals point away from the centre");
        // The corner of the plain box is cut off by the rounding.
        float far = m.vertices.Max(v => v.Length());
        if (radius == 0) Assert.Equal((size / 2).Length(), far, 4);
        else Assert.True(far < (size / 2).Length() - 0.05f, $"corner at {far}");
    }

    [Fact]
    public void A_lathe_of_a_straight_profile_is_a_cylinder_with_outward_normals_and_closed_poles()
    {
        var m = MeshShapes.Lathe([new(0, 0), new(0.5f, 0), new(0.5f, 2), new(0, 2)], 24);
        float area = CheckWinding(m);
        // Side 2πrh plus two discs πr², a little less for the 24-sided polygon.
        float round = MathF.Tau * 0.5f * 2 + 2 * MathF.PI * 0.25f;
        Assert.InRange(area, round * 0.99f, round);
        foreach (var v in m.vertices) Assert.True(new Vector2(v.X, v.Z).Length() <= 0.5f + 1e-4f);
        var (lo, hi) = Bounds(m);
        Assert.Equal(0f, lo.Y); Assert.Equal(2f, hi.Y);
    }

    [Fact]
    public void An_extruded_concave_outline_has_caps_of_its_area_and_outward_sides()
    {
        // An L: 2 × 2 with a 1 × 1 notch, given clockwise to check either winding is taken.
        Vector2[] l = [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)];
        var m = MeshShapes.Extrude(l, 0.5f);
        float area = CheckWinding(m);
        // Two caps of area 3, six sides of total length 8 and depth 0.5.
        Assert.Equal(2 * 3 + 8 * 0.5f, area, 3);
        var (lo, hi) = Bounds(m);
        Assert.Equal(new Vector3(0, 0, -0.25f), lo);
        Assert.Equal(new Vector3(2, 2, 0.25f), hi);
    }

    [Fact]
    public void Profiles_and_outlines_too_short_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MeshShapes.Lathe([new(1, 0)]));
        Assert.Throws<ArgumentException>(() => MeshShapes.Extrude([new(0, 0), new(1, 0)], 1));
    }
}
