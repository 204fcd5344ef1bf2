using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Session.Bridge;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// The first scene. Its manager objects are kept across loads; they are the names the host addresses:
/// "FlutterSceneManager" (LoadScene) and its children "FlutterPuzzleManager" (CompletePuzzle) and
/// "LoadJSONDialog" (LoadJSON), and "CityManager" (SetCity).
/// Embedded, Boot waits for the host to load a scene; standalone it goes on to the map.
/// </summary>
public static class BootScene
{
    public const string SceneManagerObject = "FlutterSceneManager";
    public const string PuzzleManagerObject = "FlutterPuzzleManager";
    public const string DialogLoaderObject = "LoadJSONDialog";
    /// <summary>The object carrying the city manager; the host reaches <c>SetCity</c> through it.</summary>
    public const string CityManagerObject = "CityManager";
    public const string StandaloneNextScene = SceneNames.Map;
    /// <summary>Kept across loads: saves and restores standalone progress.</summary>
    public const string HuntProgressObject = "Hunt Progress";

    public static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.05f, 0.05f, 0.08f);

        // Kept across loads: children travel with their root. Loading Boot again must not make a
        // second set, so that one instance serves the whole process.
        if (!rt.Scenes.keptScene.rootObjects.Any(go => go.name == SceneManagerObject && !go.destroyed))
        {
            var bridge = new GameObject(rt, SceneManagerObject, null);
            bridge.AddComponent<FlutterSceneManager>();
            new GameObject(rt, PuzzleManagerObject, bridge.transform).AddComponent<FlutterPuzzleManager>();
            new GameObject(rt, DialogLoaderObject, bridge.transform).AddComponent<Dialog.LoadJSONDialog>();
        }
        if (!rt.Scenes.keptScene.rootObjects.Any(go => go.name == CityManagerObject && !go.destroyed))
            new GameObject(rt, CityManagerObject, null).AddComponent<Location.CityManager>();
        if (!rt.Scenes.keptScene.rootObjects.Any(go => go.name == HuntProgressObject && !go.destroyed))
            new GameObject(rt, HuntProgressObject, null).AddComponent<Session.HuntProgress>();

        // The language chosen in an earlier run is back before any scene shows a text.
        new GameObject(rt, "Language", null).AddComponent<Dialog.LanguageSelector>();
        new GameObject(rt, "Boot", null).AddComponent<BootSequence>();
    }
}

/// <summary>
/// With no host transport attached when Boot starts, stands in for the host: chooses the home venue
/// (unless a city was already asked for) and loads the map, unless something already asked for a
/// scene (a start-up option, say). Going on to the map resumes the saved hunt (the saved city unless
/// one was asked for) and keeps it saved; a start in another scene leaves the saved hunt alone.
/// </summary>
public sealed class BootSequence : Component
{
    public string nextScene = BootScene.StandaloneNextScene;

    protected override void Start()
    {
        if (runtime.Bridge.hasHost) return;
        var cities = runtime.FindObjectOfType<Location.CityManager>();
        if (SceneManager.loadPending)
        {
            if (cities is { citySet: false }) cities.SetCity(Venue.Name);
            return;
        }
        var progress = Session.HuntProgress.Of(runtime);
        if (progress != null) progress.Resume(cities, Venue.Name);
        else if (cities is { citySet: false }) cities.SetCity(Venue.Name);
        SceneManager.LoadScene(nextScene);
    }
}
