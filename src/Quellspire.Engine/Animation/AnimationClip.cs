namespace Quellspire.Engine;

/// <summary>
/// A timeline played while an animator is in a state: timed events (an action at a time after the state
/// is entered) and keyframed curves that drive a value (a pose, a door angle). Built in scene code.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<(float time, Action action)> events = new();
    internal readonly List<(AnimationCurve curve, Action<float> apply)> curves = new();

    public AnimationClip(float length, bool loop = false)
    {
        this.length = float.IsFinite(length) ? MathF.Max(0f, length) : 0f;
        this.loop = loop;
    }

    public string name { get; set; } = "";
    public float length { get; }
    /// <summary>A looping clip wraps at its length and raises its events again each cycle.</summary>
    public bool loop { get; }

    /// <summary>Runs <paramref name="action"/> when the clip reaches <paramref name="time"/> seconds.</summary>
    public AnimationClip AddEvent(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        int i = events.Count;
        while (i > 0 && events[i - 1].time > time) i--;
        events.Insert(i, (Math.Clamp(time, 0f, length), action));
        return this;
    }

    /// <summary>Each frame of the clip, passes the curve's value at the clip time to <paramref name="apply"/>.</summary>
    public AnimationClip AddCurve(AnimationCurve curve, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(apply);
        curves.Add((curve, apply));
        return this;
    }
}

/// <summary>A named state of an animator, with an optional clip and the state that follows when it ends.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, string? next)
    {
        this.name = name;
        this.clip = clip;
        this.next = next;
    }

    public string name { get; }
    public AnimationClip? clip { get; }
    /// <summary>Entered when a non-looping clip has played to its end.</summary>
    public string? next { get; }
}
