using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes;

/// <summary>"pirateARTest": the pirate cave placed straight on the floor, no doorway; its dialog starts when it appears.</summary>
public static class PirateARTestScene
{
    public const string Name = SceneNames.PirateARTest;

    public static void Build(Runtime rt)
    {
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 25f;
        ARPlacementKit.Build(rt, PirateScene.DirectTemplate(), room);
    }
}
