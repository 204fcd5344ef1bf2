/*
 * Holds account, page, language, text-map and reward state in static fields. Initialise fills them
 * from constants, Venue and two saved settings; the static constructor calls it with the current
 * runtime's store and registers it with ProcessState for later runs. The first use of the class
 * should therefore come once a runtime with settings is current, or the two saved values start at
 * their defaults and stay there until Initialise runs again or other code sets them.
 */
using Quellspire.Engine;

namespace Quellspire.Game.Session.Data;

/// <summary>Process-wide account and menu UI state. Reads two persisted settings at first use.</summary>
public static partial class PlayerData
{
    /// <summary>
    /// A copy taken when Initialise runs: assigning it does not save it, and a later change to the
    /// setting does not show here. The same holds for currentPage.
    /// </summary>
    public static int loggedIn;
    public static string currentPage = null!;
    public static string BASE_URL = null!;
    public static string google = null!;
    public static string apple = null!;
    public static string kx = null!;
    public static string guest = null!;
    public static int gameId;
    /// <summary>
    /// Separate from Data.connected; both start true, but setting one leaves the other unchanged.
    /// </summary>
    public static bool connected;
    public static bool sceneRestart;
    public static bool toggleOn;
    public static bool guestSignup;
    public static string warningMessagePage = null!;
    public static string gameDescriptionPage = null!;
    public static string firstPageOfGame = null!;
    public static string kxResgiterPage = null!;
    public static string kxLoginPage = null!;
    public static string loginPage = null!;
    public static string accountPage = null!;
    public static string onboardingPage = null!;
    public static string onboardingFrench = null!;
    public static string resetPasswordPage = null!;
    public static string forgotPasswordPage = null!;
    public static string finalPage = null!;
    public static string syncPage = null!;
    public static bool onCreatePassword;
    public static bool updateTime;
    /// <summary>
    /// Uses other values than Data.languageSelected: this one starts as "english", that one as
    /// "en", so the two cannot be compared or copied across directly.
    /// </summary>
    public static string languageSelected = null!;
    public static string english = null!;
    public static string french = null!;
    public static string francais = null!;
    public static Dictionary<string, string> loginMap = null!;
    public static Dictionary<string, string> commonMap = null!;
    public static Dictionary<string, string> menuMap = null!;
    public static Dictionary<string, string> gameDescriptionMap = null!;
    public static Dictionary<string, string> popupMap = null!;
    public static Dictionary<string, string> errorMap = null!;
    public static Dictionary<string, string> labelMap = null!;
    public static List<Dictionary<string, string>> inventoryList = null!;
    public static string itemName = null!;
    public static string itemNameFR = null!;
    public static string path = null!;
    public static bool isClaimed;
    public static bool isClaimedLocally;
    public static string finalMessageEN = null!;
    public static string finalMessageFR = null!;

    /// <summary>
    /// Runs before the first access to a static member. If Initialise throws here, that access and
    /// later ones fail with TypeInitializationException.
    /// </summary>
    static PlayerData()
    {
        Initialise(Runtime.Current?.Services.Settings);
        // The lambda looks up Runtime.Current when it is called, so a reset reads the store of the
        // runtime current at that moment, not the one from first use.
        ProcessState.Register(nameof(PlayerData), () => Initialise(Runtime.Current?.Services.Settings));
    }

    /// <summary>Initial state: the persisted "loggedIn" and "current" first, then the rest in declaration order.</summary>
    internal static void Initialise(ISettingsStore? settings)
    {
        // Without a runtime or store, the ?. chain yields null and ?? supplies 0; with a store but
        // no such key, GetInt's own default gives 0. A saved 1 gives 1.
        loggedIn = settings?.GetInt("loggedIn", 0) ?? 0;
        currentPage = settings?.GetString("current", "") ?? "";
        // Removes every trailing slash, so a path joined to it must bring its own leading slash.
        // Data.host takes the same Venue value untrimmed.
        BASE_URL = Venue.ApiBaseUrl.TrimEnd('/');
        google = "Google";
        apple = "Apple";
        kx = "kx";
        guest = "guest";
        gameId = 9;
        connected = true;
        sceneRestart = false;
        toggleOn = false;
        guestSignup = false;
        warningMessagePage = "WarningMessage";
        gameDescriptionPage = "GameDescription";
        firstPageOfGame = "TALK1";
        kxResgiterPage = "KXRegister";
        kxLoginPage = "KXLogin";
        loginPage = "LoginPage";
        accountPage = "AccountPage";
        onboardingPage = "Onboarding";
        onboardingFrench = "OnboardingFR";
        resetPasswordPage = "ResetPassword";
        forgotPasswordPage = "ForgotPassword";
        finalPage = "FinalScreen";
        syncPage = "SyncPage";
        onCreatePassword = false;
        updateTime = false;
        languageSelected = "english";
        english = "English";
        french = "French";
        francais = "Français";
        // The maps start empty, so indexing one before it is filled throws KeyNotFoundException.
        // Each run makes new objects; references kept from before a reset no longer see later
        // entries.
        loginMap = new();
        commonMap = new();
        menuMap = new();
        gameDescriptionMap = new();
        popupMap = new();
        errorMap = new();
        labelMap = new();
        inventoryList = new();
        itemName = "Snowglobe";
        itemNameFR = "Snowglobe";
        path = "imgs/Qor-Snowglobe";
        // Neither claim flag is read from the settings, so both start false in a new process.
        isClaimed = false;
        isClaimedLocally = false;
        // Both language versions contain one line break, so whatever shows them needs room for at
        // least two lines.
        finalMessageEN = "Challenge your wit in our other immersive quests!\nSearch for more Quests Near You in the Brindlemoor App.";
        finalMessageFR = "Mettez votre esprit au défi dans nos autres quêtes immersives !\nCherchez d’autres quêtes près de chez vous dans l’application Brindlemoor.";
    }
}
