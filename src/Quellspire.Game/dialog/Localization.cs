/*
 * Supplies the fixed texts of the interface as static data in English and French.
 * LocaleManger.Translate picks en or fr by the selected language and looks up one lower-cased key;
 * the error tables and the option arrays are separate members that Translate does not read. The
 * long popup texts are constants, and the tables refer to them by name, so their wording is kept
 * in one place. Callers share the same dictionary and array objects: readonly fixes the reference,
 * not the content, so code that reads them must not write to them.
 */
namespace Quellspire.Game.Dialog;

/// <summary>English and French UI strings, error messages and drop-down options. Built once, never changed.</summary>
public static class Localization
{
    // Long texts shared between the tables and the PlayerData maps.
    internal const string TcpPopupEn =
        "If you are under 13 years of age, a parent or legal guardian must read and agree to the Terms of Use and the Privacy Policy on your behalf before you play.\n\n" +
        "By continuing, you confirm that you are 13 or older, or that your parent or legal guardian has read and accepted both documents.";
    /// <summary>
    /// As a const, the joined pieces become one string at compile time, ready whatever the order of
    /// the members. A static readonly field would have to stay above the dictionaries, because
    /// static fields are initialised in source order and a later one would still be null when its
    /// table is built.
    /// </summary>
    internal const string TcpPopupFr =
        "Si vous avez moins de 13 ans, un parent ou un tuteur légal doit lire et accepter les conditions d’utilisation et la politique de confidentialité en votre nom avant que vous ne jouiez.\n\n" +
        "En continuant, vous confirmez que vous avez 13 ans ou plus, ou que votre parent ou tuteur légal a lu et accepté ces deux documents.";
    /// <summary>
    /// The pieces are joined with nothing between them, so the space that ends the first one keeps
    /// "account." and "Register" apart. The text states where a guest's progress is kept; if that
    /// behaviour changes, this wording and the French one have to change with it.
    /// </summary>
    internal const string GuestPopupEn =
        "You are playing as a guest. Your progress and rewards are kept on this device only and are not saved to an account. " +
        "Register for free to keep your progress and play on any device.";
    /// <summary>
    /// The apostrophes are the typographic ’, as in "d’invité", so a search typed with a straight
    /// one does not find them.
    /// </summary>
    internal const string GuestPopupFr =
        "Vous jouez à titre d’invité. Votre progression et vos récompenses restent sur cet appareil et ne sont pas enregistrées dans un compte. " +
        "Inscrivez-vous gratuitement pour conserver votre progression et jouer sur n’importe quel appareil.";
    /// <summary>
    /// The "\n\n" gives a blank line between the two paragraphs; the line break in the source adds
    /// nothing to the text. Keep the same split in WarningFr.
    /// </summary>
    internal const string WarningEn =
        "This adventure uses augmented reality. Stay aware of your surroundings at all times: watch for traffic, obstacles and other people, and never play while walking near roads or water.\n\n" +
        "Children should play under the supervision of a parent or guardian.";
    /// <summary>
    /// The space before the colon in "en tout temps :" is French typography, so do not strip it to
    /// match the English text.
    /// </summary>
    internal const string WarningFr =
        "Cette aventure utilise la réalité augmentée. Restez attentif à votre environnement en tout temps : surveillez la circulation, les obstacles et les autres personnes, et ne jouez jamais en marchant près d’une route ou d’un plan d’eau.\n\n" +
        "Les enfants doivent jouer sous la supervision d’un parent ou d’un tuteur.";
    /// <summary>
    /// No key in the tables below refers to this text, so a LocaleManger cannot show it by textKey
    /// and a reader has to use the constant itself.
    /// </summary>
    internal const string LocationPopEn =
        "The province’s Department of Tourism asks this question to learn more about the people who visit our parks. " +
        "Your answer is anonymous and helps us plan trails, events and services. Thank you for helping!";
    /// <summary>
    /// Tells the player, as the English text does, that the answer is anonymous, so a change to how
    /// that answer is handled has to be checked against both wordings.
    /// </summary>
    internal const string LocationPopFr =
        "Le ministère du Tourisme de la province pose cette question pour mieux connaître les personnes qui visitent nos parcs. " +
        "Votre réponse est anonyme et nous aide à planifier les sentiers, les activités et les services. Merci de votre aide !";

    /// <summary>
    /// Keys match by exact case and Translate lower-cases what it is given, so a textKey of "Login"
    /// finds "login", and a new entry meant for a LocaleManger needs an all-lower-case key. Entries
    /// are assigned through the indexer: a key written twice does not throw, and the later line
    /// silently wins. Numbers such as the 5 gems in "shopfirst" are plain text, so a changed game
    /// rule needs an edit here and in fr.
    /// </summary>
    public static readonly Dictionary<string, string> en = new(StringComparer.Ordinal)
    {
        ["exitConfirm"] = "Are you sure you want to exit to the map?",
        ["register"] = "Sign Up",
        ["login"] = "Login",
        ["firstname"] = "First Name",
        ["lastname"] = "Last Name",
        ["email"] = "Email",
        ["submit"] = "Submit",
        ["password"] = "Password",
        ["password2"] = "Confirm Password",
        ["playasguest"] = "Play as Guest",
        ["yes"] = "Yes",
        ["cancel"] = "Cancel",
        ["close"] = "Close",
        ["team"] = "Team Name",
        ["size"] = "Team Size",
        ["postalcode"] = "Postal Code",
        ["poweredby"] = "Powered by",
        ["sponsoredby"] = "Sponsored by",
        ["hearabout"] = "Where did you hear about this app?",
        ["continue"] = "Continue",
        ["tcppopup"] = TcpPopupEn,
        ["playasguestpopup"] = GuestPopupEn,
        ["community"] = "Community",
        ["teamsignup"] = "Team & \nIndividual \nSign up",
        ["PermissionMessage"] = "This Adventure requires the permissions for use of your camera and location.",
        ["des1"] = "Welcome to the Community Gem Hunt! This December, Welkby, Ostmere and Tarnbury have hidden sparkling gems all around their streets and parks for you to find.",
        ["des2"] = "Visit the checkpoints in all three communities and collect the gems hidden at each one. Spend your gems to buy a virtual snowman, dress him up with hats, scarves and noses, take his photo and share it with your friends!",
        ["shopfirst"] = "Collect at least 5 gems to start building your buddy!",
        ["notenough"] = "Collect more gems to get this item",
        ["yousure"] = "Are you sure you want to spend your gems on this item?",
        ["welcometo"] = "Welcome to the",
        ["gemhunt"] = "Community Gem Hunt!",
        ["noses"] = "Noses",
        ["faces"] = "Faces",
        ["scarves"] = "Scarves",
        ["hats"] = "Hats",
        ["congratulations"] = "Congratulations!",
        ["completepopup"] = "You have found all the gems hidden at this checkpoint. Why not stay and have some fun here before you leave!",
        ["mateworks"] = "Mateworks",
        ["logout"] = "Logout",
        ["entercode"] = "Enter the verification code here...",
        ["enteremail"] = "Enter your email here...",
        ["resend"] = "Resend",
        ["warning"] = WarningEn,
        ["iagree"] = "I Agree",
        ["welcometitle"] = "You found a new Checkpoint!",
        ["forgot"] = "Forgot Password?",
        ["forgotlabel"] = "Forgot Password",
        ["welcomemessage"] = "Are you ready to hunt for some gems?",
        ["importantmessage"] =
            "The compass always points to the nearest gem. Follow it, and when you are close enough your camera opens so you can look around for it.\n\n" +
            "Please stay on the trails and sidewalks, and only cross water on bridges.\n\n" +
            "Each gem spot may hold one, two or even three gems, so take a good look around before you move on!",
    };

    /// <summary>
    /// There is no fallback to English: when a key is absent from this table, Translate logs an
    /// error and the label keeps its previous text, so add a key here together with its English
    /// entry. Line breaks need not match: "teamsignup" carries two "\n" in English and none in
    /// French.
    /// </summary>
    public static readonly Dictionary<string, string> fr = new(StringComparer.Ordinal)
    {
        ["exitConfirm"] = "Êtes-vous sûr de vouloir revenir à la carte ?",
        ["register"] = "S’inscrire",
        ["login"] = "Connexion",
        ["firstname"] = "Prénom",
        ["lastname"] = "Nom de famille",
        ["email"] = "Courriel",
        ["submit"] = "Soumettre",
        ["password"] = "Mot de passe",
        ["password2"] = "Confirmez le mot de passe",
        ["playasguest"] = "Jouer à titre d’invité",
        ["yes"] = "Oui",
        ["cancel"] = "Annuler",
        ["close"] = "Fermer",
        ["team"] = "Nom de l’équipe",
        ["size"] = "Nombre de participants",
        ["postalcode"] = "Code postal",
        ["poweredby"] = "Fourni par",
        ["sponsoredby"] = "Commandité par",
        ["hearabout"] = "Comment avez vous entendu parler de cette application?",
        ["continue"] = "Continuer",
        ["tcppopup"] = TcpPopupFr,
        ["playasguestpopup"] = GuestPopupFr,
        ["community"] = "Communauté",
        ["teamsignup"] = "Inscription d’équipe et individuelle",
        ["des1"] = "Bienvenue à la chasse aux gemmes de Communauté ! En décembre, Welkby, Ostmere et Tarnbury ont caché des gemmes étincelantes dans leurs rues et leurs parcs. À vous de les trouver !",
        ["des2"] = "Visitez les points de contrôle des trois communautés et récoltez les gemmes cachées à chacun d’eux. Dépensez vos gemmes pour acheter un bonhomme de neige virtuel, habillez-le de chapeaux, d’écharpes et de nez, prenez-le en photo et partagez-la avec vos amis !",
        ["shopfirst"] = "Récoltez au moins 5 gemmes pour commencer à construire votre bonhomme dd neige!",
        ["notenough"] = "Récoltez plus de gemmes pour obtenir cet article",
        ["yousure"] = "Êtes-vous certain(e) de vouloir utiliser vos gemmes pour vous procurer cet article?",
        ["welcometo"] = "Bienvenue à",
        ["gemhunt"] = "La chasse aux gemmes de Communauté!",
        ["noses"] = "Nez",
        ["faces"] = "Visages",
        ["scarves"] = "Écharpes",
        ["hats"] = "Chapeaux",
        ["congratulations"] = "Félicitations!",
        ["completepopup"] = "Vous avez trouvé toutes les gemmes cachées à ce point de contrôle. Pourquoi ne pas rester un peu et vous amuser avant de partir?",
        ["mateworks"] = "Bonhomme-de-Neige",
        ["logout"] = "Se déconnecter",
        ["entercode"] = "Entrez le code de vérification ici...",
        ["enteremail"] = "Entrez votre adresse courriel ici...",
        ["resend"] = "Renvoyer",
        ["warning"] = WarningFr,
        ["iagree"] = "J'accepte",
        ["welcometitle"] = "Vous avez trouvé un nouveau point de contrôle!",
        ["forgot"] = "Mot de passe oublié?",
        ["forgotlabel"] = "Mot de passe oublié",
        ["welcomemessage"] = "Êtes-vous prêt(e) à chercher les gemmes cachées?",
        ["importantmessage"] =
            "La boussole indique toujours la gemme la plus proche. Suivez-la : une fois assez près, votre caméra s’ouvre pour que vous puissiez la chercher autour de vous.\n\n" +
            "Restez sur les sentiers et les trottoirs, et ne traversez les cours d’eau que sur les ponts.\n\n" +
            "Chaque cachette peut contenir une, deux ou même trois gemmes : regardez bien autour de vous avant de repartir !",
    };

    /// <summary>
    /// An error key used as a textKey is not found, since Translate searches only en and fr.
    /// "successful" and "emailsent" report good outcomes, so finding a message here does not mean
    /// that a request failed. "invalidcode" quotes the label “Resend”, the value of en["resend"];
    /// rename both together.
    /// </summary>
    public static readonly Dictionary<string, string> errorEn = new(StringComparer.Ordinal)
    {
        ["generallogin"] = "Login failed",
        ["generalsignup"] = "Sign up failed",
        ["missingfields"] = "Please fill in all fields",
        ["passwordconfirm"] = "The passwords are not same",
        ["successful"] = "Login Successful",
        ["emailexists"] = "User account already exists with this email",
        ["emailnotfound"] = "An account does not exist with this email address.",
        ["invalidpassword"] = "The password you entered is not correct.",
        ["nointernet"] = "You must be connected to the internet",
        ["teamexists"] = "Team already exists",
        ["emailsent"] = "You will receive the verification code in the email provided.",
        ["invalidcode"] = "The verification code is invalid. Click “Resend” to receive a new code by email.",
    };

    /// <summary>
    /// Holds the same twelve keys as errorEn, so a key valid in one language is valid in the other;
    /// keep it so when adding a message. "invalidcode" quotes « Renvoyer » and has to follow
    /// fr["resend"].
    /// </summary>
    public static readonly Dictionary<string, string> errorFr = new(StringComparer.Ordinal)
    {
        ["generallogin"] = "La connexion a échoué",
        ["generalsignup"] = "L’inscription a échoué",
        ["missingfields"] = "Veuillez remplir tous les champs",
        ["passwordconfirm"] = "Les mots de passe ne sont pas identiques",
        ["successful"] = "Connexion réussie",
        ["emailexists"] = "Un compte d'utilisateur est déjà associé à cette adresse courrielire",
        ["emailnotfound"] = "Aucun compte n'est associé à cette adresse courriel.",
        ["invalidpassword"] = "Le mot de passe que vous avez entré est erroné",
        ["nointernet"] = "Vous devez être branché à Internet",
        ["teamexists"] = "Cette équipe existe déjà",
        ["emailsent"] = "Vous recevrez le code de vérification à l'adresse courriel fournie.",
        ["invalidcode"] = "Le code de vérification est invalide. Appuyez sur « Renvoyer » pour recevoir un nouveau code par courriel.",
    };

    /// <summary>
    /// Pairs with sourceDropdownFr by position: index 0 is "Word of Mouth" and "Bouche-à-oreille",
    /// index 6 is "Sponsor" and "Commanditaire". Insert, remove or reorder in both arrays at once,
    /// or one index will mean different answers in the two languages.
    /// </summary>
    public static readonly string[] sourceDropdownEn = ["Word of Mouth", "Facebook", "Instagram", "Twitter", "Website", "Radio", "Sponsor", "Other"];
    /// <summary>
    /// Indexes 1 to 3 are the three communities that "des1" names and "des2" counts, so a new
    /// community touches those texts as well as both arrays.
    /// </summary>
    public static readonly string[] communityDropdownEn = ["Community", "Welkby", "Ostmere", "Tarnbury", "Other"];
    /// <summary>
    /// Code that compares the option text and not its index sees "Site web" here where the English
    /// array has "Website", both at index 4.
    /// </summary>
    public static readonly string[] sourceDropdownFr = ["Bouche-à-oreille", "Facebook", "Instagram", "Twitter", "Site web", "Radio", "Commanditaire", "Autre"];
    public static readonly string[] communityDropdownFr = ["Communauté", "Welkby", "Ostmere", "Tarnbury", "Autre"];

}
