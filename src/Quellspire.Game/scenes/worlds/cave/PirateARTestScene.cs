using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>"pirateARTest": the pirate cave placed straight on the floor, no doorway; its dialog starts when it appears.</summary>
public static class PirateARTestScene
{
    public const string Name = SceneNames.PirateARTest;

    public static void Build(Runtime rt)
    {
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 25f;
        var kit = ARPlacementKit.Build(rt, PirateScene.DirectTemplate(), room);
        // The world stands around the phone: any floor will do; once placed, the phone turns to the captain beside the skull ledge, while he talks.
        PlacementGuide.Add(kit, new Vector3(1.25f, 0.6f, -3.4f), new Vector2(0.6f, 0.8f), dialogAtOnce: true, findFar: false);
    }
}
