using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>"EgyptSceneTest": the tomb chamber placed straight on the floor, no doorway; its dialog starts when it appears.</summary>
public static class EgyptSceneTestScene
{
    public const string Name = SceneNames.EgyptSceneTest;

    public static void Build(Runtime rt)
    {
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 25f;
        var kit = ARPlacementKit.Build(rt, EgyptScene.DirectTemplate(), room);
        // The world stands around the phone: any floor will do; once placed, the phone turns to the pyramid stones with their carved line above.
        PlacementGuide.Add(kit, new Vector3(0, 0.9f, -3.4f), new Vector2(0.6f, 1.0f), dialogAtOnce: false, findFar: false);
    }
}
