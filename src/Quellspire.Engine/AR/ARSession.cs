using System.Numerics;

namespace Quellspire.Engine.AR;

public enum ARSessionState { None, Unsupported, CheckingAvailability, NeedsInstall, Installing, Ready, SessionInitializing, SessionTracking }

/// <summary>
/// The simulated AR session: its tracking state, shared by the whole process, reset, and the
/// anchor store. While enabled it goes to initialising and, after <see cref="initializationSeconds"/>,
/// to tracking. Tracking loss can be provoked (a desktop key) to see how scenes react.
/// </summary>
public sealed class ARSession : Component
{
    /// <summary>Raised on every state change, from any session.</summary>
    public static event Action<ARSessionState>? stateChanged;

    private static ARSessionState _state = ARSessionState.None;
    public static ARSessionState state => _state;

    /// <summary>Key that loses tracking and, pressed again, recovers it (empty: none).</summary>
    public string trackingLossKey = "t";

    /// <summary>Seconds from (re)initialising to tracking.</summary>
    public float initializationSeconds = 0.5f;

    private float _initElapsed;
    private bool _lost;

    public int resetCount { get; private set; }

    /// <summary>True while a provoked tracking loss lasts.</summary>
    public bool trackingLost => _lost;

    /// <summary>The session's anchors; gone while the session is disabled.</summary>
    public ARAnchorSubsystem? anchorSubsystem { get; private set; }

    /// <summary>Raised by <see cref="Reset"/>: tracked planes and anchors are forgotten.</summary>
    public event Action? sessionReset;

    /// <summary>Drops tracking: found planes and anchors are forgotten and tracking starts again.</summary>
    public void Reset()
    {
        resetCount++;
        _initElapsed = 0;
        anchorSubsystem?.Clear();
        SetState(ARSessionState.SessionInitializing);
        sessionReset?.Invoke();
    }

    /// <summary>Tracking is lost: the session re-initialises until <see cref="SimulateTrackingRecovered"/>.</summary>
    public void SimulateTrackingLost()
    {
        if (!isActiveAndEnabled) return;
        _lost = true;
        SetState(ARSessionState.SessionInitializing);
    }

    /// <summary>Tracking comes back after a provoked loss.</summary>
    public void SimulateTrackingRecovered()
    {
        if (!_lost) return;
        _lost = false;
        if (isActiveAndEnabled) SetState(ARSessionState.SessionTracking);
    }

    /// <summary>Tracking lost or regained as a real camera reports it.</summary>
    public void SetTrackingLost(bool lost)
    {
        if (lost) SimulateTrackingLost();
        else SimulateTrackingRecovered();
    }

    /// <summary>Loses tracking, or recovers it when it is lost (one key).</summary>
    public void ToggleTrackingLoss()
    {
        if (_lost) SimulateTrackingRecovered();
        else SimulateTrackingLost();
    }

    public bool isTracking => _state == ARSessionState.SessionTracking && isActiveAndEnabled;

    /// <summary>Enabled sessions of every runtime, so finding one needs no scene walk.</summary>
    private static readonly List<ARSession> _enabled = new();

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
        anchorSubsystem ??= new ARAnchorSubsystem();
        if (_state < ARSessionState.Ready || _state == ARSessionState.Unsupported)
        {
            SetState(ARSessionState.CheckingAvailability);
            SetState(ARSessionState.Ready);
        }
        _initElapsed = 0;
        SetState(ARSessionState.SessionInitializing);
    }

    protected override void OnDisable()
    {
        _enabled.Remove(this);
        anchorSubsystem?.Clear();
        anchorSubsystem = null;
        _lost = false;
        SetState(ARSessionState.Ready);
    }

    protected override void Update()
    {
        if (trackingLossKey.Length > 0 && Input.GetKeyDown(trackingLossKey)) ToggleTrackingLoss();
        if (_state != ARSessionState.SessionInitializing || _lost) return;
        _initElapsed += Time.deltaTime;
        if (_initElapsed >= initializationSeconds) SetState(ARSessionState.SessionTracking);
    }

    internal static void SetState(ARSessionState s)
    {
        if (_state == s) return;
        _state = s;
        stateChanged?.Invoke(s);
    }

    /// <summary>The enabled session of the loaded scenes, if any.</summary>
    public static ARSession? Find(Runtime rt)
    {
        ARSession? only = null;
        int count = 0;
        foreach (var s in _enabled)
        {
            if (s.runtime != rt || s.isDestroyed || !s.isActiveAndEnabled) continue;
            only = s;
            count++;
        }
        // Several at once: the first in scene order, as a walk finds it.
        return count > 1 ? rt.FindObjectOfType<ARSession>() : only;
    }

    static ARSession() => ProcessState.Register(nameof(ARSession), ResetStatics);

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics() { _state = ARSessionState.None; stateChanged = null; _enabled.Clear(); }
}

/// <summary>The session's store of anchors, in session space; it refuses anchors while not tracking.</summary>
public sealed class ARAnchorSubsystem
{
    private const ulong Kind = 0xA7C4;
    private readonly Dictionary<TrackableId, (Pose pose, TrackableId plane)> _anchors = new();

    public int count => _anchors.Count;
    public bool Contains(TrackableId id) => _anchors.ContainsKey(id);

    /// <summary>Anchors need tracking; the store refuses while the session is not tracking.</summary>
    public static bool CanAnchor => ARSession.state == ARSessionState.SessionTracking;

    public bool TryAddAnchor(Pose sessionPose, out TrackableId id)
    {
        id = TrackableId.invalidId;
        if (!CanAnchor || !IsFinite(sessionPose.position)) return false;
        id = TrackableId.Next(Kind);
        _anchors[id] = (sessionPose, TrackableId.invalidId);
        return true;
    }

    public bool TryAttachAnchor(TrackableId planeId, Pose sessionPose, out TrackableId id)
    {
        id = TrackableId.invalidId;
        if (!planeId.isValid || !CanAnchor || !IsFinite(sessionPose.position)) return false;
        id = TrackableId.Next(Kind);
        _anchors[id] = (sessionPose, planeId);
        return true;
    }

    public bool TryRemoveAnchor(TrackableId id) => _anchors.Remove(id);

    public TrackableId PlaneOf(TrackableId id) => _anchors.TryGetValue(id, out var a) ? a.plane : TrackableId.invalidId;

    internal void Clear() => _anchors.Clear();

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
