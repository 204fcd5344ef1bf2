using System.Numerics;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>The cave's answers: what each skull holds, the coin's weight, where the chests stand.</summary>
public static partial class PirateScene
{
    /// <summary>
    /// What each skull must hold, Skull1 to Skull5, left to right as the player sees them; the one
    /// arrangement that the riddles allow.
    /// </summary>
    public static readonly string[] SkullAnswer = ["coins", "sword", SkullController.Empty, "eyepatch", "hat"];

    /// <summary>The coin's weight: a brisk 300-pixel, 0.3 s swipe lands it about 1.4 m away.</summary>
    public const float CoinMass = 3f;

    /// <summary>The chests, in the cave's frame: three near, two far.</summary>
    public static readonly Vector3[] ChestSpots =
    [
        new(0.7f, 0, -2.1f), new(0f, 0, -2.2f), new(-0.7f, 0, -2.1f), new(0.45f, 0, -3.1f), new(-0.45f, 0, -3.1f),
    ];
}
