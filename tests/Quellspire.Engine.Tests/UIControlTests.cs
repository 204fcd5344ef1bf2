using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class UIControlTests
{
    private static Harness NewHarness(Action<Runtime> build, int width = 540, int height = 1170)
    {
        var h = new Harness(new SceneCatalog().Add("UI", rt => build(rt)), width: width, height: height);
        h.Load("UI");
        h.Step();
        return h;
    }

    [Fact]
    public void Tapping_a_button_invokes_onClick_once()
    {
        Button? b = null;
        var h = NewHarness(rt =>
        {
            var c = UiFactory.CreateCanvas(rt, "Canvas");
            b = UiFactory.CreateButton(c.transform, "Go", "Go", new Vector2(0.5f), new Vector2(0, -300), new Vector2(300, 120));
        });
        int clicks = 0;
        b!.onClick.AddListener(() => clicks++);
        h.Tap("Go");
        Assert.Equal(1, clicks);
        h.Tap("Label"); // the label passes the tap up to its button
        Assert.Equal(2, clicks);
    }
}
