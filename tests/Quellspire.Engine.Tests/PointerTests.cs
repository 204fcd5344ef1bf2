using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Writes "Kind:object" for press, release and click into a shared log.</summary>
public class ClickProbe : Component
{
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
        if (log.Count == 0 || log[^1] != $"Drag:{name}") Add("Drag");
        if (!follow) return;
        var cam = runtime.MainCamera!;
        transform.position = cam.ScreenToWorldPoint(new Vector3(e.position, 4f));
    }
    public override void OnEndDrag(PointerEventData e) => Add("EndDrag");
}

public sealed class DropProbe : Component
{
    public List<string> log = new();
    public GameObject? dropped;
    public override void OnDrop(PointerEventData e) { log.Add($"Drop:{name}"); dropped = e.pointerDrag; }
}

public sealed class UpProbe : Component
{
    public List<string> log = new();
    public override void OnPointerUp(PointerEventData e) => log.Add($"Up:{name}");
}

/// <summary>UI stand-in: one screen rectangle answered by one object.</summary>
public sealed class FakeUi(GameObject element, Vector2 min, Vector2 max) : IUiRaycaster
{
    public GameObject? Raycast(Vector2 p, GameObject? ignore = null) =>
        p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y && element != ignore ? element : null;
}

public class PointerTests
{
    private readonly Harness _h;
    private readonly List<string> _log = new();

    public PointerTests()
    {
        _h = new Harness(new SceneCatalog().Add("P", _ => { }));
        _h.Load("P");
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }

    private GameObject Target(string name, float x, float z = 5f, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, z);
        if (parent != null) go.transform.SetParent(parent, true);
        var c = go.AddComponent<BoxCollider>();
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
        Assert.Same(a, _h.Runtime.Pointer.current.hitObject);
    }

    [Fact]
    public void Release_over_another_object_or_nothing_is_no_click()
    {
        var a = Target("A", -0.6f);
        var b = Target("B", 0.6f);
        Probe<ClickProbe>(a);
        Probe<ClickProbe>(b);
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
        var to = drags ? At(b) : from + new Vector2(distance, 0);

        _h.Drag(from, to);

        if (drags)
        {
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
        var up = mid.AddComponent<UpProbe>();
        up.log = _log;
        var leaf = Target("Leaf", 0f, parent: mid.transform);
        var muted = Probe<ClickProbe>(leaf);
        muted.enabled = false;

        _h.Tap("Leaf");
        Assert.Equal(["Down:Mid", "Up:Mid", "Up:Mid", "Click:Mid"], _log);

        _log.Clear();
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
        _h.Hold(At(a), 3);
        Assert.Equal(["Up:A"], _log);
    }
}
