namespace Quellspire.Engine;

/// <summary>
/// Process-wide state (statics) that a fresh session starts without. Each owner registers its own
/// reset from its static constructor, so the registry reaches exactly the state that has been touched:
/// an owner never touched is still in its first state and needs no reset.
/// </summary>
public static class ProcessState
{
    private static readonly List<(string owner, Action reset)> Resets = [];

    /// <summary>Adds <paramref name="owner"/>'s reset; call it once, from the owner's static constructor.</summary>
    public static void Register(string owner, Action reset)
    {
        lock (Resets) Resets.Add((owner, reset));
    }

    /// <summary>The owners registered so far, in registration order.</summary>
    public static IReadOnlyList<string> Owners
    {
        get { lock (Resets) return Resets.Select(r => r.owner).ToArray(); }
    }

    /// <summary>Runs every registered reset, in registration order.</summary>
    public static void ResetAll()
    {
        (string owner, Action reset)[] resets;
        lock (Resets) resets = [.. Resets];
        foreach (var (_, reset) in resets) reset();
    }
}
