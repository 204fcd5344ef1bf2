/*
 * Decides when components get Awake, OnEnable and OnDisable, and which of them the frame loop
 * updates. Activate runs Awake once and then Enable, which puts the component in the update lists
 * and queues its Start for RunPendingStarts. While a hold is open, new components are only
 * collected, and the last release activates them in the order they were added. Disabling empties a
 * component's list slots, and CompactUpdaters closes the gaps at the end of the frame.
 */
namespace Quellspire.Engine;

/// <summary>The lifecycle registry: creation, enable, start and the update lists.</summary>
public sealed partial class Runtime
{
    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _fixedUpdaters = new();
    private readonly List<Component?> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _held = new();
    private int _holdDepth;
    private bool _updatersDirty;

    /// <summary>Holds creation hooks while a scene or a template copy is being built.</summary>
    internal void HoldLifecycle() => _holdDepth++;

    internal void ReleaseLifecycle()
    {
        // Holds nest: after two HoldLifecycle calls the first release only lowers the depth to 1,
        // and the second activates the components.
        if (--_holdDepth > 0) return;
        // Copied because a hook may open and release a hold of its own, which uses the same list.
        var held = _held.ToArray();
        _held.Clear();
        foreach (var comp in held)
        {
            // Cleared one at a time, so hooks of earlier components can't activate later ones out
            // of turn.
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
            // Set before the call, so an Awake that toggles its object doesn't run twice.
            comp.awoken = true;
            Invoke(comp, static x => x.CallAwake());
            // Awake may have destroyed the component or deactivated its object; OnEnable must not
            // follow then.
            if (comp.isDestroyed || !comp.gameObject.activeInHierarchy) return;
        }
        // enabled is the wanted state, enabledState the one in force. Awake runs even when enabled
        // is false.
        if (comp.enabled && !comp.enabledState) Enable(comp);
    }

    private void Enable(Component comp)
    {
        comp.enabledState = true;
        Register(comp);
        // May add a component twice if it is toggled before its Start; RunPendingStarts skips the
        // second entry because started is set by then.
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
        // Deactivating an object ends its routines, whereas Disable on its own leaves them
        // running.
        Routines.StopAllOf(go);
        foreach (var comp in go.components.ToArray())
            if (comp.enabledState) Disable(comp);
    }

    internal void OnComponentEnabledChanged(Component comp)
    {
        // On an inactive object the change is only stored; Activate reads enabled when the object
        // becomes active.
        if (comp.heldBack || comp.isDestroyed || !comp.gameObject.activeInHierarchy) return;
        if (comp.enabled) Activate(comp);
        else if (comp.enabledState) Disable(comp);
    }

    private void Register(Component comp)
    {
        // A negative slot means not listed, which prevents double entries. The slot is the
        // component's index, so Unregister needs no search.
        if ((comp.hooks & Component.HookMask.Update) != 0 && comp.updateSlot < 0) { comp.updateSlot = _updaters.Count; _updaters.Add(comp); }
        if ((comp.hooks & Component.HookMask.FixedUpdate) != 0 && comp.fixedSlot < 0) { comp.fixedSlot = _fixedUpdaters.Count; _fixedUpdaters.Add(comp); }
        if ((comp.hooks & Component.HookMask.LateUpdate) != 0 && comp.lateSlot < 0) { comp.lateSlot = _lateUpdaters.Count; _lateUpdaters.Add(comp); }
    }

    private void Unregister(Component comp)
    {
        // Nulled, not removed, because RunList may be walking the list by index. With A, B, C
        // listed, disabling and re-enabling B gives A, null, C, B, which compacts to A, C, B.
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
        // w is the next free place and never passes r, so entries slide down in order and each
        // gets its new index as slot.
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
}
