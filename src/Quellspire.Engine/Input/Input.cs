using System.Numerics;

namespace Quellspire.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>Feeds the input of a frame (desktop mouse and keys, or a test script).</summary>
public interface IInputSource
{
    void Poll(InputState input, Runtime runtime);
}

/// <summary>
/// Input of the current frame: touches with phases and the keys the game reads by name
/// ("space", "escape", "return", letters, "left", "right", "up", "down", "f1").
/// </summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[10];
    private int _touchCount;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);
    private readonly HashSet<string> _up = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldNext = new(StringComparer.Ordinal);

    public int touchCount => _touchCount;
    public Touch GetTouch(int index) =>
        index >= 0 && index < _touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool touchSupported => true;

    /// <summary>The primary pointer (first touch) position, kept after release.</summary>
    public Vector2 mousePosition { get; private set; }

    /// <summary>Device motion this frame: translation in metres (local x, y, z) and turn in degrees (yaw, pitch).</summary>
    public Vector3 deviceMove { get; set; }
    public Vector2 deviceTurn { get; set; }

    /// <summary>Where a hovering mouse is when no button is held (desktop only).</summary>
    public Vector2? hoverPosition { get; set; }

    internal void BeginFrame(Screen screen)
    {
        _touchCount = 0;
        _down.Clear();
        _up.Clear();
        deviceMove = Vector3.Zero;
        deviceTurn = Vector2.Zero;
    }

    /// <summary>Adds a touch to this frame.</summary>
    public void AddTouch(Touch t)
    {
        if (_touchCount >= _touches.Length) return;
        _touches[_touchCount++] = t;
        if (t.fingerId == 0 || _touchCount == 1) mousePosition = t.position;
    }

    /// <summary>Sets the held keys of this frame; presses and releases follow from the previous frame.</summary>
    public void SetKeys(IEnumerable<string> held)
    {
        _heldNext.Clear();
        if (held is List<string> list) foreach (var k in list) _heldNext.Add(k); // no boxed enumerator per frame
        else foreach (var k in held) _heldNext.Add(k);
        foreach (var k in _heldNext) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!_heldNext.Contains(k)) _up.Add(k);
        _held.Clear();
        foreach (var k in _heldNext) _held.Add(k);
    }

    /// <summary>Presses a key for exactly this frame (tests, host panel).</summary>
    public void PressKey(string key) => _down.Add(key);

    public bool GetKey(string key) => _held.Contains(key) || _down.Contains(key);
    public bool GetKeyDown(string key) => _down.Contains(key);
    public bool GetKeyUp(string key) => _up.Contains(key);
    public bool anyKeyDown => _down.Count > 0 || PrimaryPhase() == TouchPhase.Began;

    private TouchPhase? PrimaryPhase() => _touchCount > 0 ? _touches[0].phase : null;

    /// <summary>Mouse-style reading of the first touch: button 0 only.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && PrimaryPhase() == TouchPhase.Began;
    public bool GetMouseButton(int button) => button == 0 && _touchCount > 0 && _touches[0].phase is not (TouchPhase.Ended or TouchPhase.Canceled);
    public bool GetMouseButtonUp(int button) => button == 0 && PrimaryPhase() is TouchPhase.Ended or TouchPhase.Canceled;
}
