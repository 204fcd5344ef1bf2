using System.Numerics;
using Quellspire.Engine;
using Raylib_cs;

namespace Quellspire.Desktop.Input;

/// <summary>
/// Mouse and keyboard as the engine's input: the left button is the first touch; the device moves
/// by the keys of <see cref="DeviceControls"/>, looks up and down with the mouse wheel, and looks
/// around while the right button is held. Held keys are reported by name. The host panel can take
/// the pointer and the keyboard away from the game.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    /// <summary>Engine key names and the keys that make them.</summary>
    public static readonly (KeyboardKey key, string name)[] Keys = BuildKeys();


    private readonly TouchTracker _touch = new() { fingerId = 0 };
    private readonly List<string> _held = new();
    private readonly Func<string, bool> _isHeld;

    private readonly ClickRecovery? _clicks;

    /// <param name="buttonEdges">The window system's own view of the left button, to find clicks raylib lost (none: raylib alone).</param>
    public DesktopInput(IButtonEdgeSource? buttonEdges = null)
    {
        _isHeld = _held.Contains;
        if (buttonEdges != null) _clicks = new ClickRecovery(buttonEdges);
    }

    /// <summary>Clicks raylib lost and this input found again.</summary>
    public int clicksRecovered => _clicks?.recovered ?? 0;

    /// <summary>Maps a window pixel (y down) to a frame pixel (y up); set by the app on resize.</summary>
    public Func<Vector2, Vector2> windowToFrame { get; set; } = p => p;
    /// <summary>True while the pointer is over the host panel (the game does not see it).</summary>
    public Func<Vector2, bool> pointerCaptured { get; set; } = _ => false;
    /// <summary>True while a panel text field has the keyboard.</summary>
    public Func<bool> keyboardCaptured { get; set; } = () => false;

    private readonly DeviceControls.TurnHold _turnHold = new();

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Enter, "return"),
            (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
            (KeyboardKey.PageUp, "page up"), (KeyboardKey.PageDown, "page down"),
        };
        for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), ((char)('a' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), ((char)('0' + i)).ToString()));
        for (int i = 0; i < 12; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), "f" + (i + 1)));
        return list.ToArray();
    }

    /// <summary>A window point (pixels, y down) as a frame point (pixels from the bottom-left corner).</summary>
    public static Vector2 WindowToFrame(Vector2 window, int windowWidth, int windowHeight, int frameWidth, int frameHeight)
    {
        float sx = (float)frameWidth / Math.Max(1, windowWidth);
        float sy = (float)frameHeight / Math.Max(1, windowHeight);
        return new Vector2(window.X * sx, frameHeight - window.Y * sy);
    }

    public void Poll(InputState input, Runtime runtime)
    {
        var mouse = Raylib.GetMousePosition();
        var framePos = windowToFrame(mouse);
        bool captured = pointerCaptured(mouse);

        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A click inside one of raylib's polls comes back pressed and not down: a tap over two frames.
        if (_clicks != null) pressed = _clicks.Step(pressed, down, Raylib.IsCursorOnScreen());
        Touch? touch;
        if (captured && !_touch.active) touch = null;
        else touch = _touch.Step(pressed && !captured, down, released, framePos, runtime.Clock.realtimeSinceStartup);
        if (touch is { } t) input.AddTouch(t);
        input.hoverPosition = !down && !captured ? framePos : null;

        var turn = System.Numerics.Vector2.Zero;
        if (Raylib.IsMouseButtonDown(MouseButton.Right) && !captured)
        {
            var d = Raylib.GetMouseDelta();
            float perPixel = DeviceControls.DragDegreesPerWindowWidth / Math.Max(1, Raylib.GetScreenWidth());
            turn += new Vector2(d.X * perPixel, -d.Y * perPixel);
        }
        if (!captured) turn.Y += Raylib.GetMouseWheelMove() * DeviceControls.WheelDegreesPerNotch;

        _held.Clear();
        if (!keyboardCaptured())
        {
            foreach (var (key, name) in Keys)
                if (Raylib.IsKeyDown(key)) _held.Add(name);
        }
        input.SetKeys(_held);

        if (!keyboardCaptured())
        {
            float dt = runtime.Clock.unscaledDeltaTime;
            var (move, keyTurn) = DeviceControls.Step(_isHeld, dt, _turnHold.Advance(_isHeld, dt));
            input.deviceMove = move;
            turn += keyTurn;
        }
        input.deviceTurn = turn;
    }
}
