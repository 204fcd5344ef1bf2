using System.Collections;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Location;

/// <summary>
/// Arrival on the map: picks the active checkpoint from the stage flags, tracks the device and, within
/// the arrival radius, loads the scene the checkpoint leads to (after a confirmation pop-up when the
/// scene has one). A hit disarms detection: it stays off until the pop-up is cancelled (5 s later it
/// re-arms) or the scene changes, so one arrival makes one load and one "detect" sound.
/// </summary>
public sealed class MapMarker : Component
{
    public GameObject? loadingScreen;
    public Slider? loadingBar;
    public bool hasConfirmationWindow;
    public GameObject? confirmPopup;
    public string? lastTitle;
    public float longitude, latitude;
    public double distance;
    public float targetRadius = Data.targetRadius;
    public bool delayDetection;

    private bool _locating;
    private AsyncOperation? _loading;

    /// <summary>Checkpoint key → the themed content it opens (null: unchanged) and the scene key it loads: the start opens the intro call, each world's stop its world through the doorway.</summary>
    public static IReadOnlyDictionary<string, (string? content, string sceneKey)> Dispatch
    {
        get
        {
            var map = new Dictionary<string, (string?, string)>(StringComparer.Ordinal) { ["start"] = (null, "intro") };
            foreach (var w in WorldRegistry.All)
                if (w.stop != null) map[w.stop.checkpoint] = (w.content, "portal");
            return map;
        }
    }

    /// <summary>The scene load this component started, if any.</summary>
    public AsyncOperation? loading => _loading;

    protected override void Awake()
    {
        confirmPopup?.SetActive(false);
        Data.mapUpdateCompleted = false;
        var perms = runtime.Services.Permissions;
        if (!perms.HasUserAuthorizedPermission(LocationService.FineLocation)) perms.RequestUserPermission(LocationService.FineLocation);
        if (runtime.Services.Compass != null) runtime.Services.Compass.enabled = true;
        AddMarkersToList();
        StartCoroutine(GetLocation());
        StartCoroutine(delayGPSDetection(4));
    }

    /// <summary>Rebuilds <see cref="Data.coords"/> from the stage flags: exactly the next checkpoint in story order.</summary>
    public void AddMarkersToList()
    {
        var list = Data.coords;
        list.Clear();
        if (Data.start) list.Add(Coordinate.coord_start);
        if (!Data.start && !Data.oneAComplete && !Data.oneBComplete)
        {
            Debug.Log("Intro Complete Setting initial markers");
            Swap(list, Coordinate.coord_start, Coordinate.coord_1a);
        }
        if (Data.oneAComplete) { Debug.Log("oneAComplete"); Swap(list, Coordinate.coord_1a, Coordinate.coord_2a); }
        if (Data.completeA) { Debug.Log("CompleteA"); Swap(list, Coordinate.coord_2a, Coordinate.coord_1b); }
        if (Data.oneBComplete) { Debug.Log("oneBComplete"); Swap(list, Coordinate.coord_1b, Coordinate.coord_2b); }
        if (Data.completeB) { Debug.Log("CompleteB"); Swap(list, Coordinate.coord_2b, Coordinate.coord_finish); }
        // After the end card nothing is left to walk to (a new hunt starts over).
        if (Session.Hunt.finished) list.Clear();

        static void Swap(List<CData> list, CData remove, CData append)
        {
            int i = list.FindIndex(c => ReferenceEquals(c, remove));
            if (i >= 0) list.RemoveAt(i);
            list.Add(append);
        }
    }

    /// <summary>Starts the location service and reads its first position. One runs at a time.</summary>
    public IEnumerator GetLocation()
    {
        var loc = runtime.Services.Location;
        if (loc == null || _locating) yield break;
        _locating = true;
        try
        {
            Debug.Log("Input Start");
            loc.Start(5f, 1f);
            while (loc.status == LocationServiceStatus.Initializing)
            {
                Debug.Log("Initializing");
                yield return new WaitForSeconds(0.5f);
            }
            Debug.Log("should be working");
            longitude = (float)loc.lastData.longitude;
            latitude = (float)loc.lastData.latitude;
        }
        finally { _locating = false; }
    }

    protected override void Update()
    {
        RefreshPosition();
        if (!Data.mapUpdateCompleted || !delayDetection) return;
        var list = Data.coords;
        for (int i = 0; i < list.Count && delayDetection; i++)
        {
            var entry = list[i];
            distCalc(latitude, longitude, entry.longitude, entry.latitude);
            hitCheck(i);
        }
    }

    private void RefreshPosition()
    {
        var loc = runtime.Services.Location;
        if (runtime.Services.Permissions.HasUserAuthorizedPermission(LocationService.FineLocation) && longitude == 0) StartCoroutine(GetLocation());
        if (loc == null) return;
        longitude = (float)loc.lastData.longitude;
        latitude = (float)loc.lastData.latitude;
    }

    /// <summary>Haversine distance from the device to a checkpoint, stored in <see cref="distance"/>.</summary>
    public void distCalc(float lat1, float lon1, float lat2, float lon2) => distance = Geo.Haversine(lat1, lon1, lat2, lon2);

    /// <summary>Arrival at entry <paramref name="i"/> of the active list when within the radius (a distance that is not a number never hits).</summary>
    public void hitCheck(int i)
    {
        if (!(distance <= (double)targetRadius)) return;
        var title = Data.coords[i].title;
        delayDetection = false;
        if (hasConfirmationWindow) triggerPopup(title);
        else arrive(title);
    }

    public void arrive(string markerName)
    {
        if (!Dispatch.TryGetValue(markerName, out var d)) return;
        if (d.content != null) Data.currentScene = d.content;
        StartCoroutine(LoadWithBar(Data.scenes[d.sceneKey]));
    }

    public void triggerPopup(string markerName)
    {
        confirmPopup?.SetActive(true);
        FindObject("AudioController")?.GetComponent<AudioManager>()?.Play("detect");
        lastTitle = markerName;
        if (Dispatch.TryGetValue(markerName, out var d) && d.content != null) Data.currentScene = d.content;
    }

    public void popupConfirm() => StartCoroutine(LoadWithBar(Data.scenes[lastTitle == "start" ? "intro" : "portal"]));

    public void popupCancel()
    {
        confirmPopup?.SetActive(false);
        StartCoroutine(delayGPSDetection(5));
    }

    public void debugSceneSelect(string markerName) => arrive(markerName);

    /// <summary>Loads a scene in place of the map with the progress bar; a second request while one loads is ignored.</summary>
    public IEnumerator LoadWithBar(string levelName)
    {
        if (_loading != null) yield break;
        var op = SceneManager.LoadSceneAsync(levelName);
        if (op == null) yield break;
        _loading = op;
        loadingScreen?.SetActive(true);
        while (!op.isDone)
        {
            // Nine tenths reads as full, also when the progress arrives a rounding short of it (0.8999999).
            float v = op.progress / 0.9f;
            if (loadingBar != null) loadingBar.value = v >= 0.9999f ? 1f : Math.Clamp(v, 0f, 1f);
            yield return null;
        }
        if (loadingBar != null) loadingBar.value = 1f;
    }

    public IEnumerator delayGPSDetection(float timer)
    {
        yield return new WaitForSeconds(timer);
        delayDetection = true;
    }
}
