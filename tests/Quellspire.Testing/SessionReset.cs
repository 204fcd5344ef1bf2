using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Testing;

/// <summary>Restores the static session records to their initial state (tests only).</summary>
public static class SessionReset
{
    public static void Reset(ISettingsStore? settings = null)
    {
        Data.Initialise();
        PlayerData.Initialise(settings);
    }
}

