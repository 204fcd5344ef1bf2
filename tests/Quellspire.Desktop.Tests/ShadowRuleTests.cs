using System.Numerics;
using Quellspire.Desktop.Rendering;
using Quellspire.Desktop.Rendering.Passes;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Desktop.Tests;

/// <summary>Which surfaces take the key light's shadow, which lamp is the key, and how edges are smoothed.</summary>
public class ShadowRuleTests
{
    private static DrawItem Box(Vector3 center, Vector3 size, Material? m = null, int queue = 1)
    {
        m ??= new Material("Plain");
        var s = SurfaceState.Of(m);
        var item = new DrawItem
        {
            mesh = new GpuMesh(), world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), material = m, surface = s,
            color = s.color, queue = queue, lit = m.lit,
        };
        item.ComputeBounds();
        return item;
    }

    private static Material Receive(int flag)
    {
        var m = new Material("Flagged");
        m.SetInt("_ReceiveShadows", flag);
        return m;
    }

    // A cabinet 0.9 m tall stands at the origin, 0.6 m deep; the floor runs under everything.
    [Theory]
    [InlineData("floor", 0f, -0.02f, 0f, 6f, 0.04f, 6f, -1, true)]
    [InlineData("wall 10 cm behind the cabinet", 0f, 1.5f, -0.45f, 5f, 3f, 0.1f, -1, true)]
    [InlineData("wall 2 m behind the cabinet", 0f, 1.5f, -2.4f, 5f, 3f, 0.1f, -1, false)]
    [InlineData("side wall beside it", 0.6f, 1.5f, 0f, 0.1f, 3f, 5f, -1, true)]
    [InlineData("wall near it that refuses shadows", 0f, 1.5f, -0.45f, 5f, 3f, 0.1f, 0, false)]
    [InlineData("a second cabinet beside it", 0.9f, 0.45f, 0f, 0.6f, 0.9f, 0.6f, -1, false)]
    [InlineData("a prop that asks for shadows", 0.9f, 0.45f, 0f, 0.6f, 0.9f, 0.6f, 1, true)]
    public void Ground_and_walls_near_a_prop_take_shadows(string what, float x, float y, float z, float w, float h, float d, int flag, bool receives)
    {
        var items = new[]
        {
            Box(new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f)),
            Box(new Vector3(x, y, z), new Vector3(w, h, d), flag < 0 ? null : Receive(flag)),
        };
        ShadowReceivers.MarkWallsNearProps(items);
        Assert.True(receives == items[1].ReceivesShadows, what);
        Assert.False(items[0].ReceivesShadows);
    }

    [Fact]
    public void A_wall_with_only_the_floor_and_see_through_things_near_it_takes_no_shadow()
    {
        var items = new[]
        {
            Box(new Vector3(0, -0.02f, 0), new Vector3(6f, 0.04f, 6f)),
            Box(new Vector3(0, 1f, -0.3f), new Vector3(0.3f, 0.3f, 0.3f), queue: 2),
            Box(new Vector3(0, 1.5f, -0.5f), new Vector3(5f, 3f, 0.1f)),
        };
        ShadowReceivers.MarkWallsNearProps(items);
        Assert.False(items[2].ReceivesShadows);
        // Moving a prop next to it (a frame later) makes it take them; moving it away again, not.
        items[1].queue = 1;
        ShadowReceivers.MarkWallsNearProps(items);
        Assert.True(items[2].ReceivesShadows);
        items[1].queue = 2;
        ShadowReceivers.MarkWallsNearProps(items);
        Assert.False(items[2].ReceivesShadows);
    }

    [Fact]
    public void The_key_lamp_is_the_one_that_lights_most_and_flicker_does_not_move_it()
    {
        var h = Harness.Empty();
        Light Lamp(string name, float intensity, float range)
        {
            var l = new GameObject(h.Runtime, name).AddComponent<Light>();
            l.type = LightType.Point;
            (l.intensity, l.range) = (intensity, range);
            return l;
        }
        var face = Lamp("Face Light", 0.7f, 2.2f);
        var torchA = Lamp("Torch A", 1.4f, 5f);
        var torchB = Lamp("Torch B", 1.4f, 5f);
        var sun = new GameObject(h.Runtime, "Sun").AddComponent<Light>();
        List<Light> lights = [sun, face, torchA, torchB];

        // A small face light listed first is not the key; of equals the first listed is.
        var key = LightsPass.KeyLamp(lights, null);
        Assert.Same(torchA, key);
        // Torch B flares up by a fifth: the key stays where it was.
        (torchA.intensity, torchB.intensity) = (1.2f, 1.6f);
        Assert.Same(torchA, LightsPass.KeyLamp(lights, key));
        // A lamp twice as strong takes over; without point lights there is no key lamp.
        torchB.intensity = 2.8f;
        Assert.Same(torchB, LightsPass.KeyLamp(lights, key));
        Assert.Null(LightsPass.KeyLamp([sun], torchA));
    }

    [Theory]
    [InlineData(AntiAliasing.Auto, true, true, AntiAliasing.Fxaa)]    // software GL: the post pass is the cheaper
    [InlineData(AntiAliasing.Auto, false, true, AntiAliasing.Msaa)]   // a GPU: multisampling
    [InlineData(AntiAliasing.Auto, false, false, AntiAliasing.Fxaa)]  // no multisampled framebuffers
    [InlineData(AntiAliasing.Msaa, true, true, AntiAliasing.Msaa)]    // asked for, and offered
    [InlineData(AntiAliasing.Msaa, false, false, AntiAliasing.Fxaa)]
    [InlineData(AntiAliasing.Off, false, true, AntiAliasing.Off)]
    [InlineData(AntiAliasing.Fxaa, false, true, AntiAliasing.Fxaa)]
    public void Edge_smoothing_takes_what_the_driver_offers(AntiAliasing asked, bool software, bool multisample, AntiAliasing used)
    {
        Assert.Equal(used, AntiAliasChoice.Preferred(asked, software, multisample));
    }

    [Theory]
    [InlineData("off", AntiAliasing.Off)]
    [InlineData("FXAA", AntiAliasing.Fxaa)]
    [InlineData("msaa", AntiAliasing.Msaa)]
    [InlineData("auto", AntiAliasing.Auto)]
    [InlineData("2", null)]
    [InlineData("blur", null)]
    public void The_aa_option_names_a_mode(string value, AntiAliasing? mode)
    {
        Assert.Equal(mode != null, CommandLine.TryParse(["--aa", value], out var o, out var err));
        if (mode == null) Assert.Contains("--aa needs auto, off, msaa or fxaa", err);
        else Assert.Equal(mode, o.aa);
        Assert.True(CommandLine.TryParse([], out o, out _));
        Assert.Equal(AntiAliasing.Auto, o.aa);
    }
}
