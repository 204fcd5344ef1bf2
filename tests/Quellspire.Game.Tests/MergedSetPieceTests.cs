/*
 * Checks that merging a set piece's meshes leaves its extent in the world unchanged. The test
 * opens an AR scene, taps a detected floor to place the world, measures each MeshCombiner's
 * object, lets a second pass and measures again. Bounds does both measurements, so they are
 * comparable only because it works in world space each time.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.AR;

namespace Quellspire.Game.Tests;

/// <summary>The worlds' merged set pieces stand where their pieces stood: same size, same place.</summary>
[Collection(SessionCollection.Name)]
public class MergedSetPieceTests
{
    private static (Vector3 min, Vector3 max) Bounds(GameObject root)
    {
        // The limits start inverted so that the first vertex replaces both. With no drawable mesh
        // they come back untouched, which the test checks for before it compares.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in root.GetComponentsInChildren<MeshFilter>())
        {
            // A filter without a mesh or a renderer draws nothing, so it does not count towards
            // the size.
            if (f.sharedMesh == null || f.GetComponent<MeshRenderer>() == null) continue;
            foreach (var v in PrimitiveVertices.WithVertices(f.sharedMesh).vertices)
            {
                var w = f.transform.TransformPoint(v);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    [Theory]
    [InlineData(SceneNames.EgyptSceneTest, "EgyptSceneTest content")]
    [InlineData(SceneNames.PirateARTest, "pirateARTest content")]
    public void Every_merged_piece_keeps_the_bounds_it_had_before_the_merge(string scene, string content)
    {
        SessionReset.Reset();
        Harness.ResetAR();
        var h = Harness.ForGame();
        h.Load(scene);
        h.Step();
        h.WaitForTracking();
        var spot = new Vector3(0, 0, -0.2f);
        h.DetectSurface("Floor", spot);
        h.TapSession(spot);
        h.Step();
        var world = h.Get(content + "(Clone)");
        var combiners = world.GetComponentsInChildren<MeshCombiner>();
        Assert.NotEmpty(combiners);
        // ToList takes the measurements now; a lazy query would run after the wait and compare the
        // merged pieces with themselves.
        var before = combiners.Select(c => (c, b: Bounds(c.gameObject))).ToList();
        Assert.All(before, p => Assert.NotEqual(p.b.min, new Vector3(float.MaxValue)));
        h.StepSeconds(1f);
        foreach (var (c, b) in before)
        {
            Assert.NotNull(c.GetComponent<MeshFilter>()?.sharedMesh);
            var after = Bounds(c.gameObject);
            Assert.True(Vector3.Distance(b.min, after.min) < 0.01f && Vector3.Distance(b.max, after.max) < 0.01f,
                $"{c.gameObject.name}: {b.min}..{b.max} before, {after.min}..{after.max} after");
        }
    }
}
