using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Bridge;

namespace Quellspire.Game;

/// <summary>Makes the game's runtime: the scene catalog, the host routes, and Boot loaded.</summary>
public static class GameRuntime
{
    /// <summary>
    /// A runtime ready to tick. Attach host transports (<c>runtime.Bridge.AddChannel</c>) before the
    /// first tick: Boot decides at its start whether a host drives the game.
    /// </summary>
    public static Runtime Create(ServiceSet? services = null, int seed = 12345)
    {
        var rt = new Runtime(GameScenes.CreateCatalog(), services, seed);
        Prepare(rt);
        return rt;
    }

    /// <summary>Installs the host routes into a runtime made with the game's catalog and loads Boot.</summary>
    public static void Prepare(Runtime rt)
    {
        HostRoutes.Install(rt.Bridge.Router);
        rt.Scenes.LoadSceneImmediate(GameScenes.Boot);
    }
}
