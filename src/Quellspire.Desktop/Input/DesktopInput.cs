using System.Numerics;
using Quellspire.Engine;
using Raylib_cs;

namespace Quellspire.Desktop.Input;

/// <summary>
/// Mouse and keyboard as the engine's input: the left button is the first touch, a right-drag
/// turns the device, WASD / arrows (and Q / E for down / up) move it, and held keys are reported
/// by name. The host panel can take the pointer and the keyboard away from the game.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    /// <summary>Engine key names and the keys that make them.</summary>
    public static readonly (KeyboardKey key, string name)[] Keys = BuildKeys();

    public const float TurnDegreesPerPixel = 0.25f;
    public const float MoveMetresPerSecond = 1.5f;

    private readonly TouchTracker _touch = new() { fingerId = 0 };
    private readonly List<string> _held = new();

    /// <summary>Maps a window pixel (y down) to a frame pixel (y up); set by the app on resize.</summary>
    public Func<Vector2, Vector2> windowToFrame { get; set; } = p => p;
    /// <summary>True while the pointer is over the host panel (the game does not see it).</summary>
    public Func<Vector2, bool> pointerCaptured { get; set; } = _ => false;
    /// <summary>True while a panel text field has the keyboard.</summary>
    public Func<bool> keyboardCaptured { get; set; } = () => false;

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Enter, "return"),
            (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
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
        Touch? touch;
        if (captured && !_touch.active) touch = null;
        else touch = _touch.Step(pressed && !captured, down, released, framePos, runtime.Clock.realtimeSinceStartup);
        if (touch is { } t) input.AddTouch(t);
        input.hoverPosition = !down && !captured ? framePos : null;

        if (Raylib.IsMouseButtonDown(MouseButton.Right) && !captured)
        {
            var d = Raylib.GetMouseDelta();
            input.deviceTurn = new Vector2(d.X * TurnDegreesPerPixel, -d.Y * TurnDegreesPerPixel);
        }

        _held.Clear();
        if (!keyboardCaptured())
        {
            foreach (var (key, name) in Keys)
                if (Raylib.IsKeyDown(key)) _held.Add(name);
        }
        input.SetKeys(_held);

        if (!keyboardCaptured())
        {
            var move = Vector3.Zero;
            if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) move.Z += 1;
            if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) move.Z -= 1;
            if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) move.X += 1;
            if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) move.X -= 1;
            if (Raylib.IsKeyDown(KeyboardKey.E)) move.Y += 1;
            if (Raylib.IsKeyDown(KeyboardKey.Q)) move.Y -= 1;
            if (move != Vector3.Zero) input.deviceMove = Vector3.Normalize(move) * MoveMetresPerSecond * runtime.Clock.unscaledDeltaTime;
        }
    }
}
