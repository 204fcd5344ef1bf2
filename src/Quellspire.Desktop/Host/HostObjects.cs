using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Desktop.Host;

/// <summary>The scene objects and operations the host addresses (the same names the transports use).</summary>
public static class HostObjects
{
    public const string SceneManager = BootScene.SceneManagerObject;
    public const string LoadScene = "LoadScene";
    public const string PuzzleManager = BootScene.PuzzleManagerObject;
    public const string CompletePuzzle = "CompletePuzzle";
    public const string CityManager = BootScene.CityManagerObject;
    public const string SetCity = "SetCity";
    public const string DialogLoader = BootScene.DialogLoaderObject;
    public const string LoadJson = "LoadJSON";
}

/// <summary>Which scenes of the catalog load only a placeholder (the "View …" scenes show their world: not placeholders).</summary>
public static class PanelScenes
{
    private static readonly Dictionary<string, bool> Known = new(StringComparer.Ordinal);

    /// <summary>Asked for every listed scene each frame the panel shows: each name is looked up once.</summary>
    public static bool IsPlaceholder(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out bool placeholder))
                Known[name] = placeholder = !GameScenes.IsBuilt(name) && !WorldViews.Names.Contains(name.Trim());
            return placeholder;
        }
    }
}

/// <summary>What the host panel asks for: requests queued on the bridge, delivered by the same router as the transports.</summary>
public static class HostPanelActions
{
    public static void LoadScene(Runtime rt, string scene) => Send(rt, HostObjects.SceneManager, HostObjects.LoadScene, scene.Trim());
    public static void CompletePuzzle(Runtime rt, string puzzleId) => Send(rt, HostObjects.PuzzleManager, HostObjects.CompletePuzzle, puzzleId.Trim());
    /// <summary>Chooses a city; on the map, the map is loaded again as a host does after a choice, so it shows the new checkpoints.</summary>
    public static void SetCity(Runtime rt, string city)
    {
        Send(rt, HostObjects.CityManager, HostObjects.SetCity, city.Trim());
        if (rt.Scenes.activeScene.name == Game.Session.Data.SceneNames.Map) LoadScene(rt, Game.Session.Data.SceneNames.Map);
    }
    public static void LoadDialogJson(Runtime rt, string json) => Send(rt, HostObjects.DialogLoader, HostObjects.LoadJson, json);

    private static void Send(Runtime rt, string obj, string op, string arg)
    {
        rt.Bridge.Enqueue(new HostRequest(obj, op, arg));
        DesktopLog.Info($"host panel: {obj}.{op}({HostRequestRouter.Printable(arg)})");
    }
}
