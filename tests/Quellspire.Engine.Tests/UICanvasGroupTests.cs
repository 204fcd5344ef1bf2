/*
 * Checks what a CanvasGroup does to the elements below it: how its alpha multiplies into their
 * colour, and whether they stop the pointer. UiDragProbe and SlotProbe play the two sides of a
 * drag and drop. The drag probe opens its group to rays while it is carried, so that the slot
 * below can receive OnDrop. The test must set its canvas and group fields before the drag starts.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>A draggable element that lets the pointer through to a slot while it is carried.</summary>
public sealed class UiDragProbe : Component
{
    public Canvas? canvas;
    public CanvasGroup? group;
    public override void OnPointerDown(PointerEventData e) { }
    /// <summary>
    /// Without blocksRaycasts = false the carried element would itself be the topmost hit under the
    /// pointer, and the slot would not get the drop.
    /// </summary>
    public override void OnBeginDrag(PointerEventData e) { group!.alpha = 0.6f; group.blocksRaycasts = false; }
    /// <summary>
    /// The pointer moves in screen pixels but anchoredPosition is in canvas units. At scale factor
    /// 0.5 a move of 10 pixels becomes 20 units.
    /// </summary>
    public override void OnDrag(PointerEventData e) => gameObject.rectTransform!.anchoredPosition += e.delta / canvas!.scaleFactor;
    public override void OnEndDrag(PointerEventData e) { group!.alpha = 1f; group.blocksRaycasts = true; }
}

public sealed class SlotProbe : Component
{
    public readonly List<string> dropped = new();
    public override void OnDrop(PointerEventData e)
    {
        if (e.pointerDrag == null) return;
        dropped.Add(e.pointerDrag.name);
        // Copying anchoredPosition puts the element on the slot only when both have the same
        // parent and anchors, as they do in the test below.
        e.pointerDrag.rectTransform!.anchoredPosition = gameObject.rectTransform!.anchoredPosition;
    }
}

public class UICanvasGroupTests
{
    private static (Harness h, Canvas canvas) NewCanvas(int width = 828, int height = 1792)
    {
        var h = Harness.Empty(width: width, height: height);
        return (h, UiFactory.CreateCanvas(h.Runtime, "Canvas"));
    }

    [Fact]
    public void Alpha_multiplies_through_nested_groups_until_one_ignores_its_parents()
    {
        var (h, canvas) = NewCanvas();
        var outer = UiFactory.CreatePanel(canvas.transform, "Outer", new Color(1, 1, 1, 0.8f));
        var og = outer.gameObject.AddComponent<CanvasGroup>();
        og.alpha = 0.5f;
        var inner = UiFactory.CreatePanel(outer.transform, "Inner", Color.white);
        var ig = inner.gameObject.AddComponent<CanvasGroup>();
        ig.alpha = 0.5f;
        var leaf = UiFactory.CreatePanel(inner.transform, "Leaf", new Color(1, 0, 0, 0.5f));

        // Renders afresh on each call, so it sees changes made since the last one. Single throws
        // when the element is not drawn, so a hidden element needs the separate check further
        // down.
        float AlphaOf(string n) => h.RenderUi().items.Single(i => i.graphic.name == n).color.a;
        // An element's own alpha times the groups above it: 0.8 × 0.5 = 0.4, then 1 × 0.5 × 0.5 =
        // 0.25, then 0.5 × 0.25 = 0.125.
        Assert.Equal(0.4f, AlphaOf("Outer"), 4);
        Assert.Equal(0.25f, AlphaOf("Inner"), 4);
        Assert.Equal(0.125f, AlphaOf("Leaf"), 4);
        Assert.Equal(0.125f, leaf.effectiveColor.a, 4);

        ig.ignoreParentGroups = true;
        // Only the inner group counts now: 0.5 × 0.5.
        Assert.Equal(0.25f, AlphaOf("Leaf"), 4);

        og.alpha = 0f; // hides the outer panel; the inner group ignores it
        // An element whose alpha comes to zero is left out of the draw list, not drawn
        // transparent.
        Assert.DoesNotContain(h.RenderUi().items, i => i.graphic.name == "Outer");
        Assert.Equal(0.25f, AlphaOf("Leaf"), 4);
        // The setter clamps to 1, so a group cannot make its elements more opaque than their own
        // colour.
        og.alpha = 3f;
        Assert.Equal(1f, og.alpha);
    }

    [Fact]
    public void A_group_that_does_not_block_rays_lets_taps_reach_what_is_behind()
    {
        var (h, canvas) = NewCanvas();
        var back = UiFactory.CreateButton(canvas.transform, "Back", "", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        // Created after the button under the same parent, so it lies on top.
        var cover = UiFactory.CreatePanel(canvas.transform, "Cover", Color.black);
        var g = cover.gameObject.AddComponent<CanvasGroup>();
        int clicks = 0;
        back.onClick.AddListener(() => clicks++);

        h.Tap("Back");
        Assert.Equal(0, clicks);                 // the cover takes it
        g.alpha = 0f;
        h.Tap("Back");
        Assert.Equal(0, clicks);                 // invisible but still blocking
        g.blocksRaycasts = false;
        h.Tap("Back");
        Assert.Equal(1, clicks);
        Assert.Equal("Back", h.UiAt(h.ScreenPointOf(back.gameObject))!.name);
    }

    [Fact]
    public void A_carried_element_lets_the_drop_reach_the_slot_under_it()
    {
        var (h, canvas) = NewCanvas(414, 896); // scale factor 0.5
        var slot = UiFactory.CreateImage(canvas.transform, "Slot", new Vector2(0.5f), new Vector2(0, -300), new Vector2(150, 150)).gameObject.AddComponent<SlotProbe>();
        var card = UiFactory.CreateImage(canvas.transform, "Card", new Vector2(0.5f), new Vector2(0, 300), new Vector2(100, 100));
        var drag = card.gameObject.AddComponent<UiDragProbe>();
        drag.canvas = canvas;
        drag.group = card.gameObject.AddComponent<CanvasGroup>();

        h.Drag(h.ScreenPointOf(card.gameObject), h.ScreenPointOf(slot.gameObject), frames: 12);
        Assert.Equal(["Card"], slot.dropped);
        // Can be compared exactly because the slot writes the position. Summed pointer steps might
        // be slightly off.
        Assert.Equal(new Vector2(0, -300), card.rectTransform.anchoredPosition);
        Assert.True(drag.group.blocksRaycasts);
        Assert.Equal(1f, drag.group.alpha);
    }
}
