namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>The tomb's answers: the traced name and its tiles, and the carved lines that say what to do.</summary>
public static partial class EgyptScene
{
    /// <summary>The name traced on the tomb's tiles; the cartouche on the back wall spells it in glyphs.</summary>
    public const string TracedWord = "HORUS";

    /// <summary>The tiles, row by row from the top, left to right; the word runs through neighbours.</summary>
    public static readonly string[] TileRows = ["HOKA", "TRUN", "EMSI"];

    public const string PyramidInscription = "Carry the four stones from the first pillar\nto the third, one at a time.\nA larger stone never rests on a smaller one.";
    public const string TombInscription = "Trace the falcon god's name, starting at the ankh.\nThe cartouche above spells it.";
}
