/*
 * Compares each shaped prop of the kit with the plain box or cylinder it can replace, so that
 * swapping one for the other leaves placement, tapping and walking unchanged. Pair builds both
 * with equal arguments inside a harness scene, and the theory then compares their transforms,
 * colliders and obstacles. Mesh sharing is checked by reference, on a second prop of each kind and
 * on the keys of the keypad robot.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Scenes;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Game.Tests;

/// <summary>The kit's shaped props: the object a plain box or cylinder would be, drawn with one shared mesh.</summary>
public class WorldKitShapeTests
{
    /// <summary>
    /// The outline starts and ends at x = 0 and reaches its full 1 at half height. The lathe and
    /// the turned box both use it.
    /// </summary>
    private static readonly Vector2[] Vase = [new(0, 0), new(0.6f, 0), new(1f, 0.5f), new(0.5f, 1f), new(0, 1f)];

    /// <summary>
    /// Each name needs its own arm in Pair, except "rounded cylinder", which is the default: a
    /// misspelt name would quietly test that shape again.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "rounded box", "lathe", "rounded cylinder", "turned box", "extrude" };

    /// <summary>The shaped call and the plain call it stands in for, with the same place and size.</summary>
    private static (GameObject shaped, GameObject plain) Pair(string kind, Transform parent, Material m)
    {
        var at = new Vector3(0.3f, 0.5f, -1f);
        // Three different sizes, so that swapped axes would show up in the comparison.
        var size = new Vector3(0.4f, 0.9f, 0.3f);
        return kind switch
        {
            "rounded box" => (WorldKit.RoundedBox("A", parent, at, size, 0.05f, m, collider: true, solid: true), WorldKit.Box("B", parent, at, size, m, collider: true, solid: true)),
            "turned box" => (WorldKit.TurnedBox("A", parent, at, size, Vase, m, collider: true, solid: true), WorldKit.Box("B", parent, at, size, m, collider: true, solid: true)),
            "extrude" => (WorldKit.Extrude("A", parent, at, size, [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)], m, collider: true, solid: true), WorldKit.Box("B", parent, at, size, m, collider: true, solid: true)),
            "lathe" => (WorldKit.Lathe("A", parent, at, 0.4f, 0.9f, Vase, m, collider: true, solid: true), WorldKit.Cylinder("B", parent, at, 0.4f, 0.9f, m, collider: true, solid: true)),
            _ => (WorldKit.RoundedCylinder("A", parent, at, 0.4f, 0.9f, 0.04f, m, collider: true, solid: true), WorldKit.Cylinder("B", parent, at, 0.4f, 0.9f, m, collider: true, solid: true)),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shaped_prop_keeps_the_plain_props_transform_collider_and_footprint_and_shares_its_mesh(string kind)
    {
        // Assigned by the scene's builder, so they hold objects only after Load has run.
        GameObject shaped = null!, plain = null!, again = null!;
        var h = new Harness(new SceneCatalog().Add("Props", rt =>
        {
            var m = new Material("Test");
            var root = new GameObject(rt, "Root", null);
            (shaped, plain) = Pair(kind, root.transform, m);
            (again, _) = Pair(kind, root.transform, m);
        }));
        h.Load("Props");
        Assert.Equal(plain.transform.localPosition, shaped.transform.localPosition);
        Assert.Equal(plain.transform.localScale, shaped.transform.localScale);
        // The cylinders are expected to carry a box collider as well, so one comparison serves all
        // five kinds.
        var (sc, pc) = (shaped.GetComponent<BoxCollider>()!, plain.GetComponent<BoxCollider>()!);
        Assert.Equal((pc.center, pc.size), (sc.center, sc.size));
        var (so, po) = (shaped.GetComponent<WalkObstacle>()!, plain.GetComponent<WalkObstacle>()!);
        Assert.Equal((po.center, po.size), (so.center, so.size));
        var mesh = shaped.GetComponent<MeshFilter>()!.sharedMesh!;
        // Without this, a shaped call that fell back to the plain primitive would pass every other
        // check.
        Assert.Null(mesh.primitive);
        // Its vertices stay inside the collider's box, so what the player sees is what a tap finds.
        var (lo, hi) = (sc.center - sc.size / 2, sc.center + sc.size / 2);
        // Clamp returns a vertex unchanged only when it lies within the bounds on all three axes.
        // The 1e-4 margin absorbs float rounding: with hi.X at 0.5, 0.50005 passes and 0.501
        // fails.
        foreach (var v in mesh.vertices) Assert.True(v == Vector3.Clamp(v, lo - new Vector3(1e-4f), hi + new Vector3(1e-4f)), $"{kind}: {v} outside {lo}..{hi}");
        // A second prop of the same shape draws with the same mesh.
        Assert.Same(mesh, again.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void The_keypad_robots_twelve_keys_draw_with_one_rounded_mesh()
    {
        var catalog = new SceneCatalog().Add("Keys", rt => FutureLabRobots.KeypadRobot(rt, null!, new Vector3(0, 0, -1.2f), FutureScene.Code, portalWorld: false));
        var h = new Harness(catalog);
        h.Load("Keys");
        // Distinct leaves a single entry only if every key holds the same mesh; equal-looking
        // copies would count separately.
        var meshes = FutureLabRobots.KeypadSymbols.Select(s => h.Get("Key " + s).GetComponent<MeshFilter>()!.sharedMesh).Distinct().ToList();
        Assert.Single(meshes);
        // Plain boxes could share a mesh too, so the shared one must also not be a primitive.
        Assert.Null(meshes[0]!.primitive);
    }
}
