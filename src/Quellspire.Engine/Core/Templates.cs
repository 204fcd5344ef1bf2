using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Building objects from templates with creation hooks held until they are whole.</summary>
public sealed partial class Runtime
{
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        HoldLifecycle();
        try
        {
            var go = TakePrebuilt(template) ?? template.Build(this);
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
            var go = TakePrebuilt(template) ?? template.Build(this);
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

    private readonly List<(Template template, GameObject root, GameObject[] others, Component[] made)> _prebuilt = new();

    /// <summary>Trees built ahead by <see cref="Prebuild"/>, waiting (inactive) for their Instantiate; the renderer uploads them meanwhile.</summary>
    public IEnumerable<GameObject> prebuiltTrees
    {
        get { foreach (var p in _prebuilt) { yield return p.root; foreach (var o in p.others) yield return o; } }
    }

    /// <summary>Adds the transforms of <see cref="prebuiltTrees"/> to <paramref name="into"/> (no iterator: the renderer does this while content waits).</summary>
    public void AddPrebuiltRoots(List<Transform> into)
    {
        foreach (var p in _prebuilt)
        {
            into.Add(p.root.transform);
            foreach (var o in p.others) into.Add(o.transform);
        }
    }

    /// <summary>Prebuilt trees waiting, for the renderer's upload pass to notice a new one without walking.</summary>
    public int prebuiltCount => _prebuilt.Count;

    /// <summary>
    /// Builds a template's tree now, ahead of the Instantiate that will show it (content that is placed
    /// later: the build, often the longest part of a frame, happens while nothing waits on it). The tree
    /// is kept inactive, so none of its hooks run and nothing draws it; other root objects the builder
    /// made are held back with it. The next Instantiate of the template hands it over and wakes it as a
    /// fresh build would be. A prebuilt tree goes with its scene.
    /// </summary>
    public void Prebuild(Template template)
    {
        _prebuilt.RemoveAll(p => p.root.destroyed);
        if (_prebuilt.Exists(p => p.template == template)) return;
        var scene = Scenes.activeScene;
        var before = new HashSet<GameObject>(scene.rootObjects);
        HoldLifecycle();
        int mark = _held.Count;
        try
        {
            var go = template.Build(this);
            go.name = template.name + "(Clone)";
            go.SetActive(false);
            var others = scene.rootObjects.Where(r => r != go && !before.Contains(r) && r.activeSelf).ToArray();
            foreach (var o in others) o.SetActive(false);
            // The components in the order they were made: woken in that order when handed over.
            _prebuilt.Add((template, go, others, _held.GetRange(mark, _held.Count - mark).ToArray()));
        }
        finally { ReleaseLifecycle(); }
        // The build's garbage is collected in this frame, which already waits for the build, rather
        // than in some later frame of play.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>The template's prebuilt tree, last among the roots and woken when the caller's hold ends, as a fresh build would be; null when there is none.</summary>
    private GameObject? TakePrebuilt(Template template)
    {
        int i = _prebuilt.FindIndex(p => p.template == template);
        if (i < 0) return null;
        var (_, go, others, made) = _prebuilt[i];
        _prebuilt.RemoveAt(i);
        if (go.destroyed) return null;
        // Held as a build holds them (the caller holds the lifecycle): all of it is active before any wakes.
        foreach (var c in made)
            if (!c.isDestroyed && !c.awoken) { c.heldBack = true; _held.Add(c); }
        // Last among the roots in the order the builder made them, as a build now would leave them
        // (lookups by name go through the roots in order).
        var scene = Scenes.activeScene;
        scene.SetRootIndex(go, int.MaxValue);
        foreach (var o in others) if (!o.destroyed) scene.SetRootIndex(o, int.MaxValue);
        go.SetActive(true);
        foreach (var o in others) if (!o.destroyed) o.SetActive(true);
        return go;
    }

    /// <summary>Builds objects with creation hooks held until the builder returns.</summary>
    public T Build<T>(Func<T> build)
    {
        HoldLifecycle();
        try { return build(); }
        finally { ReleaseLifecycle(); }
    }
}
