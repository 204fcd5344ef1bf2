/*
 * Tears down objects and components, at once through DestroyImmediate or later through Destroy,
 * whose queues ProcessDestroys empties near the end of Tick. Queued items stay alive until then.
 * Both routes end in DestroyComponentNow, which disables a component, stops its routines and calls
 * OnDestroy. Delayed requests wait in their own list and join the normal queue when due.
 */
namespace Quellspire.Engine;

/// <summary>Destroying objects and components: deferred to the end of the frame, or at once.</summary>
public sealed partial class Runtime
{
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject go, double at)> _delayedDestroys = new();

    /// <summary>Destroys an object at the end of this frame, or after a delay in seconds.</summary>
    public void Destroy(GameObject? go, float delaySeconds = 0f)
    {
        if (go == null || go.destroyed) return;
        // The due time is in scaled game time: a 0.5 s delay requested at 10.0 falls due in the
        // first frame that reaches 10.5. destroyQueued stays unset, so a later call without delay
        // can still overtake it.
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
        // The whole subtree is flagged before any hook runs, so RefreshActive finds each node
        // inactive and a hook can't reactivate one.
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
        // Children go before their parent, over copies because hooks may change the lists.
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
        // A component that never ran Awake gets no OnDestroy.
        if (comp.awoken) Invoke(comp, static x => x.CallOnDestroy());
        if (detach) comp.gameObject.RemoveComponent(comp);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            // Backwards, so RemoveAt doesn't shift entries still to be checked.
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
                // Copied and cleared first, so components queued by a hook wait for the next round
                // instead of changing the list being walked. What remains after 16 rounds stays
                // queued for the next frame.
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
}
