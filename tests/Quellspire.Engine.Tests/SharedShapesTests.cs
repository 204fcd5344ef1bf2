/*
 * Checks the shared procedural meshes: that equal parameters give the same instance, that surfaces
 * are closed and face outward, and that shapes keep to their unit frames. Further tests compare
 * the shared box with the rounded box in real size, measure how bevels turn, and confirm that a
 * furnished room draws shapes while walking and tapping still use boxes. The static profiles and
 * Make feed the first group, and the others call the shape builders directly.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Engine.Tests;

public class SharedShapesTests
{
    /// <summary>
    /// A profile of (radius, height) points from bottom to top. It starts and ends at radius 0, so
    /// the turned surface closes on the axis.
    /// </summary>
    private static readonly Vector2[] Vase = [new(0, 0), new(0.6f, 0), new(1f, 0.4f), new(0.5f, 0.9f), new(0.7f, 1f), new(0, 1f)];
    /// <summary>
    /// An L-shaped outline, so the extrusion has to handle an inward corner.
    /// </summary>
    private static readonly Vector2[] Notch = [new(0, 0), new(0.4f, 0), new(0.4f, 0.2f), new(0.2f, 0.2f), new(0.2f, 0.5f), new(0, 0.5f)];

    public static TheoryData<string> Kinds => new() { "box", "turned", "turned-in-cube", "extruded" };

    /// <summary>
    /// p changes one parameter of each kind: box height, profile radii or extrusion depth. At p =
    /// 0.1 the height goes from 0.06 to 0.16 and the widest radius from 1 to 0.9.
    /// </summary>
    private static Mesh Make(string kind, float p) => kind switch
    {
        "box" => SharedShapes.Box(new Vector3(0.8f, 0.06f + p, 2.2f), 0.02f),
        "turned" => SharedShapes.Turned(Vase.Select(v => v with { X = v.X * (1 - p) }).ToArray(), 12),
        "turned-in-cube" => SharedShapes.TurnedInCube(Vase.Select(v => v with { X = v.X * (1 - p) }).ToArray(), 12),
        _ => SharedShapes.Extruded(Notch, 0.1f + p),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Equal_parameters_share_one_mesh_and_different_ones_do_not(string kind)
    {
        // Built again from fresh arrays, as two props of a scene would.
        Assert.Same(Make(kind, 0), Make(kind, 0));
        Assert.NotSame(Make(kind, 0), Make(kind, 0.1f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shared_mesh_is_closed_with_its_faces_outward_so_its_back_faces_may_be_skipped(string kind)
    {
        var m = Make(kind, 0);
        Assert.True(m.closed);
        // Outward faces enclose a positive volume; an inward-wound shape would come out negative.
        double volume = 0;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var (a, b, c) = (m.vertices[m.triangles[t]], m.vertices[m.triangles[t + 1]], m.vertices[m.triangles[t + 2]]);
            // Signed volume of the tetrahedron from the origin to this triangle. Over a closed
            // surface the parts outside cancel, so the sum is the enclosed volume and its sign
            // gives the winding.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        Assert.True(volume > 0, $"{kind}: volume {volume}");
        // A profile that leaves the axis open is not closed.
        Assert.False(SharedShapes.Turned([new(1f, 0), new(1f, 1f)], 8).closed);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.12f)]
    [InlineData(1f)]   // clamped to half the thinnest side
    public void A_shared_box_fills_the_unit_cube_and_lights_like_the_rounded_box_of_its_size(float radius)
    {
        var size = new Vector3(0.8f, 0.3f, 2.2f);
        var unit = SharedShapes.Box(size, radius, 2);
        // Folds all vertices into component-wise extremes, which are the corners of the bounding
        // box.
        var (lo, hi) = (unit.vertices.Aggregate(Vector3.Min), unit.vertices.Aggregate(Vector3.Max));
        Assert.Equal(new Vector3(-0.5f), lo);
        Assert.Equal(new Vector3(0.5f), hi);
        // Scaled by its size with the normal matrix a renderer uses, it is the rounded box in metres.
        var real = MeshShapes.RoundedBox(size, radius, 2);
        // Vertices are paired by index below, so both builders must give the same count and order.
        Assert.Equal(real.vertices.Length, unit.vertices.Length);
        Matrix4x4.Invert(Matrix4x4.CreateScale(size), out var inv);
        // For a pure scale this divides each normal component by the size on that axis, by 0.3 for
        // Y and 2.2 for Z, and the result must be normalized again. Using the scale itself would
        // tilt bevel normals the wrong way.
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < real.vertices.Length; i++)
        {
            Assert.True(Vector3.Distance(real.vertices[i], unit.vertices[i] * size) < 1e-5f, $"vertex {i}");
            var n = Vector3.Normalize(Vector3.TransformNormal(unit.normals[i], normalMatrix));
            Assert.True(Vector3.Dot(n, real.normals[i]) > 0.9999f, $"normal {i}: {n} against {real.normals[i]}");
        }
    }

    [Theory]
    [InlineData(0.02f, 3)]
    [InlineData(0.2f, 2)]
    public void A_bevel_turns_in_small_steps_right_at_the_edge_whatever_its_radius(float radius, int segments)
    {
        var m = MeshShapes.RoundedBox(new Vector3(1f), radius, segments);
        // The quarter turn is split into twice the segment count: 15° for 3 segments and 22.5° for
        // 2, so the limits below are 24° and 36°.
        float step = 90f / (2 * segments), worst = 0;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            // Measures the angle between normals along each triangle edge. The clamp keeps
            // rounding just above 1 from turning Acos into NaN.
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(m.normals[p], m.normals[q]), -1f, 1f)) * 180f / MathF.PI);
        }
        // No facet spans much more than one step of the turn (a corner cell turns a step each way).
        Assert.True(worst <= step * 1.6f, $"a facet turns {worst}° (step {step}°)");
        foreach (var (v, n) in m.vertices.Zip(m.normals))
        {
            if (MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))) > 0.9999f) continue;   // on a flat face
            var d = Vector3.Abs(v);
            // Counts the axes on which the vertex lies within the radius of a cube face. At radius
            // 0.2 that means a coordinate beyond about 0.3; two such axes place it near an edge,
            // three near a corner.
            int nearFaces = (d.X > 0.5f - radius - 1e-4f ? 1 : 0) + (d.Y > 0.5f - radius - 1e-4f ? 1 : 0) + (d.Z > 0.5f - radius - 1e-4f ? 1 : 0);
            Assert.True(nearFaces >= 2, $"vertex {v} with a bent normal {n} is not within the radius of an edge");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turned_shape_stays_inside_the_frame_it_stands_in_and_reaches_its_ends(bool inCube)
    {
        var m = inCube ? SharedShapes.TurnedInCube(Vase, 16) : SharedShapes.Turned(Vase, 16);
        // The profile's height runs from -1 to 1 in the plain form and from -0.5 to 0.5 in the
        // cube form; the radius limit is 0.5 in both.
        float halfHeight = inCube ? 0.5f : 1f;
        foreach (var v in m.vertices)
        {
            Assert.True(new Vector2(v.X, v.Z).Length() <= 0.5f + 1e-4f, $"{v} outside the radius");
            Assert.InRange(v.Y, -halfHeight - 1e-4f, halfHeight + 1e-4f);
        }
        Assert.Equal(-halfHeight, m.vertices.Min(v => v.Y), 4);
        Assert.Equal(halfHeight, m.vertices.Max(v => v.Y), 4);
        // The ends and the widest ring must reach the limits, otherwise a shape that is too small
        // would pass the containment checks.
        Assert.Equal(0.5f, m.vertices.Max(v => new Vector2(v.X, v.Z).Length()), 3);
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Profiles_too_short_are_refused()
    {
        // A profile needs more than one point to sweep a surface, and an outline of two points
        // encloses no area.
        Assert.Throws<ArgumentException>(() => SharedShapes.Turned([new(1, 0)]));
        Assert.Throws<ArgumentException>(() => SharedShapes.Extruded([new(0, 0), new(1, 0)], 1));
    }

    // ---- The camera image's furniture -------------------------------------------------------

    [Theory]
    [InlineData(RoomShape.Rounded)]
    [InlineData(RoomShape.Drum)]
    [InlineData(RoomShape.Shade)]
    [InlineData(RoomShape.Pot)]
    [InlineData(RoomShape.Bush)]
    public void A_shaped_room_box_draws_inside_its_box(RoomShape shape)
    {
        var mesh = RoomShapes.Mesh(shape, new Vector3(0.4f, 0.6f, 0.4f), 0.05f);
        Assert.NotNull(mesh);
        foreach (var v in mesh!.vertices)
            Assert.True(MathF.Abs(v.X) <= 0.5f + 1e-4f && MathF.Abs(v.Y) <= 0.5f + 1e-4f && MathF.Abs(v.Z) <= 0.5f + 1e-4f, $"{shape}: {v}");
        // A plain box has no mesh of its own, and null tells the caller so.
        Assert.Null(RoomShapes.Mesh(RoomShape.Box, Vector3.One, 0));
    }

    [Fact]
    public void The_furnished_room_draws_shapes_yet_still_blocks_the_walker_and_finds_its_floor_with_boxes()
    {
        var room = SimulatedRoom.Furnished();
        var sofa = room.Box("Sofa")!;
        Assert.Equal(RoomShape.Rounded, sofa.shape);
        Assert.NotNull(sofa.ShapeMesh());
        // Walking at the sofa's side stops a radius short of its box, as before it was rounded.
        var from = new Vector3(-1.5f, 1.4f, 1.2f);
        // The walk runs toward lower X, so it meets the sofa's max.X face and must stop 0.25, the
        // walker's radius, before it.
        var end = room.Collide(from, new Vector3(-3.2f, 1.4f, 1.2f), 0.25f, 0.3f, 1.4f);
        Assert.Equal(sofa.max.X + 0.25f, end.X, 3);
        // Taps still meet the boxes: the floor just behind the rounded chair is hidden by its box, the floor before it is found.
        var chair = room.Box("Chair")!;
        Assert.Equal(RoomShape.Rounded, chair.shape);
        var eye = new Vector3(1.3f, 1.4f, -0.5f);
        // Builds the ray from the eye through a chosen floor point, so each check names the spot
        // that is tapped.
        Ray Toward(Vector3 p) => new(eye, Vector3.Normalize(p - eye));
        Assert.Null(room.VisiblePlane(Toward(new Vector3(1.3f, 0, chair.max.Z + 0.05f)), 20f));
        Assert.Equal("Floor", room.VisiblePlane(Toward(new Vector3(1.3f, 0, chair.min.Z - 0.15f)), 20f)?.name);
    }
}
