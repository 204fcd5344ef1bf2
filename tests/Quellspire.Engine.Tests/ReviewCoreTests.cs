/*
 * Drives a headless Harness through the engine core and checks path lookup, activation hooks,
 * destruction, scene changes and coroutine waits. The tests build objects carrying small recording
 * components, advance the engine with Step, then compare the recorded lists and counters with
 * exact frame numbers. Setup order matters: a harness must have a scene loaded before objects are
 * made, and flags or cleared lists have to be in place before the activation, reparent or step
 * under test. Several tests make user code throw or destroy things in mid-frame and then require
 * the rest of that frame to carry on.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Faults found in review of the core: lookups, lifecycle under activation changes, routine waits.</summary>
public class ReviewCoreTests
{
    private static Harness H()
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }));
        h.Load("A");
        return h;
    }

    private sealed class Pinged : Component
    {
        public readonly List<string> args = new();
    }

    [Theory]
    [InlineData("/Root", "Root")]
    [InlineData("/Root/Child", "Child")]
    [InlineData("Root/Child", "Child")]
    public void Find_accepts_a_rooted_path(string path, string expected)
    {
        // Called for its effect: the lookup below goes through Runtime.Current, so the returned
        // harness is not needed.
        H();
        var root = new GameObject("Root");
        _ = new GameObject("Child", root.transform);
        Assert.Equal(expected, Runtime.Current!.Find(path)?.name);
    }

    [Fact]
    public void A_host_request_naming_a_rooted_path_does_not_break_the_frame()
    {
        var h = H();
        var go = new GameObject("Bridge");
        go.AddComponent<HostMessageReceiver>();
        var target = go.AddComponent<Pinged>();
        h.Runtime.Bridge.Router.Register<Pinged>("Ping", (p, arg) => p.args.Add(arg));
        // The unanswerable request goes ahead of the good one, so "b" arriving in the same Step
        // shows that the failure did not stop later requests.
        h.SendHost("/Nowhere", "Ping", "a");
        h.SendHost("/Bridge", "Ping", "b");
        h.Step();
        Assert.Equal(["b"], target.args);
        Assert.Contains(h.LogLines, l => l.Contains("no scene object named '/Nowhere'"));
    }

    private sealed class Waiter : Component
    {
        public int after;
        /// <summary>
        /// Reaches the increment if the wait finishes normally, so after stays 0 when the condition
        /// throws.
        /// </summary>
        public IEnumerator WaitOn(Func<bool> condition, bool until)
        {
            if (until) yield return new WaitUntil(condition);
            else yield return new WaitWhile(condition);
            after++;
        }
        /// <summary>
        /// StartCoroutine runs it to the first yield, then each resumed frame adds one, which makes
        /// after a count of frames.
        /// </summary>
        public IEnumerator Ticker() { while (true) { yield return null; after++; } }
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    [InlineData(false, 2)]
    public void A_throwing_wait_condition_ends_its_routine_and_not_the_frame(bool until, int okFrames)
    {
        // okFrames = 0: the condition throws on its first check (inside StartCoroutine);
        // otherwise it throws later, while the scheduler resumes routines.
        var h = H().ExpectError("target gone");
        var w = new GameObject("w").AddComponent<Waiter>();
        var other = new GameObject("o").AddComponent<Waiter>();
        int checks = 0;
        // Returns the value that keeps the wait going: false for WaitUntil, true for WaitWhile.
        // With okFrames = 2, the check in StartCoroutine and the one in frame 1 pass, and the
        // third, in frame 2, throws.
        bool Cond()
        {
            if (checks++ >= okFrames) throw new InvalidOperationException("target gone");
            return !until;
        }
        var r = w.StartCoroutine(w.WaitOn(Cond, until));
        other.StartCoroutine(other.Ticker());
        // Two steps more than okFrames leave whole frames after the throw, in which the other
        // routine must still advance.
        for (int i = 0; i < okFrames + 2; i++) h.Step();
        Assert.True(r.isDone);
        Assert.Equal(0, w.after);
        Assert.Equal(okFrames + 2, other.after); // the other routine kept its pace
        Assert.Contains(h.Logged, e => e.level == LogLevel.Error && e.message.Contains("target gone"));
    }

    /// <summary>
    /// Records the world position as seen from inside each hook, which a check after SetParent
    /// could not reveal.
    /// </summary>
    private sealed class PoseAtEnable : Component
    {
        public readonly List<Vector3> seen = new();
        protected override void Awake() => seen.Add(transform.position);
        protected override void OnEnable() => seen.Add(transform.position);
        protected override void OnDisable() => seen.Add(transform.position);
    }

    [Theory]
    [InlineData(true)]  // inactive parent → active parent: Awake and OnEnable run during SetParent
    [InlineData(false)] // active parent → inactive parent: OnDisable runs during SetParent
    public void Hooks_run_by_a_reparent_see_the_kept_world_pose(bool activating)
    {
        H();
        var from = new GameObject("from");
        var to = new GameObject("to");
        // Offset and turned, so a local pose not yet converted to the new parent would give a
        // visibly different world position.
        to.transform.position = new Vector3(10, 0, 0);
        to.transform.eulerAngles = new Vector3(0, 90, 0);
        (activating ? from : to).SetActive(false);
        var child = new GameObject("child", from.transform);
        child.transform.position = new Vector3(5, 1, 2);
        var probe = child.AddComponent<PoseAtEnable>();
        // Under an active parent, adding the component has already run Awake and OnEnable;
        // clearing leaves just what SetParent triggers.
        probe.seen.Clear();
        child.transform.SetParent(to.transform, worldPositionStays: true);
        Assert.NotEmpty(probe.seen);
        foreach (var p in probe.seen)
            Assert.True(Vector3.Distance(new Vector3(5, 1, 2), p) < 1e-4f, $"hook saw {p}");
    }

    /// <summary>Deactivates its own object from a hook while it is armed.</summary>
    private sealed class HideSelf : Component
    {
        public bool inAwake, inOnEnable;
        protected override void Awake() { if (inAwake) gameObject.SetActive(false); }
        /// <summary>
        /// Disarms itself before hiding the object, so the next activation goes through.
        /// </summary>
        protected override void OnEnable() { if (inOnEnable) { inOnEnable = false; gameObject.SetActive(false); } }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_hidden_by_its_first_component_does_not_wake_the_others(bool firstActivation)
    {
        var h = H();
        var go = new GameObject("go");
        go.SetActive(false);
        var hide = go.AddComponent<HideSelf>();
        var probe = go.AddComponent<Probe>();
        if (!firstActivation)
        {
            // A full on and off cycle uses up Awake for both components, so the next activation
            // exercises OnEnable alone.
            go.SetActive(true);
            go.SetActive(false);
            probe.calls.Clear();
            hide.inOnEnable = true;
        }
        else hide.inAwake = true;
        go.SetActive(true); // the first component hides the object again at once
        Assert.False(go.activeInHierarchy);
        h.Step(2);
        Assert.Empty(probe.calls); // no Awake, OnEnable or Update on an inactive object
        hide.inAwake = false;
        go.SetActive(true);
        h.Step();
        // Two steps have passed by the second activation, so OnEnable is stamped 2 and the
        // following Step gives the first Update in frame 3.
        Assert.Contains("OnEnable@2", probe.calls);
        Assert.Contains("Update@3", probe.calls);
    }

    /// <summary>Overloads that share a hook's name but are not the hook.</summary>
    private sealed class Overloads : Component
    {
        public int updates, pointerDowns, triggers;
        protected override void Update() => updates++;
        public void Update(float step) => updates += (int)step;
        public override void OnPointerDown(PointerEventData e) => pointerDowns++;
        public void OnPointerDown(Vector2 at) => pointerDowns += (int)at.X;
        public void OnTriggerEnter(string tag) => triggers++;
    }

    [Fact]
    public void A_component_with_an_overload_of_a_hook_name_can_be_added_and_updates()
    {
        var h = H();
        var c = new GameObject("o").AddComponent<Overloads>();
        // Looking a hook up by name alone would find two Update methods here. Exactly 2 after two
        // frames means the parameterless one ran once per frame.
        h.Step(2);
        Assert.Equal(2, c.updates);
    }

    /// <summary>Takes other objects with it when destroyed, and can spawn one.</summary>
    private sealed class Takes : Component
    {
        public GameObject? partner;
        public bool spawn;
        public Probe? spawned;
        /// <summary>
        /// Runs while the engine is already destroying this object, so both the Destroy and the new
        /// object arrive in the middle of that work.
        /// </summary>
        protected override void OnDestroy()
        {
            if (partner != null) Destroy(partner);
            if (spawn) spawned = new GameObject("Spawned").AddComponent<Probe>();
        }
    }

    [Fact]
    public void An_object_destroyed_from_OnDestroy_goes_in_the_same_frame()
    {
        var h = H();
        var a = new GameObject("a").AddComponent<Takes>();
        var b = new GameObject("b").AddComponent<Takes>();
        var c = new GameObject("c");
        var cProbe = c.AddComponent<Probe>();
        a.partner = b.gameObject;
        b.partner = c; // a chain: a → b → c
        h.Step();
        // Destruction is deferred: c still gets its Update in frame 2, then the whole chain must
        // go before that Step returns. Leaving b or c for the next frame would fail the destroyed
        // checks or add a third Update.
        a.Destroy(a.gameObject);
        h.Step();
        Assert.True(b.gameObject.destroyed);
        Assert.True(c.destroyed);
        h.Step();
        Assert.Equal(2, cProbe.calls.Count(x => x.StartsWith("Update"))); // frames 1 and 2 only
    }

    [Fact]
    public void Objects_spawned_while_a_scene_unloads_go_with_it()
    {
        var h = new Harness(new SceneCatalog()
            .Add("A", _ => new GameObject("leaver").AddComponent<Takes>().spawn = true)
            .Add("B", _ => { }));
        h.Load("A");
        h.Step();
        // The reference is kept across the unload because the test reads its fields after the
        // object is destroyed.
        var leaver = h.Get("leaver").GetComponent<Takes>()!;
        h.Runtime.Scenes.LoadScene("B");
        h.Step(3);
        Assert.Equal("B", h.ActiveScene.name);
        // Proves that OnDestroy did spawn a probe; without it the checks below would have nothing
        // to judge.
        var spawned = Assert.IsType<Probe>(leaver.spawned);
        Assert.True(spawned.gameObject.destroyed, "a spawned object outlived its scene");
        Assert.DoesNotContain(spawned.calls, x => x.StartsWith("Update"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_scene_load_listener_does_not_break_the_frame(bool inSceneLoaded)
    {
        var h = new Harness(new SceneCatalog().Add("A", _ => { }).Add("B", _ => new GameObject("b").AddComponent<Probe>()));
        h.Load("A");
        h.ExpectError("listener broke");
        var op = h.Runtime.Scenes.LoadSceneAsync("B")!;
        if (inSceneLoaded) h.Runtime.Scenes.sceneLoaded += _ => throw new InvalidOperationException("listener broke");
        else op.completed += _ => throw new InvalidOperationException("listener broke");
        // Runs past the end of the load, so the final Update mark comes from a frame after the
        // listener threw.
        for (int i = 0; i < SceneManager.AsyncLoadFrames + 3; i++) h.Step();
        Assert.Equal("B", h.ActiveScene.name);
        Assert.True(op.isDone);
        Assert.Contains("Update@" + h.Clock.frameCount, h.Get("b").GetComponent<Probe>()!.calls);
        Assert.Contains(h.Logged, e => e.level == LogLevel.Error && e.message.Contains("listener broke"));
    }

    private sealed class Nesting : Component
    {
        public readonly List<string> marks = new();
        public IEnumerator Outer(bool byHandle)
        {
            if (byHandle) yield return StartCoroutine(Inner());
            else yield return Inner();
            marks.Add($"outer:end@{Time.frameCount}");
        }
        public IEnumerator WaitOn(Routine other, string label)
        {
            yield return other;
            marks.Add($"{label}@{Time.frameCount}");
        }
        public IEnumerator Inner()
        {
            yield return null;
            yield return null;
            marks.Add($"inner:end@{Time.frameCount}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_waiting_on_another_resumes_in_the_frame_that_one_ends(bool byHandle)
    {
        var h = H();
        var n = new GameObject("n").AddComponent<Nesting>();
        n.StartCoroutine(n.Outer(byHandle));
        h.Step(4);
        Assert.Equal(["inner:end@2", "outer:end@2"], n.marks);
    }

    [Fact]
    public void Every_routine_waiting_on_one_handle_resumes_in_the_frame_it_ends()
    {
        var h = H();
        var n = new GameObject("n").AddComponent<Nesting>();
        var inner = n.StartCoroutine(n.Inner());
        n.StartCoroutine(n.WaitOn(inner, "a"));
        n.StartCoroutine(n.WaitOn(inner, "b"));
        h.Step(4);
        // The waiters follow the inner routine in the order they were started, all in frame 2.
        Assert.Equal(["inner:end@2", "a@2", "b@2"], n.marks);
    }
}
