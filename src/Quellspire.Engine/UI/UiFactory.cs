using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// Builds ready-to-use UI objects for scene builders. Every element is placed with
/// <see cref="RectTransform.Place"/> (anchor = pivot) unless stated; names of the parts are fixed so
/// tests and scenes can find them ("Label", "Background", "Fill", "Handle", "Checkmark", "Arrow").
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// A root canvas object (screen space by default). A world-space canvas is 1000 × 1000 units at local
    /// scale 0.001 (one metre square), at the parent's origin (or the world's) with no local rotation.
    /// </summary>
    public static Canvas CreateCanvas(Runtime runtime, string name, RenderMode mode = RenderMode.ScreenSpaceOverlay, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(runtime, name, parent, ui: true);
        var c = go.AddComponent<Canvas>();
        c.renderMode = mode;
        c.sortingOrder = sortingOrder;
        if (mode == RenderMode.WorldSpace)
        {
            go.transform.localRotation = System.Numerics.Quaternion.Identity;
            go.transform.localScale = new Vector3(0.001f);
            go.rectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 1000));
            go.transform.localPosition = Vector3.Zero;
        }
        c.Resync(); // sizes are final at once, also inside a scene builder
        return c;
    }

    /// <summary>A UI object without components, placed in its parent.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.gameObject.runtime, name, parent, ui: true);
        var rt = go.rectTransform!;
        rt.Place(anchor, position, size);
        return rt;
    }

    /// <summary>An image filling its parent (a background or a cover).</summary>
    public static Image CreatePanel(Transform parent, string name, Color color)
    {
        var go = new GameObject(parent.gameObject.runtime, name, parent, ui: true);
        go.rectTransform!.Stretch();
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var img = CreateRect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        img.sprite = sprite;
        return img;
    }

    public static RawImage CreateRawImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Texture2D? texture = null)
    {
        var raw = CreateRect(parent, name, anchor, position, size).gameObject.AddComponent<RawImage>();
        raw.texture = texture;
        return raw;
    }

    public static Text CreateText(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.UpperLeft, Color? color = null)
    {
        var t = CreateRect(parent, name, anchor, position, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.black;
        return t;
    }

    /// <summary>A text that fills its parent (a label).</summary>
    public static Text CreateLabel(Transform parent, string name, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = new GameObject(parent.gameObject.runtime, name, parent, ui: true);
        go.rectTransform!.Stretch();
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = alignment; t.color = color ?? Color.black;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button: an image with a centred "Label" text child.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40, Color? color = null)
    {
        var img = CreateImage(parent, name, anchor, position, size, color ?? Color.white);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (!string.IsNullOrEmpty(label)) CreateLabel(img.transform, "Label", label, fontSize);
        return b;
    }

    /// <summary>A toggle: a "Background" box with a "Checkmark", and a "Label" to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        bool isOn = false, float fontSize = 36)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        float box = size.Y;
        var bg = CreateImage(rt, "Background", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(box, box), Color.white);
        var check = CreateImage(bg.transform, "Checkmark", new Vector2(0.5f), Vector2.Zero, new Vector2(box * 0.6f, box * 0.6f), new Color(0.2f, 0.2f, 0.2f));
        check.raycastTarget = false;
        CreateText(rt, "Label", label, fontSize, new Vector2(0, 0.5f), new Vector2(box * 1.2f, 0), new Vector2(size.X - box * 1.2f, size.Y), TextAnchor.MiddleLeft);
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.SetIsOnWithoutNotify(isOn);
        t.graphic = check;
        return t;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area"/"Fill" and "Handle Slide Area"/"Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        var bg = CreatePanel(rt, "Background", new Color(0.8f, 0.8f, 0.8f));
        bg.rectTransform.Stretch(bottom: size.Y * 0.25f, top: size.Y * 0.25f);
        var fillArea = new GameObject(rt.gameObject.runtime, "Fill Area", rt, ui: true).rectTransform!;
        fillArea.Stretch(bottom: size.Y * 0.25f, top: size.Y * 0.25f);
        var fill = CreatePanel(fillArea, "Fill", new Color(0.3f, 0.6f, 1f));
        fill.raycastTarget = false;
        var slideArea = new GameObject(rt.gameObject.runtime, "Handle Slide Area", rt, ui: true).rectTransform!;
        slideArea.Stretch();
        var handle = CreateImage(slideArea, "Handle", new Vector2(0.5f), Vector2.Zero, new Vector2(size.Y, 0));
        handle.rectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(size.Y, 0));
        var s = rt.gameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.minValue = min; s.maxValue = max; s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A drop-down: an image with a caption "Label" and an "Arrow", filled with options.</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 36)
    {
        var img = CreateImage(parent, name, anchor, position, size, Color.white);
        var caption = CreateLabel(img.transform, "Label", "", fontSize, TextAnchor.MiddleLeft);
        caption.rectTransform.Stretch(left: size.Y * 0.25f, right: size.Y);
        var arrow = CreateText(img.transform, "Arrow", "v", fontSize, new Vector2(1, 0.5f), new Vector2(-size.Y * 0.25f, 0), new Vector2(size.Y * 0.5f, size.Y), TextAnchor.MiddleCenter);
        arrow.raycastTarget = false;
        var d = img.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        d.captionText = caption;
        d.AddOptions(options);
        d.RefreshShownValue();
        return d;
    }
}
