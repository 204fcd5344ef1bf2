/*
 * Checks how the pointer dispatcher turns touches into press, release, click, drag and drop calls
 * on components. The earlier tests place box colliders before a camera, attach probes that write
 * to one shared list, play a gesture through the harness and compare the list with the exact
 * expected order. The later ones build their own harness and feed input frame by frame, as
 * BeginFrame, then touches or hover, then Dispatch, because they choose the touch phase, measure
 * allocations or change the scene in mid-gesture. xUnit creates a new PointerTests for each test
 * case, so the shared list starts empty.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Writes "Kind:object" for press, release and click into a shared log.</summary>
public class ClickProbe : Component
{
    /// <summary>
    /// Replaceable, so that Probe can hand several probes the same list; with separate lists the
    /// order of events between objects would be lost.
    /// </summary>
    public List<string> log = new();
    protected void Add(string kind) => log.Add($"{kind}:{name}");
    public override void OnPointerDown(PointerEventData e) => Add("Down");
    public override void OnPointerUp(PointerEventData e) => Add("Up");
    public override void OnPointerClick(PointerEventData e) => Add("Click");
}

/// <summary>A draggable object; optionally follows the finger so it sits under the release point.</summary>
public sealed class DragProbe : ClickProbe
{
    public bool follow;
    public override void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
    public override void OnDrag(PointerEventData e)
    {
        // Folds consecutive drags of one object into a single entry, so the expected log does not
        // depend on how many frames the gesture takes. The count check comes first because log[^1]
        // throws on an empty list.
        if (log.Count == 0 || log[^1] != $"Drag:{name}") Add("Drag");
        if (!follow) return;
        var cam = runtime.MainCamera!;
        // Depth 4 is nearer than the 5 that Target uses by default, so the dragged box ends up in
        // front of the drop target instead of inside it.
        transform.position = cam.ScreenToWorldPoint(new Vector3(e.position, 4f));
    }
    public override void OnEndDrag(PointerEventData e) => Add("EndDrag");
}

public sealed class DropProbe : Component
{
    public List<string> log = new();
    /// <summary>
    /// Stays null until a drop arrives, then holds the object the event names as dragged, which the
    /// test compares with the real one.
    /// </summary>
    public GameObject? dropped;
    public override void OnDrop(PointerEventData e) { log.Add($"Drop:{name}"); dropped = e.pointerDrag; }
}

/// <summary>
/// Handles the release and nothing else, to show that a release can reach a component that took no
/// press.
/// </summary>
public sealed class UpProbe : Component
{
    public List<string> log = new();
    public override void OnPointerUp(PointerEventData e) => log.Add($"Up:{name}");
}

/// <summary>UI stand-in: one screen rectangle answered by one object.</summary>
public sealed class FakeUi(GameObject element, Vector2 min, Vector2 max) : IUiRaycaster
{
    /// <summary>
    /// The edges count as inside. When the caller asks to ignore this very element the answer is
    /// null, as if the pointer were outside the rectangle.
    /// </summary>
    public GameObject? Raycast(Vector2 p, GameObject? ignore = null) =>
        p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y && element != ignore ? element : null;
}

public class PointerTests
{
    private readonly Harness _h;
    private readonly List<string> _log = new();

    /// <summary>
    /// The tag matters: DragProbe reads runtime.MainCamera without a null check.
    /// </summary>
    public PointerTests()
    {
        _h = Harness.Empty();
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }

    private GameObject Target(string name, float x, float z = 5f, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, z);
        // Passing true keeps the world position set just above, so x and z mean world coordinates
        // whatever the parent.
        if (parent != null) go.transform.SetParent(parent, true);
        var c = go.AddComponent<BoxCollider>();
        // Half-unit boxes at x -0.6 and 0.6 cover -0.85 to -0.35 and 0.35 to 0.85, so A and B
        // never overlap.
        c.size = new Vector3(0.5f, 0.5f, 0.5f);
        c.isTrigger = trigger;
        return go;
    }

    private T Probe<T>(GameObject go) where T : ClickProbe, new()
    {
        var p = go.AddComponent<T>();
        p.log = _log;
        return p;
    }

    private Vector2 At(GameObject go) => _h.ScreenPointOf(go);

    [Fact]
    public void Tap_presses_releases_and_clicks_once()
    {
        var a = Target("A", -0.6f);
        Probe<ClickProbe>(a);
        Probe<ClickProbe>(Target("B", 0.6f));
        _h.TapScreen(At(a));
        Assert.Equal(["Down:A", "Up:A", "Click:A"], _log);
        // The object that was hit can still be read from the pointer after the release.
        Assert.Same(a, _h.Runtime.Pointer.current.hitObject);
    }

    [Fact]
    public void Release_over_another_object_or_nothing_is_no_click()
    {
        var a = Target("A", -0.6f);
        var b = Target("B", 0.6f);
        Probe<ClickProbe>(a);
        Probe<ClickProbe>(b);
        // B has a probe too, yet must log nothing: the release goes to the object that was
        // pressed. The second gesture ends near a screen corner, away from both boxes, and gives
        // the same pair of entries.
        _h.Drag(At(a), At(b));
        _h.Drag(At(a), new Vector2(5, 5));
        Assert.Equal(["Down:A", "Up:A", "Down:A", "Up:A"], _log);
    }

    [Theory]
    [InlineData(40f, true, false)]
    [InlineData(40f, true, true)]   // the dragged object sits under the finger: the drop still finds B behind it
    [InlineData(6f, false, false)]  // under the threshold: a click, no drag
    public void Drag_past_the_threshold_begins_drags_ends_and_drops(float distance, bool drags, bool follow)
    {
        var a = Target("A", -0.6f);
        var b = Target("B", 0.6f);
        var dragged = Probe<DragProbe>(a);
        dragged.follow = follow;
        var drop = b.AddComponent<DropProbe>();
        drop.log = _log;
        var from = At(a);
        // The distance counts only when no drag is expected: 6 pixels to the right of the press.
        // The drag cases travel all the way to B.
        var to = drags ? At(b) : from + new Vector2(distance, 0);

        _h.Drag(from, to);

        if (drags)
        {
            // The order is part of the contract: the pressed object is released first, the target
            // then gets the drop, and the drag ends last. No click is expected even when A follows
            // the finger and lies under the release point.
            Assert.Equal(["Down:A", "BeginDrag:A", "Drag:A", "Up:A", "Drop:B", "EndDrag:A"], _log);
            Assert.Same(a, drop.dropped);
        }
        else Assert.Equal(["Down:A", "Up:A", "Click:A"], _log);
    }

    [Fact]
    public void Trigger_volumes_are_not_picked()
    {
        var a = Target("A", 0f, z: 6f);
        Probe<ClickProbe>(a);
        var veil = Target("Veil", 0f, z: 4f, trigger: true);
        // Three units wide and high at z 4, the veil covers the line to A at z 6. If triggers were
        // picked, the log would name Veil.
        veil.GetComponent<BoxCollider>()!.size = new Vector3(3, 3, 0.2f);
        Probe<ClickProbe>(veil);
        _h.TapScreen(At(a));
        Assert.Equal(["Down:A", "Up:A", "Click:A"], _log);
    }

    [Fact]
    public void Ui_under_the_pointer_takes_it_before_colliders_and_blocks_without_handlers()
    {
        var a = Target("A", -0.6f);
        var b = Target("B", 0.6f);
        Probe<ClickProbe>(a);
        Probe<ClickProbe>(b);
        var pa = At(a);
        var panel = new GameObject("Panel", ui: true);
        Probe<ClickProbe>(panel);
        // A square reaching 20 pixels each way from A's screen point. The tap on B falls outside
        // it and so goes on to the colliders.
        _h.Runtime.Pointer.UiRaycaster = new FakeUi(panel, pa - new Vector2(20, 20), pa + new Vector2(20, 20));

        _h.TapScreen(pa);
        _h.TapScreen(At(b));
        Assert.Equal(["Down:Panel", "Up:Panel", "Click:Panel", "Down:B", "Up:B", "Click:B"], _log);

        _log.Clear();
        var plain = new GameObject("Plain", ui: true); // a raycast target with no handler still blocks
        _h.Runtime.Pointer.UiRaycaster = new FakeUi(plain, pa - new Vector2(20, 20), pa + new Vector2(20, 20));
        _h.TapScreen(pa);
        Assert.Empty(_log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_enabled_handler_up_the_parents()
    {
        var top = new GameObject("Top");
        Probe<ClickProbe>(top);
        var mid = new GameObject("Mid", top.transform);
        Probe<ClickProbe>(mid);
        // Mid now has two components that handle a release, and both must hear it, hence "Up:Mid"
        // twice but one press and one click.
        var up = mid.AddComponent<UpProbe>();
        up.log = _log;
        var leaf = Target("Leaf", 0f, parent: mid.transform);
        var muted = Probe<ClickProbe>(leaf);
        // Leaf is the only object here with a collider, so it still takes the hit, but its
        // disabled handler must be passed over in favour of Mid.
        muted.enabled = false;

        _h.Tap("Leaf");
        Assert.Equal(["Down:Mid", "Up:Mid", "Up:Mid", "Click:Mid"], _log);

        _log.Clear();
        // Both handlers on Mid are switched off, so the whole gesture has to travel one parent
        // further, to Top.
        mid.GetComponent<ClickProbe>()!.enabled = false;
        up.enabled = false;
        _h.Tap("Leaf");
        Assert.Equal(["Down:Top", "Up:Top", "Click:Top"], _log);

        _log.Clear();
        top.GetComponent<ClickProbe>()!.enabled = false;
        _h.Tap("Leaf");
        _h.Hold(At(leaf), 5);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_handler_that_takes_only_the_release_hears_it()
    {
        var a = Target("A", 0f);
        var up = a.AddComponent<UpProbe>();
        up.log = _log;
        // The press finds no handler on A, yet the release must still be delivered.
        _h.Hold(At(a), 3);
        Assert.Equal(["Up:A"], _log);
    }

    /// <summary>
    /// Counts drags instead of logging them: building strings as DragProbe does would allocate and
    /// spoil the zero-byte check.
    /// </summary>
    private sealed class Dragger : Component
    {
        public int drags;
        public override void OnBeginDrag(PointerEventData e) { }
        public override void OnDrag(PointerEventData e) => drags++;
        public override void OnEndDrag(PointerEventData e) { }
    }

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
        var h = Harness.Empty();
        new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var dragged = Box("Dragged", new Vector3(0, 0, 5)).AddComponent<Dragger>();
        Box("Behind", new Vector3(0, 0, 8));
        var rt = h.Runtime;
        var at = h.ScreenPointOf(dragged.gameObject);

        // Plays one input frame. The finger id stays 0, so successive calls continue the same
        // touch.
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
        // Switches between 40 and 41 pixels from the press, carrying on where the warm-up stopped,
        // so the drag stays live throughout.
        var (bytes, runs) = Allocation.OfSteadyLoop(() => { for (int i = 0; i < 100; i++) Frame(TouchPhase.Moved, at + new Vector2(40 + (i % 2), 0)); });
        // Proves that the measured frames did real work; zero bytes would mean little if the drag
        // had stopped. The first measured frame repeats the last warm-up position and is still
        // counted as a drag.
        Assert.Equal(dragsBefore + 100 * runs, dragged.drags);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Hovering_and_tapping_over_ui_allocates_nothing_per_frame()
    {
        var h = Harness.Empty();
        var rt = h.Runtime;
        var canvas = UiFactory.CreateCanvas(rt, "Canvas");
        var panel = UiFactory.CreatePanel(canvas.transform, "Panel", Color.white);
        // The group, the mask and the grid put more kinds of UI component above the buttons, so
        // the measurement covers a nested hierarchy.
        panel.gameObject.AddComponent<CanvasGroup>();
        panel.gameObject.AddComponent<RectMask2D>();
        var grid = new GameObject("Grid", panel.transform, ui: true).AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 6; i++)
            UiFactory.CreateButton(grid.transform, $"B{i}", $"{i}", new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(100, 60));
        // Runs frames before the screen point is read, because the grid layout decides where the
        // buttons sit.
        h.Step(2);
        var at = h.ScreenPointOf(h.Get("B3"));
        int clicks = 0;
        h.Get("B3").GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        // The hover point shifts by 0 to 2 pixels in a cycle of three frames, while touches follow
        // a cycle of four: i = 2 presses, i = 3 releases at the same point, which makes one click.
        void Frame(int i)
        {
            // Hover for two frames, then a press and a release on the button.
            rt.Input.BeginFrame(rt.Screen);
            rt.Input.hoverPosition = at + new System.Numerics.Vector2(i % 3, 0);
            if (i % 4 == 2) rt.Input.AddTouch(new Touch { position = at, phase = TouchPhase.Began });
            if (i % 4 == 3) rt.Input.AddTouch(new Touch { position = at, phase = TouchPhase.Ended });
            rt.Pointer.Dispatch();
        }
        for (int i = 0; i < 20; i++) Frame(i);
        // The object entered may be a child of the button, so ancestry is tested instead of
        // identity. With nothing under the pointer the value is null and the assertion fails.
        Assert.True(rt.Pointer.current.pointerEnter?.transform.IsChildOf(h.Get("B3").transform), "the hover must be on the button");
        var (bytes, runs) = Allocation.OfSteadyLoop(() => { for (int i = 0; i < 100; i++) Frame(i); });
        // Both loops are multiples of four frames long, so no press is left open between runs. Two
        // runs, for example, give 5 + 50 = 55 clicks.
        Assert.Equal(5 + 25 * runs, clicks); // a release every fourth frame, warm-up included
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
        var h = Harness.Empty();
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
        // The last step lands exactly on the slot, so the finger is already over it when the piece
        // goes away.
        for (int i = 1; i <= 10; i++) Frame(TouchPhase.Moved, Vector2.Lerp(from, to, i / 10f));
        Assert.True(piece.drags > 0);
        if (destroy) rt.DestroyImmediate(piece.gameObject);
        else piece.gameObject.SetActive(false);
        Frame(TouchPhase.Ended, to);
        Assert.Equal(0, slot.drops);
        // A live drag still drops.
        var other = Box("Other", new Vector3(-0.6f, 0, 5)).AddComponent<Dragger>();
        // Other stands where Piece stood, so the same path picks it up. This second pass shows
        // that the slot can receive a drop, which gives the zero above its meaning.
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
        var h = Harness.Empty();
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
        Frame(TouchPhase.Canceled, at); // focus lost, or the host panel took the pointer
        // Began and Ended at one point would add a click, as in the tap test; a cancelled touch
        // stops after the release.
        Assert.Equal(["Down", "Up"], button.log);

        var from = h.ScreenPointOf(piece.gameObject);
        var to = h.ScreenPointOf(slot.gameObject);
        Frame(TouchPhase.Began, from);
        for (int i = 1; i <= 10; i++) Frame(TouchPhase.Moved, Vector2.Lerp(from, to, i / 10f));
        // Cancels right over the slot, where an ordinary release would have dropped the piece.
        Frame(TouchPhase.Canceled, to);
        Assert.True(piece.drags > 0);
        Assert.Equal(0, slot.drops);
        // The cancel must also end the drag state, not just withhold the drop.
        Assert.False(rt.Pointer.current.dragging);
    }
}
