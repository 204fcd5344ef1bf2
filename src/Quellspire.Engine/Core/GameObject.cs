/*
 * Holds an object's components and its place in the hierarchy, and turns changes of either into
 * lifecycle calls on its Runtime. Adding a component goes through AttachComponent, which may run
 * its first hooks before returning. SetActive, a parent change and destruction all lead to
 * RefreshActive, which recomputes the cached active state and passes a change down the subtree.
 * Lookups read the component list directly and search children depth first.
 */
namespace Quellspire.Engine;

/// <summary>
/// A scene object: name, tag, active state, a transform and components. Created objects join the
/// scene being built, or else the active scene of the ambient <see cref="Runtime"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached: true only while this object and its ancestors are all switched on. RefreshActive
    /// must run after anything that affects it.
    /// </summary>
    private bool _activeInHierarchy;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public Runtime runtime { get; }
    public Scene scene { get; internal set; }

    /// <summary>The template this object was copied from, if any; used to copy it again.</summary>
    public Template? sourceTemplate { get; internal set; }

    /// <summary>True once destroyed; a destroyed object is out of every scene and every lookup.</summary>
    public bool destroyed { get; internal set; }

    /// <summary>Pending deferred destroy (end of this frame).</summary>
    internal bool destroyQueued;

    public GameObject(string name = "GameObject", Transform? parent = null, bool ui = false)
        : this(Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread."), name, parent, ui) { }

    /// <summary>
    /// The object begins as an active root of the scene for new objects. With a parent given,
    /// OnParentChanged is what then takes it off the root list, moves it to the parent's scene and
    /// picks up the parent's active state.
    /// </summary>
    public GameObject(Runtime runtime, string name, Transform? parent = null, bool ui = false)
    {
        this.runtime = runtime;
        this.name = name;
        transform = ui ? new RectTransform(this) : new Transform(this);
        scene = runtime.Scenes.SceneForNewObjects;
        scene.AddRoot(this);
        _activeInHierarchy = true;
        if (parent != null) transform.SetParent(parent, false);
    }

    public RectTransform? rectTransform => transform as RectTransform;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> components => _components;

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component constructed by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        if (c.gameObject != null) throw new InvalidOperationException("Component is already attached.");
        c.Attach(this);
        // Listed before the runtime is told, because OnComponentAdded can run Awake and OnEnable
        // at once, and those hooks may look the component up.
        _components.Add(c);
        runtime.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of attachment wins. Destroyed components are skipped
        // because they stay in the list when their whole object is torn down.
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.isDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Checks this object, then each child's subtree in order. Without includeInactive, an inactive
    /// object hides its whole subtree; a component's own enabled flag plays no part.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.isDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state on the way up.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Under an inactive parent only the object's own switch changes and no hook runs. The new
    /// value takes effect when the parent is activated and RefreshActive comes down to this object.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        // Looks one level up only, so a parent's cached value must be updated before its children
        // are refreshed.
        bool now = !destroyed && _activeSelf && (transform.parent == null || transform.parent.gameObject._activeInHierarchy);
        // No change here means none below either, so the walk stops.
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            // Parent first: creation and enable run top-down.
            runtime.OnObjectActivated(this);
            // If a hook has just deactivated this object again, each child recomputes from the
            // current flag and nothing is wrongly switched on. The copy allows hooks to reparent
            // children.
            foreach (var child in transform.children.ToArray()) child.gameObject.RefreshActive();
        }
        else
        {
            // Children are disabled before their parent, the reverse of activation, though the
            // parent's flag is already off when their hooks run.
            foreach (var child in transform.children.ToArray()) child.gameObject.RefreshActive();
            runtime.OnObjectDeactivated(this);
        }
    }

    /// <summary>
    /// Expects the transform to hold the new parent already, while wasRoot describes the old state.
    /// The root list is corrected before MoveToScene, since that replaces the scene whose list held
    /// this object. An object that becomes a root stays in its current scene.
    /// </summary>
    internal void OnParentChanged(bool wasRoot)
    {
        bool isRoot = transform.parent == null;
        if (wasRoot && !isRoot) scene.RemoveRoot(this);
        if (!wasRoot && isRoot) scene.AddRoot(this);
        if (!isRoot) MoveToScene(transform.parent!.gameObject.scene);
        RefreshActive();
    }

    internal void MoveToScene(Scene target)
    {
        if (scene == target) return;
        if (transform.parent == null) { scene.RemoveRoot(this); target.AddRoot(this); }
        scene = target;
        // Descendants are not roots, so for them only the scene reference changes.
        foreach (var child in transform.children) child.gameObject.MoveToScene(target);
    }

    internal int SceneRootIndex() => scene.IndexOfRoot(this);

    public override string ToString() => $"GameObject({name})";
}
