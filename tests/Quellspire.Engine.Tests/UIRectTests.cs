/*
 * Checks where UI rectangles end up on screen, from single anchored elements to children placed by
 * layout groups. The tests build a canvas through UiFactory on a windowless Harness, change
 * transforms or layout settings, and read the outcome with ScreenRectOf, whose y axis grows
 * upwards from the bottom of the screen. Most expectations rely on an 828 × 1792 screen, where the
 * canvas scale is 1 and canvas units equal pixels. Other screen sizes bring the scale factor into
 * the expected numbers. The layout tests also step the harness so that a group has arranged its
 * children before they are measured.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class UIRectTests
{
    /// <summary>
    /// Allowed difference in pixels per component, to absorb float rounding in anchor and scale
    /// arithmetic.
    /// </summary>
    private const float Tol = 0.01f;

    /// <summary>
    /// The default size equals the design resolution, so a test that passes no size can state its
    /// expected pixels without a scale factor.
    /// </summary>
    private static (Harness h, Canvas canvas) NewCanvas(int width = 828, int height = 1792)
    {
        var h = Harness.Empty(width: width, height: height);
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Canvas");
        return (h, canvas);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, Tol);
        Assert.Equal(expected.y, actual.y, Tol);
        Assert.Equal(expected.width, actual.width, Tol);
        Assert.Equal(expected.height, actual.height, Tol);
    }

    /// <summary>
    /// Each edge follows from anchor point + anchoredPosition − pivot × size, where size is the
    /// anchor span plus sizeDelta. For the row stretched with margins, the width is 828 − 40 = 788
    /// and the centre is 414 + 10 = 424, so x = 424 − 394 = 30; vertically, 1792 − 30 = 1762 and
    /// 896 + 5 − 881 = 20.
    /// </summary>
    public static TheoryData<string, float[], Rect> Placements => new()
    {
        // anchorMin x,y, anchorMax x,y, pivot x,y, anchoredPosition x,y, sizeDelta x,y → screen rect on an 828 × 1792 screen
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], new Rect(314, 846, 200, 100) },
        { "top-left corner, pivot top-left", [0, 1, 0, 1, 0, 1, 20, -30, 100, 50], new Rect(20, 1712, 100, 50) },
        { "bottom-right anchor, centred pivot", [1, 0, 1, 0, 0.5f, 0.5f, -60, 40, 100, 50], new Rect(718, 15, 100, 50) },
        { "pivot off the anchor", [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 100], new Rect(414, 896, 100, 100) },
        { "stretched with margins", [0, 0, 1, 1, 0.5f, 0.5f, 10, 5, -40, -30], new Rect(30, 20, 788, 1762) },
        { "stretched across the top", [0, 1, 1, 1, 0.5f, 1, 0, 0, -20, 200], new Rect(10, 1592, 808, 200) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(string label, float[] v, Rect expected)
    {
        var (h, canvas) = NewCanvas();
        // The values given here are placeholders for the creation call; Set replaces both anchors,
        // the pivot, the position and the size with the row's ten numbers.
        var rt = UiFactory.CreateRect(canvas.transform, label, Vector2.Zero, Vector2.Zero, Vector2.One);
        rt.Set(new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        AssertRect(expected, h.ScreenRectOf(rt.gameObject));
    }

    /// <summary>
    /// Width and height ratios are taken against 828 × 1792. MatchWidthOrHeight yields their
    /// geometric mean here, Expand the smaller ratio and Shrink the larger. At 1080 × 2340 the
    /// ratios are about 1.304 and 1.306, giving a scale near 1.305.
    /// </summary>
    public static TheoryData<int, int, ScreenMatchMode, float> Scales => new()
    {
        { 828, 1792, ScreenMatchMode.MatchWidthOrHeight, 1f },
        { 414, 896, ScreenMatchMode.MatchWidthOrHeight, 0.5f },
        { 1080, 2340, ScreenMatchMode.MatchWidthOrHeight, MathF.Sqrt(1080f / 828 * (2340f / 1792)) },
        { 1792, 828, ScreenMatchMode.MatchWidthOrHeight, 1f },     // landscape: geometric mean of 2.16 and 0.46
        { 1792, 828, ScreenMatchMode.Expand, 828f / 1792 },        // the whole design fits
        { 1792, 828, ScreenMatchMode.Shrink, 1792f / 828 },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Screen_canvas_scales_the_design_resolution(int w, int hgt, ScreenMatchMode mode, float scale)
    {
        var (h, canvas) = NewCanvas(w, hgt);
        // The mode changes after the canvas exists and no frame is stepped, so scaleFactor and
        // size have to reflect it on the next read.
        canvas.screenMatchMode = mode;
        Assert.Equal(scale, canvas.scaleFactor, 3);
        // Canvas size is the screen divided by the scale, so it need not equal the design size.
        // Expand at 1792 × 828 has scale 0.462 and a canvas of about 3878 × 1792 units: the height
        // matches the design and the width gains room.
        var size = canvas.rectTransform!.size;
        Assert.Equal(w / scale, size.X, 1);
        Assert.Equal(hgt / scale, size.Y, 1);
        // A 100-unit square in the top-right corner ends 100 × scale pixels from the screen corner.
        var rt = UiFactory.CreateRect(canvas.transform, "corner", Vector2.One, Vector2.Zero, new Vector2(100, 100));
        AssertRect(new Rect(w - 100 * scale, hgt - 100 * scale, 100 * scale, 100 * scale), h.ScreenRectOf(rt.gameObject));
    }

    /// <summary>
    /// The size is captured inside the builder callback, before any frame runs. A 414 × 896 screen
    /// has scale 0.5, so the canvas must already measure 414 / 0.5 = 828 by 896 / 0.5 = 1792 there.
    /// </summary>
    [Fact]
    public void A_scene_builder_reads_final_canvas_sizes()
    {
        Vector2 seen = default;
        var h = new Harness(new SceneCatalog().Add("UI", rt => seen = UiFactory.CreateCanvas(rt, "Canvas").rectTransform!.size), width: 414, height: 896);
        h.Load("UI");
        Assert.Equal(new Vector2(828, 1792), seen);
    }

    [Fact]
    public void Resizing_the_screen_resyncs_canvas_and_children()
    {
        var (h, canvas) = NewCanvas(540, 1170);
        var bar = UiFactory.CreateRect(canvas.transform, "bar", Vector2.One, Vector2.Zero, Vector2.One);
        // The anchors span the full top edge and the pivot lies on it, so the bar follows the
        // canvas width while staying 100 units high and flush with the top.
        bar.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        // The single anchor vector also serves as the pivot, so (1, 0) puts the child's
        // bottom-right corner exactly on the bar's. After the resize that makes x = 1792 − 50 =
        // 1742 and y = 828 − 100 = 728 at scale 1.
        var child = UiFactory.CreateRect(bar, "child", new Vector2(1, 0), Vector2.Zero, new Vector2(50, 50));

        // The new screen has another shape as well as another size, so stale canvas dimensions
        // would show up in the bar's width and in the child's position, which depends on the bar.
        h.SetScreen(1792, 828);
        float k = canvas.scaleFactor;
        Assert.Equal(1f, k, 3);
        AssertRect(new Rect(0, 828 - 100 * k, 1792, 100 * k), h.ScreenRectOf(bar.gameObject));
        AssertRect(new Rect(1792 - 50 * k, 828 - 100 * k, 50 * k, 50 * k), h.ScreenRectOf(child.gameObject));
        // World coordinates of a screen canvas are screen pixels.
        Assert.Equal(new Vector3(896, 414, 0), canvas.transform.position);
    }

    [Fact]
    public void Parent_size_changes_move_stretched_and_anchored_children()
    {
        var (h, canvas) = NewCanvas();
        var panel = UiFactory.CreateRect(canvas.transform, "panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var fill = new GameObject(h.Runtime, "fill", panel, ui: true).rectTransform!;
        fill.Stretch(10, 10, 10, 10);
        // Only the parent is changed after the margins are set. The fill must shrink 10 units from
        // each side of the new 600 × 300 panel, giving 580 × 280 around the screen centre (414,
        // 896), hence the half sizes 290 and 140.
        panel.sizeDelta = new Vector2(600, 300);
        AssertRect(new Rect(414 - 290, 896 - 140, 580, 280), h.ScreenRectOf(fill.gameObject));
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_pose()
    {
        var (h, canvas) = NewCanvas();
        var a = UiFactory.CreateRect(canvas.transform, "a", new Vector2(0, 0), new Vector2(100, 100), new Vector2(300, 300));
        var b = UiFactory.CreateRect(canvas.transform, "b", new Vector2(1, 1), new Vector2(-100, -100), new Vector2(300, 300));
        var item = UiFactory.CreateRect(a, "item", new Vector2(0, 0), new Vector2(10, 10), new Vector2(20, 20));

        // Without keeping the world pose, the anchored position (10, 10) is carried over and read
        // against the new parent. The lower-left corner of b is at (428, 1392), so the item lands
        // at (438, 1402).
        item.SetParent(b, worldPositionStays: false);
        Assert.Equal(new Vector2(10, 10), item.anchoredPosition);
        AssertRect(new Rect(828 - 100 - 300 + 10, 1792 - 100 - 300 + 10, 20, 20), h.ScreenRectOf(item.gameObject));

        var before = h.ScreenRectOf(item.gameObject);
        // Keeping the world pose does the reverse: the screen rectangle stays and the anchored
        // position is recomputed. The lower-left corner of a is at (100, 100), so (438, 1402)
        // becomes (338, 1302).
        item.SetParent(a, worldPositionStays: true);
        AssertRect(before, h.ScreenRectOf(item.gameObject));
        Assert.Equal(new Vector2(before.x - 100, before.y - 100), item.anchoredPosition);
    }

    [Fact]
    public void World_canvas_maps_canvas_units_to_metres_and_takes_taps_through_the_camera()
    {
        var h = Harness.Empty();
        new GameObject(h.Runtime, "Main Camera", null) { tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Panel", RenderMode.WorldSpace);
        // One canvas unit is a millimetre here: 1000 × 500 units span 1 × 0.5 metres, so the
        // corners lie 0.5 and 0.25 from the canvas position. Index 0 is the bottom-left corner and
        // index 2 the top-right.
        canvas.rectTransform!.sizeDelta = new Vector2(1000, 500);
        canvas.transform.position = new Vector3(0, 0, 2);

        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-0.5f, -0.25f, 2), corners[0]);
        Assert.Equal(new Vector3(0.5f, 0.25f, 2), corners[2]);

        // The button covers 150 to 350 units right of the canvas centre, which leaves the centre
        // itself free for the tap that must miss.
        var b = UiFactory.CreateButton(canvas.transform, "Gear", "", new Vector2(0.5f), new Vector2(250, 0), new Vector2(200, 200));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        h.Step();
        var p = h.ScreenPointOf(b.gameObject);
        Assert.True(p.X > h.Runtime.Screen.width / 2f); // right of centre, as placed
        h.Tap("Gear");
        Assert.Equal(1, clicks);
        h.TapScreen(new Vector2(h.Runtime.Screen.width / 2f, h.Runtime.Screen.height / 2f)); // canvas centre, no button
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Cells start at 7 × 7 with centred anchors, so a cell found at its expected place and size was
/// put there by the layout group and not by its creation values.
/// </summary>
public class UILayoutGroupTests
{
    private static (Harness h, RectTransform grid, List<RectTransform> cells) NewGrid(int count, Vector2 gridSize)
    {
        var h = Harness.Empty(width: 828, height: 1792);
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Canvas");
        var grid = UiFactory.CreateRect(canvas.transform, "Grid", new Vector2(0, 1), Vector2.Zero, gridSize);
        var cells = Enumerable.Range(0, count).Select(i => UiFactory.CreateRect(grid, $"Cell{i}", new Vector2(0.5f), Vector2.Zero, new Vector2(7, 7))).ToList();
        return (h, grid, cells);
    }

    /// <summary>Top-left corner of a cell relative to the grid's top-left, y measured downwards.</summary>
    private static Vector2 Offset(Harness h, RectTransform cell)
    {
        // Subtracting from the screen height turns the upward y axis round. This holds only
        // because NewGrid pins the grid to the top-left of a 1792-high screen at scale 1.
        var r = h.ScreenRectOf(cell.gameObject);
        return new Vector2(r.x, 1792 - r.yMax);
    }

    /// <summary>
    /// Expected values are x, y pairs in child order. After the left padding 330 units remain:
    /// three columns need 3 × 100 + 2 × 10 = 320 and four would need 430. Rows are 50 + 5 = 55
    /// apart, so the third starts at 30 + 110 = 140. Starting from the upper right reverses the
    /// order within a row but leaves the block of columns at x = 20.
    /// </summary>
    public static TheoryData<string, GridConstraint, GridCorner, GridAxis, float[]> Grids => new()
    {
        // five 100 × 50 cells, spacing 10 × 5, padding left 20 / top 30, in a 350-wide grid: three columns fit
        { "flexible", GridConstraint.Flexible, GridCorner.UpperLeft, GridAxis.Horizontal, [20, 30, 130, 30, 240, 30, 20, 85, 130, 85] },
        { "two columns", GridConstraint.FixedColumnCount, GridCorner.UpperLeft, GridAxis.Horizontal, [20, 30, 130, 30, 20, 85, 130, 85, 20, 140] },
        { "from the upper right", GridConstraint.Flexible, GridCorner.UpperRight, GridAxis.Horizontal, [240, 30, 130, 30, 20, 30, 240, 85, 130, 85] },
        { "vertical, two rows", GridConstraint.FixedRowCount, GridCorner.UpperLeft, GridAxis.Vertical, [20, 30, 20, 85, 130, 30, 130, 85, 240, 30] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Grid_places_active_children_in_cells(string label, GridConstraint constraint, GridCorner corner, GridAxis axis, float[] expected)
    {
        var (h, grid, cells) = NewGrid(6, new Vector2(350, 400));
        cells[2].gameObject.SetActive(false); // skipped: the five others fill the cells
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.padding = new RectOffset(20, 0, 30, 0);
        g.constraint = constraint;
        // Set for every row of the data, but the flexible rows still get three columns, so the
        // count matters only with a fixed constraint.
        g.constraintCount = 2;
        g.startCorner = corner;
        g.startAxis = axis;
        var active = cells.Where(c => c.gameObject.activeSelf).ToList();
        h.Step();
        for (int i = 0; i < active.Count; i++)
        {
            var want = new Vector2(expected[2 * i], expected[2 * i + 1]);
            var got = Offset(h, active[i]);
            Assert.True(Vector2.Distance(want, got) < 0.01f, $"{label}: cell {i} at {got}, expected {want}");
            Assert.Equal(new Vector2(100, 50), active[i].size);
        }
    }

    [Fact]
    public void Scaling_the_cell_size_relayouts_before_the_next_hit_test()
    {
        var (h, grid, cells) = NewGrid(2, new Vector2(400, 400));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 100);
        h.Step();
        g.cellSize *= 0.5f;
        // No frame is stepped after the change, so the query itself must see a fresh layout. The
        // second cell moves from x = 200 to x = 100, one halved cell width from the left edge.
        Assert.Equal(new Rect(100, 1792 - 50, 100, 50), h.ScreenRectOf(cells[1].gameObject));
    }

    [Fact]
    public void Vertical_group_stacks_children_and_can_fill_the_width()
    {
        var (h, grid, cells) = NewGrid(3, new Vector2(300, 600));
        var v = grid.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.childControlWidth = true;
        v.childAlignment = TextAnchor.UpperCenter;
        h.Step();
        // The group controls only the width, so each child keeps its height of 7 and the step
        // between tops is 7 + 10 = 17.
        Assert.Equal([0f, 17f, 34f], cells.Select(c => Offset(h, c).Y));
        Assert.All(cells, c => Assert.Equal(300f, c.size.X));
    }
}
