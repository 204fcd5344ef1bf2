using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds;
using Quellspire.Game.Scenes.Worlds.Bedroom;
using Quellspire.Game.Scenes.Worlds.Cave;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Saloon;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Scenes;

/// <summary>
/// The scene catalog in build order. A scene that is not built yet is a placeholder that shows its
/// name, so that no load ever fails; the builder that makes it real replaces it here.
/// </summary>
public static class GameScenes
{
    public const string Boot = SceneNames.Boot;

    /// <summary>Build order (index = position).</summary>
    public static readonly string[] BuildOrder =
    [
        SceneNames.Boot,
        SceneNames.DemoScene,
        SceneNames.IntroPhoneCall,
        SceneNames.RobotTest,
        SceneNames.FutureAd,
        SceneNames.PirateARTest,
        SceneNames.EgyptSceneTest,
        SceneNames.WesternDemo,
        SceneNames.YouGotAScene,
        SceneNames.Map,
        SceneNames.PortalFinal,
        SceneNames.CompassScene,
        SceneNames.Bedroom,
        SceneNames.Epilogue,
        SceneNames.Epilogue2,
        SceneNames.CharacterSelect,
        SceneNames.PhotoBooth,
        SceneNames.TombShowcase,
        SceneNames.FlatTower,
        SceneNames.Credits,
    ];

    /// <summary>Scenes outside the build order, reached only by name.</summary>
    public static readonly string[] ExtraScenes = [SceneNames.ARPlacementTest, SceneNames.Showcase, SceneNames.CharacterStudio, .. WorldViews.Names];

    /// <summary>Builders of the scenes that exist; every other name gets a placeholder.</summary>
    internal static Dictionary<string, SceneBuilder> Builders() => new(StringComparer.Ordinal)
    {
        [DemoScene.Name] = DemoScene.Build,
        [IntroPhoneCallScene.Name] = IntroPhoneCallScene.Build,
        [Boot] = BootScene.Build,
        [ARPlacementTestScene.Name] = ARPlacementTestScene.Build,
        [ShowcaseScene.Name] = ShowcaseScene.Build,
        [RobotTestScene.Name] = RobotTestScene.Build,
        [PortalFinalScene.Name] = PortalFinalScene.Build,
        [FutureAdScene.Name] = FutureAdScene.Build,
        [MapScene.Name] = MapScene.Build,
        [CompassScene.Name] = CompassScene.Build,
        [YouGotAScene.Name] = YouGotAScene.Build,
        [WesternDemoScene.Name] = WesternDemoScene.Build,
        [SceneNames.Bedroom] = BedroomScene.BuildScene,
        [SceneNames.Epilogue] = EpilogueScenes.BuildEpilogue,
        [SceneNames.Epilogue2] = EpilogueScenes.BuildEpilogue2,
        [PirateARTestScene.Name] = PirateARTestScene.Build,
        [EgyptSceneTestScene.Name] = EgyptSceneTestScene.Build,
        [TombShowcaseScene.Name] = TombShowcaseScene.Build,
        [FlatTowerScene.Name] = FlatTowerScene.Build,
        [CharacterSelectScene.Name] = CharacterSelectScene.Build,
        [CharacterStudioScene.Name] = CharacterStudioScene.Build,
        [PhotoBoothScene.Name] = PhotoBoothScene.Build,
        [CreditsScene.Name] = CreditsScene.Build,
    };

    /// <summary>The game's catalog; it hands the world list (<see cref="WorldList.All"/>) to every table that lists worlds.</summary>
    public static SceneCatalog CreateCatalog() => CreateCatalog(WorldList.All);

    /// <summary>The game's catalog with <paramref name="worlds"/> as its world list (the game's, or the game's and one more).</summary>
    public static SceneCatalog CreateCatalog(IReadOnlyList<WorldRecord> worlds)
    {
        WorldRegistry.Use(worlds);
        return CreateCatalog(new Dictionary<string, SceneBuilder>(Builders().Concat(WorldViews.All.Select(v => KeyValuePair.Create(v.name, WorldViews.Builder(v)))), StringComparer.Ordinal));
    }

    /// <summary>True when the scene (by name or alias) has a builder of its own, not the placeholder.</summary>
    public static bool IsBuilt(string name)
    {
        var n = name.Trim();
        if (n == SceneNames.FinalMapAlias) n = SceneNames.Map;
        return Builders().ContainsKey(n);
    }

    /// <summary>
    /// The catalog of <paramref name="builders"/>: the build order, then the extra scenes. A builder
    /// whose scene neither the build order nor the extra scenes place would never load: refused.
    /// </summary>
    internal static SceneCatalog CreateCatalog(Dictionary<string, SceneBuilder> builders)
    {
        var unplaced = builders.Keys.Where(n => !BuildOrder.Contains(n) && !ExtraScenes.Contains(n)).Order(StringComparer.Ordinal).ToList();
        if (unplaced.Count > 0)
            throw new InvalidOperationException("Scene builders that the build order does not place: " + string.Join(", ", unplaced.Select(n => $"\"{n}\"")));
        var catalog = new SceneCatalog();
        foreach (var name in BuildOrder)
            catalog.Add(name, builders.TryGetValue(name, out var b) ? b : PlaceholderScene.Builder(name));
        foreach (var name in ExtraScenes)
            catalog.Add(name, builders.TryGetValue(name, out var b) ? b : PlaceholderScene.Builder(name));
        catalog.Alias(SceneNames.FinalMapAlias, SceneNames.Map);
        return catalog;
    }
}

/// <summary>A scene that only says its name and that it is not built yet.</summary>
public static class PlaceholderScene
{
    public static SceneBuilder Builder(string sceneName) => rt =>
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        var info = new GameObject(rt, "Placeholder", null);
        info.AddComponent<PlaceholderInfo>().sceneName = sceneName;
        var canvas = UiFactory.CreateCanvas(rt, "Placeholder Canvas");
        UiFactory.CreateText(canvas.transform, "Scene Name", sceneName, 72, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0, 60),
            new System.Numerics.Vector2(760, 120), TextAnchor.MiddleCenter, new Color(0.95f, 0.82f, 0.45f)).raycastTarget = false;
        UiFactory.CreateText(canvas.transform, "Not Built", "This scene is not built yet.", 40, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0, -40),
            new System.Numerics.Vector2(760, 80), TextAnchor.MiddleCenter, new Color(0.75f, 0.78f, 0.85f)).raycastTarget = false;
        UiFactory.CreateText(canvas.transform, "Hint", "F1 opens the host panel: load any scene from there.", 30, new System.Numerics.Vector2(0.5f, 0f),
            new System.Numerics.Vector2(0, 120), new System.Numerics.Vector2(760, 80), TextAnchor.MiddleCenter, new Color(0.55f, 0.6f, 0.7f)).raycastTarget = false;
    };
}

/// <summary>Marks a placeholder scene and logs that it is not built yet.</summary>
public sealed class PlaceholderInfo : Component
{
    public string sceneName = "";
    public string message => $"{sceneName}: this scene is not built yet.";
    protected override void Start() => Debug.Info(message);
}
