using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;

namespace Quellspire.Testing;

/// <summary>
/// The one reset of all process-wide state (tests only): the static session records, the AR session's
/// state and listeners, the placement statics, the audio manager's instance and the chosen looks.
/// </summary>
public static class SessionReset
{
    public static void Reset(ISettingsStore? settings = null)
    {
        Data.Initialise();
        PlayerData.Initialise(settings);
        Quellspire.Game.Location.Coordinate.Initialise();
        AudioManager.instance = null;
        Quellspire.Game.Customization.ChosenLooks.Reset();
        Quellspire.Game.Session.Hunt.Reset();
        ResetAR();
    }

    /// <summary>Only the AR part: the session's state and listeners and the placement statics.</summary>
    internal static void ResetAR()
    {
        ARSession.ResetStatics();
        PlaceSingleObjectOnPlane.ResetStatics();
    }
}
