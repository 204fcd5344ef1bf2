using Quellspire.Engine;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>The saloon's answers: the melody and the piano's keys, the card players' hands and missing cards.</summary>
public static partial class WesternScene
{
    // ---- Configuration (one place) -------------------------------------------------------

    /// <summary>The melody: letters and key colours ('R' lower octave, 'B' upper octave).</summary>
    public const string MelodyNotes = "GGEGAGEDC";
    public const string MelodyColours = "RRRRRRRRB";
    public const string MelodyTitle = "CAMPTOWN RACES";
    /// <summary>The piano's white keys, lower octave then upper: letter, colour, sound.</summary>
    public static readonly (char note, char colour, string sound)[] WhiteKeys =
    [
        ('C', 'R', "C4"), ('D', 'R', "D4"), ('E', 'R', "E4"), ('F', 'R', "F4"), ('G', 'R', "G4"), ('A', 'R', "A4"), ('B', 'R', "B4"),
        ('C', 'B', "C5"), ('D', 'B', "D5"), ('E', 'B', "E5"), ('F', 'B', "F5"), ('G', 'B', "G5"), ('A', 'B', "A5"), ('B', 'B', "B5"),
    ];
    /// <summary>Black keys: the letter below them, a colour of their own ('r' lower, 'b' upper), the sharp's sound.</summary>
    public static readonly (int afterWhite, char note, char colour, string sound)[] BlackKeys =
    [
        (0, 'C', 'r', "C#4"), (1, 'D', 'r', "D#4"), (3, 'F', 'r', "F#4"), (4, 'G', 'r', "G#4"), (5, 'A', 'r', "A#4"),
        (7, 'C', 'b', "C#5"), (8, 'D', 'b', "D#5"), (10, 'F', 'b', "F#5"), (11, 'G', 'b', "G#5"), (12, 'A', 'b', "A#5"),
    ];
    public static readonly Color StickerRed = new(0.9f, 0.2f, 0.15f), StickerBlue = new(0.2f, 0.45f, 0.95f);

    /// <summary>The card players' missing cards: places 1 and 2 exact, 3 and 4 by their sum.</summary>
    public const int Correct1 = 2, Correct2 = 9, Correct3 = 5, Correct4 = 7;
    public static readonly int[] LooseCards = [2, 5, 7, 9];
    /// <summary>Each player's hand with "?" for the gap that a place fills; the places in order 1 … 4.</summary>
    public static readonly (string player, string[] hand, string lineKey)[] Hands =
    [
        ("Full House Player", ["K", "2", "?", "K", "K"], "Poker1"),
        ("Two Pair Player", ["J", "9", "?", "J", "4"], "Poker2"),
        ("Straight Player", ["4", "?", "6", "?", "8"], "Poker3"),
    ];
    public const bool JustPianoRequired = false;
}
