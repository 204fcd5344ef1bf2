namespace Quellspire.Engine.AR;

public enum ARSessionState { None, Unsupported, CheckingAvailability, NeedsInstall, Installing, Ready, SessionInitializing, SessionTracking }

/// <summary>The simulated AR session: its tracking state, shared by the whole process, and reset.</summary>
public sealed class ARSession : Component
{
    /// <summary>Raised on every state change, from any session.</summary>
    public static event Action<ARSessionState>? stateChanged;

    private static ARSessionState _state = ARSessionState.None;
    public static ARSessionState state => _state;

    public int resetCount { get; private set; }

    /// <summary>Drops tracking: found planes and anchors are forgotten and tracking starts again.</summary>
    public void Reset()
    {
        resetCount++;
        SetState(ARSessionState.SessionInitializing);
    }

    internal static void SetState(ARSessionState s)
    {
        if (_state == s) return;
        _state = s;
        stateChanged?.Invoke(s);
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetStatics() { _state = ARSessionState.None; stateChanged = null; }
}
