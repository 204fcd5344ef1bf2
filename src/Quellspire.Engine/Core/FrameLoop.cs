namespace Quellspire.Engine;

/// <summary>One frame of the runtime, in its fixed order.</summary>
public sealed partial class Runtime
{
    private double _fixedAccumulator;

    /// <summary>
    /// Runs one frame: host requests → input → fixed steps (physics, triggers, FixedUpdate) → pointer
    /// dispatch → Update (animators step in theirs) → routines → tweens, audio → LateUpdate → render →
    /// end-of-frame routines → deferred destroys → pending scene load.
    /// </summary>
    public void Tick(float dt)
    {
        _current = this;
        var c = Clock;
        c.unscaledDeltaTime = dt;
        c.deltaTime = MathF.Min(MathF.Max(dt, 0f), c.maximumDeltaTime) * c.timeScale;
        c.timeAsDouble += c.deltaTime;
        c.realtimeSinceStartup += dt;
        c.frameCount++;

        Bridge.DeliverQueued();
        Input.BeginFrame(Screen);
        Services.Input?.Poll(Input, this);

        RunPendingStarts();
        _fixedAccumulator += c.deltaTime;
        float frameDelta = c.deltaTime;
        while (_fixedAccumulator >= c.fixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= c.fixedDeltaTime;
            c.fixedTime += c.fixedDeltaTime;
            c.inFixedTimeStep = true;
            c.deltaTime = c.fixedDeltaTime;
            Physics.Step(c.fixedDeltaTime);
            RunList(_fixedUpdaters, static x => x.CallFixedUpdate());
            Routines.ResumeFixed();
            c.inFixedTimeStep = false;
            c.deltaTime = frameDelta;
        }

        Pointer.Dispatch();

        RunPendingStarts();
        RunList(_updaters, static x => x.CallUpdate());
        Routines.ResumeFrame();
        Tweens.Update(c.deltaTime);
        // The device plays in real time, whatever the time scale (a stall is capped like game time).
        Audio.Update(MathF.Min(MathF.Max(dt, 0f), c.maximumDeltaTime));
        RunList(_lateUpdaters, static x => x.CallLateUpdate());

        Render?.Invoke(this);

        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        Scenes.EndOfFrame();
        CompactUpdaters();
        FrameEnded?.Invoke(this);
    }

    private void RunList(List<Component?> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var comp = list[i];
            if (comp == null || !comp.started || !comp.enabledState) continue;
            try { call(comp); }
            catch (Exception ex) { Log.Error($"{comp} threw: {ex}"); }
        }
    }

    /// <summary>Starts the components waiting for their start now (the bridge, before requests reach a new scene).</summary>
    internal void StartPendingComponents() => RunPendingStarts();

    private void RunPendingStarts()
    {
        // Starting a component may create others; they start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var comp = _pendingStart[i];
            if (comp.started || comp.isDestroyed || !comp.enabledState) continue;
            comp.started = true;
            Invoke(comp, static x => x.CallStart());
        }
        _pendingStart.Clear();
    }

    private void Invoke(Component comp, Action<Component> call)
    {
        try { call(comp); }
        catch (Exception ex) { Log.Error($"{comp} threw: {ex}"); }
    }
}
