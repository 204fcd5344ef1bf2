using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Scenes.Kit;

/// <summary>
/// The developer's readouts of a scene (a puzzle's counters, raw positions), never on the player's
/// screen: hidden until F3 shows it, and each line also written to the log at information level.
/// Lines are kept by name; setting a name again replaces its line. Once shown it stays shown in the
/// scenes that follow, until F3 again.
/// </summary>
public sealed class DebugOverlay : Component
{
    public const string ObjectName = "Debug Overlay";
    public const string ToggleKey = "f3";

    private readonly SortedDictionary<string, string> _lines = new(StringComparer.Ordinal);
    private GameObject? _canvas;
    private Text? _text;
    private bool _dirty;
    private static bool s_on;

    static DebugOverlay() => ProcessState.Register(nameof(DebugOverlay), () => s_on = false);

    /// <summary>Shown (F3) or hidden (the default).</summary>
    public bool shown => _canvas is { activeSelf: true };

    /// <summary>The line kept under a name, or null.</summary>
    public string? Line(string name) => _lines.TryGetValue(name, out var v) ? v : null;

    /// <summary>The scene's overlay, made on first use.</summary>
    public static DebugOverlay Of(Runtime rt)
    {
        var found = rt.FindObjectOfType<DebugOverlay>();
        if (found != null) return found;
        var go = new GameObject(rt, ObjectName, null);
        var o = go.AddComponent<DebugOverlay>();
        var c = UiFactory.CreateCanvas(rt, ObjectName + " Canvas", sortingOrder: 50, parent: go.transform);
        var panel = UiFactory.CreateImage(c.transform, "Panel", new Vector2(0, 1), Vector2.Zero, new Vector2(520, 300), new Color(0, 0, 0, 0.55f));
        panel.rectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(520, 300));
        panel.raycastTarget = false;
        o._text = UiFactory.CreateLabel(panel.transform, "Lines", "", 22, TextAnchor.UpperLeft, new Color(0.7f, 1f, 0.7f));
        o._canvas = c.gameObject;
        o._canvas.SetActive(s_on);
        return o;
    }

    /// <summary>Sets a named line of the scene's overlay and logs it.</summary>
    public static void Set(Runtime rt, string name, string text)
    {
        rt.Log.Info($"{name}: {text}");
        var o = Of(rt);
        o._lines[name] = text;
        o._dirty = true;
    }

    /// <summary>Sets a named line without logging it (a readout that changes every frame).</summary>
    public void Show(string name, string text)
    {
        if (_lines.TryGetValue(name, out var old) && old == text) return;
        _lines[name] = text;
        _dirty = true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            s_on = !shown;
            _canvas?.SetActive(s_on);
        }
        if (!_dirty || !shown || _text == null) return;
        _dirty = false;
        _text.text = string.Join("\n", _lines.Select(kv => kv.Key + ": " + kv.Value));
    }
}
