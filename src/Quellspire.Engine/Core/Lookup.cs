/*
 * Answers queries by walking the object trees at the moment of the call; no name, tag or type
 * index is kept, so cost grows with the number of objects visited. Name lookups recurse directly,
 * while tag and type queries filter the lazy AllObjects walk and so share its depth-first order.
 * Cameras come from their own list instead of a walk.
 */
namespace Quellspire.Engine;

/// <summary>Finding objects, components and cameras in the loaded scenes.</summary>
public sealed partial class Runtime
{
    private readonly List<Camera> _cameras = new();

    /// <summary>The first active object with this name (or "a/b" path) in any loaded scene.</summary>
    public GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Paths try the roots in LoadedScenes order; a plain name tries the active scene first,
        // then the kept one.
        if (name.Contains('/'))
        {
            // The limit of 2 splits off only the root: "/Hud/Bar/Fill" gives "Hud" and "Bar/Fill",
            // and the rest is resolved by the root's transform.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var scene in Scenes.LoadedScenes)
                foreach (var root in scene.rootObjects)
                    if (root.activeInHierarchy && root.name == parts[0])
                    {
                        if (parts.Length == 1) return root; // "/Name": a root object
                        var t = root.transform.Find(parts[1]);
                        // A missing or inactive target does not end the search: another root with
                        // the same name may still hold it.
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
            return null;
        }
        // Indexed loops: a find by name, which scripts do every frame, allocates nothing.
        return FindIn(Scenes.activeScene, name) ?? FindIn(Scenes.keptScene, name);
    }

    private static GameObject? FindIn(Scene scene, string name)
    {
        var roots = scene.rootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = FindIn(roots[i], name);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        // Prunes the whole subtree, since nothing below an inactive object is active in the
        // hierarchy.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindIn(children[i].gameObject, name);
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
        // Copied only after the caller has handled the parent, so children it added there are
        // still visited, and later changes to the list cannot break this loop.
        foreach (var child in go.transform.children.ToArray())
            foreach (var d in Walk(child.gameObject, includeInactive))
                yield return d;
    }

    public GameObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(g => g.tag == tag);
    public GameObject[] FindGameObjectsWithTag(string tag) => AllObjects().Where(g => g.tag == tag).ToArray();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // T may be an interface. With includeInactive, disabled components count too; destroyed
        // ones never do.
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

    /// <summary>
    /// A live view, not a copy: adding or removing a camera while enumerating it throws.
    /// </summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
}
