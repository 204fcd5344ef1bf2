using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Testing;

/// <summary>
/// The one reset of all process-wide state (tests only): every owner that registered with
/// <see cref="ProcessState"/> goes back to its first state; the player data then reads the settings given,
/// and the world list is the game's.
/// </summary>
public static class SessionReset
{
    public static void Reset(ISettingsStore? settings = null)
    {
        ProcessState.ResetAll();
        PlayerData.Initialise(settings);
        // The game's own worlds, as its catalog hands them over at start: a test with a scene catalog of
        // its own still plays in the game (and a list an earlier test made does not linger).
        WorldRegistry.Use(Quellspire.Game.Scenes.Worlds.WorldList.All);
    }

    /// <summary>Only the AR part: the session's state and listeners and the placement statics.</summary>
    internal static void ResetAR()
    {
        ARSession.ResetStatics();
        PlaceSingleObjectOnPlane.ResetStatics();
    }
}
