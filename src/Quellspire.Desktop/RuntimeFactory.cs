using Quellspire.Engine;
using Quellspire.Game;
using Quellspire.Game.Scenes;

namespace Quellspire.Desktop;

/// <summary>The one place the desktop makes its runtime and picks the first scene.</summary>
internal static class RuntimeFactory
{
    /// <summary>The game's runtime with Boot loaded (its managers stay for the whole run).</summary>
    public static Runtime Create(ServiceSet services, int seed) => GameRuntime.Create(services, seed);

    /// <summary>
    /// Asks for the start-up scene, loaded at the end of the first frame (Boot then does not go on
    /// by itself); false with one line when the name is not in the catalog.
    /// </summary>
    public static bool Start(Runtime rt, string? scene)
    {
        if (scene == null || scene == GameScenes.Boot) return true;
        if (rt.Scenes.catalog.IndexOf(scene) < 0)
        {
            DesktopLog.Error($"No scene named '{HostRequestRouter.Printable(scene)}'. Scenes: {string.Join(", ", rt.Scenes.catalog.Names.Select(n => $"\"{n}\""))}");
            return false;
        }
        rt.Scenes.LoadScene(scene);
        return true;
    }
}
