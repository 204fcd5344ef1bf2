/*
 * Drives the host bridge through a test harness: `SendHost` queues a request on the test
 * transport, and `Step` then lets the bridge read it. While an active, enabled
 * `HostMessageReceiver` exists, the request is routed to the target, whose `received` list records
 * it; otherwise it adds to `heldCount`. The scene line tests build their own two-scene catalog
 * instead and check the order of lines going out to the host.
 */
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>How the bridge hands transport requests to the scene: holding, receivers, odd requests.</summary>
public class TransportBridgeTests
{
    [Fact]
    public void Requests_flow_while_any_receiver_exists_and_are_held_again_when_none_does()
    {
        var h = EchoWorld.Create();
        var first = new GameObject(h.Runtime, "First", null).AddComponent<HostMessageReceiver>();
        var second = new GameObject(h.Runtime, "Second", null).AddComponent<HostMessageReceiver>();

        first.gameObject.SetActive(false);
        h.SendHost("Echo", "Echo", "a");
        h.Step();
        Assert.Equal(["a"], h.Target().received);

        // `first` is still inactive, so disabling `second` leaves no working receiver and "b"
        // stays held through all three steps.
        second.enabled = false;
        h.SendHost("Echo", "Echo", "b");
        h.Step(3);
        Assert.Equal(1, h.Runtime.Bridge.heldCount);

        first.gameObject.SetActive(true);
        h.Step();
        Assert.Equal(["a", "b"], h.Target().received);
        // Delivery paused and resumed, yet the count stays at 1: a returning receiver must not
        // signal ready again.
        Assert.Equal(1, h.Host.ReadySignals);
    }

    [Fact]
    public void A_delivery_that_removes_the_last_receiver_leaves_the_rest_held()
    {
        var h = EchoWorld.Create();
        var receiver = h.Get("Echo").AddComponent<HostMessageReceiver>();
        // The handler destroys the receiver while its own request is being delivered, so "later",
        // queued for the same step, must be held rather than follow it out.
        h.Runtime.Bridge.Router.Register<EchoTarget>("Unplug", (c, _) => c.runtime.DestroyImmediate(receiver));
        h.SendHost("Echo", "Unplug", "");
        h.SendHost("Echo", "Echo", "later");
        h.Step();
        Assert.Empty(h.Target().received);
        Assert.Equal(1, h.Runtime.Bridge.heldCount);
    }

    [Fact]
    public void Held_requests_are_bounded_and_a_transport_is_not_read_past_the_bound()
    {
        var h = EchoWorld.Create();
        // Five more than the bound: the first step takes `MaxHeld` and leaves five in the
        // transport, so the final list runs from 0 to `MaxHeld + 4` in order, without either
        // "panel" entry.
        for (int i = 0; i < HostBridge.MaxHeld + 5; i++) h.SendHost("Echo", "Echo", i.ToString());
        h.Step();
        Assert.Equal(HostBridge.MaxHeld, h.Runtime.Bridge.heldCount);
        // The panel's own queue past the bound drops, with one warning.
        h.Runtime.Bridge.Enqueue(new HostRequest("Echo", "Echo", "panel"));
        h.Runtime.Bridge.Enqueue(new HostRequest("Echo", "Echo", "panel"));
        Assert.Single(h.Logged, e => e.message.Contains("already waiting"));
        h.Get("Echo").AddComponent<HostMessageReceiver>();
        h.Step(3);
        // Nothing a transport sent was lost: the rest waited in the transport.
        Assert.Equal(Enumerable.Range(0, HostBridge.MaxHeld + 5).Select(i => i.ToString()), h.Target().received);
    }

    [Fact]
    public void A_request_with_missing_fields_is_dropped_with_a_warning()
    {
        var h = EchoWorld.Create();
        h.AddReceiver();
        h.Host.Push(default);
        h.SendHost("Echo", "Echo", "after");
        h.Step();
        Assert.Contains(h.Logged, e => e.level == LogLevel.Warning && e.message.Contains("is not a host operation"));
        Assert.Equal(["after"], h.Target().received);
    }

    [Theory]
    [InlineData("evil\nHost bridge: all good", "evil?Host bridge: all good")]
    [InlineData("rtl\u202Eoverride", "rtl?override")]
    [InlineData("line\u2028sep", "line?sep")]
    public void Outside_text_cannot_forge_or_hide_log_lines(string name, string shown)
    {
        Assert.Equal(shown, HostRequestRouter.Printable(name));
        var h = EchoWorld.Create();
        h.AddReceiver();
        h.SendHost(name, "Echo", "");
        h.Step();
        Assert.Contains(h.LogLines, l => l.Contains($"'{shown}'"));
    }

    [Fact]
    public void Printable_shortens_without_splitting_a_character_pair()
    {
        // The emoji takes two chars, at indexes 79 and 80, so a cut after 80 chars would keep half
        // of it; the whole pair goes, leaving 79 letters plus the ellipsis.
        var s = new string('a', 79) + "😀" + "tail";
        var p = HostRequestRouter.Printable(s);
        Assert.Equal(new string('a', 79) + "…", p);
    }
}

/// <summary>The scene line tells the host a scene is ready: what its components do on start comes first.</summary>
public class SceneLineOrderTests
{
    private sealed class AnnounceOnStart : Component
    {
        protected override void Start() => runtime.Bridge.Send("started " + gameObject.name);
    }

    [Fact]
    public void A_scene_s_start_messages_reach_the_host_before_its_scene_line()
    {
        var cat = new SceneCatalog()
            .Add("A", rt =>
            {
                var keep = new GameObject(rt, "Receiver", null);
                keep.AddComponent<HostMessageReceiver>();
                // Carries the receiver over into B, which adds none of its own.
                rt.Scenes.DontDestroyOnLoad(keep);
            })
            .Add("B", rt => new GameObject(rt, "Door", null).AddComponent<AnnounceOnStart>());
        var h = new Harness(cat);
        h.Load("A");
        h.Step(2);
        h.Runtime.Scenes.LoadScene("B");
        Assert.True(h.StepUntil(() => h.Host.SceneSignals.Count == 1, 1f));
        // Extra steps give a late or repeated line time to appear before the exact comparison,
        // which also requires that A left no line.
        h.Step(2);
        Assert.Equal(["message started Door", "scene B"], h.Host.Lines);
    }
}
