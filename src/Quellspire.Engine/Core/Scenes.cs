/*
 * Registers scene builders by name and swaps the active scene for a newly built one. A load by
 * name or index is checked against the catalog and kept as one pending index, or queued as an
 * async load that becomes pending after a countdown; EndOfFrame then makes the swap. The swap
 * destroys the old roots, runs the builder with lifecycle hooks held, releases the hooks and
 * raises sceneLoaded. Roots moved to the kept scene are outside the swap and survive it. Templates
 * build single object trees and mark them with their source, so they can be instantiated again.
 */
namespace Quellspire.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    /// <summary>
    /// A live view of the list; GetRootGameObjects returns a copy that stays stable while roots
    /// come and go.
    /// </summary>
    public IReadOnlyList<GameObject> rootObjects => _roots;
    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    /// <summary>
    /// The check keeps an object from being listed twice, so a single Remove takes it out fully.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// Ignores an object that is not a root here. The index is clamped after the removal: with
    /// roots A, B, C, moving A to 5 clamps to 2 and gives B, C, A.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"Scene({name}, {buildIndex})";
}

/// <summary>Builds the objects of one scene into the runtime; runs while lifecycle hooks are held.</summary>
public delegate void SceneBuilder(Runtime runtime);

/// <summary>The named scenes in build order.</summary>
public sealed class SceneCatalog
{
    /// <summary>
    /// The position in this list is the build index, so adding appends and replacing writes in
    /// place.
    /// </summary>
    private readonly List<(string name, SceneBuilder build)> _scenes = new();
    private readonly Dictionary<string, string> _aliases = new(StringComparer.Ordinal);

    public int Count => _scenes.Count;

    public SceneCatalog Add(string name, SceneBuilder build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is registered twice.");
        _scenes.Add((name, build));
        return this;
    }

    /// <summary>Replaces the builder of a registered scene, keeping its build index.</summary>
    public SceneCatalog Replace(string name, SceneBuilder build)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not registered.");
        _scenes[i] = (name, build);
        return this;
    }

    /// <summary>A second name that loads a registered scene.</summary>
    public SceneCatalog Alias(string alias, string name) { _aliases[alias] = name; return this; }

    /// <summary>
    /// Resolves an alias one step, so an alias has to point at a registered name and not at another
    /// alias. An alias wins over a scene registered under the same name. Returns -1 when nothing
    /// matches.
    /// </summary>
    public int IndexOf(string name)
    {
        if (_aliases.TryGetValue(name, out var real)) name = real;
        for (int i = 0; i < _scenes.Count; i++) if (_scenes[i].name == name) return i;
        return -1;
    }

    public string NameAt(int index) => _scenes[index].name;
    internal SceneBuilder BuilderAt(int index) => _scenes[index].build;
    public IEnumerable<string> Names => _scenes.Select(s => s.name);
}

/// <summary>Progress of an asynchronous scene load: 0 to 0.9 while loading, 1 once the scene is in place.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>
    /// While this is false the load waits in the queue at progress 0.9; setting it to true lets a
    /// later end of frame activate it.
    /// </summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal int targetIndex;
    internal int framesLeft;
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>Loads scenes by name or build index; a load replaces the scene at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private Scene _active;
    private Scene? _building;
    private readonly Scene _kept = new("DontDestroyOnLoad", -1);
    /// <summary>
    /// -1 means no load is pending. There is one slot, so the last request made in a frame wins.
    /// </summary>
    private int _pendingIndex = -1;
    private readonly List<AsyncOperation> _async = new();
    public const int AsyncLoadFrames = 3;

    public SceneCatalog catalog { get; }

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? sceneLoaded;

    internal SceneManager(Runtime rt, SceneCatalog catalog)
    {
        _rt = rt;
        this.catalog = catalog;
        _active = new Scene("Untitled", -1);
    }

    public Scene GetActiveScene() => _active;
    public Scene activeScene => _active;
    public Scene keptScene => _kept;
    public int sceneCountInBuildSettings => catalog.Count;
    public bool loadPending => _pendingIndex >= 0;

    internal Scene SceneForNewObjects => _building ?? _active;

    public IEnumerable<Scene> LoadedScenes { get { yield return _active; yield return _kept; } }

    /// <summary>
    /// Moves the whole tree, since scenes track roots: calling this on a child keeps its topmost
    /// ancestor and everything below it.
    /// </summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        root.MoveToScene(_kept);
    }

    public bool LoadScene(string name)
    {
        int i = catalog.IndexOf(name);
        // A refused request leaves an earlier pending load in place.
        if (i < 0)
        {
            _rt.Log.Error($"Scene '{HostRequestRouter.Printable(name)}' couldn't be loaded because it has not been added to the build settings.");
            return false;
        }
        _pendingIndex = i;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= catalog.Count)
        {
            _rt.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is out of range.");
            return false;
        }
        _pendingIndex = buildIndex;
        return true;
    }

    public AsyncOperation? LoadSceneAsync(string name)
    {
        int i = catalog.IndexOf(name);
        if (i < 0)
        {
            _rt.Log.Error($"Scene '{HostRequestRouter.Printable(name)}' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        return LoadSceneAsync(i);
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= catalog.Count)
        {
            _rt.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is out of range.");
            return null;
        }
        var op = new AsyncOperation { targetIndex = buildIndex, framesLeft = AsyncLoadFrames };
        _async.Add(op);
        return op;
    }

    /// <summary>End of frame: advance async loads, then replace the scene if a load is pending.</summary>
    internal void EndOfFrame()
    {
        AsyncOperation? finishing = null;
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.framesLeft > 0)
            {
                op.framesLeft--;
                // With three frames, progress reads 0.3, 0.6 and 0.9 after successive calls;
                // activation comes on the fourth call at the earliest.
                op.progress = 0.9f * (AsyncLoadFrames - op.framesLeft) / AsyncLoadFrames;
            }
            else if (op.allowSceneActivation && finishing == null)
            {
                // One async load activates per frame, the oldest ready one; other ready loads stay
                // queued for later frames.
                finishing = op;
            }
        }
        if (finishing != null)
        {
            _async.Remove(finishing);
            // Overwrites a LoadScene request made in the same frame, so the finished async load
            // takes precedence.
            _pendingIndex = finishing.targetIndex;
        }
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        // Cleared before the swap, so a load requested by a hook, builder or listener during
        // Replace is kept for the next end of frame.
        _pendingIndex = -1;
        Replace(index);
        try { finishing?.Complete(); }
        catch (Exception ex) { _rt.Log.Error($"A scene load listener threw: {ex}"); }
    }

    private void Replace(int index)
    {
        var old = _active;
        // OnDestroy hooks may create objects; they still join the old scene and go with it (bounded).
        for (int round = 0; round < 16 && old.rootObjects.Count > 0; round++)
            foreach (var go in old.rootObjects.ToArray()) _rt.DestroyImmediate(go);
        old.isLoaded = false;
        var scene = new Scene(catalog.NameAt(index), index);
        // Set before the builder runs, so code that asks for the active scene while building gets
        // the new one.
        _active = scene;
        _building = scene;
        _rt.HoldLifecycle();
        try
        {
            catalog.BuilderAt(index)(_rt);
        }
        catch (Exception ex)
        {
            // A failed build is logged and the swap still completes: objects made before the
            // exception stay, and sceneLoaded is raised.
            _rt.Log.Error($"Scene '{scene.name}' failed to build: {ex}");
        }
        finally
        {
            _building = null;
            // In the finally block so that a throwing builder cannot leave the hooks held.
            _rt.ReleaseLifecycle();
        }
        try { sceneLoaded?.Invoke(scene); }
        catch (Exception ex) { _rt.Log.Error($"A scene load listener threw: {ex}"); }
    }

    /// <summary>Builds a scene at once (start-up, tests). Anything pending is dropped.</summary>
    public void LoadSceneImmediate(string name)
    {
        // Unlike LoadScene, an unknown name throws here, and the swap happens inside the call
        // instead of at the end of the frame.
        int i = catalog.IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not registered.");
        _pendingIndex = -1;
        Replace(i);
    }
}

/// <summary>A named builder that makes a fresh object tree ("prefab").</summary>
public sealed class Template
{
    public string name { get; }
    private readonly Func<Runtime, GameObject> _build;

    public Template(string name, Func<Runtime, GameObject> build) { this.name = name; _build = build; }

    internal GameObject Build(Runtime rt)
    {
        var go = _build(rt);
        // Runtime.Instantiate reads this mark to copy an object by running the builder again, so
        // changes made to the object since it was built are not carried over.
        go.sourceTemplate = this;
        return go;
    }

    public override string ToString() => $"Template({name})";
}
