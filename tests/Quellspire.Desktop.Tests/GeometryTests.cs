/*
 * Checks the conversion from engine space to raylib space against hand-worked numbers: z is
 * negated, so the triangle winding has to be reversed to keep front faces outward. The mesh tests
 * go through Geometry.FromEngine, which also applies blend shapes and drops bad triangles, and the
 * transform test holds points and matrices to the same convention. The capsule, PNG and percentile
 * tests are separate checks of small helpers.
 */
using System.Numerics;
using Quellspire.Desktop.Platform;
using Quellspire.Desktop.Rendering;
using Quellspire.Engine;

namespace Quellspire.Desktop.Tests;

public class GeometryTests
{
    /// <summary>
    /// With this winding, (0,1,0) × (1,0,0) gives the normal (0,0,-1). The blend shape moves only
    /// vertex 1, by 2 in y at full weight.
    /// </summary>
    private static Mesh Triangle() => new()
    {
        vertices = [new(0, 0, 1), new(0, 1, 1), new(1, 0, 1)],
        triangles = [0, 1, 2],
        blendShapes = { ("Lift", [Vector3.Zero, new(0, 2, 0), Vector3.Zero]) },
    };

    [Fact]
    public void Custom_meshes_flip_z_and_keep_their_front_face_towards_the_viewer()
    {
        var mesh = Triangle();
        mesh.RecalculateNormals();
        var g = Geometry.FromEngine(mesh, null);
        Assert.Equal(new Vector3(0, 0, -1), g.positions[0]);
        Assert.Equal(new Vector3(0, 0, 1), g.normals[0]); // engine normal -z (towards a viewer at -z) becomes +z
        Assert.Equal(new ushort[] { 0, 2, 1 }, g.indices);
        // Counter-clockwise in raylib space means the face normal from the winding matches the vertex normal.
        var p = g.positions;
        // The corners are now taken as 0, 2, 1, so (1,0,0) × (0,1,0) gives (0,0,1), the same side
        // as the converted normal.
        var face = Vector3.Cross(p[g.indices![1]] - p[g.indices[0]], p[g.indices[2]] - p[g.indices[0]]);
        Assert.True(Vector3.Dot(face, g.normals[0]) > 0);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 2f)]
    [InlineData(100f, 3f)]
    public void Blend_shape_weights_move_vertices_by_their_share(float weight, float y)
    {
        var g = Geometry.FromEngine(Triangle(), [weight]);
        // Vertex 1 starts at y = 1 and the shape adds 2 × weight / 100, so a weight of 50 gives 1
        // + 1 = 2.
        Assert.Equal(y, g.positions[1].Y, 4);
        Assert.Equal(0f, g.positions[0].Y);
    }

    [Fact]
    public void Large_meshes_are_drawn_without_an_index_buffer_and_bad_indices_are_dropped()
    {
        // A ushort index can't reach past 65,535, so here the corners are written out one after
        // another: one good triangle gives 3 positions. The second triangle names n + 5, past the
        // end, and is dropped whole.
        int n = 70_000;
        var mesh = new Mesh { vertices = new Vector3[n], triangles = [0, 1, 69_999, 0, 1, n + 5] };
        var g = Geometry.FromEngine(mesh, null);
        Assert.Null(g.indices);
        Assert.Equal(3, g.positions.Length);
        var small = Geometry.FromEngine(new Mesh { vertices = new Vector3[3], triangles = [0, 1, 2, 0, 1, 9] }, null);
        Assert.Equal(3, small.indices!.Length);
    }

    [Fact]
    public void Transforms_map_to_the_same_place_in_raylib_space()
    {
        var go = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromQuaternion(MathX.Euler(10, 70, 5)) * Matrix4x4.CreateTranslation(1, 2, 3);
        var local = new Vector3(0.3f, -0.2f, 0.9f);
        var engineWorld = Vector3.Transform(local, go);
        // Converting first and then applying the mirrored matrix must land where applying the
        // engine matrix and then converting does.
        var raylibWorld = Vector3.Transform(RaylibSpace.Point(local), RaylibSpace.Mirror(go));
        Assert.Equal(RaylibSpace.Point(engineWorld).X, raylibWorld.X, 4);
        Assert.Equal(RaylibSpace.Point(engineWorld).Y, raylibWorld.Y, 4);
        Assert.Equal(RaylibSpace.Point(engineWorld).Z, raylibWorld.Z, 4);
        Assert.True(RaylibSpace.Mirror(go).GetDeterminant() > 0); // a proper transform stays proper: culling keeps working
    }

    [Fact]
    public void Capsule_is_two_high_one_wide_and_faces_outwards()
    {
        var g = Geometry.Capsule(0.5f, 2f, 16, 4);
        Assert.Equal(1f, g.positions.Max(p => p.Y), 3);
        Assert.Equal(-1f, g.positions.Min(p => p.Y), 3);
        Assert.Equal(0.5f, g.positions.Max(p => p.X), 3);
        for (int i = 0; i < g.indices!.Length; i += 3)
        {
            Vector3 a = g.positions[g.indices[i]], b = g.positions[g.indices[i + 1]], c = g.positions[g.indices[i + 2]];
            // The capsule is convex and centred on the origin, so the direction to the triangle's
            // centroid points outwards and the face normal must agree with it.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Png_round_trip_turns_bottom_up_rows_into_a_top_down_image()
    {
        // 2 × 2: bottom row red, green; top row blue, white (alpha 10 forced opaque).
        byte[] rgba = [255, 0, 0, 10, 0, 255, 0, 10, 0, 0, 255, 10, 255, 255, 255, 10];
        var png = PngImage.Decode(PngFile.EncodeBottomUp(2, 2, rgba, opaque: true));
        Assert.Equal((2, 2), (png.width, png.height));
        // At takes x, then y counted from the top, so (0, 1) is the bottom-left red pixel, which
        // came first in the input.
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), png.At(0, 0));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), png.At(0, 1));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), png.At(1, 1));
    }

    [Fact]
    public void Percentiles_use_the_nearest_rank()
    {
        // Sorted, these are 1 to 10. Rank ceil(0.95 × 10) = 10 gives 10, rank 5 gives 5, a
        // fraction of 0 gives the smallest, and no samples give NaN.
        double[] samples = [5, 1, 4, 2, 3, 10, 6, 7, 9, 8];
        Assert.Equal(5, FrameStats.Percentile(samples, 0.5));
        Assert.Equal(10, FrameStats.Percentile(samples, 0.95));
        Assert.Equal(1, FrameStats.Percentile(samples, 0));
        Assert.True(double.IsNaN(FrameStats.Percentile([], 0.5)));
    }
}
