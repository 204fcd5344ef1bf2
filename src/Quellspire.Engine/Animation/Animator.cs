namespace Quellspire.Engine;

/// <summary>
/// Parameters (bools, integers, floats, triggers) and a small state machine that content drives by name.
/// Bindings turn parameter changes into actions, tweens or pose changes:
/// <code>
/// anim.OnTrigger("closeChest", () => runtime.Tweens.RotateLocalEuler(lid, new(0, 0, 0), 0.4f));
/// anim.OnBool("talking", on => mouth.SetActive(on));
/// anim.AddState("Idle").AddState("Open", clip).AddTransition(null, "Open", trigger: "Open");
/// </code>
/// Rules:
/// <list type="bullet">
/// <item>A trigger is consumed when it has a trigger binding or takes a transition from the current
/// state; both then run once. A trigger that nothing consumes stays set until it is (a later state's
/// transition or a later binding consumes it at the next update) or until <see cref="ResetTrigger"/>.</item>
/// <item>Bool, integer and float bindings run when the value changes, not when it is set to the same value.</item>
/// <item>While the animator is disabled (or its object inactive) parameters are stored but nothing
/// runs: no bindings, transitions or clips. When it is enabled again, bindings of values that changed
/// meanwhile run once and set triggers are processed.</item>
/// <item>Unknown parameters read as false / 0; setting one creates it.</item>
/// </list>
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    // Values last passed to bindings, so that a change made while disabled is reported once on enable.
    private readonly Dictionary<string, bool> _boolsSeen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _intsSeen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floatsSeen = new(StringComparer.Ordinal);

    private readonly Dictionary<string, List<Action>> _onTrigger = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<bool>>> _onBool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<int>>> _onInt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<float>>> _onFloat = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action>> _onState = new(StringComparer.Ordinal);

    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = new();
    private readonly List<string> _scratch = new();
    private AnimatorState? _state;
    private string? _defaultState;
    private string? _pendingPlay;
    private float _stateTime;
    private int _eventIndex;
    private int _depth;

    private readonly record struct Transition(string? from, string to, string? trigger, string? boolName, bool boolValue);

    /// <summary>Playback speed of clips (1 = normal).</summary>
    public float speed = 1f;

    /// <summary>Name of the current state, or "" before any state is entered.</summary>
    public string currentState => _state?.name ?? "";

    /// <summary>Seconds since the current state was entered, at <see cref="speed"/>.</summary>
    public float stateTime => _state == null ? 0f : _stateTime;

    public bool IsInState(string name) => _state != null && _state.name == name;
    public bool HasState(string name) => _states.ContainsKey(name);

    private bool running => enabledState && !isDestroyed;

    // ---- Parameters ------------------------------------------------------------------------

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        if (!running) return;
        NotifyBool(name);
        CheckBoolTransitions();
    }

    public void SetInteger(string name, int value)
    {
        _ints[name] = value;
        if (running) NotifyInt(name);
    }

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        if (running) NotifyFloat(name);
    }

    /// <summary>Sets a trigger; it runs its bindings and transition now when the animator is running.</summary>
    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        if (running) ProcessTrigger(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True while a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Consumes a set trigger (for code that polls instead of binding); false when it was not set.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    // ---- Bindings --------------------------------------------------------------------------

    public Animator OnTrigger(string name, Action action) { Bind(_onTrigger, name, action); return this; }
    public Animator OnBool(string name, Action<bool> action) { Bind(_onBool, name, action); return this; }
    public Animator OnInteger(string name, Action<int> action) { Bind(_onInt, name, action); return this; }
    public Animator OnFloat(string name, Action<float> action) { Bind(_onFloat, name, action); return this; }

    /// <summary>Runs <paramref name="action"/> each time the state is entered.</summary>
    public Animator OnState(string name, Action action) { Bind(_onState, name, action); return this; }

    private static void Bind<T>(Dictionary<string, List<T>> map, string name, T action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        if (!map.TryGetValue(name, out var list)) map[name] = list = new List<T>(1);
        list.Add(action);
    }

    // ---- States ----------------------------------------------------------------------------

    /// <summary>Adds a state; the first state added is entered when the animator first runs.</summary>
    public Animator AddState(string name, AnimationClip? clip = null, string? next = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        _states[name] = new AnimatorState(name, clip, next);
        _defaultState ??= name;
        return this;
    }

    /// <summary>The state entered when the animator first runs.</summary>
    public Animator SetDefaultState(string name) { _defaultState = name; return this; }

    /// <summary>A transition taken by a trigger, from <paramref name="from"/> (null: from any state) to <paramref name="to"/>.</summary>
    public Animator AddTransition(string? from, string to, string trigger)
    {
        _transitions.Add(new Transition(from, to, trigger, null, false));
        return this;
    }

    /// <summary>A transition taken while a bool parameter has a value.</summary>
    public Animator AddTransition(string? from, string to, string boolName, bool value)
    {
        _transitions.Add(new Transition(from, to, null, boolName, value));
        return this;
    }

    /// <summary>
    /// Enters a state now (restarting it when it is the current one). A name with no added state is
    /// still entered, so <see cref="OnState"/> bindings and <see cref="currentState"/> work without a clip.
    /// On an animator that is not running the state is entered when it is next enabled.
    /// </summary>
    public void Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (!running) { _pendingPlay = stateName; return; }
        _pendingPlay = null;
        Enter(_states.TryGetValue(stateName, out var s) ? s : new AnimatorState(stateName, null, null));
    }

    // ---- Lifecycle -------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (_pendingPlay != null) Play(_pendingPlay);
        else if (_state == null && _defaultState != null) Play(_defaultState);
        // By index: a binding that changes state processes triggers, which borrows the tail of _scratch.
        foreach (var k in _bools.Keys) _scratch.Add(k);
        for (int i = 0, n = _scratch.Count; i < n; i++) NotifyBool(_scratch[i]);
        _scratch.Clear();
        foreach (var k in _ints.Keys) _scratch.Add(k);
        for (int i = 0, n = _scratch.Count; i < n; i++) NotifyInt(_scratch[i]);
        _scratch.Clear();
        foreach (var k in _floats.Keys) _scratch.Add(k);
        for (int i = 0, n = _scratch.Count; i < n; i++) NotifyFloat(_scratch[i]);
        _scratch.Clear();
        ProcessPendingTriggers();
        CheckBoolTransitions();
    }

    protected override void Update()
    {
        if (_triggers.Count > 0) ProcessPendingTriggers();
        var state = _state;
        if (state?.clip is not { } clip) return;
        float prev = _stateTime;
        _stateTime += Time.deltaTime * speed;
        Advance(state, clip, prev);
    }

    private void Advance(AnimatorState state, AnimationClip clip, float prev)
    {
        float len = clip.length;
        while (_state == state)
        {
            float t = _stateTime;
            if (clip.loop && len > 0 && t >= len)
            {
                RaiseEvents(state, clip, len);
                if (_state != state) return;
                _stateTime -= len;
                _eventIndex = 0;
                continue;
            }
            float clipTime = MathF.Min(t, len);
            SampleCurves(clip, clipTime);
            RaiseEvents(state, clip, clipTime);
            if (_state != state) return;
            if (!clip.loop && t >= len && prev < len && state.next != null) Play(state.next);
            return;
        }
    }

    private void SampleCurves(AnimationClip clip, float time)
    {
        foreach (var (curve, apply) in clip.curves) Guard(apply, curve.Evaluate(time));
    }

    private void RaiseEvents(AnimatorState state, AnimationClip clip, float upTo)
    {
        var ev = clip.events;
        while (_eventIndex < ev.Count && ev[_eventIndex].time <= upTo + 1e-6f && _state == state)
            Guard(ev[_eventIndex++].action);
    }

    private void Enter(AnimatorState state)
    {
        if (TooDeep()) return;
        _depth++;
        try
        {
            _state = state;
            _stateTime = 0f;
            _eventIndex = 0;
            if (_onState.TryGetValue(state.name, out var list))
                for (int i = 0; i < list.Count && _state == state; i++) Guard(list[i]);
            if (_state != state) return;
            if (state.clip is { } clip)
            {
                SampleCurves(clip, 0f);
                RaiseEvents(state, clip, 0f);
                if (_state != state) return;
                if (clip.length <= 0 && !clip.loop && state.next != null) { Play(state.next); return; }
            }
            if (running) { ProcessPendingTriggers(); CheckBoolTransitions(); }
        }
        finally { _depth--; }
    }

    // ---- Processing ------------------------------------------------------------------------

    private void ProcessPendingTriggers()
    {
        if (_triggers.Count == 0) return;
        int start = _scratch.Count;
        foreach (var t in _triggers) _scratch.Add(t);
        for (int i = start; i < _scratch.Count; i++)
            if (_triggers.Contains(_scratch[i])) ProcessTrigger(_scratch[i]);
        _scratch.RemoveRange(start, _scratch.Count - start);
    }

    private void ProcessTrigger(string name)
    {
        bool bound = _onTrigger.TryGetValue(name, out var list);
        int transition = FindTransition(name);
        if (!bound && transition < 0) return; // stays set until something consumes it
        _triggers.Remove(name);
        if (bound)
            for (int i = 0; i < list!.Count; i++) Guard(list[i]);
        if (transition >= 0) Play(_transitions[transition].to);
    }

    private int FindTransition(string trigger)
    {
        for (int i = 0; i < _transitions.Count; i++)
        {
            var tr = _transitions[i];
            if (tr.trigger == trigger && (tr.from == null || tr.from == _state?.name)) return i;
        }
        return -1;
    }

    private void CheckBoolTransitions()
    {
        for (int i = 0; i < _transitions.Count; i++)
        {
            var tr = _transitions[i];
            if (tr.boolName == null || GetBool(tr.boolName) != tr.boolValue) continue;
            if (tr.to == _state?.name) continue; // already there
            if (tr.from != null && tr.from != _state?.name) continue;
            Play(tr.to);
            return; // entering re-checks the remaining transitions
        }
    }

    private void NotifyBool(string name)
    {
        bool v = GetBool(name);
        bool had = _boolsSeen.TryGetValue(name, out var seen);
        if (had ? seen == v : !v) return; // a new parameter starts at false
        _boolsSeen[name] = v;
        if (_onBool.TryGetValue(name, out var list))
            for (int i = 0; i < list.Count; i++) Guard(list[i], v);
    }

    private void NotifyInt(string name)
    {
        int v = GetInteger(name);
        bool had = _intsSeen.TryGetValue(name, out var seen);
        if (had ? seen == v : v == 0) return;
        _intsSeen[name] = v;
        if (_onInt.TryGetValue(name, out var list))
            for (int i = 0; i < list.Count; i++) Guard(list[i], v);
    }

    private void NotifyFloat(string name)
    {
        float v = GetFloat(name);
        bool had = _floatsSeen.TryGetValue(name, out var seen);
        if (had ? seen.Equals(v) : v == 0f) return;
        _floatsSeen[name] = v;
        if (_onFloat.TryGetValue(name, out var list))
            for (int i = 0; i < list.Count; i++) Guard(list[i], v);
    }

    // Bindings that set parameters again nest; a binding that keeps re-firing itself is cut off here
    // instead of overflowing the stack.
    private const int MaxDepth = 32;

    private bool TooDeep()
    {
        if (_depth < MaxDepth) return false;
        Debug.Error($"{this}: bindings and state changes nested more than {MaxDepth} deep (a binding re-firing itself?); stopped.");
        return true;
    }

    private void Guard(Action a)
    {
        if (TooDeep()) return;
        _depth++;
        try { a(); }
        catch (Exception ex) { Debug.Error($"{this} binding threw: {ex}"); }
        finally { _depth--; }
    }

    private void Guard<T>(Action<T> a, T value)
    {
        if (TooDeep()) return;
        _depth++;
        try { a(value); }
        catch (Exception ex) { Debug.Error($"{this} binding threw: {ex}"); }
        finally { _depth--; }
    }
}
