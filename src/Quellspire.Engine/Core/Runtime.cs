using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// Owns the clock, the scenes, routines, input and services, and runs one frame per <see cref="Tick"/>:
/// host requests → input → fixed steps (physics, triggers, FixedUpdate) → pointer dispatch → Update →
/// routines → tweens, animators, audio → LateUpdate → render → end-of-frame routines → deferred
/// destroys → pending scene load.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    /// <summary>The runtime of this thread: the last one created or ticked on it.</summary>
    public static Runtime? Current => _current;

    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _fixedUpdaters = new();
    private readonly List<Component?> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _held = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject go, double at)> _delayedDestroys = new();
    private readonly List<Camera> _cameras = new();
    private int _holdDepth;
    private bool _updatersDirty;
    private double _fixedAccumulator;

    public Clock Clock { get; } = new();
    public GameLog Log { get; } = new();
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public GameRandom Random { get; }
    public Screen Screen { get; } = new();
    public PhysicsWorld Physics { get; }
    public PointerDispatcher Pointer { get; }
    public TweenRunner Tweens { get; }
    public AudioSystem Audio { get; }
    public HostBridge Bridge { get; }
    public ServiceSet Services { get; }

    /// <summary>Called in the render slot of the frame (the desktop draws here).</summary>
    public Action<Runtime>? Render { get; set; }

    /// <summary>Raised once per frame after everything, pending scene load included.</summary>
    public event Action<Runtime>? FrameEnded;

    public Runtime(SceneCatalog catalog, ServiceSet? services = null, int seed = 12345)
    {
        _current = this;
        Services = services ?? new ServiceSet();
        Random = new GameRandom(seed);
        Scenes = new SceneManager(this, catalog);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Pointer = new PointerDispatcher(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioSystem(this);
        Bridge = new HostBridge(this);
        Log.frame = () => Clock.frameCount;
    }

    /// <summary>Makes this runtime the ambient one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public void Tick(float dt)
    {
        _current = this;
        var c = Clock;
        c.unscaledDeltaTime = dt;
        c.deltaTime = MathF.Min(MathF.Max(dt, 0f), c.maximumDeltaTime) * c.timeScale;
        c.timeAsDouble += c.deltaTime;
        c.realtimeSinceStartup += dt;
        c.frameCount++;

        Bridge.DeliverQueued();
        Input.BeginFrame(Screen);
        Services.Input?.Poll(Input, this);

        RunPendingStarts();
        _fixedAccumulator += c.deltaTime;
        float frameDelta = c.deltaTime;
        while (_fixedAccumulator >= c.fixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= c.fixedDeltaTime;
            c.fixedTime += c.fixedDeltaTime;
            c.inFixedTimeStep = true;
            c.deltaTime = c.fixedDeltaTime;
            Physics.Step(c.fixedDeltaTime);
            RunList(_fixedUpdaters, static x => x.CallFixedUpdate());
            Routines.ResumeFixed();
            c.inFixedTimeStep = false;
            c.deltaTime = frameDelta;
        }

        Pointer.Dispatch();

        RunPendingStarts();
        RunList(_updaters, static x => x.CallUpdate());
        Routines.ResumeFrame();
        Tweens.Update(c.deltaTime);
        // The device plays in real time, whatever the time scale (a stall is capped like game time).
        Audio.Update(MathF.Min(MathF.Max(dt, 0f), c.maximumDeltaTime));
        RunList(_lateUpdaters, static x => x.CallLateUpdate());

        Render?.Invoke(this);

        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        Scenes.EndOfFrame();
        CompactUpdaters();
        FrameEnded?.Invoke(this);
    }

    private void RunList(List<Component?> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var comp = list[i];
            if (comp == null || !comp.started || !comp.enabledState) continue;
            try { call(comp); }
            catch (Exception ex) { Log.Error($"{comp} threw: {ex}"); }
        }
    }

    private void RunPendingStarts()
    {
        // Starting a component may create others; they start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var comp = _pendingStart[i];
            if (comp.started || comp.isDestroyed || !comp.enabledState) continue;
            comp.started = true;
            Invoke(comp, static x => x.CallStart());
        }
        _pendingStart.Clear();
    }

    private void Invoke(Component comp, Action<Component> call)
    {
        try { call(comp); }
        catch (Exception ex) { Log.Error($"{comp} threw: {ex}"); }
    }

    // ---- Lifecycle -------------------------------------------------------------------------

    /// <summary>Holds creation hooks while a scene or a template copy is being built.</summary>
    internal void HoldLifecycle() => _holdDepth++;

    internal void ReleaseLifecycle()
    {
        if (--_holdDepth > 0) return;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var comp in held)
        {
            comp.heldBack = false;
            if (!comp.isDestroyed && comp.gameObject.activeInHierarchy) Activate(comp);
        }
    }

    internal void OnComponentAdded(Component comp)
    {
        if (comp is Camera cam) _cameras.Add(cam);
        if (_holdDepth > 0) { comp.heldBack = true; _held.Add(comp); return; }
        if (comp.gameObject.activeInHierarchy) Activate(comp);
    }

    private void Activate(Component comp)
    {
        if (!comp.awoken)
        {
            comp.awoken = true;
            Invoke(comp, static x => x.CallAwake());
            if (comp.isDestroyed || !comp.gameObject.activeInHierarchy) return;
        }
        if (comp.enabled && !comp.enabledState) Enable(comp);
    }

    private void Enable(Component comp)
    {
        comp.enabledState = true;
        Register(comp);
        if (!comp.started) _pendingStart.Add(comp);
        Invoke(comp, static x => x.CallOnEnable());
    }

    private void Disable(Component comp)
    {
        comp.enabledState = false;
        Unregister(comp);
        Invoke(comp, static x => x.CallOnDisable());
    }

    internal void OnObjectActivated(GameObject go)
    {
        foreach (var comp in go.components.ToArray())
        {
            if (!go.activeInHierarchy) break; // an earlier hook deactivated the object again
            if (!comp.heldBack && !comp.isDestroyed) Activate(comp);
        }
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        Routines.StopAllOf(go);
        foreach (var comp in go.components.ToArray())
            if (comp.enabledState) Disable(comp);
    }

    internal void OnComponentEnabledChanged(Component comp)
    {
        if (comp.heldBack || comp.isDestroyed || !comp.gameObject.activeInHierarchy) return;
        if (comp.enabled) Activate(comp);
        else if (comp.enabledState) Disable(comp);
    }

    private void Register(Component comp)
    {
        if ((comp.hooks & Component.HookMask.Update) != 0 && comp.updateSlot < 0) { comp.updateSlot = _updaters.Count; _updaters.Add(comp); }
        if ((comp.hooks & Component.HookMask.FixedUpdate) != 0 && comp.fixedSlot < 0) { comp.fixedSlot = _fixedUpdaters.Count; _fixedUpdaters.Add(comp); }
        if ((comp.hooks & Component.HookMask.LateUpdate) != 0 && comp.lateSlot < 0) { comp.lateSlot = _lateUpdaters.Count; _lateUpdaters.Add(comp); }
    }

    private void Unregister(Component comp)
    {
        if (comp.updateSlot >= 0) { _updaters[comp.updateSlot] = null; comp.updateSlot = -1; _updatersDirty = true; }
        if (comp.fixedSlot >= 0) { _fixedUpdaters[comp.fixedSlot] = null; comp.fixedSlot = -1; _updatersDirty = true; }
        if (comp.lateSlot >= 0) { _lateUpdaters[comp.lateSlot] = null; comp.lateSlot = -1; _updatersDirty = true; }
    }

    private void CompactUpdaters()
    {
        if (!_updatersDirty) return;
        _updatersDirty = false;
        Compact(_updaters, static (x, i) => x.updateSlot = i);
        Compact(_fixedUpdaters, static (x, i) => x.fixedSlot = i);
        Compact(_lateUpdaters, static (x, i) => x.lateSlot = i);
    }

    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var comp = list[r];
            if (comp == null) continue;
            list[w] = comp;
            setSlot(comp, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---- Destroy ---------------------------------------------------------------------------

    /// <summary>Destroys an object at the end of this frame, or after a delay in seconds.</summary>
    public void Destroy(GameObject? go, float delaySeconds = 0f)
    {
        if (go == null || go.destroyed) return;
        if (delaySeconds > 0f) { _delayedDestroys.Add((go, Clock.timeAsDouble + delaySeconds)); return; }
        if (go.destroyQueued) return;
        go.destroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component? comp)
    {
        if (comp == null || comp.isDestroyed || comp.destroyQueued) return;
        comp.destroyQueued = true;
        _componentDestroyQueue.Add(comp);
    }

    public void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.destroyed) return;
        Routines.StopAllOf(go);
        // Disable the subtree first, then tell every component of it that it is going.
        go.destroyed = true;
        MarkDestroyed(go);
        go.RefreshActive();
        NotifyDestroyed(go);
        if (go.transform.parent != null) go.transform.SetParentForDestroy();
        else go.scene.RemoveRoot(go);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var child in go.transform.children) MarkDestroyed(child.gameObject);
    }

    private void NotifyDestroyed(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) NotifyDestroyed(child.gameObject);
        Routines.StopAllOf(go);
        foreach (var comp in go.components.ToArray()) DestroyComponentNow(comp, detach: false);
    }

    public void DestroyImmediate(Component? comp)
    {
        if (comp == null || comp.isDestroyed) return;
        DestroyComponentNow(comp, detach: true);
    }

    private void DestroyComponentNow(Component comp, bool detach)
    {
        if (comp.isDestroyed) return;
        if (comp.enabledState) Disable(comp);
        comp.isDestroyed = true;
        Routines.StopAll(comp);
        if (comp is Camera cam) _cameras.Remove(cam);
        if (comp.awoken) Invoke(comp, static x => x.CallOnDestroy());
        if (detach) comp.gameObject.RemoveComponent(comp);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].at > Clock.timeAsDouble) continue;
                var go = _delayedDestroys[i].go;
                _delayedDestroys.RemoveAt(i);
                Destroy(go);
            }
        }
        // OnDestroy may queue more destroys: they go in this frame too (a bounded number of rounds).
        for (int round = 0; round < 16 && (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0); round++)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var comp in comps) DestroyImmediate(comp);
            }
            if (_destroyQueue.Count > 0)
            {
                var gos = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in gos) DestroyImmediate(go);
            }
        }
    }

    // ---- Templates -------------------------------------------------------------------------

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        HoldLifecycle();
        try
        {
            var go = template.Build(this);
            go.name = template.name + "(Clone)";
            if (parent != null) go.transform.SetParent(parent, false);
            return go;
        }
        finally { ReleaseLifecycle(); }
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        HoldLifecycle();
        try
        {
            var go = template.Build(this);
            go.name = template.name + "(Clone)";
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
        finally { ReleaseLifecycle(); }
    }

    /// <summary>Copies an object that was made from a template; the copy is named "Name(Clone)".</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var t = original.sourceTemplate ?? throw new InvalidOperationException($"'{original.name}' was not made from a template and cannot be copied.");
        var go = Instantiate(t, parent);
        go.name = original.name + "(Clone)";
        return go;
    }

    /// <summary>Builds objects with creation hooks held until the builder returns.</summary>
    public T Build<T>(Func<T> build)
    {
        HoldLifecycle();
        try { return build(); }
        finally { ReleaseLifecycle(); }
    }

    // ---- Lookup ----------------------------------------------------------------------------

    /// <summary>The first active object with this name (or "a/b" path) in any loaded scene.</summary>
    public GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var scene in Scenes.LoadedScenes)
                foreach (var root in scene.rootObjects)
                    if (root.activeInHierarchy && root.name == parts[0])
                    {
                        if (parts.Length == 1) return root; // "/Name": a root object
                        var t = root.transform.Find(parts[1]);
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
            return null;
        }
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.rootObjects)
            {
                var hit = FindIn(root, name);
                if (hit != null) return hit;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var child in go.transform.children)
        {
            var hit = FindIn(child.gameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every object in loaded scenes, depth first, inactive ones included when asked.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.rootObjects.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (!includeInactive && !go.activeInHierarchy) yield break;
        yield return go;
        foreach (var child in go.transform.children.ToArray())
            foreach (var d in Walk(child.gameObject, includeInactive))
                yield return d;
    }

    public GameObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(g => g.tag == tag);
    public GameObject[] FindGameObjectsWithTag(string tag) => AllObjects().Where(g => g.tag == tag).ToArray();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var comp in go.components)
                if (comp is T t && !comp.isDestroyed && (includeInactive || comp.enabled)) return t;
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var comp in go.components)
                if (comp is T t && !comp.isDestroyed && (includeInactive || comp.enabled)) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first enabled camera tagged "MainCamera" on an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var cam in _cameras)
                if (cam.isActiveAndEnabled && cam.gameObject.tag == "MainCamera") return cam;
            return null;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;
}
