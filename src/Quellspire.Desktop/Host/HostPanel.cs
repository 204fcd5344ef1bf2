using Quellspire.Desktop.Text;
using Quellspire.Engine;
using Raylib_cs;

namespace Quellspire.Desktop.Host;

/// <summary>
/// The built-in host panel (F1), standing in for the host app: load a scene, force-complete a
/// puzzle, choose a city, paste a JSON dialog override, and read the messages the runtime sent
/// to the host, newest last. Requests go through the bridge's queue, the same router the
/// transports feed. Drawn in window pixels over the game, never into the game frame.
/// </summary>
internal sealed class HostPanel
{
    private const string SceneField = "scene", PuzzleField = "puzzle", CityField = "city", JsonField = "json";
    private readonly Widgets _ui;
    private readonly FontLibrary _font;
    private int _sceneScroll;
    private HostPanelAnswers? _answers;
    private Runtime? _answersFor;

    public bool visible { get; set; }
    public Rectangle bounds { get; private set; }
    public bool capturesKeyboard => visible && _ui.hasFocus;

    /// <summary>The location section (provider, permission, stage flags), when the desktop has its location service.</summary>
    public LocationPanelSection? location { get; set; }

    /// <summary>The picture quality step drawn now (one line above the messages).</summary>
    public Func<string>? quality { get; set; }

    public HostPanel(FontLibrary font)
    {
        _font = font;
        _ui = new Widgets(font);
    }

    public bool Contains(System.Numerics.Vector2 windowPoint) => visible && Raylib.CheckCollisionPointRec(windowPoint, bounds);

    /// <summary>Width of the panel for a window width: a side column, or all of a narrow window.</summary>
    private static float Width(int windowWidth) => windowWidth < 700 ? windowWidth : MathF.Min(420, windowWidth * 0.45f);

    public void Draw(Runtime rt, int windowWidth, int windowHeight)
    {
        if (!visible) return;
        float w = Width(windowWidth);
        float x0 = windowWidth - w;
        bounds = new Rectangle(x0, 0, w, windowHeight);
        Raylib.DrawRectangleRec(bounds, Widgets.Panel);
        _ui.BeginFrame();
        if (_answersFor != rt) { _answers = new HostPanelAnswers(rt); _answersFor = rt; }
        var answers = _answers!;
        answers.Update();

        float pad = 12, row = 30, gap = 8;
        float x = x0 + pad, y = pad, inner = w - 2 * pad;
        float btn = 96;
        _ui.fontSize = 16;

        _ui.Label(new Rectangle(x, y, inner, row), $"Host panel · scene \"{rt.Scenes.activeScene.name}\" · F1 closes", Widgets.Dim);
        y += row + gap;

        // Load a scene by name (or pick one of the build order).
        var scene = _ui.TextField(SceneField, new Rectangle(x, y, inner - btn - gap, row), "scene name");
        if ((_ui.Button(new Rectangle(x + inner - btn, y, btn, row), "Load") || _ui.submitted == SceneField) && scene.Trim().Length > 0)
            answers.Send(PanelAction.LoadScene, scene);
        y += row + gap;
        y = Answer(answers[PanelAction.LoadScene], x, y, inner);
        var names = rt.Scenes.catalog.Names.ToArray();
        int perRow = 2, rows = 5;
        float cell = (inner - gap * (perRow - 1)) / perRow;
        if (Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), new Rectangle(x, y, inner, rows * (row - 4 + 4))))
        {
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) _sceneScroll = Math.Clamp(_sceneScroll - Math.Sign(wheel) * perRow, 0, Math.Max(0, names.Length - perRow * rows));
        }
        for (int i = 0; i < perRow * rows && _sceneScroll + i < names.Length; i++)
        {
            var n = names[_sceneScroll + i];
            var r = new Rectangle(x + (i % perRow) * (cell + gap), y + (i / perRow) * (row), cell, row - 4);
            // Scenes not built yet are marked and dimmed; they load a placeholder.
            bool built = !PanelScenes.IsPlaceholder(n);
            var label = built ? n : "· " + n;
            if (_ui.Button(r, _ui.Fit(label, cell - 8), built ? null : Widgets.Dim)) _ui.SetText(SceneField, n);
        }
        y += rows * row;
        // The mark is explained only while some scene still carries it.
        var legend = (names.Length > perRow * rows ? "wheel scrolls · click fills the field" : "click fills the field")
            + (names.Any(PanelScenes.IsPlaceholder) ? " · \"·\" not built yet" : "");
        _ui.Label(new Rectangle(x, y, inner, 16), legend, Widgets.Dim);
        y += 16 + gap * 2;

        // Force-complete a puzzle.
        var puzzle = _ui.TextField(PuzzleField, new Rectangle(x, y, inner - btn - gap, row), "puzzle id, e.g. PirateSkulls");
        if ((_ui.Button(new Rectangle(x + inner - btn, y, btn, row), "Complete") || _ui.submitted == PuzzleField) && puzzle.Trim().Length > 0)
            answers.Send(PanelAction.CompletePuzzle, puzzle);
        y += row + gap;
        y = Answer(answers[PanelAction.CompletePuzzle], x, y, inner);

        // Choose a city.
        var city = _ui.TextField(CityField, new Rectangle(x, y, inner - btn - gap, row), "city name");
        if ((_ui.Button(new Rectangle(x + inner - btn, y, btn, row), "Set city") || _ui.submitted == CityField) && city.Trim().Length > 0)
            answers.Send(PanelAction.SetCity, city);
        y += row + gap;
        y = Answer(answers[PanelAction.SetCity], x, y, inner);

        // Paste a JSON dialog override.
        float small = 70;
        var json = _ui.TextField(JsonField, new Rectangle(x, y, inner - btn - small - 2 * gap, row), "JSON dialog override (Ctrl+V)");
        if (_ui.Button(new Rectangle(x + inner - btn - small - gap, y, small, row), "Paste")) _ui.Paste(JsonField);
        if (_ui.Button(new Rectangle(x + inner - btn, y, btn, row), "Send JSON") && json.Trim().Length > 0)
        {
            answers.Send(PanelAction.LoadJson, json);
            _ui.SetText(JsonField, "");
        }
        y += row + gap;
        y = Answer(answers[PanelAction.LoadJson], x, y, inner) + gap;

        if (location != null) y = location.Draw(_ui, rt, x, y, inner, row, gap) + gap;

        // The picture quality drawn now, then the messages to the host, newest last.
        if (quality != null)
        {
            _ui.Label(new Rectangle(x, y, inner, row), _ui.Fit(quality(), inner), Widgets.Dim);
            y += row;
        }
        _ui.Label(new Rectangle(x, y, inner, row), $"Messages to the host ({rt.Bridge.sent.Count})", Widgets.Dim);
        y += row;
        float line = _font.LineHeight(_ui.fontSize);
        int fit = Math.Max(1, (int)((windowHeight - y - pad) / line));
        var sent = rt.Bridge.sent;
        int first = Math.Max(0, sent.Count - fit);
        for (int i = first; i < sent.Count; i++)
        {
            _ui.Label(new Rectangle(x, y, inner, line), _ui.Fit($"{i + 1}. {HostRequestRouter.Printable(sent[i], 200)}", inner));
            y += line;
        }
        _ui.EndFrame();
    }

    /// <summary>The answer line under an action, if it has one; returns the next row's top.</summary>
    private float Answer(string? text, float x, float y, float width)
    {
        if (text == null) return y;
        _ui.Label(new Rectangle(x, y - 4, width, 18), _ui.Fit("→ " + text, width), Widgets.Answer);
        return y + 18;
    }
}
