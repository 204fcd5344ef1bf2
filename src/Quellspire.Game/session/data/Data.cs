/*
 * Keeps the session's stage flags, world flags, portal content, coordinates and scene table in
 * static fields that other classes read and write directly. Initialise gives each field its
 * starting value; the static constructor runs it and also registers it with ProcessState.
 * HuntState.Current copies the stage and world flags out for saving, and Apply writes them back on
 * resume. Loading a scene resets nothing here, so code that begins a new hunt must write the
 * fields itself, as HuntProgress.StartOver does.
 */
using Quellspire.Engine;
namespace Quellspire.Game.Session.Data;

/// <summary>Process-wide session state that outlives scene loads. Initialised once, at first use.</summary>
public static class Data
{
    /// <summary>
    /// HuntProgress takes the city it saves from CityManager.cityName, not from this field.
    /// </summary>
    public static string? currentCity;
    public static float introLat, introLong;
    public static float futureLat, futureLong;
    public static float egyptLat, egyptLong;
    public static float pirateLat, pirateLong;
    public static float westernLat, westernLong;
    public static float bedroomLat, bedroomLong;
    /// <summary>
    /// The null! only quiets the compiler: the static constructor assigns the real value before
    /// outside code can read the field.
    /// </summary>
    public static string en = null!;
    public static string fr = null!;
    public static string languageSelected = null!;
    public static string host = null!;
    public static string dev = null!;
    public static bool isGuest;
    public static bool conditionMet;
    public static bool connected;
    public static bool onSave;
    public static bool onStart;
    public static float targetRadius;
    /// <summary>
    /// True at the beginning of a hunt, unlike the other stage flags: Initialise and
    /// HuntState.Fresh both set it so.
    /// </summary>
    public static bool start;
    /// <summary>
    /// CompletionManager shows oneAComplete as future, oneBComplete as pirate, completeA as egypt
    /// and completeB as western. Its Apply writes these flags but leaves futureComplete and the
    /// other world flags as they were.
    /// </summary>
    public static bool oneAComplete;
    public static bool oneBComplete;
    public static bool completeA;
    public static bool completeB;
    /// <summary>
    /// Themed content of the portal scene, not the loaded scene's name; PuzzleHomes.In compares it
    /// with a home's content. It is null after Initialise but empty after LoadMap or StartOver, so
    /// a test for no content must cover both.
    /// </summary>
    public static string? currentScene;
    public static bool introComplete;
    public static bool pirateComplete;
    public static bool futureComplete;
    /// <summary>
    /// YouGotAController adds one for this flag and one for westernComplete: from 0, one flag gives
    /// 1 and the map piece, both give 2 and the full map.
    /// </summary>
    public static bool egyptComplete;
    public static bool westernComplete;
    /// <summary>
    /// While true, GoToCompass leaves its scene for the compass as it awakes. HuntState does not
    /// carry it, so resuming a hunt does not restore it.
    /// </summary>
    public static bool enableCompass;
    public static int mapPieceCount;
    public static bool DebugMode;
    public static bool usingFlutter;
    public static int characterChoice;
    public static Dictionary<string, string> scenes = null!;
    public static Dictionary<string, string> dialogEN = null!;
    public static string? YouGot;
    public static bool mapUpdateCompleted;
    public static int compassScene;
    public static List<float> latitude = null!;
    public static List<float> longitude = null!;
    public static List<Location.CData> coords = null!;
    public static int totalLevelCompleted;
    public static bool turnOffCompassAR;
    public static bool TCP_ToggleOn;

    static Data()
    {
        Initialise();
        // The same method serves later resets, so a new field needs its assignment in Initialise;
        // a field initialiser would run only once.
        ProcessState.Register(nameof(Data), Initialise);
    }

    /// <summary>Stores the city name; nothing in the runtime calls it.</summary>
    public static void SetCity(string cityName) => currentCity = cityName;

    /// <summary>Initial state, in declaration order. The game calls it once; tests call it to start clean.</summary>
    internal static void Initialise()
    {
        currentCity = null;
        introLat = Venue.IntroLat; introLong = Venue.IntroLong;
        futureLat = Venue.FutureLat; futureLong = Venue.FutureLong;
        egyptLat = Venue.EgyptLat; egyptLong = Venue.EgyptLong;
        pirateLat = Venue.PirateLat; pirateLong = Venue.PirateLong;
        westernLat = Venue.WesternLat; westernLong = Venue.WesternLong;
        bedroomLat = Venue.BedroomLat; bedroomLong = Venue.BedroomLong;
        en = "en";
        fr = "fr";
        languageSelected = "en";
        host = Venue.ApiBaseUrl;
        dev = Venue.DevBaseUrl;
        isGuest = false;
        conditionMet = false;
        connected = true;
        onSave = false;
        onStart = false;
        targetRadius = 10f;
        start = true;
        oneAComplete = false;
        oneBComplete = false;
        completeA = false;
        completeB = false;
        currentScene = null;
        introComplete = false;
        pirateComplete = false;
        futureComplete = false;
        egyptComplete = false;
        westernComplete = false;
        enableCompass = false;
        mapPieceCount = 0;
        DebugMode = false;
        usingFlutter = true;
        characterChoice = 0;
        // Keys are case-sensitive, and LoadMap and StartOver index "map" directly: a missing key
        // throws KeyNotFoundException.
        scenes = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["demo"] = SceneNames.DemoScene,
            ["intro"] = SceneNames.IntroPhoneCall,
            ["map"] = SceneNames.Map,
            ["robot"] = SceneNames.RobotTest,
            ["pirate"] = SceneNames.PirateARTest,
            ["pyramid"] = SceneNames.EgyptSceneTest,
            ["western"] = SceneNames.WesternDemo,
            ["bedroom"] = SceneNames.Bedroom,
            ["portal"] = SceneNames.PortalFinal,
        };
        dialogEN = Dialog.DialogStore.CreateBuiltIn();
        YouGot = null;
        mapUpdateCompleted = false;
        compassScene = 0;
        // Replaced rather than cleared, so a reference taken before a reset still points to the
        // old list.
        latitude = new List<float>();
        longitude = new List<float>();
        coords = new List<Location.CData>();
        totalLevelCompleted = 0;
        turnOffCompassAR = false;
        TCP_ToggleOn = false;
    }
}
