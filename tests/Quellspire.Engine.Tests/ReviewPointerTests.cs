/*
 * Feeds touches and hover positions straight into the input and pointer dispatcher and checks
 * drags, drops, clicks and allocations. Each test has a local Frame function that opens an input
 * frame, adds at most one touch and dispatches, leaving out the rest of the engine's frame. Screen
 * points come from the harness after the camera or canvas is set up, so the positions match what
 * the dispatcher hits. Gestures must run in phase order, from Began through Moved to Ended or
 * Canceled, because the dispatcher carries press and drag state from one call to the next.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Faults found in review of pointer dispatch.</summary>
public class ReviewPointerTests
{
    /// <summary>
    /// Counts drag events but does not move its object, so the pointer can leave it and be released
    /// over something else.
    /// </summary>
    private sealed class Dragger : Component
    {
        public int drags;
        public override void OnBeginDrag(PointerEventData e) { }
        public override void OnDrag(PointerEventData e) => drags++;
        public override void OnEndDrag(PointerEventData e) { }
    }

    /// <summary>
    /// Gives the object a collider, which is what the pointer meets in the 3D scene.
    /// </summary>
    private static GameObject Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        return go;
    }

    [Fact]
    public void Dragging_over_colliders_allocates_nothing_per_frame()
    {
        var h = new Harness(new SceneCatalog().Add("P", _ => { }));
        h.Load("P");
        new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var dragged = Box("Dragged", new Vector3(0, 0, 5)).AddComponent<Dragger>();
        // A second collider farther along the line of sight gives the hit test more than one
        // candidate.
        Box("Behind", new Vector3(0, 0, 8));
        var rt = h.Runtime;
        var at = h.ScreenPointOf(dragged.gameObject);

        // Called directly and not through a delegate, so the helper adds no allocation of its own
        // to the measurement.
        void Frame(TouchPhase phase, Vector2 p)
        {
            rt.Input.BeginFrame(rt.Screen);
            rt.Input.AddTouch(new Touch { fingerId = 0, position = p, phase = phase });
            rt.Pointer.Dispatch();
        }

        Frame(TouchPhase.Began, at);
        for (int i = 1; i <= 20; i++) Frame(TouchPhase.Moved, at + new Vector2(i * 2, 0)); // past the threshold, warmed up
        Assert.True(dragged.drags > 0, "the drag must be live");
        int dragsBefore = dragged.drags;
        // Counts bytes allocated by this thread, so work on other threads does not disturb the
        // result. Nothing but Frame calls may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Alternates between offsets 40 and 41, so the pointer moves each frame and each one must
        // raise OnDrag, giving exactly 100 more.
        for (int i = 0; i < 100; i++) Frame(TouchPhase.Moved, at + new Vector2(40 + (i % 2), 0));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(dragsBefore + 100, dragged.drags);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Hovering_and_tapping_over_ui_allocates_nothing_per_frame()
    {
        var h = new Harness(new SceneCatalog().Add("P", _ => { }));
        h.Load("P");
        var rt = h.Runtime;
        var canvas = UiFactory.CreateCanvas(rt, "Canvas");
        var panel = UiFactory.CreatePanel(canvas.transform, "Panel", Color.white);
        // The group, mask and grid above the buttons make the hit test work through nested UI
        // instead of a lone button.
        panel.gameObject.AddComponent<CanvasGroup>();
        panel.gameObject.AddComponent<RectMask2D>();
        var grid = new GameObject("Grid", panel.transform, ui: true).AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 6; i++)
            UiFactory.CreateButton(grid.transform, $"B{i}", $"{i}", new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(100, 60));
        // Lets the grid place its buttons before B3's screen point is read.
        h.Step(2);
        var at = h.ScreenPointOf(h.Get("B3"));
        int clicks = 0;
        h.Get("B3").GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        void Frame(int i)
        {
            // Hover for two frames, then a press and a release on the button.
            rt.Input.BeginFrame(rt.Screen);
            // Shifts by 0, 1 or 2 pixels, so the hover keeps changing but stays on the button.
            rt.Input.hoverPosition = at + new System.Numerics.Vector2(i % 3, 0);
            if (i % 4 == 2) rt.Input.AddTouch(new Touch { position = at, phase = TouchPhase.Began });
            if (i % 4 == 3) rt.Input.AddTouch(new Touch { position = at, phase = TouchPhase.Ended });
            rt.Pointer.Dispatch();
        }
        // Warms up buffers and compiled code, so one-time allocations fall outside the measured
        // loop.
        for (int i = 0; i < 20; i++) Frame(i);
        // Checks for a transform within the button, so a hit on a child graphic counts too.
        Assert.True(rt.Pointer.current.pointerEnter?.transform.IsChildOf(h.Get("B3").transform), "the hover must be on the button");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One click per four frames over both loops: 5 from the 20 warm-up frames and 25 from the
        // 100 measured ones.
        Assert.Equal(30, clicks);
        Assert.Equal(0, bytes);
    }

    private sealed class Slot : Component
    {
        public int drops;
        public override void OnDrop(PointerEventData e) => drops++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dragged_object_that_is_gone_before_the_release_is_not_dropped(bool destroy)
    {
        var h = new Harness(new SceneCatalog().Add("P", _ => { }));
        h.Load("P");
        new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var piece = Box("Piece", new Vector3(-0.6f, 0, 5)).AddComponent<Dragger>();
        var slot = Box("Slot", new Vector3(0.6f, 0, 5)).AddComponent<Slot>();
        var rt = h.Runtime;
        var from = h.ScreenPointOf(piece.gameObject);
        var to = h.ScreenPointOf(slot.gameObject);
        void Frame(TouchPhase phase, Vector2 p)
        {
            rt.Input.BeginFrame(rt.Screen);
            rt.Input.AddTouch(new Touch { fingerId = 0, position = p, phase = phase });
            rt.Pointer.Dispatch();
        }
        Frame(TouchPhase.Began, from);
        // Ten equal moves carry the pointer from the piece to the slot, so the drag has begun
        // before the piece goes.
        for (int i = 1; i <= 10; i++) Frame(TouchPhase.Moved, Vector2.Lerp(from, to, i / 10f));
        Assert.True(piece.drags > 0);
        // Destruction has to be immediate, because Frame runs input and dispatch but no full
        // engine step that would carry out a deferred Destroy.
        if (destroy) rt.DestroyImmediate(piece.gameObject);
        else piece.gameObject.SetActive(false);
        Frame(TouchPhase.Ended, to);
        Assert.Equal(0, slot.drops);
        // A live drag still drops.
        var other = Box("Other", new Vector3(-0.6f, 0, 5)).AddComponent<Dragger>();
        // Repeats the same path with a live object. The count going from 0 to 1 shows that the
        // slot can receive drops, so the earlier zero means something.
        Frame(TouchPhase.Began, from);
        for (int i = 1; i <= 10; i++) Frame(TouchPhase.Moved, Vector2.Lerp(from, to, i / 10f));
        Frame(TouchPhase.Ended, to);
        Assert.True(other.drags > 0);
        Assert.Equal(1, slot.drops);
    }

    private sealed class Tapped : Component
    {
        public readonly List<string> log = new();
        public override void OnPointerDown(PointerEventData e) => log.Add("Down");
        public override void OnPointerUp(PointerEventData e) => log.Add("Up");
        public override void OnPointerClick(PointerEventData e) => log.Add("Click");
    }

    [Fact]
    public void A_cancelled_touch_releases_but_neither_clicks_nor_drops()
    {
        var h = new Harness(new SceneCatalog().Add("P", _ => { }));
        h.Load("P");
        new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var button = Box("Button", new Vector3(-0.6f, 0, 5)).AddComponent<Tapped>();
        var piece = Box("Piece", new Vector3(0.6f, 0, 5)).AddComponent<Dragger>();
        var slot = Box("Slot", new Vector3(0.6f, -1f, 5)).AddComponent<Slot>();
        var rt = h.Runtime;
        void Frame(TouchPhase phase, Vector2 p)
        {
            rt.Input.BeginFrame(rt.Screen);
            rt.Input.AddTouch(new Touch { fingerId = 0, position = p, phase = phase });
            rt.Pointer.Dispatch();
        }
        var at = h.ScreenPointOf(button.gameObject);
        Frame(TouchPhase.Began, at);
        // Pressed and ended at the same point, this would be a click if the phase were Ended;
        // Canceled must still send Up so the pressed state is let go.
        Frame(TouchPhase.Canceled, at); // focus lost, or the host panel took the pointer
        Assert.Equal(["Down", "Up"], button.log);

        var from = h.ScreenPointOf(piece.gameObject);
        var to = h.ScreenPointOf(slot.gameObject);
        Frame(TouchPhase.Began, from);
        for (int i = 1; i <= 10; i++) Frame(TouchPhase.Moved, Vector2.Lerp(from, to, i / 10f));
        Frame(TouchPhase.Canceled, to);
        Assert.True(piece.drags > 0);
        Assert.Equal(0, slot.drops);
        // Cancelling must also clear the drag state, or the next gesture would start as if still
        // dragging.
        Assert.False(rt.Pointer.current.dragging);
    }
}
