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

    private const string Placed = "once the world is placed on the floor";
    private const string Built = "from the start";

    public static readonly IReadOnlyList<Home> All =
    [
        new(PuzzleIds.FutureNumpad, SceneNames.PortalFinal, ThemedContentNames.Future, Placed),
        new(PuzzleIds.FutureNumpad, SceneNames.FutureAd, null, Built),
        new(PuzzleIds.FutureButtons, SceneNames.RobotTest, null, Built),
        new(PuzzleIds.PirateSkulls, SceneNames.PirateARTest, null, Placed),
        new(PuzzleIds.PirateSkulls, SceneNames.PortalFinal, ThemedContentNames.Pirate, Placed),
        new(PuzzleIds.PirateCoins, SceneNames.PirateARTest, null, "once the coin toss starts (after the skulls)"),
        new(PuzzleIds.PirateCoins, SceneNames.PortalFinal, ThemedContentNames.Pirate, "once the coin toss starts (after the skulls)"),
        new(PuzzleIds.EgyptTomb, SceneNames.EgyptSceneTest, null, Placed),
        new(PuzzleIds.EgyptTomb, SceneNames.PortalFinal, ThemedContentNames.Egypt, Placed),
        new(PuzzleIds.EgyptPyramid, SceneNames.EgyptSceneTest, null, Placed),
        new(PuzzleIds.EgyptPyramid, SceneNames.PortalFinal, ThemedContentNames.Egypt, Placed),
        new(PuzzleIds.WesternPiano, SceneNames.WesternDemo, null, Placed),
        new(PuzzleIds.WesternPiano, SceneNames.PortalFinal, ThemedContentNames.Western, Placed),
        new(PuzzleIds.BedroomPower, SceneNames.Bedroom, null, Placed),
    ];

    /// <summary>The home of a puzzle in the scene loaded now, if that scene makes it.</summary>
    public static Home? In(string puzzleId, string scene, string? portalContent) =>
        All.FirstOrDefault(h => h.puzzleId == puzzleId && h.scene == scene && (h.content == null || h.content == portalContent));

    /// <summary>The scenes that make a puzzle, for a refusal's reason ("pirateARTest", "PortalFinal with PirateScene").</summary>
    public static string Describe(string puzzleId) =>
        string.Join(", ", All.Where(h => h.puzzleId == puzzleId).Select(h => h.content == null ? $"\"{h.scene}\"" : $"\"{h.scene}\" with {h.content}"));
}
