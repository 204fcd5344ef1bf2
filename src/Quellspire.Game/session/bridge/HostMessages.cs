using Quellspire.Engine;

namespace Quellspire.Game.Session.Bridge;

/// <summary>The one way the game talks to the host: a text message, delivered unchanged.</summary>
public static class HostMessages
{
    /// <summary>Sends a text to the host through the bridge of the current runtime.</summary>
    public static void Send(string text) => Runtime.Current?.Bridge.Send(text);

    public static void Send(Runtime runtime, string text) => runtime.Bridge.Send(text);
}
