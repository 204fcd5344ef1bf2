using System.Numerics;

namespace Quellspire.Engine;

/// <summary>What a pointer event is about; one instance per pointer, reused frame to frame.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object the pointer is over now.</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the press.</summary>
    public GameObject? pointerPress;
    /// <summary>The object being dragged.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object under the pointer, as hit by the last raycast.</summary>
    public GameObject? hitObject;
    /// <summary>World point of the last physics hit, when it was a collider.</summary>
    public Vector3 worldPosition;
    public bool dragging;
    public bool eligibleForClick;
    public float clickTime;
    public bool used;
    public void Use() => used = true;
}

/// <summary>Finds the topmost UI element under a screen point (set by the UI system).</summary>
public interface IUiRaycaster
{
    /// <summary>The topmost raycast target under the point, or null; <paramref name="ignore"/> and its children are skipped.</summary>
    GameObject? Raycast(Vector2 screenPoint, GameObject? ignore = null);
}

/// <summary>
/// Routes the primary pointer: UI under it takes it first; otherwise a ray from the main camera picks
/// the nearest solid collider (trigger volumes are not tappable). Events bubble from the hit object
/// to the nearest ancestor that handles them.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly Runtime _rt;
    private readonly PointerEventData _data = new();
    private GameObject? _hover;
    private GameObject? _pressHandler, _upHandler, _clickHandler, _dragHandler;
    private bool _pressed;
    public float dragThreshold { get; set; } = 10f;

    public IUiRaycaster? UiRaycaster { get; set; }

    internal PointerDispatcher(Runtime rt) => _rt = rt;

    public PointerEventData current => _data;

    /// <summary>What the pointer would hit at a screen point: UI first, then colliders.</summary>
    public GameObject? Pick(Vector2 screen, out Vector3 worldPoint, GameObject? ignore = null)
    {
        worldPoint = default;
        var ui = UiRaycaster?.Raycast(screen, ignore);
        if (ui != null) return ui;
        var cam = _rt.MainCamera;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        // While dragging, the dragged object (often under the finger) must not hide what lies behind it.
        if (!_rt.Physics.Raycast(ray, out var hit, cam.farClipPlane, includeTriggers: false, skip: ignore?.transform)) return null;
        worldPoint = hit.point;
        return hit.collider.gameObject;
    }

    internal void Dispatch()
    {
        var input = _rt.Input;
        if (input.touchCount == 0)
        {
            if (_pressed) Release(_data.position); // a touch vanished without an end
            if (input.hoverPosition is { } hp) UpdateHover(Pick(hp, out _));
            return;
        }
        var t = input.GetTouch(0);
        _data.pointerId = t.fingerId;
        _data.delta = t.deltaPosition;
        _data.position = t.position;
        _data.used = false;
        switch (t.phase)
        {
            case TouchPhase.Began:
            {
                if (_pressed) Release(t.position);
                var hit = Pick(t.position, out var wp);
                _data.worldPosition = wp;
                _data.hitObject = hit;
                UpdateHover(hit);
                _pressed = true;
                _data.pressPosition = t.position;
                _data.clickTime = _rt.Clock.time;
                _data.eligibleForClick = true;
                _data.dragging = false;
                _pressHandler = Handler(hit, Component.HookMask.PointerDown);
                _upHandler = Handler(hit, Component.HookMask.PointerUp);
                _clickHandler = Handler(hit, Component.HookMask.PointerClick);
                _dragHandler = Handler(hit, Component.HookMask.Drag | Component.HookMask.BeginDrag | Component.HookMask.EndDrag);
                _data.pointerPress = _pressHandler ?? _clickHandler;
                _data.pointerDrag = _dragHandler;
                Send(_pressHandler, Component.HookMask.PointerDown, static (c, e) => c.OnPointerDown(e));
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                if (!_pressed) break;
                if (t.phase == TouchPhase.Moved)
                {
                    var hit = Pick(t.position, out var wp, _data.dragging ? _dragHandler : null);
                    _data.worldPosition = wp;
                    _data.hitObject = hit;
                    UpdateHover(hit);
                    if (_dragHandler != null && !_data.dragging &&
                        Vector2.Distance(t.position, _data.pressPosition) >= dragThreshold)
                    {
                        _data.dragging = true;
                        _data.eligibleForClick = false;
                        Send(_dragHandler, Component.HookMask.BeginDrag, static (c, e) => c.OnBeginDrag(e));
                    }
                    if (_data.dragging) Send(_dragHandler, Component.HookMask.Drag, static (c, e) => c.OnDrag(e));
                }
                break;
            }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_pressed) Release(t.position, cancelled: t.phase == TouchPhase.Canceled);
                break;
        }
    }

    /// <summary>Ends the press; a cancelled touch (focus lost, pointer taken) still releases but neither clicks nor drops.</summary>
    private void Release(Vector2 pos, bool cancelled = false)
    {
        _pressed = false;
        var hit = Pick(pos, out var wp, _data.dragging ? _dragHandler : null);
        _data.worldPosition = wp;
        _data.hitObject = hit;
        Send(_upHandler, Component.HookMask.PointerUp, static (c, e) => c.OnPointerUp(e));
        if (!cancelled && _data.eligibleForClick && _clickHandler != null && Handler(hit, Component.HookMask.PointerClick) == _clickHandler)
            Send(_clickHandler, Component.HookMask.PointerClick, static (c, e) => c.OnPointerClick(e));
        if (_data.dragging)
        {
            // Only something still there can be dropped: a dragged object destroyed or hidden meanwhile is not.
            if (!cancelled && _dragHandler is { activeInHierarchy: true })
                Send(Handler(hit, Component.HookMask.Drop), Component.HookMask.Drop, static (c, e) => c.OnDrop(e));
            Send(_dragHandler, Component.HookMask.EndDrag, static (c, e) => c.OnEndDrag(e));
        }
        _data.dragging = false;
        _pressHandler = _upHandler = _clickHandler = _dragHandler = null;
        _data.pointerPress = _data.pointerDrag = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        if (hit == _hover) return;
        var old = _hover;
        _hover = hit;
        _data.pointerEnter = hit;
        if (old != null && !old.destroyed) Send(Handler(old, Component.HookMask.PointerExit), Component.HookMask.PointerExit, static (c, e) => c.OnPointerExit(e));
        if (hit != null) Send(Handler(hit, Component.HookMask.PointerEnter), Component.HookMask.PointerEnter, static (c, e) => c.OnPointerEnter(e));
    }

    /// <summary>The nearest object from <paramref name="go"/> up its parents with a component handling any of the hooks.</summary>
    private static GameObject? Handler(GameObject? go, Component.HookMask mask)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components; // indexed: a foreach over the interface would box an enumerator
            for (int i = 0; i < comps.Count; i++)
                if ((comps[i].hooks & mask) != 0 && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private void Send(GameObject? target, Component.HookMask mask, Action<Component, PointerEventData> call)
    {
        if (target == null || target.destroyed || !target.activeInHierarchy) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.hooks & mask) == 0 || !c.isActiveAndEnabled) continue;
            try { call(c, _data); }
            catch (Exception ex) { _rt.Log.Error($"{c} threw: {ex}"); }
            if (comps.Count <= i) break; // the handler removed components
        }
    }
}
