/*
 * Tests the UI controls as a user meets them: buttons, toggles, sliders and dropdowns, and the
 * raycast that decides which element a tap reaches. NewHarness builds the controls inside a scene
 * load, then tests add listeners and send taps or drags through the harness. Many tests collect
 * events in a list, so that a missing or extra notification shows up as well as a wrong value. Two
 * tests make their own Harness because they need several canvases in a chosen order or a second
 * scene.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class UIControlTests
{
    /// <summary>
    /// Anchor at the middle of the parent, so positions given with it are offsets from the centre.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f);

    /// <summary>
    /// Runs build while the scene loads and has finished it on return. That is why callers can
    /// capture controls in nullable locals and use them with ! straight afterwards.
    /// </summary>
    private static Harness NewHarness(Action<Runtime, Transform> build, int width = 540, int height = 1170)
    {
        var h = new Harness(new SceneCatalog().Add("UI", rt => build(rt, UiFactory.CreateCanvas(rt, "Canvas").transform)), width: width, height: height);
        h.Load("UI");
        h.Step();
        return h;
    }

    [Fact]
    public void Tapping_a_button_invokes_onClick_once()
    {
        Button? b = null;
        var h = NewHarness((rt, c) => b = UiFactory.CreateButton(c, "Go", "Go", Mid, new Vector2(0, -300), new Vector2(300, 120)));
        int clicks = 0;
        b!.onClick.AddListener(() => clicks++);
        h.Tap("Go");
        Assert.Equal(1, clicks);
        h.Tap("Label"); // the label passes the tap up to its button
        Assert.Equal(2, clicks);
        Assert.Same(b.gameObject.runtime.UI, h.Runtime.Pointer.UiRaycaster); // installed by the first canvas
    }

    /// <summary>
    /// Either flag alone must disable the button: its own in the first case, its group's in the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_does_nothing_and_still_takes_the_tap(bool ownFlag, bool groupFlag)
    {
        Button? back = null, front = null;
        var h = NewHarness((rt, c) =>
        {
            // Larger than the front button and centred on the same point, so a tap that leaked
            // through would be counted here.
            back = UiFactory.CreateButton(c, "Back", "", Mid, Vector2.Zero, new Vector2(400, 400));
            var group = UiFactory.CreateRect(c, "Group", Mid, Vector2.Zero, new Vector2(400, 400)).gameObject.AddComponent<CanvasGroup>();
            group.interactable = groupFlag;
            front = UiFactory.CreateButton(group.transform, "Front", "", Mid, Vector2.Zero, new Vector2(200, 200));
            front.interactable = ownFlag;
        });
        int backClicks = 0, frontClicks = 0;
        back!.onClick.AddListener(() => backClicks++);
        front!.onClick.AddListener(() => frontClicks++);
        h.Tap("Front");
        Assert.Equal((0, 0), (frontClicks, backClicks));
        Assert.False(front.IsInteractable());
        // The disabled tint must appear for the group's flag too, not just the button's own.
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, front.targetGraphic!.tint);
    }

    [Theory]
    [InlineData(0, 0, "Second")]   // same canvas: the later sibling is on top
    [InlineData(5, 0, "First")]    // a higher sorting order wins over hierarchy order
    [InlineData(0, 5, "Second")]
    public void The_topmost_element_takes_the_tap(int firstOrder, int secondOrder, string winner)
    {
        var h = new Harness(new SceneCatalog().Add("UI", rt =>
        {
            var c1 = UiFactory.CreateCanvas(rt, "C1", sortingOrder: firstOrder);
            UiFactory.CreateButton(c1.transform, "First", "", Mid, Vector2.Zero, new Vector2(300, 300));
            // Equal orders put both buttons on one canvas, so sibling order decides. Otherwise
            // each button gets a canvas of its own and the sorting order decides.
            var c2 = firstOrder == secondOrder ? c1 : UiFactory.CreateCanvas(rt, "C2", sortingOrder: secondOrder);
            // Shifted by 100, it spans −50 to 250 across while the first spans −150 to 150, so
            // both cover the screen centre that is tapped.
            UiFactory.CreateButton(c2.transform, "Second", "", Mid, new Vector2(100, 0), new Vector2(300, 300));
        }));
        h.Load("UI");
        var clicked = new List<string>();
        foreach (var n in new[] { "First", "Second" }) h.Get(n).GetComponent<Button>()!.onClick.AddListener(() => clicked.Add(n));
        h.TapScreen(new Vector2(h.Runtime.Screen.width / 2f, h.Runtime.Screen.height / 2f));
        Assert.Equal([winner], clicked);
        Assert.Equal(winner, h.UiAt(new Vector2(h.Runtime.Screen.width / 2f, h.Runtime.Screen.height / 2f))!.name);
    }

    [Fact]
    public void Inactive_and_ignored_objects_are_not_hit()
    {
        var h = NewHarness((rt, c) =>
        {
            UiFactory.CreateImage(c, "Under", Mid, Vector2.Zero, new Vector2(300, 300));
            UiFactory.CreateImage(c, "Over", Mid, Vector2.Zero, new Vector2(300, 300));
        });
        // Half of the default 540 × 1170 screen.
        var centre = new Vector2(270, 585);
        Assert.Equal("Over", h.UiAt(centre)!.name);
        Assert.Equal("Under", h.UI.Raycast(centre, ignore: h.Get("Over"))!.name);
        h.Get("Over").SetActive(false);
        Assert.Equal("Under", h.UiAt(centre)!.name);
        // The image stays active and drawn but no longer counts as a hit, which leaves nothing
        // under the point.
        h.Get("Under").GetComponent<Image>()!.raycastTarget = false;
        Assert.Null(h.UiAt(centre));
    }

    [Fact]
    public void Toggle_flips_on_tap_and_notifies_only_on_change()
    {
        Toggle? t = null;
        var h = NewHarness((rt, c) => t = UiFactory.CreateToggle(c, "Intro", "Intro", Mid, Vector2.Zero, new Vector2(300, 80)));
        var seen = new List<bool>();
        t!.onValueChanged.AddListener(seen.Add);
        h.Tap("Intro");
        Assert.True(t.isOn);
        Assert.True(t.graphic!.enabled);
        t.isOn = true;                 // same value: no event
        // Silent for listeners, but the check mark must still follow the value.
        t.SetIsOnWithoutNotify(false); // no event
        Assert.False(t.graphic.enabled);
        h.Tap("Intro");
        t.isOn = false;
        // The first tap, the second tap and the last assignment each changed the value with
        // notification. The two quiet lines in between add nothing.
        Assert.Equal([true, true, false], seen);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        Toggle? a = null, b = null;
        var h = NewHarness((rt, c) =>
        {
            // The group takes its members from each toggle's group field, so it can sit on the
            // canvas itself.
            var g = c.gameObject.AddComponent<ToggleGroup>();
            a = UiFactory.CreateToggle(c, "A", "A", Mid, new Vector2(0, 100), new Vector2(300, 80));
            b = UiFactory.CreateToggle(c, "B", "B", Mid, new Vector2(0, -100), new Vector2(300, 80));
            a.group = g; b.group = g;
        });
        h.Tap("A");
        h.Tap("B");
        // Turning B on has switched A off.
        Assert.Equal((false, true), (a!.isOn, b!.isOn));
        h.Tap("B"); // switching the last one off is not allowed
        Assert.True(b.isOn);
    }

    [Fact]
    public void Slider_takes_its_value_from_the_pointer_and_clamps()
    {
        Slider? s = null;
        var h = NewHarness((rt, c) => s = UiFactory.CreateSlider(c, "Zslider", Mid, Vector2.Zero, new Vector2(600, 60), 0, 10));
        var seen = new List<float>();
        s!.onValueChanged.AddListener(seen.Add);
        h.TapSliderAt("Zslider", 0.83f);
        // 0.83 of the way along a 0 to 10 range.
        Assert.Equal(8.3f, s.value, 2);
        s.wholeNumbers = true;                 // re-applies the value: 8.3 rounds to 8
        Assert.Equal(8f, s.value);
        // Lets go far to the left of the track, so the value has to stop at the minimum.
        h.Drag(h.ScreenPointOf(s.handleRect!.gameObject), h.ScreenPointOf(s.gameObject) + new Vector2(-1000, 0));
        Assert.Equal(0f, s.value);
        s.value = 42;
        Assert.Equal(10f, s.value);
        s.SetValueWithoutNotify(3);
        s.value = 3;                           // unchanged: no event
        // The last event came from assigning 42, and it carries the clamped 10, not the number
        // that was asked for.
        Assert.Equal(10f, seen[^1]);
        Assert.Equal(0.3f, s.normalizedValue, 3);
        // The fill grows by moving its right anchor, so the anchor equals the normalized value: 3
        // of 0 to 10 is 0.3.
        Assert.Equal(0.3f, s.fillRect!.anchorMax.X, 3);
    }

    [Fact]
    public void Slider_set_from_code_raises_the_event_like_a_switch()
    {
        Slider? s = null;
        // With whole numbers from 0 to 1 the slider has two positions. The harness is not kept,
        // because values set from code need no further frames here.
        NewHarness((rt, c) => s = UiFactory.CreateSlider(c, "AR", Mid, Vector2.Zero, new Vector2(200, 60), 0, 1, 0, wholeNumbers: true));
        var seen = new List<float>();
        s!.onValueChanged.AddListener(seen.Add);
        s.value = 1;
        s.value = s.value == 0 ? 1 : 0;
        Assert.Equal([1f, 0f], seen);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_a_tapped_item_becomes_the_value()
    {
        Dropdown? d = null;
        var h = NewHarness((rt, c) => d = UiFactory.CreateDropdown(c, "Language", ["English", "Français"], Mid, Vector2.Zero, new Vector2(400, 80)));
        Assert.Equal("English", d!.captionText!.text);
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);

        // Opens the list and taps the entry with this index, counted from 0.
        h.ChooseOption("Language", 1);
        Assert.Equal(1, d.value);
        Assert.Equal("Français", d.captionText.text);
        Assert.False(d.IsExpanded);
        // IsExpanded turns false at once, but the list object is looked for only after another
        // frame.
        h.Step();
        Assert.Null(h.Find("Dropdown List"));

        h.Tap("Language");
        Assert.True(d.IsExpanded);
        h.TapScreen(new Vector2(10, 10)); // outside the list: closes it, value stays
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.value);

        d.value = 1;      // unchanged: no event
        d.value = 7;      // clamped to the last option: unchanged
        d.value = -3;     // clamped to 0
        // 1 came from the chosen option and 0 from the clamped -3. 7 clamps to 1, already the
        // value, so it raises nothing.
        Assert.Equal([1, 0], seen);
        Assert.Equal("English", d.captionText.text);
    }

    [Fact]
    public void A_caption_written_by_hand_stays_until_the_value_changes()
    {
        Dropdown? d = null;
        NewHarness((rt, c) => d = UiFactory.CreateDropdown(c, "Language", ["English", "Français"], Mid, Vector2.Zero, new Vector2(400, 80)));
        d!.captionText!.text = "English!";
        // Assigning the value it already has must not rewrite the caption. Only a real change
        // replaces the text.
        d.value = 0;
        Assert.Equal("English!", d.captionText.text);
        d.value = 1;
        Assert.Equal("Français", d.captionText.text);
    }

    [Fact]
    public void A_panel_flattened_in_z_still_takes_taps_where_it_is_drawn()
    {
        Button? b = null;
        var h = NewHarness((rt, c) =>
        {
            var panel = UiFactory.CreatePanel(c, "Panel", Color.white);
            b = UiFactory.CreateButton(panel.transform, "Inside", "", new Vector2(0, 0), new Vector2(50, 50), new Vector2(100, 100));
            // A zero scale on one axis makes the transform impossible to invert, so a hit test
            // cannot rely on inverting the full matrix.
            panel.transform.localScale = new Vector3(1, 1, 0); // a pop-in scale animation ends here
        });
        int clicks = 0;
        b!.onClick.AddListener(() => clicks++);
        var r = h.ScreenRectOf("Inside");
        h.TapScreen(r.center);
        Assert.Equal(1, clicks);
        // One full width from the centre is half a width past the right edge, so the tap must
        // miss.
        h.TapScreen(r.center + new Vector2(r.width, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_open_list_lies_above_every_screen_canvas()
    {
        Dropdown? d = null;
        var h = NewHarness((rt, c) =>
        {
            d = UiFactory.CreateDropdown(c, "Language", ["English", "Français"], Mid, new Vector2(0, 200), new Vector2(400, 80));
            // An open list that sorted below order 10 would lose the tap to the image on this
            // canvas.
            var over = UiFactory.CreateCanvas(rt, "Overlay", sortingOrder: 10);
            UiFactory.CreateImage(over.transform, "LowerHalf", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(2000, 1000)); // covers where the list opens
        });
        h.ChooseOption("Language", 1);
        Assert.Equal(1, d!.value);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f)]
    public void Slider_direction_sets_which_end_is_the_minimum(SliderDirection direction, float expected)
    {
        Slider? s = null;
        var h = NewHarness((rt, c) =>
        {
            var r = UiFactory.CreateRect(c, "Track", Mid, Vector2.Zero, new Vector2(400, 400));
            // Gives the bare rect something for the pointer to hit. The slider has no handle or
            // fill here, so the value comes from the track alone.
            r.gameObject.AddComponent<Image>();
            s = r.gameObject.AddComponent<Slider>();
            s.direction = direction;
        });
        var rect = h.ScreenRectOf("Track");
        // A quarter of the way from the left (horizontal) or from the bottom (vertical).
        h.TapScreen(new Vector2(rect.x + rect.width * 0.25f, rect.y + rect.height * 0.25f));
        // The tap is at 0.25 on both axes, so it serves horizontal and vertical sliders alike. A
        // reversed direction measures from the far end: 1 − 0.25 = 0.75.
        Assert.Equal(expected, s!.value, 3);
    }

    [Fact]
    public void A_kept_dropdown_whose_open_list_went_with_a_scene_load_opens_again()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }).Add("B", _ => { }));
        h.Load("A");
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Kept Canvas");
        // Keeps the dropdown through the load, while its list is destroyed with the old scene.
        canvas.DontDestroyOnLoad(canvas.gameObject);
        var dd = UiFactory.CreateDropdown(canvas.transform, "Choice", ["one", "two"], new Vector2(0.5f, 0.5f), default, new Vector2(300, 80));
        h.Step();
        dd.Show();
        Assert.True(dd.IsExpanded);
        h.Runtime.Scenes.LoadScene("B"); // the open list lives in the active scene
        h.Step();
        // The list went away without being closed through the dropdown, so the open state has to
        // follow the list itself, not a remembered flag.
        Assert.False(dd.IsExpanded);
        dd.Show();
        Assert.True(dd.IsExpanded);
        Assert.NotNull(h.Find("Dropdown List"));
    }
}
