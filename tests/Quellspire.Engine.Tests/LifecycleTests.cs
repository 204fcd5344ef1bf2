using System.Collections;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Records every hook with the frame it ran in.</summary>
public sealed class Probe : Component
{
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
    public (object wait, string label)? startInUpdate;

    protected override void Update()
    {
        if (startInUpdate is not { } s) return;
        startInUpdate = null;
        StartCoroutine(Waits(s.wait, s.label));
    }

    public IEnumerator Waits(object wait, string label)
    {
        marks.Add($"{label}:start@{Time.frameCount}");
        yield return wait;
        marks.Add($"{label}:resumed@{Time.frameCount}");
    }

    public IEnumerator Outer()
    {
        marks.Add($"outer:start@{Time.frameCount}");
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
        Assert.Equal(["Awake@0", "OnEnable@0"], p.calls);
        h.Step();
        Assert.Equal(["Awake@0", "OnEnable@0", "Start@1", "Update@1", "LateUpdate@1"], p.calls);
        go.SetActive(false);
        h.Step();
        go.SetActive(true);
        Assert.Equal("OnDisable@1", p.calls[5]);
        Assert.Equal("OnEnable@2", p.calls[6]);
        Assert.Equal(7, p.calls.Count); // no second Awake, no update while inactive
    }

    [Fact]
    public void Creation_waits_until_the_object_is_first_active()
    {
        var h = NewHarness();
        var go = new GameObject("off");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        h.Step(3);
        Assert.Empty(p.calls);
        go.SetActive(true);
        h.Step();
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
        r.startInUpdate = (wait, label);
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
        r.StartCoroutine(r.Waits(new WaitUntil(() => flag), "until"));
        r.StartCoroutine(r.Outer());
        h.Step(5);
        Assert.DoesNotContain(r.marks, m => m.StartsWith("until:resumed"));
        flag = true;
        h.Step();
        Assert.Contains("until:resumed@6", r.marks);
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
        a.Destroy(a.gameObject);
        b.gameObject.SetActive(false);
        h.Step(20);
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
        r.StopCoroutine("Outer");
        var h3 = r.StartCoroutine(r.Waits(null!, "three"));
        r.StopAllCoroutines();
        h.Step(3);
        Assert.True(h3.isDone);
        Assert.DoesNotContain(r.marks, m => m.Contains("resumed") || m.Contains("end@"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var h = NewHarness();
        var go = new GameObject("victim");
        var p = go.AddComponent<Probe>();
        h.Step();
        go.runtime.Destroy(go);
        Assert.Same(go, h.Find("victim"));
        h.Step();
        Assert.Null(h.Find("victim"));
        Assert.True(go.destroyed);
        Assert.Equal(["OnDisable@2", "OnDestroy@2"], p.calls.TakeLast(2));
    }

    [Fact]
    public void Scene_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_kept_objects()
    {
        var h = NewHarness(a: rt => new GameObject(rt, "inA", null), b: rt => new GameObject(rt, "inB", null));
        var kept = new GameObject("kept");
        var keptProbe = kept.AddComponent<Probe>();
        h.Runtime.Scenes.DontDestroyOnLoad(kept);
        var doomed = new GameObject("doomed").AddComponent<Probe>();
        h.Step();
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
        for (int i = 0; i < 6 && !op.isDone; i++) { h.Step(); seen.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0.01f, 0.9f));
        Assert.Equal("B", h.ActiveScene.name);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_changes_nothing()
    {
        var h = NewHarness().ExpectError("'Nope'");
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
        Assert.Null(h.Find("Crate(Clone)"));
        Assert.Null(h.Runtime.FindWithTag("Box"));
        var again = h.Runtime.Instantiate(copy);
        Assert.Equal("Crate(Clone)(Clone)", again.name);
    }
}
