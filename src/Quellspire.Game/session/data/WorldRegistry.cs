namespace Quellspire.Game.Session.Data;

/// <summary>
/// The themed worlds of the game, handed over once per scene catalog (the scenes own the list and
/// register it when the catalog is built). The tables that list worlds read them from here; read
/// before any catalog was built, it fails with the reason rather than hand out an empty list. It is
/// the catalog's configuration, not session state: a session reset leaves it, the next catalog replaces it.
/// </summary>
public static class WorldRegistry
{
    private static IReadOnlyList<WorldRecord>? _all;

    /// <summary>The registered worlds, or none before a catalog was built (for the story store, which the session records build at their start).</summary>
    internal static IReadOnlyList<WorldRecord> Registered => _all ?? [];

    /// <summary>Every world, in list order (the first is the doorway scene's default content).</summary>
    public static IReadOnlyList<WorldRecord> All =>
        _all ?? throw new InvalidOperationException("No world list yet: the game's scene catalog hands it over when it is built.");

    /// <summary>
    /// Makes <paramref name="worlds"/> the list every table reads. Two worlds with one content name,
    /// one puzzle id or one checkpoint are refused (the tables would pick one at random).
    /// </summary>
    public static void Use(IReadOnlyList<WorldRecord> worlds)
    {
        if (worlds.Count == 0) throw new ArgumentException("A world list needs at least one world.", nameof(worlds));
        Unique(worlds.Select(w => w.content), "content name");
        Unique(worlds.SelectMany(w => w.puzzles).Select(p => p.id), "puzzle id");
        Unique(worlds.Where(w => w.stop != null).Select(w => w.stop!.checkpoint), "checkpoint");
        Unique(worlds.SelectMany(w => w.cast).SelectMany(v => v.prefixes), "line prefix");
        Unique(Dialog.DialogStore.Keys.Concat(worlds.SelectMany(w => w.lines).Select(l => l.key)), "line key");
        _all = worlds;
        // The session records may have built the store before the list came: its lines join it now.
        foreach (var (key, text) in worlds.SelectMany(w => w.lines)) Data.dialogEN.TryAdd(key, text);
    }

    /// <summary>The world of a themed content name, or null.</summary>
    public static WorldRecord? ByContent(string? content) => All.FirstOrDefault(w => w.content == content);

    private static void Unique(IEnumerable<string> names, string what)
    {
        var twice = names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => $"\"{g.Key}\"").ToList();
        if (twice.Count > 0) throw new InvalidOperationException($"Worlds that share a {what}: {string.Join(", ", twice)}.");
    }
}
