using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Desktop.Input;

/// <summary>
/// Turns mouse-button samples into the phases of one touch: a press is exactly one Began frame,
/// a hold is Stationary or Moved, a release exactly one Ended frame. A press and release that fall
/// into one poll still make a tap: Began this frame, Ended the next.
/// </summary>
public sealed class TouchTracker
{
    private bool _active;
    private bool _endPending;
    private Vector2 _last;
    private int _taps;
    private double _lastBegan = double.NegativeInfinity;
    private Vector2 _lastBeganAt;

    public int fingerId { get; init; }
    /// <summary>Two began phases closer than this (seconds, pixels) count as a multi-tap.</summary>
    public double multiTapSeconds { get; init; } = 0.3;
    public float multiTapPixels { get; init; } = 24f;

    public bool active => _active;

    /// <summary>One frame's sample; returns the touch of this frame, or null when there is none.</summary>
    /// <param name="pressed">The button went down since the last sample.</param>
    /// <param name="down">The button is down now.</param>
    /// <param name="released">The button went up since the last sample.</param>
    /// <param name="position">Pointer position, pixels from the bottom-left.</param>
    /// <param name="time">Seconds, for multi-tap counting.</param>
    public Touch? Step(bool pressed, bool down, bool released, Vector2 position, double time)
    {
        if (_endPending)
        {
            _endPending = false;
            _active = false;
            return Make(TouchPhase.Ended, _last, Vector2.Zero);
        }
        if (!_active)
        {
            if (!pressed && !down) return null;
            _active = true;
            bool near = Vector2.Distance(position, _lastBeganAt) <= multiTapPixels;
            _taps = time - _lastBegan <= multiTapSeconds && near ? _taps + 1 : 1;
            _lastBegan = time;
            _lastBeganAt = position;
            _last = position;
            if (!down) _endPending = true; // pressed and released within this one poll
            return Make(TouchPhase.Began, position, Vector2.Zero);
        }
        var delta = position - _last;
        _last = position;
        if (!down || released)
        {
            _active = false;
            return Make(TouchPhase.Ended, position, delta);
        }
        return Make(delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary, position, delta);
    }

    /// <summary>Ends a touch in progress (focus lost, pointer taken by the host panel).</summary>
    public Touch? Cancel()
    {
        if (!_active) return null;
        _active = false;
        _endPending = false;
        return Make(TouchPhase.Canceled, _last, Vector2.Zero);
    }

    private Touch Make(TouchPhase phase, Vector2 p, Vector2 d) =>
        new() { fingerId = fingerId, phase = phase, position = p, deltaPosition = d, tapCount = _taps };
}
