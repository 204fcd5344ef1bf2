/*
 * Draws and handles each panel widget in a single call, so what a click or key does depends on the
 * order of calls within a frame. The caller runs BeginFrame, then the widgets, then EndFrame.
 * BeginFrame marks the focus for removal on a left press, a text field under the pointer takes the
 * focus and withdraws the mark, and EndFrame applies a mark that is left. The focus and the text
 * buffers are kept by field id between frames, so a field must keep its id.
 */
using System.Numerics;
using System.Text;
using Quellspire.Desktop.Text;
using Raylib_cs;

namespace Quellspire.Desktop.Host;

/// <summary>
/// Small immediate-mode widgets drawn with raylib in window pixels (y down): labels, buttons and
/// single-line text fields with focus, typing, backspace and clipboard paste.
/// </summary>
internal sealed class Widgets
{
    private readonly FontLibrary _font;
    private string? _focus;
    private readonly Dictionary<string, StringBuilder> _fields = new();
    private double _caretTime;

    public static readonly Color Panel = new(18, 20, 28, 235);
    public static readonly Color Field = new(40, 44, 58, 255);
    public static readonly Color FieldFocus = new(52, 58, 80, 255);
    public static readonly Color ButtonColor = new(60, 92, 160, 255);
    public static readonly Color ButtonHover = new(80, 116, 196, 255);
    public static readonly Color TextColor = new(232, 234, 240, 255);
    public static readonly Color Dim = new(150, 156, 172, 255);
    public static readonly Color Answer = new(246, 208, 120, 255);
    public static readonly Color ButtonMuted = new(48, 54, 72, 255);

    public float fontSize { get; set; } = 16;
    public bool hasFocus => _focus != null;
    /// <summary>Set when a field lost focus by Enter this frame (its id).</summary>
    public string? submitted { get; private set; }

    public Widgets(FontLibrary font) => _font = font;

    public void BeginFrame()
    {
        submitted = null;
        _caretTime += Raylib.GetFrameTime();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pendingBlur = true;
    }

    /// <summary>
    /// True from a left press until EndFrame, unless TextField or Paste withdraws it; the delay
    /// lets a field drawn later in the frame still claim the click.
    /// </summary>
    private bool _pendingBlur;

    public void EndFrame()
    {
        // A click that no field took clears the focus.
        if (_pendingBlur) _focus = null;
        _pendingBlur = false;
    }

    public void Label(Rectangle r, string text, Color? color = null)
    {
        _font.DrawLine(Fit(text, r.Width), new Vector2(r.X, r.Y + (r.Height - _font.LineHeight(fontSize)) * 0.5f), fontSize, color ?? TextColor);
    }

    /// <summary>A button; <paramref name="textColor"/> set draws it muted (an option that is there but not ready).</summary>
    public bool Button(Rectangle r, string text, Color? textColor = null)
    {
        var mouse = Raylib.GetMousePosition();
        bool hover = Raylib.CheckCollisionPointRec(mouse, r);
        // The hover colour wins over the muted one, and a muted button still reports clicks, so a
        // caller that wants it inert must ignore the result.
        Raylib.DrawRectangleRounded(r, 0.25f, 4, hover ? ButtonHover : textColor != null ? ButtonMuted : ButtonColor);
        float w = _font.MeasureWidth(text, fontSize);
        _font.DrawLine(text, new Vector2(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - _font.LineHeight(fontSize)) * 0.5f), fontSize, textColor ?? TextColor);
        if (hover && Raylib.IsMouseButtonPressed(MouseButton.Left)) _pendingBlur = true;
        return hover && Raylib.IsMouseButtonReleased(MouseButton.Left);
    }

    public string Text(string id) => _fields.TryGetValue(id, out var sb) ? sb.ToString() : "";
    public void SetText(string id, string text) => Builder(id).Clear().Append(text);

    private StringBuilder Builder(string id)
    {
        if (!_fields.TryGetValue(id, out var sb)) _fields[id] = sb = new StringBuilder();
        return sb;
    }

    /// <summary>A one-line text field; returns its text. Ctrl+V (or the Paste button) inserts the clipboard.</summary>
    public string TextField(string id, Rectangle r, string placeholder)
    {
        var sb = Builder(id);
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && Raylib.CheckCollisionPointRec(mouse, r))
        {
            _focus = id;
            _pendingBlur = false;
        }
        bool focused = _focus == id;
        if (focused)
        {
            int cp;
            // Several characters can queue up within one frame, so the queue is read until it
            // returns 0; codes below 32 are control characters and are dropped.
            while ((cp = Raylib.GetCharPressed()) != 0)
                if (cp >= 32) sb.Append(char.ConvertFromUtf32(cp));
            if ((Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && sb.Length > 0)
            {
                // A character beyond the 16-bit range takes two chars; both go at once so that no
                // half pair stays in the buffer.
                int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) ? 2 : 1;
                sb.Remove(sb.Length - cut, cut);
            }
            bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) Paste(id);
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) { submitted = id; _focus = null; }
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) _focus = null;
        }
        Raylib.DrawRectangleRec(r, focused ? FieldFocus : Field);
        // Line breaks from a paste become spaces for drawing only; the buffer and the returned
        // text keep them.
        string shown = sb.Length == 0 && !focused ? placeholder : sb.ToString().Replace('\n', ' ').Replace('\r', ' ');
        string tail = TailFit(shown, r.Width - 12);
        var pos = new Vector2(r.X + 6, r.Y + (r.Height - _font.LineHeight(fontSize)) * 0.5f);
        _font.DrawLine(tail, pos, fontSize, sb.Length == 0 && !focused ? Dim : TextColor);
        // The caret blinks once a second: at 0.3 s the product truncates to 0 and it is drawn, at
        // 0.7 s to 1 and it is not.
        if (focused && (int)(_caretTime * 2) % 2 == 0)
        {
            float x = pos.X + _font.MeasureWidth(tail, fontSize) + 1;
            Raylib.DrawRectangle((int)x, (int)(r.Y + 4), 2, (int)(r.Height - 8), TextColor);
        }
        return sb.ToString();
    }

    public void Paste(string id)
    {
        string? clip = null;
        try { clip = Raylib.GetClipboardText_(); } catch (Exception) { clip = null; }
        if (!string.IsNullOrEmpty(clip)) Builder(id).Append(clip);
        // The field takes the focus even when the clipboard gave nothing, and the mark is
        // withdrawn so that EndFrame does not clear it again.
        _focus = id;
        _pendingBlur = false;
    }

    /// <summary>The text cut to a width, with an ellipsis.</summary>
    public string Fit(string text, float width)
    {
        if (_font.MeasureWidth(text, fontSize) <= width) return text;
        // Shortens by one char at a time with the ellipsis measured in. With glyphs 8 px wide,
        // "Location" in 40 px becomes "Loca…"; with no room at all the ellipsis alone is returned.
        int n = text.Length;
        while (n > 0 && _font.MeasureWidth(string.Concat(text.AsSpan(0, n), "…"), fontSize) > width) n--;
        return string.Concat(text.AsSpan(0, n), "…");
    }

    private string TailFit(string text, float width)
    {
        // Drops chars from the front, so the end of the text, where typing happens and the caret
        // stands, stays in view.
        int start = 0;
        while (start < text.Length && _font.MeasureWidth(text.AsSpan(start), fontSize) > width) start++;
        return text[start..];
    }
}
