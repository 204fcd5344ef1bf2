using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Bridge;

namespace Quellspire.Game.Session.Data;

/// <summary>
/// A themed world, declared once: the content the doorway scene places, who speaks in it, its puzzles
/// with their force-complete steps and the scenes that make them, and the map checkpoint that opens it.
/// The tables that list worlds (the doorway scene's contents, the force-complete table, the puzzles'
/// homes, the voices, the map's arrivals and its debug rows) read the records <see cref="WorldRegistry"/> holds.
/// </summary>
public record WorldRecord
{
    /// <summary>The themed content name: the doorway scene's choice (<c>Data.currentScene</c>) and the template's root name.</summary>
    public required string content { get; init; }

    /// <summary>Builds the world behind its doorway; the template's name is <see cref="content"/>.</summary>
    public required Func<Template> template { get; init; }

    /// <summary>Who speaks in it, each with the prefixes of its store lines ("Western", "Poker" …).</summary>
    public IReadOnlyList<WorldVoice> cast { get; init; } = [];

    /// <summary>Its puzzles: the ids the host may force, in table order.</summary>
    public IReadOnlyList<WorldPuzzle> puzzles { get; init; } = [];

    /// <summary>The map checkpoint whose arrival opens it, if one does.</summary>
    public MapStop? stop { get; init; }

    /// <summary>
    /// Its story lines (key = a cast prefix + line number from 1), added to the story store after the
    /// store's own. The game's first worlds keep theirs in the store itself: its order is the host's
    /// line-override record.
    /// </summary>
    public IReadOnlyList<(string key, string text)> lines { get; init; } = [];
}

/// <summary>A speaker and the store prefixes whose lines it speaks.</summary>
public sealed record WorldVoice(Speaker speaker, params string[] prefixes);

/// <summary>A puzzle id, what forcing it calls, and the scenes that make it (in the order a refusal names them).</summary>
public sealed record WorldPuzzle(string id, ForceCompleteStep forceComplete, params PuzzleHome[] homes);

/// <summary>
/// A scene that makes a puzzle and when its objects exist there, in a few words. A null
/// <see cref="scene"/> is the doorway scene with the world's content placed.
/// </summary>
public sealed record PuzzleHome(string? scene, string when)
{
    public const string Placed = "once the world is placed on the floor";
    public const string Built = "from the start";

    /// <summary>The doorway scene, with the world's content.</summary>
    public static PuzzleHome Doorway(string when = Placed) => new(null, when);
}

/// <summary>
/// The map checkpoint that opens a world (its key in the checkpoint table: "1a", "end" …) and the
/// name of its pair in the city list (<see cref="cityField"/> + "Lat" / "Long", as <c>mapData.json</c> stores it).
/// </summary>
public sealed record MapStop(string checkpoint, string cityField);
