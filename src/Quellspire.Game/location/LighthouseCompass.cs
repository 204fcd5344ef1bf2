using System.Collections;
using System.Globalization;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Location;

/// <summary>
/// The compass to the western checkpoint: the dial (the needle's parent, with its N E S W) turns with
/// the phone's heading so that its N points north, the needle (this object) turns on it toward the
/// target's bearing at no more than <see cref="speed"/> degrees per second, a line shows the distance
/// in whole metres (kilometres from 1 km), and within <see cref="targetRadius"/> metres the western
/// stage opens through the portal scene. The raw coordinates go to the debug overlay.
/// </summary>
public sealed class LighthouseCompass : Component
{
    public float longitude, latitude;
    public float targetLong, targetLat;
    public double distance;
    /// <summary>A bench's readout of the raw coordinates; the game shows them on the debug overlay only.</summary>
    public Text? gpstext;
    public Text? bottomtext;
    /// <summary>The dial that carries the letters and the needle; it turns with the heading.</summary>
    public Transform? dial;
    public float speed = 20f;
    /// <summary>How fast the dial follows the heading (degrees per second).</summary>
    public float dialSpeed = 180f;
    private long _shownDistance = -1;
    private Scenes.Kit.DebugOverlay? _overlay;
    public float targetRadius = 20f;
    public bool debugComplete;

    private bool _locating;
    private bool _won;

    protected override void Start()
    {
        Data.enableCompass = true;
        var perms = runtime.Services.Permissions;
        if (!perms.HasUserAuthorizedPermission(LocationService.FineLocation)) perms.RequestUserPermission(LocationService.FineLocation);
        StartCoroutine(GetLocation());
        if (runtime.Services.Compass != null) runtime.Services.Compass.enabled = true;
        targetLat = Data.westernLong;
        targetLong = Data.westernLat;
    }

    public void DebugComplete() => debugComplete = true;

    public IEnumerator GetLocation()
    {
        var loc = runtime.Services.Location;
        if (loc == null || _locating) yield break;
        _locating = true;
        try
        {
            loc.Start(5f, 1f);
            while (loc.status == LocationServiceStatus.Initializing) yield return new WaitForSeconds(0.5f);
            longitude = (float)loc.lastData.longitude;
            latitude = (float)loc.lastData.latitude;
        }
        finally { _locating = false; }
    }

    protected override void Update()
    {
        var loc = runtime.Services.Location;
        if (runtime.Services.Permissions.HasUserAuthorizedPermission(LocationService.FineLocation) && longitude == 0) StartCoroutine(GetLocation());
        if (loc != null)
        {
            longitude = (float)loc.lastData.longitude;
            latitude = (float)loc.lastData.latitude;
        }
        if (gpstext != null) gpstext.text = RawLine();
        else if ((_overlay ??= Scenes.Kit.DebugOverlay.Of(runtime)).shown) _overlay.Show("Compass fix", RawLine());
        if (debugComplete) distance = 0;
        else distCalc(latitude, longitude, targetLat, targetLong);
        float a = angleFromCoordinate(latitude, longitude, targetLat, targetLong);
        float h = runtime.Services.Compass?.magneticHeading ?? 0f;
        // The dial's N points north whatever way the phone faces; the needle shows the bearing on it.
        var needleGoal = MathX.Euler(0, 0, dial != null ? a : a + h);
        transform.localRotation = MathX.RotateTowards(transform.localRotation, needleGoal, Time.deltaTime * speed);
        if (dial != null) dial.localRotation = MathX.RotateTowards(dial.localRotation, MathX.Euler(0, 0, h), Time.deltaTime * dialSpeed);
        winCheck();
    }

    private string RawLine() => F(targetLat) + " " + F(targetLong) + " vs " + F(latitude) + " " + F(longitude);

    /// <summary>A float in its general text form: up to 7 significant digits.</summary>
    private static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Bearing to the target, counter-clockwise from north in (0, 360].</summary>
    public float angleFromCoordinate(float lat1, float long1, float lat2, float long2) => Geo.NeedleAngle(lat1, long1, lat2, long2);

    public void distCalc(float lat1, float lon1, float lat2, float lon2)
    {
        distance = Geo.Haversine(lat1, lon1, lat2, lon2);
        // Whole metres, or tenths of a kilometre from 1 km; the line changes only when what it shows does.
        long shown = distance < 999.5 ? (long)Math.Round(distance) : 100000 + (long)Math.Round(distance / 100);
        if (bottomtext == null || shown == _shownDistance) return;
        _shownDistance = shown;
        bottomtext.text = DistanceLine(distance);
    }

    /// <summary>"Distance: 297 m", "Distance: 1.1 km".</summary>
    public static string DistanceLine(double metres) => metres < 999.5
        ? string.Create(CultureInfo.InvariantCulture, $"Distance: {Math.Round(metres):0} m")
        : string.Create(CultureInfo.InvariantCulture, $"Distance: {metres / 1000:0.0} km");

    /// <summary>Within the radius: the pirate stage counts as done and the portal opens the western world.</summary>
    public void winCheck()
    {
        if (!(distance <= (double)targetRadius) || _won) return;
        _won = true;
        Debug.Log("You Win!");
        Data.pirateComplete = true;
        Data.oneBComplete = true;
        Data.currentScene = ThemedContentNames.Western;
        SceneManager.LoadScene(Data.scenes["portal"]);
    }
}

/// <summary>The compass scene's way back to the map, behind a question in the player's language.</summary>
public sealed class CompassXButton : Component
{
    public GameObject? popupCanvas;
    public Text? popupText;

    protected override void Awake()
    {
        if (popupText != null)
        {
            if (Data.languageSelected == "en") popupText.text = Dialog.Localization.en["exitConfirm"];
            else if (Data.languageSelected == "fr") popupText.text = Dialog.Localization.fr["exitConfirm"];
        }
        popupCanvas?.SetActive(false);
    }

    public void OpenPopup(bool yes) => popupCanvas?.SetActive(yes);

    public void ExitToMap() => SceneManager.LoadScene(SceneNames.FinalMapAlias);
}

/// <summary>Keeps its object level with the player: the player's x and z, its own y.</summary>
public sealed class PlayerLocation : Component
{
    public Transform? Player;

    protected override void Start() => Player = runtime.FindWithTag("Player")?.transform;

    protected override void Update()
    {
        if (Player == null) return;
        var p = transform.position;
        var q = Player.position;
        transform.position = new Vector3(q.X, p.Y, q.Z);
    }
}
