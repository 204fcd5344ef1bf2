/*
 * Subscribes to the session's state event in Start and unsubscribes in OnDestroy; the first
 * SessionTracking only sets the flag that lets later states show or hide the sign.
 */
using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Game.AR;

/// <summary>Shows a targeting sign while the AR session re-initialises after tracking was lost.</summary>
public sealed class ARTargetLossHandler : Component
{
    public GameObject? targetingSign;
    public bool initialized;
    private bool _listening;

    protected override void Start()
    {
        ARSession.stateChanged += onChange;
        _listening = true;
        targetingSign?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The static event would otherwise keep a reference to this handler and go on calling it
        // after destruction.
        if (_listening) ARSession.stateChanged -= onChange;
        _listening = false;
    }

    public void onChange(ARSessionState state)
    {
        Debug.Log(state.ToString());
        if (state == ARSessionState.SessionInitializing)
        {
            // Still false during the first start-up, so that initialisation shows no sign.
            if (initialized) targetingSign?.SetActive(true);
        }
        else if (state == ARSessionState.SessionTracking)
        {
            if (initialized) targetingSign?.SetActive(false);
            else initialized = true;
        }
    }
}
