namespace Quellspire.Game.Session.Data;

/// <summary>Every scene name the runtime loads; the build order and each builder use these.</summary>
public static class SceneNames
{
    public const string Boot = "Boot";
    public const string DemoScene = "DemoScene";
    public const string IntroPhoneCall = "IntroPhoneCall";
    public const string RobotTest = "RobotTest";
    public const string FutureAd = "FutureAd";
    public const string PirateARTest = "pirateARTest";
    public const string EgyptSceneTest = "EgyptSceneTest";
    public const string WesternDemo = "Western Demo Scene with Dialog";
    public const string YouGotAScene = "YouGotAScene";
    /// <summary>The map; also reached by <see cref="FinalMapAlias"/>.</summary>
    public const string Map = "finalMap";
    public const string FinalMapAlias = "FinalMap";
    public const string PortalFinal = "PortalFinal";
    public const string CompassScene = "CompassScene";
    public const string Bedroom = "Bedroom";
    public const string Epilogue = "Epilogue";
    public const string Epilogue2 = "Epilogue2";
    public const string CharacterSelect = "CharacterSelect";
    public const string PhotoBooth = "PhotoBooth";
    public const string TombShowcase = "TombShowcase";
    public const string FlatTower = "FlatTower";
    public const string Credits = "Credits";

    // Scenes outside the build order (development and renderer test scenes).
    public const string ARPlacementTest = "ARPlacementTest";
    public const string Showcase = "Showcase";
    public const string CharacterStudio = "CharacterStudio";
}

/// <summary>Puzzle ids exchanged with the host; the controllers and the worlds' records (the force-complete table) share them.</summary>
public static class PuzzleIds
{
    public const string FutureNumpad = "FutureNumpad";
    public const string FutureButtons = "FutureButtons";
    public const string PirateSkulls = "PirateSkulls";
    public const string PirateCoins = "PirateCoins";
    public const string EgyptTomb = "EgyptTomb";
    public const string EgyptPyramid = "EgyptPyramid";
    public const string WesternPiano = "WesternPiano";
    public const string BedroomPower = "BedroomPower";
    public const string BedroomComplete = "BedroomComplete";
}

/// <summary>Names of the game's themed contents (values of <c>Data.currentScene</c>); each world's record names its own.</summary>
public static class ThemedContentNames
{
    public const string Future = "FutureScene";
    public const string Pirate = "PirateScene";
    public const string Egypt = "EgyptSceneUpdated";
    public const string Western = "WesternScene";
    public const string Bedroom = "BedroomScene";
}
