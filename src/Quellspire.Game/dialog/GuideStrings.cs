namespace Quellspire.Game.Dialog;

/// <summary>
/// English and French strings of the runtime's own guidance: the controls hints, the call screens'
/// notices and the puzzles' cues. Beside the UI string tables, keyed the same way. "{0}", "{1}" are
/// key names filled in from the device's control scheme.
/// </summary>
public static class GuideStrings
{
    public static readonly Dictionary<string, string> en = new(StringComparer.Ordinal)
    {
        ["walkHint"] = "{0} to walk · {1} to turn\nHold the right button to look around",
        ["lookHint"] = "Mouse wheel or {0} to look up and down",
        ["callAgain"] = "Director Hale is calling back. The Bureau does not take no for an answer.",
        ["callEnded"] = "Call ended",
        ["callEndedNext"] = "Tap to continue",
        ["noCamera"] = "No camera: using the practice room",
    };

    public static readonly Dictionary<string, string> fr = new(StringComparer.Ordinal)
    {
        ["walkHint"] = "{0} pour marcher · {1} pour tourner\nMaintenez le bouton droit pour regarder autour",
        ["lookHint"] = "Molette ou {0} pour regarder en haut et en bas",
        ["callAgain"] = "Le directeur Hale rappelle. Le Bureau n’accepte pas de refus.",
        ["callEnded"] = "Appel terminé",
        ["callEndedNext"] = "Touchez pour continuer",
        ["noCamera"] = "Pas de caméra : voici la salle d’entraînement",
    };

    /// <summary>The English and French text of a key, with its placeholders filled.</summary>
    public static (string english, string french) Both(string key, params object[] args) =>
        (string.Format(en[key], args), string.Format(fr[key], args));
}
