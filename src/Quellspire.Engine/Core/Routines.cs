using System.Collections;

namespace Quellspire.Engine;

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume at the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>
/// A running timed routine. Yield null for the next frame, or one of the wait objects above, another
/// routine handle, or a nested iterator (run in place until it ends).
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, FixedStep, Until, While, Routine, Async }

    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal int readyFrame;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Routine? awaited;
    internal AsyncOperation? awaitedAsync;
    // Routines that yielded this one, resumed the moment it ends.
    internal Routine? waiter;
    internal List<Routine>? moreWaiters;

    public string name { get; }
    public bool isDone { get; internal set; }

    internal Routine(Component owner, IEnumerator root)
    {
        this.owner = owner;
        stack.Push(root);
        name = NameOf(root);
    }

    /// <summary>The method name of a compiler-made iterator ("&lt;Fade&gt;d__3" is "Fade").</summary>
    private static string NameOf(IEnumerator e)
    {
        var n = e.GetType().Name;
        if (n.Length > 2 && n[0] == '<')
        {
            int end = n.IndexOf('>');
            if (end > 1) return n.Substring(1, end - 1);
        }
        return n;
    }
}

/// <summary>Schedules routines; the runtime resumes them at fixed points of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Routine> _active = new();
    private bool _dirty;

    internal RoutineScheduler(Runtime rt) => _rt = rt;

    public int Count
    {
        get { int n = 0; foreach (var r in _active) if (!r.isDone) n++; return n; }
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy || owner.isDestroyed)
        {
            _rt.Log.Warning($"Coroutine '{r.name}' couldn't be started because the game object '{owner.name}' is inactive!");
            r.isDone = true;
            return r;
        }
        _active.Add(r);
        Step(r); // runs up to its first yield, like a plain call
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null || r.isDone) return;
        r.isDone = true;
        _dirty = true;
    }

    public void Stop(Component owner, string name)
    {
        foreach (var r in _active)
            if (r.owner == owner && r.name == name && !r.isDone) { r.isDone = true; _dirty = true; }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _active)
            if (r.owner == owner && !r.isDone) { r.isDone = true; _dirty = true; }
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in _active)
            if (r.owner.gameObject == go && !r.isDone) { r.isDone = true; _dirty = true; }
    }

    /// <summary>Resumes routines waiting for the next frame, seconds, a condition or another routine.</summary>
    internal void ResumeFrame() => ResumeWhere(static (r, rt) => r.wait switch
    {
        Routine.WaitKind.NextFrame => rt.Clock.frameCount >= r.readyFrame,
        Routine.WaitKind.Seconds => rt.Clock.timeAsDouble >= r.resumeAt - 1e-9,
        Routine.WaitKind.Until => r.condition!(),
        Routine.WaitKind.While => !r.condition!(),
        Routine.WaitKind.Routine => r.awaited!.isDone,
        Routine.WaitKind.Async => r.awaitedAsync!.isDone,
        _ => false,
    });

    internal void ResumeEndOfFrame() => ResumeWhere(static (r, _) => r.wait == Routine.WaitKind.EndOfFrame);

    internal void ResumeFixed() => ResumeWhere(static (r, _) => r.wait == Routine.WaitKind.FixedStep);

    private void ResumeWhere(Func<Routine, Runtime, bool> ready)
    {
        // Routines started during this pass are not resumed in it: they have already run once.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r.isDone) continue;
            bool go;
            try { go = ready(r, _rt); }
            catch (Exception ex) { Fail(r, ex); continue; } // a wait condition threw
            if (!go) continue;
            Step(r);
        }
        Compact();
    }

    private void Step(Routine r)
    {
        while (!r.isDone)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(r, ex);
                return;
            }
            if (r.isDone) return; // stopped from inside its own body
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.isDone = true; _dirty = true; ResumeWaitersOf(r); return; }
                continue; // the enclosing iterator resumes in the same frame
            }
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame;
                    r.readyFrame = _rt.Clock.frameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.wait = Routine.WaitKind.Seconds;
                    r.resumeAt = _rt.Clock.timeAsDouble + w.seconds;
                    // A wait never resumes in the frame that started it.
                    r.readyFrame = _rt.Clock.frameCount + 1;
                    if (w.seconds <= 0) { r.wait = Routine.WaitKind.NextFrame; }
                    return;
                case WaitForEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    r.wait = Routine.WaitKind.FixedStep;
                    return;
                case WaitUntil u:
                    if (!TryCheck(r, u.condition, out bool met)) return;
                    if (met) continue;
                    r.wait = Routine.WaitKind.Until; r.condition = u.condition;
                    return;
                case WaitWhile ww:
                    if (!TryCheck(r, ww.condition, out bool holds)) return;
                    if (!holds) continue;
                    r.wait = Routine.WaitKind.While; r.condition = ww.condition;
                    return;
                case Routine other:
                    if (other.isDone) continue;
                    r.wait = Routine.WaitKind.Routine; r.awaited = other;
                    if (other.waiter == null) other.waiter = r;
                    else (other.moreWaiters ??= new()).Add(r);
                    return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    r.wait = Routine.WaitKind.Async; r.awaitedAsync = op;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    r.wait = Routine.WaitKind.NextFrame;
                    r.readyFrame = _rt.Clock.frameCount + 1;
                    return;
            }
        }
    }

    /// <summary>Routines that yielded a routine go on in the frame it ends, like a nested iterator does.</summary>
    private void ResumeWaitersOf(Routine done)
    {
        var first = done.waiter;
        var more = done.moreWaiters;
        done.waiter = null;
        done.moreWaiters = null;
        if (first != null) ResumeWaiter(first, done);
        if (more != null) foreach (var w in more) ResumeWaiter(w, done);
    }

    private void ResumeWaiter(Routine w, Routine done)
    {
        if (w.isDone || w.wait != Routine.WaitKind.Routine || w.awaited != done) return;
        w.wait = Routine.WaitKind.None;
        w.awaited = null;
        Step(w);
    }

    private bool TryCheck(Routine r, Func<bool> condition, out bool value)
    {
        try { value = condition(); return true; }
        catch (Exception ex) { Fail(r, ex); value = false; return false; }
    }

    private void Fail(Routine r, Exception ex)
    {
        _rt.Log.Error($"Routine '{r.name}' of {r.owner} failed: {ex}");
        r.isDone = true;
        _dirty = true;
    }

    private void Compact()
    {
        if (!_dirty) return;
        _active.RemoveAll(static r => r.isDone);
        _dirty = false;
    }
}
