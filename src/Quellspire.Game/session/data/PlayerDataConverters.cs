/*
 * Picks the English or French column of a fixed text table and writes it into the map that a
 * screen looks its strings up in. Each public converter pairs one map with its own table and
 * passes both to Fill, which does the language test and the writing in place. The maps keep the
 * texts of their last fill, so after a language change each converter has to run again before its
 * map shows the new language.
 */
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Session.Data;

/// <summary>
/// The seven string-map converters of the account and menu screens. Each fills its map for
/// <see cref="languageSelected"/> when it equals the lower-cased <see cref="english"/> or
/// <see cref="french"/>, leaves the map alone otherwise, and returns it.
/// </summary>
public static partial class PlayerData
{
    /// <summary>
    /// The table is built anew on each call, before the language is tested, and the caller gets
    /// loginMap itself back, not a copy. With French selected, the key guest ends up holding “Jouer
    /// à titre d’invité”.
    /// </summary>
    public static Dictionary<string, string> loginConverter() => Fill(loginMap,
    [
        ("google", "Sign in with Google", "Se connecter avec Google"),
        ("kx", "Sign in with KX account", "Se connecter avec un compte KX"),
        ("apple", "Sign in with Apple", "Se connecter avec l’identifiant Apple"),
        ("guest", "Play as Guest", "Jouer à titre d’invité"),
    ]);

    /// <summary>
    /// The keys goback and skip also stand in commonStringConvert with the same texts. The two maps
    /// are filled separately, so a new wording has to go into both tables to stay alike.
    /// </summary>
    public static Dictionary<string, string> menuStringConvert() => Fill(menuMap,
    [
        ("account", "Account", "Compte"),
        ("inventory", "Inventory", "Inventaire"),
        ("hints", "Hints", "Indice"),
        ("goback", "go back", "Retourner en arrière"),
        ("skip", "skip puzzle", "Sauter l’énigme"),
        ("close", "Close", "Fermer"),
        ("restart", "Restart Game", "Recommencer la partie"),
    ]);

    /// <summary>
    /// finalMessageEN and finalMessageFR are read when the method runs, so the map keeps the values
    /// they had then. The key final also exists in popupConvert, fed from other members, so a
    /// lookup has to go to the right map.
    /// </summary>
    public static Dictionary<string, string> commonStringConvert() => Fill(commonMap,
    [
        ("register", "Sign Up", "S’inscrire"),
        ("login", "Login", "Connexion"),
        ("logout", "Logout", "Se déconnecter"),
        ("email", "Email", "Courriel"),
        ("firstName", "First Name", "Prénom"),
        ("lastName", "Last Name", "Nom de famille"),
        ("password", "Password", "Mot de passe"),
        ("password2", "Confirm Password", "Confirmez le mot de passe"),
        ("submit", "Submit", "Soumettre"),
        ("agree", "I Agree", "J'accepte"),
        ("aboutMe", "About Me", "À propos de moi"),
        ("language", "Language", "Langue"),
        ("entertext", "Enter text...", "Saisir le texte..."),
        ("goback", "go back", "Retourner en arrière"),
        ("skip", "skip puzzle", "Sauter l’énigme"),
        ("solve", "Solve", "Résoudre"),
        ("moregames", "More Games", "Jeux Supplémentaires"),
        ("claimreward", "Claim Reward", "Réclamez votre récompense"),
        ("final", finalMessageEN, finalMessageFR),
        ("resend", "Resend", "Renvoyer"),
        ("code", "Verification Code", "Code de Vérification"),
        ("forgot", "Forgot Password?", "Mot de passe oublié?"),
        ("sync", "Sync with Existing Account", "Synchroniser avec mon compte"),
    ]);

    /// <summary>
    /// The texts for warning and final come from Localization; a change of wording there reaches
    /// this map at the next fill.
    /// </summary>
    public static Dictionary<string, string> popupConvert() => Fill(popupMap,
    [
        ("yes", "Yes", "Oui"),
        ("cancel", "Cancel", "Annuler"),
        ("skipconfirm", "Are you sure you want to skip this puzzle?", "Êtes-vous certain de vouloir sauter cette énigme?"),
        ("gobackconfirm", "Are you sure you want to go back?", "Êtes-vous certain de vouloir retourner en arrière?"),
        ("restartconfirm", "Are you sure you want to restart game?", "Êtes-vous certain de vouloir recommencer la partie?"),
        ("warning", Localization.WarningEn, Localization.WarningFr),
        ("final", Localization.GuestPopupEn, Localization.GuestPopupFr),
    ]);

    /// <summary>
    /// The entries successful and emailsent report good outcomes, so finding a key here does not
    /// mean a failure. The limit of 6 in passwordlessthan6 is only text: no length is measured
    /// here, and the check that picks the key has to agree with it. The text of invalidcode quotes
    /// the caption stored under resend in commonStringConvert, so the two need to change together.
    /// </summary>
    public static Dictionary<string, string> errorMsgConvert() => Fill(errorMap,
    [
        ("generallogin", "Login failed", "La connexion a échoué"),
        ("generalsignup", "Sign up failed", "L’inscription a échoué"),
        ("missingfields", "Please fill in all fields", "Veuillez remplir tous les champs"),
        ("passwordconfirm", "The passwords are not same", "Les mots de passe ne sont pas identiques"),
        ("successful", "Login Successful", "Connexion réussie"),
        ("internet", "You must be connected to the internet", "Vous devez être branché à Internet"),
        ("internettosignup", "Must be connected to the internet to register", "Vous devez être branché à Internet pour vous inscrire"),
        ("passwordlessthan6", "Password must be at least 6 characters", "Le mot de passe doit contenir au moins 6 caractèresire"),
        ("emailexists", "User account already exists with this email", "Un compte d'utilisateur est déjà associé à cette adresse courrielire"),
        ("emailnotfound", "An account does not exist with this email address.", "Aucun compte n'est associé à cette adresse courriel."),
        ("invalidcode", "The verification code is invalid. Click “Resend” to receive a new code by email.", "Le code de vérification est invalide. Appuyez sur « Renvoyer » pour recevoir un nouveau code par courriel."),
        ("emailsent", "You will receive the verification code in the email provided.", "Vous recevrez le code de vérification à l'adresse courriel fournie."),
    ]);

    /// <summary>
    /// Here email, code and password are full prompts, while the same keys in commonStringConvert
    /// are short captions; separate maps let the keys repeat.
    /// </summary>
    public static Dictionary<string, string> labelMapConvert() => Fill(labelMap,
    [
        ("email", "Enter your email here", "Entrez votre adresse courriel ici"),
        ("code", "Enter the verification code here", "Entrez le code de vérification ici"),
        ("password", "Enter your new password here", "Entrez le nouveau mot de passe ici"),
        ("locationpop", Localization.LocationPopEn, Localization.LocationPopFr),
        ("locationlink", "Why am I being asked this?", "Pourquoi me pose-t-on cette question?"),
        ("userconsent", Localization.TcpPopupEn, Localization.TcpPopupFr),
    ]);

    private const string VenueName = "Fernhollow";

    /// <summary>
    /// Commas separate the key, the English and the French text, while + joins the pieces of one
    /// text. The double line breaks split each description into three paragraphs.
    /// </summary>
    public static Dictionary<string, string> gameDescriptionConverter() => Fill(gameDescriptionMap,
    [
        ("name", VenueName, VenueName),
        ("description",
            "Welcome to the treasure hunt of " + VenueName +
            "! Entry is free for everyone, thanks to our generous sponsor.\n\n" +
            "The puzzles are easy enough for all ages, and the whole hunt takes about 30 minutes at most.\n\n" +
            "Each puzzle starts in augmented reality: scan an object, or search your surroundings through the camera for 3D objects.",
            "Bienvenue à la chasse au trésor de Fernhollow ! L’entrée est gratuite pour tous, grâce à notre généreux commanditaire.\n\n" +
            "Les énigmes sont assez simples pour tous les âges, et la chasse dure environ 30 minutes tout au plus.\n\n" +
            "Chaque énigme commence en réalité augmentée : balayez un objet avec la caméra, ou cherchez des objets 3D autour de vous."),
        ("toGame", "“Tap” to begin", "Appuyer pour commencer"),
    ]);

    /// <summary>Stores every entry in the current language, in table order; no match leaves the map as it is.</summary>
    private static Dictionary<string, string> Fill(Dictionary<string, string> map, (string key, string english, string french)[] table)
    {
        // The name english is the class member, not the tuple element in the table's type. Only
        // this side is lower-cased, so a selection written with a capital such as “E” matches
        // neither language, and nor does null.
        bool isEnglish = languageSelected == english.ToLowerInvariant();
        bool isFrench = !isEnglish && languageSelected == french.ToLowerInvariant();
        // Leaving before the loop keeps the earlier texts for an unknown language, with no
        // fallback to English.
        if (!isEnglish && !isFrench) return map;
        // The indexer adds a missing key and replaces an existing one, so repeated fills do not
        // throw as Add would. Keys outside the table stay, and of two rows with one key the later
        // wins.
        foreach (var (key, e, f) in table) map[key] = isEnglish ? e : f;
        return map;
    }
}
