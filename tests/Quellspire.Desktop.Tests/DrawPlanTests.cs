using System.Numerics;
using Quellspire.Desktop.Rendering;
using Quellspire.Engine;

namespace Quellspire.Desktop.Tests;

/// <summary>What one camera draws of a frame: culling by view and by doorway, order of opaque draws, bounds.</summary>
public class DrawPlanTests
{
    /// <summary>
    /// The camera sits at the origin and looks along negative Z, so z = -5 is five units ahead and
    /// a positive z is behind.
    /// </summary>
    private static readonly Vector3 Eye = Vector3.Zero, Forward = -Vector3.UnitZ;
    /// <summary>
    /// With a 60 degree vertical field of view and aspect 0.5, the view at distance 5 is 5 *
    /// tan(30°) ≈ 2.89 high on each side of the centre and half of that, 1.44, wide.
    /// </summary>
    private static readonly Frustum View = new(Frustum.ViewProjection(Eye, Forward, Vector3.UnitY, false, 60f, 0.5f, 0.1f, 100f));

    /// <summary>
    /// Fills an item from its material. A material that writes the stencil mark is forced into
    /// queue 0 whatever queue is asked for, and the bounds are computed last because they need the
    /// mesh and world matrix.
    /// </summary>
    private static DrawItem Item(GpuMesh mesh, Vector3 at, Material m, int queue = 1)
    {
        var s = SurfaceState.Of(m);
        var item = new DrawItem
        {
            mesh = mesh, world = Matrix4x4.CreateTranslation(at), material = m, surface = s, color = s.color,
            stencil = s.stencil, queue = m.writesStencilMark ? 0 : queue, lit = m.lit, cullFaces = true,
        };
        item.ComputeBounds();
        return item;
    }

    /// <summary>
    /// The comparison value decides how the plan treats the item: in these tests 3 makes it depend
    /// on a visible doorway mark, and 6 makes the plan report a viewer in the other world.
    /// </summary>
    private static Material Stencil(int comp)
    {
        var m = new Material("World");
        m.SetInt("_StencilComp", comp);
        return m;
    }

    /// <summary>
    /// The item at x = 1.6 has its centre outside the half width of 1.44, so it is kept only
    /// because culling tests the bounds and not the centre point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, true)]     // straight ahead
    [InlineData(0f, 0f, 5f, false)]     // behind
    [InlineData(30f, 0f, -5f, false)]   // far to the right
    [InlineData(1.6f, 0f, -5f, true)]   // its edge reaches into the view (portrait aspect: half width ≈ 1.44)
    [InlineData(0f, 0f, -99.8f, true)]  // at the far plane
    [InlineData(0f, 0f, -150f, false)]  // past it
    public void Items_outside_the_view_are_left_out(float x, float y, float z, bool drawn)
    {
        var plan = new DrawPlan();
        plan.Build([Item(new GpuMesh(), new Vector3(x, y, z), new Material())], View, Eye, Forward, true);
        Assert.Equal(drawn ? 1 : 0, plan.opaque.Count);
        Assert.Equal(drawn ? 0 : 1, plan.culled);
    }

    [Theory]
    [InlineData(0.3f, true)]      // spans z -0.2..0.8: through the near plane at -0.1
    [InlineData(-100.3f, true)]   // spans -100.8..-99.8: through the far plane at -100
    [InlineData(0.6f, false)]     // spans 0.1..1.1: wholly behind the eye
    [InlineData(-101f, false)]    // spans -101.5..-100.5: wholly past the far plane
    public void A_box_through_the_near_or_far_plane_is_kept_and_one_wholly_beyond_is_not(float z, bool shows)
    {
        var half = new Vector3(0.5f);
        Assert.Equal(shows, View.Intersects(new Vector3(0, 0, z), half));
        Assert.Equal(shows, View.Intersects(-half, half, Matrix4x4.CreateTranslation(0, 0, z)));
    }

    [Fact]
    public void A_world_seen_only_through_the_doorway_issues_no_draws_when_the_doorway_is_out_of_view()
    {
        // Only the doorway moves between the builds; the two stencilled cubes and the room cube
        // stay in view throughout.
        var mark = new Material("Mark") { writesStencilMark = true };
        var inside = Stencil(3);
        var cube = new GpuMesh();
        List<DrawItem> Frame(Vector3 doorway) =>
        [
            Item(cube, doorway, mark),
            // The world behind the door lies in view either way.
            Item(cube, new Vector3(0, 0, -8), inside), Item(cube, new Vector3(1, 0, -9), inside),
            Item(cube, new Vector3(-2, 0, -6), new Material("Room")),
        ];
        var plan = new DrawPlan();
        plan.Build(Frame(new Vector3(0, 0, -4)), View, Eye, Forward, true);
        Assert.Equal((1, 3, 0), (plan.marks.Count, plan.opaque.Count, plan.culled));

        plan.Build(Frame(new Vector3(0, 0, 6)), View, Eye, Forward, true);
        // With the doorway behind the camera, only the room cube is left to draw. Three items drop
        // out but the culled count is 2, so it is not simply the items minus the draws.
        Assert.Equal((0, 1, 2), (plan.marks.Count, plan.opaque.Count, plan.culled));
        Assert.False(plan.viewerInOtherWorld);
        // An earlier camera's mark may still be in the stencil buffer: then the world is kept.
        plan.Build(Frame(new Vector3(0, 0, 6)), View, Eye, Forward, false);
        Assert.Equal(3, plan.opaque.Count);
    }

    [Fact]
    public void From_inside_the_other_world_the_plan_says_so()
    {
        var plan = new DrawPlan();
        // No mark is in the list, yet the item is still drawn: this comparison value does not
        // depend on a visible doorway.
        plan.Build([Item(new GpuMesh(), new Vector3(0, 0, -3), Stencil(6))], View, Eye, Forward, true);
        Assert.True(plan.viewerInOtherWorld);
        Assert.Single(plan.opaque);
    }

    [Fact]
    public void Opaque_draws_are_grouped_by_state_and_keep_their_order_within_a_group()
    {
        Material a = new("A"), b = new("B") { lit = false };
        GpuMesh cube = new(), sphere = new();
        List<DrawItem> items =
        [
            Item(cube, new Vector3(0, 0, -3), a), Item(sphere, new Vector3(0, 0, -4), b), Item(cube, new Vector3(0.5f, 0, -5), a),
            Item(sphere, new Vector3(0, 0.5f, -6), a), Item(cube, new Vector3(0, 0, -7), a), Item(sphere, new Vector3(0, 0, -8), b),
        ];
        var plan = new DrawPlan();
        plan.Build(items, View, Eye, Forward, true);
        var order = plan.opaque.ToArray();
        Assert.Equal(items.Count, order.Length);
        // Lit before unlit; within a material, one run per mesh; equal items in their first order.
        Assert.Equal([0, 2, 4, 3, 1, 5], order);
        // Items 0 and 2 share mesh and material; 0 and 3 share only the material, which is not
        // enough for one batch.
        Assert.True(DrawPlan.SameBatch(items[0], items[2]));
        Assert.False(DrawPlan.SameBatch(items[0], items[3]));
    }

    [Fact]
    public void Floors_and_walls_are_drawn_after_what_stands_in_front_of_them()
    {
        Material a = new("A"), b = new("B") { lit = false };
        GpuMesh cube = new();
        var floor = Item(cube, new Vector3(0, -1, -5), a);
        // The scale stands to the left of the translation, so it applies first and the floor grows
        // about its own centre. The bounds from Item still describe the unscaled cube and have to
        // be computed again.
        floor.world = Matrix4x4.CreateScale(8f, 0.1f, 8f) * floor.world;
        floor.ComputeBounds();
        var wall = Item(cube, new Vector3(0, 0, -9), b);
        wall.world = Matrix4x4.CreateScale(8f, 3f, 0.1f) * wall.world;
        wall.ComputeBounds();
        // Listed first and sharing the small box's material, the floor still comes after the boxes; the
        // unlit wall too, though unlit small things otherwise follow lit ones.
        List<DrawItem> items = [floor, wall, Item(cube, new Vector3(0, 0, -4), a), Item(cube, new Vector3(1, 0, -6), b)];
        var plan = new DrawPlan();
        plan.Build(items, View, Eye, Forward, true);
        // The small boxes 2 (lit) and 3 (unlit) come first, then the large floor 0 (lit) and wall
        // 1 (unlit): size outranks lighting, which still decides within each group.
        Assert.Equal([2, 3, 0, 1], plan.opaque.ToArray());
    }

    [Fact]
    public void World_bounds_hold_every_vertex_of_a_turned_scaled_custom_mesh()
    {
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 3, 1), new(-1, -1, 4)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        var geo = Geometry.FromEngine(mesh, null);
        var gpu = new GpuMesh();
        gpu.SetBounds(geo.positions);
        // Row vector order: scale, then turn, then move. The uneven scale and the mesh's
        // off-centre shape would expose bounds that ignore rotation or assume a centre at the
        // origin.
        var world = Matrix4x4.CreateScale(1, 2, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(5, -2, 1);
        var item = new DrawItem { mesh = gpu, world = world };
        item.ComputeBounds();
        foreach (var p in geo.positions)
        {
            // Each transformed vertex must lie within the extents of the centre on all three axes;
            // 1e-4 allows for float rounding.
            var w = Vector3.Transform(p, world);
            Assert.True(Vector3.Abs(w - item.center).X <= item.extents.X + 1e-4f &&
                        Vector3.Abs(w - item.center).Y <= item.extents.Y + 1e-4f &&
                        Vector3.Abs(w - item.center).Z <= item.extents.Z + 1e-4f, $"{w} outside {item.center} ± {item.extents}");
        }
    }

    [Fact]
    public void Reposed_vertices_match_a_fresh_conversion_with_the_same_weights()
    {
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 1), new(0, 1, 1), new(1, 0, 1)],
            triangles = [0, 1, 2],
            blendShapes = { ("Lift", [Vector3.Zero, new(0, 2, 1), Vector3.Zero]) },
        };
        var geo = Geometry.FromEngine(mesh, [0f]);
        // Starts from weight 0 and moves to 50 in place. Only the middle vertex has a delta, but
        // the normals of the triangle change with it, so both arrays are compared with a fresh
        // conversion.
        Assert.True(geo.Repose(mesh, [50f]));
        var fresh = Geometry.FromEngine(mesh, [50f]);
        Assert.Equal(fresh.positions, geo.positions);
        Assert.Equal(fresh.normals, geo.normals);
        // A mesh whose vertex count changed cannot be reposed in place.
        mesh.vertices = [.. mesh.vertices, new(2, 2, 2)];
        Assert.False(geo.Repose(mesh, [50f]));
    }
}
