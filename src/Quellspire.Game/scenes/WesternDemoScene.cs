using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes;

/// <summary>"Western Demo Scene with Dialog": the saloon placed on the floor directly, no doorway, Mae talking at once.</summary>
public static class WesternDemoScene
{
    public const string Name = SceneNames.WesternDemo;

    public static void Build(Runtime rt)
    {
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 25f;
        ARPlacementKit.Build(rt, WesternScene.DirectTemplate(), room, phoneBody: true);
    }
}
