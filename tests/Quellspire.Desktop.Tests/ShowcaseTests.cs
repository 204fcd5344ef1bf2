/*
 * Runs the showcase scene headless and checks how crossing the doorway changes the stencil
 * comparison on the two backdrop materials. Each test builds a runtime with a scripted input
 * source, loads the scene, ticks it 80 times and then reads the materials.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Dev;

namespace Quellspire.Desktop.Tests;

public class ShowcaseTests
{
    private sealed class Walk(Vector3 perFrame) : IInputSource
    {
        /// <summary>
        /// Assigns rather than adds, so repeated polls never build up a larger step.
        /// </summary>
        public void Poll(InputState input, Runtime runtime) => input.deviceMove = perFrame;
    }

    private static Material Backdrop(Runtime rt, string name) => rt.Find(name)!.GetComponent<MeshRenderer>()!.sharedMaterial;

    [Theory]
    [InlineData(0f, 3, 6)]      // standing still: inside world only through the door
    [InlineData(0.1f, 6, 3)]    // walked through the opening: the worlds swap
    public void Walking_through_the_doorway_swaps_the_worlds(float metresPerFrame, int inside, int outside)
    {
        var rt = new Runtime(GameScenes.CreateCatalog(), new ServiceSet { Input = new Walk(new Vector3(0, 0, metresPerFrame)) });
        rt.Scenes.LoadSceneImmediate(ShowcaseScene.Name);
        for (int i = 0; i < 80; i++) rt.Tick(1 / 60f);
        Assert.Equal(inside, Backdrop(rt, "Inside Backdrop").stencilComp);
        Assert.Equal(outside, Backdrop(rt, "Outside Backdrop").stencilComp);
    }

    [Fact]
    public void Walking_past_the_doorway_changes_nothing()
    {
        var rt = new Runtime(GameScenes.CreateCatalog(), new ServiceSet { Input = new Walk(new Vector3(0, 0, 0.1f)) });
        rt.Scenes.LoadSceneImmediate(ShowcaseScene.Name);
        // Three units to the side, the same forward walk misses the opening.
        rt.Find("Main Camera")!.transform.position = new Vector3(3f, 1.1f, -5f);
        for (int i = 0; i < 80; i++) rt.Tick(1 / 60f);
        // Proves the camera crossed z = 0; otherwise an unmoved camera would also leave the 3
        // below unchanged.
        Assert.True(rt.Find("Main Camera")!.transform.position.Z > 0);
        Assert.Equal(3, Backdrop(rt, "Inside Backdrop").stencilComp);
    }
}
