/*
 * Drives the engine's frame loop step by step and checks when component hooks, coroutines,
 * destruction, scene loads and templates take effect. A test builds a harness whose runtime
 * becomes the current one, creates objects in it, steps frames, then compares what small recording
 * components wrote down. The records carry the frame count, so an assertion such as "Start@1"
 * fixes both order and timing. Work done before the first step is stamped frame 0, and work done
 * between steps carries the number of the last finished frame. The harness must therefore exist
 * before an object is created without an explicit runtime.
 */
using System.Collections;
using Quellspire.Engine;
using Quellspire.Testing;
using System.Numerics;

namespace Quellspire.Engine.Tests;

/// <summary>Records every hook with the frame it ran in.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Entries have the form "hook@frame" in the order the hooks ran, so tests can compare whole
    /// sequences or pick entries by index.
    /// </summary>
    public readonly List<string> calls = new();
    private void Add(string what) => calls.Add($"{what}@{Time.frameCount}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public sealed class RoutineProbe : Component
{
    public readonly List<string> marks = new();
    /// <summary>
    /// A pending request to start a wait from inside Update. Starting there fixes the phase of the
    /// frame in which the wait begins, which decides whether an end-of-frame wait can still finish
    /// in that same frame.
    /// </summary>
    public (object wait, string label)? startInUpdate;

    protected override void Update()
    {
        if (startInUpdate is not { } s) return;
        // Cleared before the start so that later Updates do not launch the same wait again.
        startInUpdate = null;
        StartCoroutine(Waits(s.wait, s.label));
    }

    /// <summary>
    /// The mark before the yield is written while StartCoroutine itself runs; the one after it
    /// appears only if the scheduler resumes the routine. A stopped routine thus leaves just its
    /// start mark.
    /// </summary>
    public IEnumerator Waits(object wait, string label)
    {
        marks.Add($"{label}:start@{Time.frameCount}");
        yield return wait;
        marks.Add($"{label}:resumed@{Time.frameCount}");
    }

    public IEnumerator Outer()
    {
        marks.Add($"outer:start@{Time.frameCount}");
        // Hands over the bare enumerator, without StartCoroutine, so the scheduler has to run it
        // as a nested routine and come back here when it ends.
        yield return Inner();
        marks.Add($"outer:end@{Time.frameCount}");
    }

    private IEnumerator Inner()
    {
        yield return null;
        marks.Add($"inner:end@{Time.frameCount}");
    }
}

public class LifecycleTests
{
    /// <summary>
    /// Registers A first and B second, which gives them build indexes 0 and 1, and loads A. A
    /// builder left out becomes an empty scene. The frame count is still 0 on return.
    /// </summary>
    private static Harness NewHarness(SceneBuilder? a = null, SceneBuilder? b = null)
    {
        var cat = new SceneCatalog().Add("A", a ?? (_ => { })).Add("B", b ?? (_ => { }));
        var h = new Harness(cat);
        h.Load("A");
        return h;
    }

    [Fact]
    public void Hooks_run_in_order_and_start_precedes_first_update()
    {
        var h = NewHarness();
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        // On an active object AddComponent runs Awake and OnEnable before it returns; Start is
        // left for the next frame.
        Assert.Equal(["Awake@0", "OnEnable@0"], p.calls);
        h.Step();
        Assert.Equal(["Awake@0", "OnEnable@0", "Start@1", "Update@1", "LateUpdate@1"], p.calls);
        go.SetActive(false);
        // Frame 2 passes while the object is off. OnDisable is therefore stamped 1, from before
        // this step, and OnEnable 2, from after it.
        h.Step();
        go.SetActive(true);
        // Indexes 0 to 4 are the five calls checked above, so the switch-off is entry 5.
        Assert.Equal("OnDisable@1", p.calls[5]);
        Assert.Equal("OnEnable@2", p.calls[6]);
        Assert.Equal(7, p.calls.Count); // no second Awake, no update while inactive
    }

    [Fact]
    public void Creation_waits_until_the_object_is_first_active()
    {
        var h = NewHarness();
        var go = new GameObject("off");
        // Must come before AddComponent, which would otherwise wake the probe at once.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        h.Step(3);
        Assert.Empty(p.calls);
        go.SetActive(true);
        h.Step();
        // Awake and OnEnable run inside SetActive, after three finished frames, hence 3; Start
        // follows in the next frame, hence 4.
        Assert.Equal(["Awake@3", "OnEnable@3", "Start@4", "Update@4", "LateUpdate@4"], p.calls);
    }

    [Fact]
    public void Scene_objects_are_created_only_after_the_whole_scene_is_built()
    {
        Probe? seenByAwake = null;
        var cat = new SceneCatalog().Add("A", rt =>
        {
            var first = new GameObject(rt, "first", null).AddComponent<AwakeReader>();
            var second = new GameObject(rt, "second", null).AddComponent<Probe>();
            first.other = second;
            // Set last on purpose: had the component woken inside AddComponent, onAwake would
            // still have been null and nothing would have been recorded. A non-null result shows
            // that waking waited for the builder to finish.
            first.onAwake = () => seenByAwake = first.other;
        });
        var h = new Harness(cat);
        h.Load("A");
        Assert.NotNull(seenByAwake);
    }

    private sealed class AwakeReader : Component
    {
        public Probe? other;
        public Action? onAwake;
        protected override void Awake() => onAwake?.Invoke();
    }

    /// <summary>
    /// The half-second wait taking 30 frames rests on the harness stepping 1/60 s a frame. A
    /// zero-second wait still costs one frame, like null, while the end-of-frame wait resumes in
    /// the frame that started it.
    /// </summary>
    public static TheoryData<string, object, int> WaitKinds => new()
    {
        // label, wait object, frames after the starting frame (started in Update) at which it resumes
        { "null", null!, 1 },
        { "seconds", new WaitForSeconds(0.5f), 30 },
        { "zero seconds", new WaitForSeconds(0f), 1 },
        { "end of frame", WaitForEndOfFrame.Instance, 0 },
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void Routines_resume_on_the_right_frame(string label, object wait, int framesLater)
    {
        var h = NewHarness();
        var r = new GameObject("r").AddComponent<RoutineProbe>();
        // Armed rather than started here, so the wait begins in the Update of frame 1 and not
        // between frames at 0.
        r.startInUpdate = (wait, label);
        // Enough frames for the longest case, which resumes at 1 + 30 = 31.
        h.Step(40);
        Assert.Equal($"{label}:start@1", r.marks[0]);
        Assert.Equal($"{label}:resumed@{1 + framesLater}", r.marks[1]);
    }

    [Fact]
    public void Wait_until_and_nested_routines()
    {
        var h = NewHarness();
        var r = new GameObject("r").AddComponent<RoutineProbe>();
        bool flag = false;
        // The condition reads the captured local, so setting flag later in the test is what
        // releases the routine.
        r.StartCoroutine(r.Waits(new WaitUntil(() => flag), "until"));
        r.StartCoroutine(r.Outer());
        h.Step(5);
        Assert.DoesNotContain(r.marks, m => m.StartsWith("until:resumed"));
        // Five frames have passed by now, so the next check that can succeed is in frame 6.
        flag = true;
        h.Step();
        Assert.Contains("until:resumed@6", r.marks);
        // Inner's null wait ends in frame 1 and Outer goes on in that same frame; nesting adds no
        // extra frame of delay.
        Assert.Equal(["outer:start@0", "inner:end@1", "outer:end@1"], r.marks.Where(m => !m.StartsWith("until")));
    }

    [Fact]
    public void Routines_of_destroyed_or_deactivated_objects_never_resume()
    {
        var h = NewHarness();
        var a = new GameObject("a").AddComponent<RoutineProbe>();
        var b = new GameObject("b").AddComponent<RoutineProbe>();
        a.StartCoroutine(a.Waits(new WaitForSeconds(0.1f), "a"));
        b.StartCoroutine(b.Waits(new WaitForSeconds(0.1f), "b"));
        // The destruction is carried out at the end of frame 1, well before the 0.1 s wait, about
        // six frames, is due.
        a.Destroy(a.gameObject);
        b.gameObject.SetActive(false);
        h.Step(20);
        // By now the wait is long overdue. If deactivation merely paused routines, b would resume
        // in the steps that follow.
        b.gameObject.SetActive(true);
        h.Step(20);
        Assert.Equal(["a:start@0"], a.marks);
        Assert.Equal(["b:start@0"], b.marks);
    }

    [Fact]
    public void Stop_by_handle_by_name_and_all()
    {
        var h = NewHarness();
        var r = new GameObject("r").AddComponent<RoutineProbe>();
        var h1 = r.StartCoroutine(r.Waits(null!, "one"));
        r.StartCoroutine(r.Outer());
        r.StopCoroutine(h1);
        // The name is that of the iterator method, not a label given by the caller.
        r.StopCoroutine("Outer");
        // Started after the two single stops, so that StopAllCoroutines has a running routine of
        // its own to end.
        var h3 = r.StartCoroutine(r.Waits(null!, "three"));
        r.StopAllCoroutines();
        h.Step(3);
        Assert.True(h3.isDone);
        // Start marks are allowed, because the first stretch of each routine ran before it was
        // stopped. All three would have gone on within the three frames stepped.
        Assert.DoesNotContain(r.marks, m => m.Contains("resumed") || m.Contains("end@"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var h = NewHarness();
        var go = new GameObject("victim");
        var p = go.AddComponent<Probe>();
        h.Step();
        // Between frames this only queues the object; it can still be found until the next step
        // ends.
        go.runtime.Destroy(go);
        Assert.Same(go, h.Find("victim"));
        h.Step();
        Assert.Null(h.Find("victim"));
        Assert.True(go.destroyed);
        // The hooks carry frame 2, the frame whose end carries out the request, and OnDisable
        // comes before OnDestroy.
        Assert.Equal(["OnDisable@2", "OnDestroy@2"], p.calls.TakeLast(2));
    }

    [Fact]
    public void Scene_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_kept_objects()
    {
        var h = NewHarness(a: rt => new GameObject(rt, "inA", null), b: rt => new GameObject(rt, "inB", null));
        var kept = new GameObject("kept");
        var keptProbe = kept.AddComponent<Probe>();
        // Takes the object out of the scene's fate; doomed, made the same way but not kept, is the
        // contrast.
        h.Runtime.Scenes.DontDestroyOnLoad(kept);
        var doomed = new GameObject("doomed").AddComponent<Probe>();
        h.Step();
        // Queues the switch. It takes place at the end of the next step, frame 2, which is why
        // doomed records OnDestroy@2.
        h.Runtime.Scenes.LoadScene("B");
        Assert.NotNull(h.Find("inA")); // still there during the frame
        h.Step();
        Assert.Equal("B", h.ActiveScene.name);
        Assert.Equal(1, h.ActiveScene.buildIndex);
        Assert.Null(h.Find("inA"));
        Assert.NotNull(h.Find("inB"));
        Assert.Same(kept, h.Find("kept"));
        Assert.Contains("OnDestroy@2", doomed.calls);
        Assert.DoesNotContain(keptProbe.calls, c => c.StartsWith("OnDestroy"));
    }

    [Fact]
    public void Async_load_reports_progress_then_completes()
    {
        var h = NewHarness(b: rt => new GameObject(rt, "inB", null));
        var op = h.Runtime.Scenes.LoadSceneAsync("B")!;
        var seen = new List<float>();
        // The bound of six steps turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 6 && !op.isDone; i++) { h.Step(); seen.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // The last reading is taken after completion and equals 1, so it is left out; the earlier
        // ones must show some progress but stay at or below 0.9.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0.01f, 0.9f));
        Assert.Equal("B", h.ActiveScene.name);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_changes_nothing()
    {
        var h = NewHarness().ExpectError("'Nope'");
        // The refusal is known at once from the return value; the step afterwards shows that no
        // switch was queued either.
        Assert.False(h.Runtime.Scenes.LoadScene("Nope"));
        h.Step();
        Assert.Equal("A", h.ActiveScene.name);
        Assert.Contains(h.Logged, e => e.level == LogLevel.Error && e.message.Contains("'Nope'"));
    }

    [Fact]
    public void Find_sees_active_objects_only_and_template_copies_are_named_clone()
    {
        var h = NewHarness();
        var t = new Template("Crate", rt => { var g = new GameObject(rt, "Crate", null) { tag = "Box" }; g.AddComponent<Probe>(); return g; });
        var copy = h.Runtime.Instantiate(t);
        Assert.Equal("Crate(Clone)", copy.name);
        Assert.Same(copy, h.Runtime.FindWithTag("Box"));
        copy.SetActive(false);
        // Lookup by name and lookup by tag both pass over an inactive object, though it still
        // exists and can be copied below.
        Assert.Null(h.Find("Crate(Clone)"));
        Assert.Null(h.Runtime.FindWithTag("Box"));
        var again = h.Runtime.Instantiate(copy);
        // The copy takes its source's current name and adds the suffix again, so copying a copy
        // gives two suffixes.
        Assert.Equal("Crate(Clone)(Clone)", again.name);
    }

    /// <summary>Records, in one shared list, which probes woke and whether a named object could be found then.</summary>
    public sealed class WakeOrder : Component
    {
        /// <summary>
        /// Must be set before the component wakes, since Awake writes to it without a check. The
        /// template builder can assign it after AddComponent because waking waits until the build
        /// is done.
        /// </summary>
        public List<string>? log;
        public string? lookFor;
        /// <summary>
        /// With lookFor set, the entry also tells whether the lookup succeeded, for example
        /// "Speaker awake, found Canvas". Comparing two logs thus compares wake order and what
        /// could be found at that moment.
        /// </summary>
        protected override void Awake() => log!.Add($"{gameObject.name} awake{(lookFor == null ? "" : runtime.Find(lookFor) != null ? ", found " + lookFor : ", no " + lookFor)}");
        protected override void Update() => log!.Add($"{gameObject.name} update");
    }

    [Fact]
    public void A_prebuilt_template_waits_unseen_and_wakes_on_instantiate_as_a_fresh_build_would()
    {
        var h = NewHarness();
        // The builder captures this variable, not the list, so assigning a new list redirects the
        // builds that come after.
        var log = new List<string>();
        int builds = 0;
        // The builder also makes a second root (a canvas) that the first root's component looks for when it wakes.
        var t = new Template("World", rt =>
        {
            builds++;
            var root = new GameObject(rt, "World", null);
            root.AddComponent<WakeOrder>().log = log;
            var child = new GameObject(rt, "Speaker", root.transform);
            var w = child.AddComponent<WakeOrder>();
            w.log = log;
            w.lookFor = "Canvas";
            // Created after Speaker, so Speaker finds it on waking only if the whole build is
            // finished before the first Awake.
            new GameObject(rt, "Canvas", null).AddComponent<WakeOrder>().log = log;
            return root;
        });
        var fresh = new List<string>();
        var h2 = NewHarness();
        // The second harness gives the reference: the log and root names of a plain Instantiate
        // with no prebuild.
        log = fresh;
        h2.Runtime.Instantiate(t);
        var freshRoots = h2.Runtime.Scenes.activeScene.rootObjects.Select(r => r.name).ToArray();

        log = new List<string>();
        var waiting = log;
        h.Runtime.Prebuild(t);
        // Repeating the call while a tree is waiting builds nothing: the count of 2 is one
        // reference build and one prebuild.
        h.Runtime.Prebuild(t);
        Assert.Equal(2, builds);
        h.Step(3);
        // Built, but nothing woke, updated or can be found.
        Assert.Empty(waiting);
        Assert.Null(h.Find("Speaker"));
        Assert.Null(h.Find("Canvas"));
        // The waiting tree already bears its clone name; the canvas beside it is a separate entry
        // under its own name.
        Assert.Single(h.Runtime.prebuiltTrees, g => g.name == "World(Clone)");
        // The renderer's walk gets the same roots (the tree and the canvas made beside it) without allocating.
        var roots = new List<Transform>(8);
        h.Runtime.AddPrebuiltRoots(roots);
        Assert.Equal(h.Runtime.prebuiltTrees, roots.Select(r => r.gameObject));
        Assert.Equal(2, roots.Count);
        roots.Clear();
        // Measured on the second call: the first has warmed the path up, and Clear keeps the
        // list's capacity of 8, so adding two roots need not grow it.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        h.Runtime.AddPrebuiltRoots(roots);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);

        // Takes over the waiting tree instead of running the builder, so the count stays at 2 and
        // the wake-up happens now.
        var placed = h.Runtime.Instantiate(t);
        Assert.Equal(2, builds);
        Assert.Equal("World(Clone)", placed.name);
        Assert.True(placed.activeInHierarchy);
        // Same entries in the same order as the reference, including Speaker finding the canvas.
        Assert.Equal(fresh, waiting);
        Assert.Equal(freshRoots, h.Runtime.Scenes.activeScene.rootObjects.Select(r => r.name).ToArray());
        Assert.Equal(0, h.Runtime.prebuiltCount);
        h.Step();
        Assert.Contains("Speaker update", waiting);
        // The next copy is built afresh.
        h.Runtime.Instantiate(t);
        // The waiting tree was used up by the first Instantiate, so this one had to run the
        // builder.
        Assert.Equal(3, builds);
    }

    [Fact]
    public void A_prebuilt_tree_goes_with_its_scene()
    {
        var h = NewHarness();
        int builds = 0;
        var t = new Template("World", rt => { builds++; return new GameObject(rt, "World", null); });
        h.Runtime.Prebuild(t);
        h.Runtime.Scenes.LoadScene("B");
        h.Step();
        // Holds whether the list was emptied or still has entries, as long as those entries are
        // destroyed.
        Assert.DoesNotContain(h.Runtime.prebuiltTrees, g => !g.destroyed);
        var copy = h.Runtime.Instantiate(t);
        // One build for the lost prebuild and one for this copy: a tree destroyed with its scene
        // must not be handed out.
        Assert.Equal(2, builds);
        Assert.True(copy.activeInHierarchy && !copy.destroyed);
    }

    /// <summary>
    /// A harness for tests that need no scenes of their own. Some callers drop the result, because
    /// creating it is enough to make its runtime the current one for new GameObject.
    /// </summary>
    private static Harness H()
    {
        var h = Harness.Empty();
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
        H();
        var root = new GameObject("Root");
        _ = new GameObject("Child", root.transform);
        // A path that finds nothing yields null here and fails as a name mismatch, not as an
        // exception.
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
        // The unknown target comes first, so the second message arriving in the same step shows
        // that the failure did not stop the queue.
        h.SendHost("/Nowhere", "Ping", "a");
        h.SendHost("/Bridge", "Ping", "b");
        h.Step();
        Assert.Equal(["b"], target.args);
        Assert.Contains(h.LogLines, l => l.Contains("no scene object named '/Nowhere'"));
    }

    private sealed class Waiter : Component
    {
        public int after;
        public IEnumerator WaitOn(Func<bool> condition, bool until)
        {
            if (until) yield return new WaitUntil(condition);
            else yield return new WaitWhile(condition);
            // Reached only when the wait ends normally; a condition that throws leaves the counter
            // at 0.
            after++;
        }
        /// <summary>
        /// Counts one per frame without end, which makes it a measure of whether the scheduler
        /// still serves other routines.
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
        bool Cond()
        {
            // With okFrames = 2 the check inside StartCoroutine and the one in frame 1 pass, and
            // the check in frame 2 throws. With 0 the first check throws.
            if (checks++ >= okFrames) throw new InvalidOperationException("target gone");
            // The answer that keeps the routine waiting: false for WaitUntil, true for WaitWhile.
            return !until;
        }
        var r = w.StartCoroutine(w.WaitOn(Cond, until));
        other.StartCoroutine(other.Ticker());
        // Runs past the throw in both cases, so the ticker must also advance in frames after the
        // failure: 4 in all when okFrames is 2.
        for (int i = 0; i < okFrames + 2; i++) h.Step();
        Assert.True(r.isDone);
        Assert.Equal(0, w.after);
        Assert.Equal(okFrames + 2, other.after); // the other routine kept its pace
        Assert.Contains(h.Logged, e => e.level == LogLevel.Error && e.message.Contains("target gone"));
    }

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
        to.transform.position = new Vector3(10, 0, 0);
        // Offset and turned, so a hook that ran before the local pose was recomputed would see a
        // different world position.
        to.transform.eulerAngles = new Vector3(0, 90, 0);
        (activating ? from : to).SetActive(false);
        var child = new GameObject("child", from.transform);
        child.transform.position = new Vector3(5, 1, 2);
        var probe = child.AddComponent<PoseAtEnable>();
        // With an active first parent, AddComponent has already recorded Awake and OnEnable; only
        // hooks run by the reparent should count.
        probe.seen.Clear();
        child.transform.SetParent(to.transform, worldPositionStays: true);
        // Without this, the loop below would pass even if the reparent had run no hook.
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
        /// Disarms itself before hiding, so the next activation leaves the object on.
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
        // Added before the probe because the test depends on its hooks running first.
        var hide = go.AddComponent<HideSelf>();
        var probe = go.AddComponent<Probe>();
        if (!firstActivation)
        {
            // This round trip lets both components have their Awake, so that the case is about a
            // later OnEnable and not the first activation.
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
        // Disarmed so that the next activation cannot be undone; the probe then gets OnEnable
        // after frame 2 and its Update in frame 3.
        hide.inAwake = false;
        go.SetActive(true);
        h.Step();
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
        h.Step(2);
        // One call of the parameterless hook for each of the two frames; the overloads neither
        // prevent the component from being added nor stop its updates.
        Assert.Equal(2, c.updates);
    }

    /// <summary>Takes other objects with it when destroyed, and can spawn one.</summary>
    private sealed class Takes : Component
    {
        public GameObject? partner;
        public bool spawn;
        public Probe? spawned;
        /// <summary>
        /// Runs while the engine is already carrying out destructions, so both branches change the
        /// set of objects in the middle of that work.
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
        // Only a is requested here; b and c must follow through the OnDestroy chain at the end of
        // frame 2.
        a.Destroy(a.gameObject);
        h.Step();
        Assert.True(b.gameObject.destroyed);
        Assert.True(c.destroyed);
        // A third frame, in which c would record another Update if it had survived.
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
        // Fetched before the switch, since the object can no longer be found afterwards while its
        // spawned field can still be read.
        var leaver = h.Get("leaver").GetComponent<Takes>()!;
        h.Runtime.Scenes.LoadScene("B");
        // The first step swaps the scenes; the other two would give a surviving spawned object the
        // chance to update.
        h.Step(3);
        Assert.Equal("B", h.ActiveScene.name);
        // Also fails on null, so it proves that OnDestroy ran and really spawned something.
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
        // The two cases throw from different listeners of the same load: the scene manager's event
        // and the operation's own completion event.
        if (inSceneLoaded) h.Runtime.Scenes.sceneLoaded += _ => throw new InvalidOperationException("listener broke");
        else op.completed += _ => throw new InvalidOperationException("listener broke");
        for (int i = 0; i < SceneManager.AsyncLoadFrames + 3; i++) h.Step();
        Assert.Equal("B", h.ActiveScene.name);
        Assert.True(op.isDone);
        // Looks for an Update in the latest frame, which shows that the new scene is still running
        // after the exception and not just loaded.
        Assert.Contains("Update@" + h.Clock.frameCount, h.Get("b").GetComponent<Probe>()!.calls);
        Assert.Contains(h.Logged, e => e.level == LogLevel.Error && e.message.Contains("listener broke"));
    }

    private sealed class Nesting : Component
    {
        public readonly List<string> marks = new();
        public IEnumerator Outer(bool byHandle)
        {
            // Two ways to wait on the same work: a handle to a routine already started, or a bare
            // enumerator that the scheduler runs as nested. Both must end with the same timing.
            if (byHandle) yield return StartCoroutine(Inner());
            else yield return Inner();
            marks.Add($"outer:end@{Time.frameCount}");
        }
        public IEnumerator WaitOn(Routine other, string label)
        {
            yield return other;
            marks.Add($"{label}@{Time.frameCount}");
        }
        /// <summary>
        /// Two null waits, so a start at frame 0 ends in frame 2.
        /// </summary>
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
        // Outer ends in frame 2 along with Inner; resuming it a frame later would give
        // "outer:end@3".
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
        // The waiters resume in the order they began to wait, after the inner routine's last mark
        // and within the same frame.
        Assert.Equal(["inner:end@2", "a@2", "b@2"], n.marks);
    }
}
