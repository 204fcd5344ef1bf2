using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// A choice among options. The caption shows the chosen option. A tap opens a list of the options
/// below the control (above it when there is no room below), drawn on top of every screen canvas
/// (inside its own canvas when the control is on a world canvas), with a transparent blocker behind it: tapping an item chooses it and closes the list, tapping anywhere
/// else just closes it. Items are objects named "Item N: TEXT" (N from 0) with a child text "Item Label".
/// </summary>
public sealed class Dropdown : Selectable
{
    /// <summary>One option: a text and an optional picture.</summary>
    public sealed class OptionData
    {
        public string text { get; set; } = "";
        public Sprite? image { get; set; }
        public OptionData() { }
        public OptionData(string text) => this.text = text ?? "";
        public OptionData(Sprite? image) => this.image = image;
        public OptionData(string text, Sprite? image) { this.text = text ?? ""; this.image = image; }
        public override string ToString() => text;
    }

    private List<OptionData> _options = new();
    private int _value;
    private GameObject? _list;

    /// <summary>Sorting order of the canvas an open list gets over screen canvases.</summary>
    public const int ListSortingOrder = 30000;

    public UIEvent<int> onValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    /// <summary>Shows the chosen option's picture (hidden when it has none).</summary>
    public Image? captionImage { get; set; }

    /// <summary>Height of one list item in canvas units; 0 uses the control's own height.</summary>
    public float itemHeight { get; set; }

    public Color listColor { get; set; } = Color.white;
    public Color itemColor { get; set; } = Color.white;
    public Color selectedItemColor { get; set; } = new(0.85f, 0.9f, 1f);
    public Color itemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public List<OptionData> options
    {
        get => _options;
        set { _options = value ?? new(); RefreshShownValue(); }
    }

    /// <summary>Index of the chosen option, clamped to the options; setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public int value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Puts the chosen option's text and picture into the caption.</summary>
    public void RefreshShownValue()
    {
        var opt = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (captionText != null) captionText.text = opt?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = opt?.image;
            captionImage.enabled = opt?.image != null;
        }
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        _options.AddRange(items);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<Sprite> images)
    {
        foreach (var s in images) _options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public bool IsExpanded => _list != null && !_list.destroyed; // the list may have gone with a scene load

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Show();
    }

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var root = gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        var rootRt = root?.rectTransform;
        var own = gameObject.rectTransform;
        if (root == null || rootRt == null || own == null)
        {
            Debug.Warning($"Dropdown '{name}' is not on a canvas; its list cannot open.");
            return;
        }

        // Over a screen canvas the list gets a canvas of its own on top of every other; over a world
        // canvas it is the last child of that canvas.
        RectTransform host;
        if (root.isScreenSpace)
        {
            _list = new GameObject(runtime, "Dropdown List", null, ui: true);
            var lc = _list.AddComponent<Canvas>();
            lc.referenceResolution = root.referenceResolution;
            lc.screenMatchMode = root.screenMatchMode;
            lc.matchWidthOrHeight = root.matchWidthOrHeight;
            if (root.uiScaleMode == CanvasScaleMode.ConstantPixelSize) lc.scaleFactor = root.scaleFactor;
            lc.sortingOrder = ListSortingOrder;
            host = _list.rectTransform!;
        }
        else
        {
            _list = new GameObject(runtime, "Dropdown List", rootRt, ui: true);
            host = _list.rectTransform!;
            host.Stretch();
        }

        var blocker = new GameObject(runtime, "Blocker", host, ui: true);
        blocker.rectTransform!.Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<DropdownBlocker>().owner = this;

        // The control's corners in the host's space.
        var corners = new Vector3[4];
        own.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = host.InverseTransformPoint(corners[i]);
        float left = corners[0].X, right = corners[2].X, bottom = corners[0].Y, top = corners[1].Y;
        float ih = itemHeight > 0 ? itemHeight : MathF.Max(1f, top - bottom);
        float h = ih * _options.Count;
        var hostRect = host.rect;
        float listTop = bottom - h < hostRect.y && top + h <= hostRect.yMax ? top + h : bottom;

        var panel = new GameObject(runtime, "List", host, ui: true);
        var lrt = panel.rectTransform!;
        lrt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 1), new Vector2(left, listTop) - hostRect.center, new Vector2(right - left, h));
        panel.AddComponent<Image>().color = listColor;
        float fontSize = captionText?.fontSize ?? ih * 0.5f;
        for (int i = 0; i < _options.Count; i++)
        {
            var opt = _options[i];
            var item = new GameObject(runtime, $"Item {i}: {opt.text}", lrt, ui: true);
            item.rectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * ih), new Vector2(0, ih));
            item.AddComponent<Image>().color = i == _value ? selectedItemColor : itemColor;
            var di = item.AddComponent<DropdownItem>();
            di.owner = this; di.index = i;
            var label = new GameObject(runtime, "Item Label", item.transform, ui: true);
            label.rectTransform!.Stretch(left: ih * 0.25f, right: ih * 0.25f);
            var t = label.AddComponent<Text>();
            t.text = opt.text;
            t.fontSize = fontSize;
            t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
            if (opt.image != null)
            {
                var pic = new GameObject(runtime, "Item Image", item.transform, ui: true);
                pic.rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(-ih * 0.1f, 0), new Vector2(ih * 0.8f, ih * 0.8f));
                var im = pic.AddComponent<Image>();
                im.sprite = opt.image; im.preserveAspect = true; im.raycastTarget = false;
            }
        }
    }

    /// <summary>Closes the option list (objects are hidden now and destroyed at the end of the frame).</summary>
    public void Hide()
    {
        if (_list == null) return;
        if (!_list.destroyed) { _list.SetActive(false); runtime.Destroy(_list); }
        _list = null;
    }

    internal void Choose(int index)
    {
        value = index;
        Hide();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}

/// <summary>One item of an open drop-down list.</summary>
internal sealed class DropdownItem : Component
{
    public Dropdown? owner;
    public int index;
    public override void OnPointerClick(PointerEventData e) => owner?.Choose(index);
}

/// <summary>Closes an open drop-down list when the player taps outside it.</summary>
internal sealed class DropdownBlocker : Component
{
    public Dropdown? owner;
    public override void OnPointerClick(PointerEventData e) => owner?.Hide();
}
