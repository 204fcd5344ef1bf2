using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>"Western Demo Scene with Dialog": the saloon placed on the floor directly, no doorway, Mae talking at once.</summary>
public static class WesternDemoScene
{
    public const string Name = SceneNames.WesternDemo;

    public static void Build(Runtime rt)
    {
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 25f;
        var kit = ARPlacementKit.Build(rt, WesternScene.DirectTemplate(), room, phoneBody: true);
        // The saloon stands around the phone: any floor will do; once placed, the phone turns to Mae while she talks.
        PlacementGuide.Add(kit, new Vector3(0, 1.1f, 0), new Vector2(0.6f, 0.8f), dialogAtOnce: true, findFar: false).focusObject = "Mae";
    }
}
