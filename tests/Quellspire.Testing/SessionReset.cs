using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Testing;

/// <summary>
/// The one reset of all process-wide state (tests only): every owner that registered with
/// <see cref="ProcessState"/> goes back to its first state; the player data then reads the settings given.
/// </summary>
public static class SessionReset
{
    public static void Reset(ISettingsStore? settings = null)
    {
        ProcessState.ResetAll();
        PlayerData.Initialise(settings);
    }

    /// <summary>Only the AR part: the session's state and listeners and the placement statics.</summary>
    internal static void ResetAR()
    {
        ARSession.ResetStatics();
        PlaceSingleObjectOnPlane.ResetStatics();
    }
}
