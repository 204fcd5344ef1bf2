using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Session.Bridge;

/// <summary>
/// Where each puzzle lives: the scenes (and, in the portal scene, the themed content) that make it, and
/// when its objects exist there. A force-complete that arrives in one of these scenes before its puzzle
/// exists is held until it does; anywhere else it is refused.
/// </summary>
public static class PuzzleHomes
{
    /// <param name="content">The portal scene's themed content (<c>Data.currentScene</c>) that holds it; null for any.</param>
    /// <param name="when">When its objects exist, in a few words.</param>
    public sealed record Home(string puzzleId, string scene, string? content, string when);

    /// <summary>Every home of every world's puzzles (<see cref="WorldRegistry.All"/>), in list order.</summary>
    public static IReadOnlyList<Home> All =>
    [
        .. WorldRegistry.All.SelectMany(w => w.puzzles.SelectMany(p => p.homes.Select(h =>
            new Home(p.id, h.scene ?? SceneNames.PortalFinal, h.scene == null ? w.content : null, h.when)))),
    ];

    /// <summary>The home of a puzzle in the scene loaded now, if that scene makes it.</summary>
    public static Home? In(string puzzleId, string scene, string? portalContent) =>
        All.FirstOrDefault(h => h.puzzleId == puzzleId && h.scene == scene && (h.content == null || h.content == portalContent));

    /// <summary>The scenes that make a puzzle, for a refusal's reason ("pirateARTest", "PortalFinal with PirateScene").</summary>
    public static string Describe(string puzzleId) =>
        string.Join(", ", All.Where(h => h.puzzleId == puzzleId).Select(h => h.content == null ? $"\"{h.scene}\"" : $"\"{h.scene}\" with {h.content}"));
}
