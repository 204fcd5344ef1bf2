namespace Quellspire.Desktop.Host;

/// <summary>The scene objects and operations the host addresses (the same names the transports use).</summary>
public static class HostObjects
{
    public const string SceneManager = "FlutterSceneManager";
    public const string LoadScene = "LoadScene";
    public const string PuzzleManager = "FlutterPuzzleManager";
    public const string CompletePuzzle = "CompletePuzzle";
    public const string CityManager = "CityManager";
    public const string SetCity = "SetCity";
    public const string DialogLoader = "LoadJSONDialog";
    public const string LoadJson = "LoadJSON";
}
