using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// Starts and advances tweens. Tweens advance once per frame after routines, by the frame's scaled time
/// (or the unscaled time when set). A tween started during a frame first advances on the next frame.
/// Property tweens (scale, move, rotate, alpha) read their start value when their delay has passed.
/// Two tweens on the same property both write it; cancel the first (<see cref="Cancel(object, bool)"/>)
/// when a new one should take over.
/// </summary>
public sealed partial class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private bool _dirty;

    /// <summary>The ease a new tween gets unless it sets its own.</summary>
    public Ease defaultEase { get; set; } = Ease.Linear;

    /// <summary>Tweens not yet done.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (!_tweens[i].isDone) n++;
            return n;
        }
    }

    // ---- Transform tweens ------------------------------------------------------------------

    /// <summary>Animates the local scale to <paramref name="to"/>.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) =>
        Add(new TransformVectorTween(Require(transform), duration, TransformChannel.LocalScale, to));

    /// <summary>Moves to a world position.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) =>
        Add(new TransformVectorTween(Require(transform), duration, TransformChannel.Position, to));

    /// <summary>Moves to a position in the parent's space.</summary>
    public Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        Add(new TransformVectorTween(Require(transform), duration, TransformChannel.LocalPosition, to));

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public Tween Rotate(Transform transform, Quaternion to, float duration) =>
        Add(new RotationTween(Require(transform), duration, world: true, Quaternion.Normalize(to)));

    /// <summary>Turns to a rotation in the parent's space along the shortest arc.</summary>
    public Tween RotateLocal(Transform transform, Quaternion to, float duration) =>
        Add(new RotationTween(Require(transform), duration, world: false, Quaternion.Normalize(to)));

    /// <summary>Animates the local Euler angles (degrees) from their current reading to <paramref name="to"/>, angle by angle.</summary>
    public Tween RotateLocalEuler(Transform transform, Vector3 to, float duration) =>
        Add(new EulerTween(Require(transform), duration, to));

    /// <summary>Turns by <paramref name="degrees"/> about an axis of the object's own space.</summary>
    public Tween RotateAround(Transform transform, Vector3 axis, float degrees, float duration) =>
        Add(new RotateByTween(Require(transform), duration, axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : MathX.Up, degrees));

    // ---- Alpha -----------------------------------------------------------------------------

    /// <summary>Fades the alpha of a group (or anything with an alpha) to <paramref name="to"/>.</summary>
    public Tween Alpha(IAlphaTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new AlphaTween(target, duration, to));
    }

    /// <summary>
    /// Animates a float read through <paramref name="get"/> (when the tween starts) and written through
    /// <paramref name="set"/>; <paramref name="target"/> is the owner used for cancelling and destruction.
    /// </summary>
    public Tween To(object? target, Func<float> get, Action<float> set, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return Add(new FloatTween(target, duration, get, 0f, to, set));
    }

    public Tween To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return Add(new Vector3Tween(target, duration, get, default, to, set));
    }

    public Tween To(object? target, Func<Color> get, Action<Color> set, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return Add(new ColorTween(target, duration, get, default, to, set));
    }

    // ---- Plain values ----------------------------------------------------------------------

    /// <summary>Passes the value from <paramref name="from"/> to <paramref name="to"/> to <paramref name="set"/> each frame.</summary>
    public Tween Value(float from, float to, float duration, Action<float> set, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(new FloatTween(target, duration, null, from, to, set));
    }

    public Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> set, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(new Vector3Tween(target, duration, null, from, to, set));
    }

    public Tween Value(Color from, Color to, float duration, Action<Color> set, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(new ColorTween(target, duration, null, from, to, set));
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/>; cancel like any tween.</summary>
    public Tween Delay(float seconds, Action action, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new EmptyTween(target)).SetDelay(seconds).OnComplete(action);
    }

    // ---- Control ---------------------------------------------------------------------------

    /// <summary>Stops one tween; with <paramref name="complete"/> it first jumps to its end and calls OnComplete.</summary>
    public bool Cancel(Tween? tween, bool complete = false)
    {
        if (tween == null || tween.isDone) return false;
        if (complete) tween.Complete(); else tween.Cancel();
        return true;
    }

    /// <summary>
    /// Stops every tween of a target. A scene object also stops the tweens of its transform and its
    /// components. Returns how many were stopped.
    /// </summary>
    public int Cancel(object? target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        // Tweens that OnComplete callbacks start meanwhile are not stopped: a chain would never end.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.isDone || !t.Concerns(target)) continue;
            if (complete) t.Complete(); else t.Cancel();
            n++;
        }
        return n;
    }

    public void CancelAll()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Cancel();
    }

    /// <summary>True while a tween of this target (or of its transform or components) is not done.</summary>
    public bool IsTweening(object? target)
    {
        if (target == null) return false;
        for (int i = 0; i < _tweens.Count; i++)
            if (!_tweens[i].isDone && _tweens[i].Concerns(target)) return true;
        return false;
    }

    // ---- Frame -----------------------------------------------------------------------------

    partial void UpdateTweens(float dt)
    {
        int frame = _rt.Clock.frameCount;
        float unscaled = _rt.Clock.unscaledDeltaTime;
        // Tweens added during this pass (by callbacks) wait for the next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.isDone || t.paused || t.createdFrame == frame) continue;
            t.Advance(t.ignoreTimeScale ? unscaled : dt);
        }
        if (!_dirty) return;
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.isDone) { t.runner = null; continue; }
            _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private Tween Add(Tween t)
    {
        t.runner = this;
        t.createdFrame = _rt.Clock.frameCount;
        t.SetEase(defaultEase);
        _tweens.Add(t);
        return t;
    }

    private static Transform Require(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t;
    }

    internal void MarkDirty() => _dirty = true;

    internal void LogError(string message) => _rt.Log.Error(message);
}
