using System.Collections;
using System.Globalization;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Location;

/// <summary>
/// The compass to the western checkpoint: the needle (this object) turns toward the target at no more
/// than <see cref="speed"/> degrees per second, a line shows the distance, and within
/// <see cref="targetRadius"/> metres the western stage opens through the portal scene.
/// </summary>
public sealed class LighthouseCompass : Component
{
    public float longitude, latitude;
    public float targetLong, targetLat;
    public double distance;
    public Text? gpstext;
    public Text? bottomtext;
    public float speed = 20f;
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
        if (gpstext != null) gpstext.text = F(targetLat) + " " + F(targetLong) + " vs " + F(latitude) + " " + F(longitude);
        if (debugComplete) distance = 0;
        else distCalc(latitude, longitude, targetLat, targetLong);
        float a = angleFromCoordinate(latitude, longitude, targetLat, targetLong);
        float h = runtime.Services.Compass?.magneticHeading ?? 0f;
        var goal = MathX.Euler(0, 0, a + h);
        transform.localRotation = MathX.RotateTowards(transform.localRotation, goal, Time.deltaTime * speed);
        winCheck();
    }

    /// <summary>A float in its general text form: up to 7 significant digits.</summary>
    private static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Bearing to the target, counter-clockwise from north in (0, 360].</summary>
    public float angleFromCoordinate(float lat1, float long1, float lat2, float long2) => Geo.NeedleAngle(lat1, long1, lat2, long2);

    public void distCalc(float lat1, float lon1, float lat2, float lon2)
    {
        distance = Geo.Haversine(lat1, lon1, lat2, lon2);
        // The general text form of a double: up to 15 significant digits, no unit.
        if (bottomtext != null) bottomtext.text = "Distance: " + distance.ToString("G15", CultureInfo.InvariantCulture);
    }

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
