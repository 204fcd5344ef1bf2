using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes;

/// <summary>"EgyptSceneTest": the tomb chamber placed straight on the floor, no doorway; its dialog starts when it appears.</summary>
public static class EgyptSceneTestScene
{
    public const string Name = SceneNames.EgyptSceneTest;

    public static void Build(Runtime rt)
    {
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 25f;
        ARPlacementKit.Build(rt, EgyptScene.DirectTemplate(), room);
    }
}
