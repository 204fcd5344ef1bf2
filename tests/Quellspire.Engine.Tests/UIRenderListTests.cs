/*
 * Checks the list of draw items built from the canvases: their order, corners, cut rectangles,
 * text runs and clipping. Tests set up a scene through UiFactory, call RenderUi on the harness and
 * inspect the items; text items point into a shared runs list through firstRun and runCount.
 * Screen canvases give pixel coordinates, world canvases give world coordinates. Two tests go
 * further, using the same scenes to check raycast allocations and which taps reach a masked
 * button.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class UIRenderListTests
{
    private const float Tol = 0.01f;

    private static Harness NewHarness(int width = 828, int height = 1792)
    {
        var h = Harness.Empty(width: width, height: height);
        return h;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Tol);
        Assert.Equal(expected.Y, actual.Y, Tol);
        Assert.Equal(expected.Z, actual.Z, Tol);
    }

    /// <summary>
    /// Canvases are created out of their drawing order so that creation order alone cannot pass.
    /// World comes first despite its sorting order of 99, A and B tie and keep hierarchy order, and
    /// Top follows with 10. Within A the walk is depth first, which puts AChild before ASibling.
    /// </summary>
    [Fact]
    public void Canvases_draw_world_first_then_by_sorting_order_then_hierarchy_and_children_after_parents()
    {
        var h = NewHarness();
        new GameObject(h.Runtime, "Main Camera", null) { tag = "MainCamera" }.AddComponent<Camera>();
        var top = UiFactory.CreateCanvas(h.Runtime, "Top", sortingOrder: 10);
        UiFactory.CreatePanel(top.transform, "TopPanel", Color.white);
        var a = UiFactory.CreateCanvas(h.Runtime, "A");
        var aPanel = UiFactory.CreatePanel(a.transform, "APanel", Color.white);
        UiFactory.CreatePanel(aPanel.transform, "AChild", Color.white);
        UiFactory.CreatePanel(a.transform, "ASibling", Color.white);
        var b = UiFactory.CreateCanvas(h.Runtime, "B");
        UiFactory.CreatePanel(b.transform, "BPanel", Color.white);
        var world = UiFactory.CreateCanvas(h.Runtime, "World", RenderMode.WorldSpace, sortingOrder: 99);
        world.transform.position = new Vector3(0, 0, 3);
        UiFactory.CreatePanel(world.transform, "WorldPanel", Color.white);

        var names = h.RenderUi().items.Select(i => i.graphic.name).ToArray();
        Assert.Equal(["WorldPanel", "APanel", "AChild", "ASibling", "BPanel", "TopPanel"], names);
        Assert.True(h.RenderUi().items[0].worldSpace);
    }

    [Fact]
    public void Rotation_and_scale_of_an_element_reach_its_screen_corners()
    {
        var h = NewHarness();
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Canvas");
        var img = UiFactory.CreateImage(canvas.transform, "Needle", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        img.transform.localEulerAngles = new Vector3(0, 0, 90);
        // Scale applies before rotation, so the stretch follows the element's own x axis: the 200
        // × 100 image becomes 400 long and, once turned, stands upright on screen.
        img.transform.localScale = new Vector3(2, 1, 1);

        var item = h.RenderUi().items.Single();
        // The corners belong to the element and turn with it, so bottomLeft ends up at the lower
        // right on screen. The bounds are the axis-aligned box around them, from (364, 696) to
        // (464, 1096).
        Assert.Equal(90f, item.rotation, 2);
        // Local (-100, -50) scaled to (-200, -50), turned 90° counter-clockwise to (50, -200), about the centre (414, 896).
        AssertNear(new Vector3(464, 696, 0), item.bottomLeft);
        AssertNear(new Vector3(364, 1096, 0), item.topRight);
        AssertNear(new Vector3(364, 696, 0), new Vector3(item.bounds.min, 0));
        AssertNear(new Vector3(464, 1096, 0), new Vector3(item.bounds.max, 0));
    }

    [Fact]
    public void Fills_and_preserved_aspect_are_cut_in_the_list()
    {
        var h = NewHarness();
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Canvas");
        var sprite = new Sprite("bar", new Texture2D(200, 100));
        var fill = UiFactory.CreateImage(canvas.transform, "Fill", new Vector2(0, 0), Vector2.Zero, new Vector2(400, 100), sprite: sprite);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Origin 1 fills from the right. A quarter of the 400-wide image is 100 pixels, so the
        // drawn part starts at x = 300 and the texture part at u = 0.75; position and uv must be
        // cut together or the picture would be squeezed.
        fill.fillOrigin = 1;
        fill.fillAmount = 0.25f;
        var pic = UiFactory.CreateImage(canvas.transform, "Pic", new Vector2(0, 1), Vector2.Zero, new Vector2(400, 400), sprite: sprite);
        pic.preserveAspect = true;
        var dial = UiFactory.CreateImage(canvas.transform, "Dial", new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100), sprite: sprite);
        // The fill method stays at its default, which is radial. Such a fill is not expressed as a
        // cut rectangle; the item carries the flag and the amount for the drawing code.
        dial.type = ImageType.Filled;
        dial.fillAmount = 0.5f;

        var items = h.RenderUi().items;
        var f = items.Single(i => i.graphic == fill);
        Assert.Equal(new Rect(300, 0, 100, 100), f.bounds);
        Assert.Equal(new Rect(0.75f, 0, 0.25f, 1), f.uv);
        Assert.False(f.radialFill);
        var p = items.Single(i => i.graphic == pic);
        // The square spans y 1392 to 1792. At width 400 the 2:1 sprite is 200 high, leaving 100
        // above and below, so the picture starts at 1492.
        Assert.Equal(new Rect(0, 1792 - 400 + 100, 400, 200), p.bounds); // 2:1 picture centred in a square
        var d = items.Single(i => i.graphic == dial);
        Assert.True(d.radialFill);
        Assert.Equal(0.5f, d.fillAmount);
    }

    [Fact]
    public void Text_runs_come_in_screen_pixels_with_the_canvas_scale()
    {
        var h = NewHarness(414, 896); // scale factor 0.5
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Canvas");
        // The size tag splits the line into the runs Hi at 60 and there, with its leading space,
        // at 40. The canvas scale halves both to 30 and 20 pixels.
        var t = UiFactory.CreateText(canvas.transform, "Line", "<size=60>Hi</size> there", 40, new Vector2(0, 1), Vector2.Zero, new Vector2(800, 200));
        t.color = new Color(1, 1, 1, 0.5f);
        var group = t.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;

        var list = h.RenderUi();
        var item = list.items.Single();
        Assert.Equal(UiDrawKind.Text, item.kind);
        Assert.Equal(2, item.runCount);
        var hi = list.runs[item.firstRun];
        var there = list.runs[item.firstRun + 1];
        Assert.Equal("Hi", hi.text);
        Assert.Equal(30f, hi.pixelSize, 3);
        Assert.Equal(20f, there.pixelSize, 3);
        // Text alpha and group alpha multiply: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, there.color.a, 4);
        // Text starts at the top-left corner of the screen; each run's box top-left is on screen in pixels.
        float lineH = h.Runtime.Services.TextLayout.LineHeight(60);
        AssertNear(new Vector3(0, 896, 0), hi.topLeft);
        // The layout service measures in canvas units, hence the factor 0.5 in the expected
        // pixels. The second run begins where the first ends and sits lower by the difference in
        // line height, because its smaller box shares the line with the taller one.
        float hiWidth = h.Runtime.Services.TextLayout.MeasureWidth("Hi", 60);
        float thereH = h.Runtime.Services.TextLayout.LineHeight(40);
        AssertNear(new Vector3(hiWidth * 0.5f, 896 - (lineH - thereH) * 0.5f, 0), there.topLeft);
        // The right and down vectors give the screen step for one canvas unit, so their length is
        // the canvas scale.
        AssertNear(new Vector3(0.5f, 0, 0), there.right);
        AssertNear(new Vector3(0, -0.5f, 0), there.down);
    }

    [Fact]
    public void World_canvas_items_carry_world_corners()
    {
        var h = NewHarness();
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Panel", RenderMode.WorldSpace);
        canvas.transform.position = new Vector3(1, 2, 3);
        UiFactory.CreatePanel(canvas.transform, "Face", Color.white);
        var item = h.RenderUi().items.Single();
        Assert.True(item.worldSpace);
        // The panel reaches half a metre from the canvas position (1, 2, 3) on each side, and z
        // stays at the canvas depth.
        AssertNear(new Vector3(0.5f, 1.5f, 3), item.bottomLeft);
        AssertNear(new Vector3(1.5f, 2.5f, 3), item.topRight);
    }

    [Fact]
    public void Building_an_unchanged_frame_again_allocates_nothing()
    {
        var h = NewHarness();
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Canvas");
        var grid = UiFactory.CreateRect(canvas.transform, "Grid", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 600));
        grid.gameObject.AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 6; i++) UiFactory.CreateButton(grid, $"B{i}", $"<color=red>{i}</color> go", Vector2.Zero, Vector2.Zero, Vector2.One);
        grid.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var ui = h.UI;
        // Buffers and caches fill on first use, so both calls run before the first reading;
        // otherwise that one-time cost would be counted against the steady state.
        for (int i = 0; i < 2; i++) { ui.BuildRenderList(); ui.Raycast(new Vector2(414, 896)); } // first-use caches
        long before = GC.GetAllocatedBytesForCurrentThread();
        var list = ui.BuildRenderList();
        long mid = GC.GetAllocatedBytesForCurrentThread();
        ui.Raycast(new Vector2(414, 896));
        // The readings are finished before any assertion runs, since an assertion could itself
        // allocate. The first difference covers the build alone, this one the build and the
        // raycast together.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, mid - before);
        // Six buttons give a background and a label each. The count also shows that the build did
        // real work, as an empty list would allocate nothing either.
        Assert.Equal(12, list.items.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_rect_mask_clips_drawing_and_hits_to_its_rectangle()
    {
        var h = NewHarness();
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Canvas");
        var view = UiFactory.CreateRect(canvas.transform, "View", new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        // The view covers 100 to 300 on both axes. This button covers x 250 to 350 and y 150 to
        // 250, so it is cut at 300, while the image below starts at x = 400 and is left out of the
        // list altogether.
        var half = UiFactory.CreateButton(view, "Half", "", new Vector2(0, 0), new Vector2(150, 50), new Vector2(100, 100));
        UiFactory.CreateImage(view, "Gone", new Vector2(0, 0), new Vector2(300, 0), new Vector2(50, 50));
        int clicks = 0;
        half.onClick.AddListener(() => clicks++);

        var items = h.RenderUi().items;
        Assert.DoesNotContain(items, i => i.graphic.name == "Gone");
        var item = items.Single(i => i.graphic.name == "Half");
        Assert.True(item.clipped);
        // The item carries the mask's whole rectangle, not its overlap with the button.
        Assert.Equal(new Rect(100, 100, 200, 200), item.clipRect);

        h.TapScreen(new Vector2(275, 175)); // on the button, inside the view
        h.TapScreen(new Vector2(325, 175)); // on the button, outside the view
        Assert.Equal(1, clicks);
    }
}
