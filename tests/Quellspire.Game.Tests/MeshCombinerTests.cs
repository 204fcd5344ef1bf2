/*
 * Builds small set pieces headlessly and checks the mesh that MeshCombiner leaves on their root.
 * Piece makes a one-scene catalog, loads it and returns the harness with the root; Cube fills the
 * piece with children, and WorldBounds measures it before and after merging. Nothing merges until
 * the harness is stepped past the combiner's delay, so a test can still look at the separate
 * children right after Piece returns. The last test needs no scene and calls the array and
 * material-name helpers directly.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Testing;
using Quellspire.Game.AR;

namespace Quellspire.Game.Tests;

/// <summary>The mesh combiner on a small set piece, and the row and column helpers.</summary>
public class MeshCombinerTests
{
    /// <summary>
    /// The scene factory runs inside Load and sets the captured root, so root is filled by the time
    /// it is returned. The root is moved, turned 30 degrees and scaled to 0.1 so that a merge that
    /// mishandled the parent's transform would show. The children are filled in before the combiner
    /// is added.
    /// </summary>
    private static (Harness h, GameObject root) Piece(Action<Runtime, Transform> fill, float delay = 0.5f)
    {
        GameObject? root = null;
        var catalog = new SceneCatalog().Add("Piece", rt =>
        {
            root = new GameObject(rt, "Piece", null);
            root.transform.position = new Vector3(1, 0, 2);
            root.transform.rotation = MathX.Euler(0, 30, 0);
            root.transform.localScale = new Vector3(0.1f);
            fill(rt, root.transform);
            root.AddComponent<MeshCombiner>().delayTimer = delay;
        });
        var h = new Harness(catalog);
        h.Load("Piece");
        return (h, root!);
    }

    /// <summary>
    /// The first material creates the primitive, then the whole array replaces it, so at least one
    /// material must be passed. The position is local to the parent and is therefore shrunk by the
    /// root's 0.1 scale.
    /// </summary>
    private static GameObject Cube(Transform parent, string name, Vector3 at, params Material[] mats)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, parent, mats[0], collider: false);
        go.transform.localPosition = at;
        go.GetComponent<MeshRenderer>()!.sharedMaterials = mats;
        return go;
    }

    /// <summary>
    /// Starts from inverted extremes so that the first vertex replaces both. With no mesh below the
    /// root the extremes come back unchanged. Vertices go through each filter's own transform,
    /// which makes bounds taken before and after the merge comparable.
    /// </summary>
    private static (Vector3 min, Vector3 max) WorldBounds(GameObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in root.GetComponentsInChildren<MeshFilter>())
        {
            var m = PrimitiveVertices.WithVertices(f.sharedMesh!);
            foreach (var v in m.vertices)
            {
                var w = f.transform.TransformPoint(v);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    [Fact]
    public void Same_named_materials_become_one_part_and_the_first_found_is_used()
    {
        var sandA = new Material("Sand") { color = Color.yellow };
        var sandB = new Material("Sand") { color = Color.red };
        var rock = new Material("Rock");
        var (h, root) = Piece((rt, t) =>
        {
            Cube(t, "A", new Vector3(0, 0, 0), sandA);
            Cube(t, "B", new Vector3(2, 0, 0), rock);
            Cube(t, "C", new Vector3(4, 0, 0), sandB);
        });
        // The delay is 0.5 s: at 0.4 s the children must still stand, and at 0.6 s the merge must
        // be over.
        h.StepSeconds(0.4f);
        Assert.NotNull(h.Find("A"));
        h.StepSeconds(0.2f);
        var r = root.GetComponent<MeshRenderer>()!;
        Assert.Equal([sandA, rock], r.sharedMaterials);
        var mesh = root.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(2, mesh.subMeshCount);
        // A cube has 12 triangles, or 36 indices. A and C share the name Sand, so part 0 holds 72
        // indices, while B alone fills part 1 with 36.
        Assert.Equal(2 * 36, mesh.GetTriangles(0).Length);
        Assert.Equal(36, mesh.GetTriangles(1).Length);
        Assert.Null(h.Find("A"));
        Assert.Empty(root.transform.children);
    }

    [Fact]
    public void A_child_with_more_parts_than_materials_is_left_out_and_still_destroyed()
    {
        var rock = new Material("Rock");
        var (h, root) = Piece((rt, t) =>
        {
            Cube(t, "Kept", Vector3.Zero, rock);
            var odd = new GameObject(rt, "Odd", t);
            var mesh = new Mesh { vertices = [Vector3.Zero, MathX.Right, MathX.Up], triangles = [0, 1, 2] };
            // Three parts against two materials is the mismatch under test; Kept is the
            // well-formed neighbour whose 36 indices must be the only ones merged.
            mesh.parts.AddRange([[0, 1, 2], [0, 2, 1], [1, 2, 0]]);
            odd.AddComponent<MeshFilter>().sharedMesh = mesh;
            odd.AddComponent<MeshRenderer>().sharedMaterials = [rock, new Material("Moss")];
        }, delay: 0f);
        h.Step(2);
        Assert.Null(h.Find("Odd"));
        Assert.Equal([rock], root.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.Equal(36, root.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length);
    }

    [Fact]
    public void With_the_default_scale_factor_the_merged_piece_ends_ten_times_its_size_where_it_stood()
    {
        var rock = new Material("Rock");
        var (h, root) = Piece((rt, t) =>
        {
            Cube(t, "A", new Vector3(0, 0, 0), rock);
            var b = Cube(t, "B", new Vector3(3, 1, 0), rock);
            b.transform.localRotation = MathX.Euler(0, 0, 45);
        }, delay: 0f);
        // Measured before the first step, while A and B are still separate objects.
        var (min0, max0) = WorldBounds(root);
        var pivot = root.transform.position;
        h.Step(2);
        Assert.Equal(10f, root.GetComponent<MeshCombiner>()!.scaleFactor);
        var (min1, max1) = WorldBounds(root);
        Assert.True(Vector3.Distance((max1 - min1), (max0 - min0) * 10f) < 1e-3f);
        // Comparing sizes alone would miss a shift, so the lower corner's offset from the pivot
        // must also grow tenfold: a corner 0.05 from the pivot ends 0.5 from it.
        Assert.True(Vector3.Distance(min1 - pivot, (min0 - pivot) * 10f) < 1e-3f);
        Assert.Equal(pivot, root.transform.position);
    }

    [Fact]
    public void A_combiner_on_an_object_with_its_own_mesh_merges_that_mesh_and_keeps_its_object()
    {
        var rock = new Material("Rock");
        var (h, root) = Piece((rt, t) =>
        {
            t.gameObject.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveType.Cube);
            t.gameObject.AddComponent<MeshRenderer>().sharedMaterial = rock;
            Cube(t, "Child", new Vector3(2, 0, 0), rock);
        }, delay: 0f);
        h.Step(2);
        Assert.False(root.destroyed);
        Assert.Same(root, h.Find("Piece"));
        Assert.Equal(2 * 36, root.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length);
        Assert.Null(h.Find("Child"));
    }

    [Fact]
    public void Rows_and_columns_read_and_write_along_the_right_dimension()
    {
        // Each cell holds row times ten plus column, so a swapped dimension shows in the values:
        // row 1 reads 10 to 13, column 2 reads 2, 12, 22.
        var m = new int[3, 4];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 4; c++) m[r, c] = r * 10 + c;
        Assert.Equal([10, 11, 12, 13], m.GetRow(1));
        Assert.Equal([2, 12, 22], m.GetCol(2));
        m.SetRow(2, [7, 7, 7, 7]);
        // Written after row 2, so the shared corner cell ends as 5 and not 7.
        m.SetCol(0, [5, 5, 5]);
        Assert.Equal([5, 7, 7, 7], m.GetRow(2));
        Assert.Equal([5, 1, 2, 3], m.GetRow(0));
        // Contains gives the index of the material with that name, or -1; the second call shows
        // that case matters.
        Assert.Equal(1, MeshCombiner.Contains([new Material("A"), new Material("B")], "B"));
        Assert.Equal(-1, MeshCombiner.Contains([new Material("A")], "b"));
    }
}
