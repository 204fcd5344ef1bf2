using Quellspire.Engine;
using Quellspire.Game.Scenes;

namespace Quellspire.Desktop;

/// <summary>The one place the desktop makes its runtime and starts the first scene.</summary>
internal static class RuntimeFactory
{
    public static Runtime Create(ServiceSet services, int seed) => new(GameScenes.CreateCatalog(), services, seed);

    /// <summary>Builds the first scene at once; false (with one line) when the name is not in the catalog.</summary>
    public static bool Start(Runtime rt, string? scene)
    {
        var name = scene ?? rt.Scenes.catalog.NameAt(0);
        if (rt.Scenes.catalog.IndexOf(name) < 0)
        {
            DesktopLog.Error($"No scene named '{HostRequestRouter.Printable(name)}'. Scenes: {string.Join(", ", rt.Scenes.catalog.Names.Select(n => $"\"{n}\""))}");
            return false;
        }
        rt.Scenes.LoadSceneImmediate(name);
        return true;
    }
}
