using System.Numerics;

namespace Quellspire.Engine;

public enum SelectionTransition { None, ColorTint }

/// <summary>Tints of a control's target graphic per state.</summary>
public readonly record struct ColorBlock(
    Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor, float colorMultiplier = 1f)
{
    public static readonly ColorBlock defaultColorBlock = new(
        Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the pointer-driven controls. A control reacts only while <see cref="IsInteractable"/>: its own
/// <see cref="interactable"/> flag, its enabled state and every canvas group above it. A control that is
/// not interactable still takes the pointer (it is not transparent to taps), it just does nothing.
/// With a colour-tint transition the target graphic (by default the graphic on the same object) is
/// tinted for hover, press and disabled states.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;
    private bool _targetSet;

    public bool interactable { get; set; } = true;
    public SelectionTransition transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>Whether the pointer is over the control and whether a press on it is held.</summary>
    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    /// <summary>
    /// The graphic tinted by the transition. Until one is set it is the graphic on the control's own
    /// object (looked up again while there is none).
    /// </summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (!_targetSet && (_target == null || _target.destroyed) && gameObject != null) Attach(gameObject.GetComponent<Graphic>());
            return _target;
        }
        set { _targetSet = true; Attach(value); }
    }

    private void Attach(Graphic? g)
    {
        if (_target != null && _target.tintSource == this) _target.tintSource = null;
        _target = g;
        if (g != null) g.tintSource = this;
    }

    protected override void Awake() => _ = targetGraphic;

    public bool IsInteractable() =>
        interactable && gameObject != null && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    /// <summary>The tint the transition gives the target graphic now.</summary>
    public Color currentTint
    {
        get
        {
            if (transition != SelectionTransition.ColorTint) return Color.white;
            var cb = colors;
            var c = !IsInteractable() ? cb.disabledColor
                : isPointerDown ? cb.pressedColor
                : isPointerInside ? cb.highlightedColor
                : cb.normalColor;
            return c * cb.colorMultiplier;
        }
    }

    public override void OnPointerDown(PointerEventData e) => isPointerDown = true;
    public override void OnPointerUp(PointerEventData e) => isPointerDown = false;
    public override void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public override void OnPointerExit(PointerEventData e) => isPointerInside = false;

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
    }

    /// <summary>The camera that sees this control's canvas (null for screen-space canvases).</summary>
    protected Camera? EventCamera()
    {
        var c = gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        if (c == null || c.isScreenSpace) return null;
        return c.worldCamera ?? runtime.MainCamera;
    }
}

/// <summary>A control that raises <see cref="onClick"/> when tapped (press and release on it).</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off control. A tap flips it; in a group that does not allow switching off, a tap on the one that is on does nothing.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> onValueChanged { get; } = new();

    private Graphic? _graphic;

    /// <summary>Shown while on (enabled), hidden while off; typically the check mark.</summary>
    public Graphic? graphic { get => _graphic; set { _graphic = value; ShowGraphic(); } }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            if (value == null) return;
            value.Add(this);
            if (_isOn) value.NotifyToggleOn(this);
        }
    }

    /// <summary>Setting it raises <see cref="onValueChanged"/> when the value changes.</summary>
    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_isOn && _group != null) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic() { if (_graphic != null) _graphic.enabled = _isOn; }

    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }

    protected override void OnDestroy() => _group?.Remove(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>When false, a tap cannot turn the last toggle off.</summary>
    public bool allowSwitchOff { get; set; }

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn)
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>. A press or drag on it sets the
/// value from the pointer's place along the slider (the handle's parent area when there is a handle,
/// else the fill's parent area, else its own rectangle). The fill rectangle's anchors and the handle's
/// anchors follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public UIEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    /// <summary>Setting it clamps (and rounds with whole numbers) and raises <see cref="onValueChanged"/> when it changes.</summary>
    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-12f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            if (reversed) { if (axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
            else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
            fillRect.Set(aMin, aMax, fillRect.pivot, fillRect.anchoredPosition, fillRect.sizeDelta);
        }
        if (handleRect != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float p = reversed ? 1 - n : n;
            if (axis == 0) { aMin.X = aMax.X = p; } else { aMin.Y = aMax.Y = p; }
            handleRect.Set(aMin, aMax, handleRect.pivot, handleRect.anchoredPosition, handleRect.sizeDelta);
        }
    }

    private RectTransform? ClickArea() =>
        handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? gameObject.rectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public override void OnBeginDrag(PointerEventData e) { }

    public override void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public override void OnEndDrag(PointerEventData e) { }

    private void SetFromPointer(Vector2 screen)
    {
        var area = ClickArea();
        if (area == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, EventCamera(), out var local)) return;
        var r = area.rect;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0) return;
        float t = axis == 0 ? (local.X - r.x) / size : (local.Y - r.y) / size;
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = reversed ? 1 - t : t;
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }
}
