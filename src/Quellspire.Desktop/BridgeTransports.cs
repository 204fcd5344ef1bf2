using Quellspire.Engine;

namespace Quellspire.Desktop;

/// <summary>Connects the host-bridge transport named on the command line to the runtime.</summary>
internal static class BridgeTransports
{
    /// <summary>The attached transport (disposed at exit), or null when none was asked for or it failed.</summary>
    public static IDisposable? Attach(Runtime rt, DesktopOptions o)
    {
        if (o.bridge == BridgeKind.None) return null;
        DesktopLog.Error($"The {o.bridge.ToString().ToLowerInvariant()} host bridge is not available in this build.");
        return null;
    }
}
