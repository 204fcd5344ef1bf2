using Quellspire.Game.Scenes;

namespace Quellspire.Desktop.Host;

/// <summary>The scene objects and operations the host addresses (the same names the transports use).</summary>
public static class HostObjects
{
    public const string SceneManager = BootScene.SceneManagerObject;
    public const string LoadScene = "LoadScene";
    public const string PuzzleManager = BootScene.PuzzleManagerObject;
    public const string CompletePuzzle = "CompletePuzzle";
    /// <summary>Not built yet; the name the host uses.</summary>
    public const string CityManager = "CityManager";
    public const string SetCity = "SetCity";
    public const string DialogLoader = BootScene.DialogLoaderObject;
    public const string LoadJson = "LoadJSON";
}
