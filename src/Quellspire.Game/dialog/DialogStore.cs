namespace Quellspire.Game.Dialog;

/// <summary>The built-in story lines: key = scene prefix + line number from 1, gapless.</summary>
public static class DialogStore
{
    /// <summary>A fresh copy of the built-in store, in story order.</summary>
    public static Dictionary<string, string> CreateBuiltIn() => new(StringComparer.Ordinal);
}
