using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Testing;

/// <summary>UI helpers: screen geometry of UI objects, what the pointer would hit, drags on controls, shown texts.</summary>
public sealed partial class Harness
{
    public UiSystem UI => Runtime.UI;

    /// <summary>Resizes the screen (canvases re-sync at once).</summary>
    public void SetScreen(int width, int height) => Runtime.Screen.SetSize(width, height);

    /// <summary>Screen bounds (pixels, bottom-left origin) of an active UI object.</summary>
    public Rect ScreenRectOf(string objectName) => ScreenRectOf(Get(objectName));

    public Rect ScreenRectOf(GameObject go)
    {
        if (go.transform is not RectTransform rt) throw new InvalidOperationException($"'{go.name}' is not a UI object.");
        if (!UI.TryGetScreenRect(rt, out var r)) throw new InvalidOperationException($"'{go.name}' is not on a visible canvas.");
        return r;
    }

    /// <summary>The UI object the pointer would hit at a screen point, or null.</summary>
    public GameObject? UiAt(Vector2 screen) => UI.Raycast(screen);

    /// <summary>Drags from the centre of a UI object by a screen offset in pixels.</summary>
    public void DragUi(string objectName, Vector2 deltaPixels, int frames = 10)
    {
        var from = ScreenPointOf(Get(objectName));
        Drag(from, from + deltaPixels, frames);
    }

    /// <summary>Taps a slider at a normalized place along its length (0 = start, 1 = end; left to right or bottom to top).</summary>
    public void TapSliderAt(string sliderName, float t)
    {
        var go = Get(sliderName);
        var s = go.GetComponent<Slider>() ?? throw new InvalidOperationException($"'{sliderName}' has no slider.");
        var area = s.handleRect?.parent as RectTransform ?? s.fillRect?.parent as RectTransform ?? go.rectTransform!;
        var r = ScreenRectOf(area.gameObject);
        bool horizontal = s.direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var p = horizontal ? new Vector2(r.x + r.width * t, r.center.Y) : new Vector2(r.center.X, r.y + r.height * t);
        TapScreen(p);
    }

    /// <summary>Opens a drop-down by tapping it and taps the option at an index.</summary>
    public void ChooseOption(string dropdownName, int index)
    {
        var d = Get(dropdownName).GetComponent<Dropdown>() ?? throw new InvalidOperationException($"'{dropdownName}' has no drop-down.");
        Tap(d.gameObject);
        if (!d.IsExpanded) throw new InvalidOperationException($"Drop-down '{dropdownName}' did not open.");
        Tap($"Item {index}: {d.options[index].text}");
    }

    /// <summary>The text of the UI text on an object (with its tags).</summary>
    public string TextOf(string objectName) =>
        (Get(objectName).GetComponent<Text>() ?? throw new InvalidOperationException($"'{objectName}' has no text.")).text;

    /// <summary>Whether anything of the named object is drawn now (active, enabled, not faded out, on a canvas).</summary>
    public bool Drawn(string objectName)
    {
        foreach (var item in UI.BuildRenderList().items)
            if (item.graphic.gameObject.name == objectName) return true;
        return false;
    }

    /// <summary>What the UI draws now.</summary>
    public UiRenderList RenderUi() => UI.BuildRenderList();

    /// <summary>The visible characters of every drawn text, in draw order (runs of one text joined).</summary>
    public List<string> ShownTexts()
    {
        var list = UI.BuildRenderList();
        var shown = new List<string>();
        foreach (var item in list.items)
        {
            if (item.kind != UiDrawKind.Text) continue;
            var sb = new System.Text.StringBuilder();
            for (int i = item.firstRun; i < item.firstRun + item.runCount; i++) sb.Append(list.runs[i].text);
            shown.Add(sb.ToString());
        }
        return shown;
    }
}
