using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// A running tween and its handle. Settings chain and may be changed until the tween starts (its delay
/// has passed). The start value of a property tween is read when it starts. Time counts from the frame
/// after the call: a tween of duration d started in frame N with frames of length dt completes in the
/// first frame where the time since the call reaches delay + d, and lands exactly on its end value.
/// </summary>
public abstract class Tween
{
    internal TweenRunner? runner;
    internal int createdFrame;
    private double _delayLeft;
    private double _elapsed;
    private int _cycle;
    private bool _started;
    private Action? _onComplete, _onStart;
    private Action<float>? _onUpdate;

    protected Tween(object? target, float duration)
    {
        this.target = target;
        this.duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
    }

    /// <summary>What the tween animates; cancelling by this object stops it, destroying it ends it.</summary>
    public object? target { get; }
    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.Linear;
    public AnimationCurve? curve { get; private set; }
    /// <summary>Number of cycles; -1 repeats until cancelled.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool ignoreTimeScale { get; private set; }
    public bool paused { get; private set; }

    /// <summary>True once completed, cancelled, or ended because its target was destroyed.</summary>
    public bool isDone { get; private set; }
    public bool isCancelled { get; private set; }
    public bool isPlaying => !isDone && !paused;
    /// <summary>True once the delay has passed and the start value has been taken.</summary>
    public bool started => _started;
    /// <summary>Time fraction 0..1 of the current cycle.</summary>
    public float progress => duration > 0 ? (float)Math.Clamp(_elapsed / duration, 0, 1) : (_started ? 1f : 0f);
    /// <summary>Completed cycles.</summary>
    public int completedLoops => _cycle;

    public Tween SetDelay(float seconds)
    {
        if (_started) return this;
        delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        _delayLeft = delay;
        return this;
    }

    public Tween SetEase(Ease value) { ease = value; curve = null; return this; }

    /// <summary>Eases by a curve sampled over time 0..1; its value is the progress (0 = start, 1 = end).</summary>
    public Tween SetEase(AnimationCurve? value) { curve = value; return this; }

    /// <summary>Repeats the tween <paramref name="count"/> times in all (-1: forever). A ping-pong cycle is one direction.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool value = true) { ignoreTimeScale = value; return this; }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnStart(Action action) { _onStart += action; return this; }

    /// <summary>Called after every applied step with the eased progress (0 = start value, 1 = end value).</summary>
    public Tween OnUpdate(Action<float> action) { _onUpdate += action; return this; }

    public Tween Pause() { paused = true; return this; }
    public Tween Resume() { paused = false; return this; }

    /// <summary>Stops the tween where it is; OnComplete is not called.</summary>
    public void Cancel()
    {
        if (isDone) return;
        isDone = true;
        isCancelled = true;
        runner?.MarkDirty();
    }

    /// <summary>Jumps to the end of the last cycle and completes now (OnComplete is called).</summary>
    public void Complete()
    {
        if (isDone) return;
        if (TargetGone()) { End(); return; }
        if (!_started) Begin();
        bool backwards = loopType == LoopType.PingPong && loops > 0 && (loops - 1) % 2 == 1;
        Finish(backwards);
    }

    // ---- Stepping (driven by the runner) --------------------------------------------------

    internal void Advance(double dt)
    {
        if (TargetGone()) { End(); return; }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 1e-7) return;
            dt = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        if (!_started)
        {
            Begin();
            if (isDone) return;
        }
        _elapsed += dt;
        while (true)
        {
            bool backwards = loopType == LoopType.PingPong && _cycle % 2 == 1;
            if (_elapsed < duration - 1e-6)
            {
                Step(SampleAt((float)(_elapsed / duration), backwards));
                return;
            }
            bool last = loops > 0 && _cycle + 1 >= loops;
            if (last) { Finish(backwards); return; }
            _cycle++;
            if (duration <= 0) { Step(SampleAt(1f, backwards)); return; } // endless zero-length loop: one cycle per frame
            _elapsed -= duration;
        }
    }

    private void Begin()
    {
        _started = true;
        try
        {
            Capture();
            _onStart?.Invoke();
        }
        catch (Exception ex) { Fail(ex); }
    }

    private float SampleAt(float t, bool backwards)
    {
        if (backwards) t = 1f - t;
        return curve != null ? curve.Evaluate(t) : Easing.Evaluate(ease, t);
    }

    private void Step(float eased)
    {
        try
        {
            Apply(eased);
            _onUpdate?.Invoke(eased);
        }
        catch (Exception ex) { Fail(ex); }
    }

    private void Finish(bool backwards)
    {
        _elapsed = duration;
        Step(SampleAt(1f, backwards));
        if (isDone) return;
        isDone = true;
        runner?.MarkDirty();
        try { _onComplete?.Invoke(); }
        catch (Exception ex) { runner?.LogError($"Tween of {Describe()} OnComplete threw: {ex}"); }
    }

    private void End()
    {
        isDone = true;
        runner?.MarkDirty();
    }

    private void Fail(Exception ex)
    {
        runner?.LogError($"Tween of {Describe()} stopped: {ex}");
        End();
    }

    private string Describe() => target?.ToString() ?? GetType().Name;

    /// <summary>True when the target (a scene object, its transform or a component) has been destroyed.</summary>
    internal bool TargetGone() => target switch
    {
        null => false,
        GameObject go => go.destroyed,
        Transform tr => tr.gameObject.destroyed,
        Component c => c.isDestroyed,
        _ => false,
    };

    internal bool Concerns(object obj)
    {
        if (ReferenceEquals(target, obj)) return true;
        if (obj is not GameObject go) return false;
        return target switch
        {
            Transform tr => tr.gameObject == go,
            Component c => c.gameObject == go,
            _ => false,
        };
    }

    /// <summary>Reads the start value (when the delay has passed).</summary>
    protected abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="p"/>; 0 and 1 give the start and end values exactly.</summary>
    protected abstract void Apply(float p);

    protected static float Lerp(float a, float b, float p) => p == 0f ? a : p == 1f ? b : a + (b - a) * p;

    protected static Vector3 Lerp(Vector3 a, Vector3 b, float p) => p == 0f ? a : p == 1f ? b : a + (b - a) * p;

    protected static Color Lerp(Color a, Color b, float p) =>
        p == 0f ? a : p == 1f ? b : new Color(Lerp(a.r, b.r, p), Lerp(a.g, b.g, p), Lerp(a.b, b.b, p), Lerp(a.a, b.a, p));

    protected static Quaternion Slerp(Quaternion a, Quaternion b, float p) =>
        p == 0f ? a : p == 1f ? b : Quaternion.Normalize(Quaternion.Slerp(a, b, p));
}
