using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds.Bedroom;

/// <summary>The professor's bedroom, the finale: the scientist caught and his alarm clock shut down.</summary>
public static class BedroomWorld
{
    public static readonly Speaker Wren = new("Professor Wren",
        new Look(new Color(0.96f, 0.84f, 0.74f), new Color(0.92f, 0.92f, 0.95f), new Color(0.95f, 0.95f, 0.97f), new Color(0.4f, 0.6f, 0.9f), glasses: true),
        "Runaway scientist", new VoiceProfile(142f, 0.97f, speed: 1.15f, speech: new("en-gb+m5", 58, 185)));

    public static GameWorld Record { get; } = new()
    {
        content = ThemedContentNames.Bedroom,
        template = BedroomScene.Template,
        cast = [new(Wren, "Caught")],
        puzzles =
        [
            new(PuzzleIds.BedroomPower, ForceComplete.All(ForceComplete.On<UnplugClock>(UnplugClock.ObjectName, c => c.debugPlugSkip()), ForceComplete.On<CloseCurtain>(CloseCurtain.ObjectName, c => c.debugCurtainSkip())),
                new PuzzleHome(SceneNames.Bedroom, PuzzleHome.Placed)),
            new(PuzzleIds.BedroomComplete, ForceComplete.Run(m => m.SceneManager.LoadScene(SceneNames.Epilogue))),
        ],
        stop = new("end", "bedroom"),
        // The scientist caught, his first line above him. (His later lines are left unread: the next
        // shape's visit would start where this one ended.)
        galleryScenes = [new(SceneNames.Bedroom, GalleryTour.PlacedWorld(null, tapHeight: 0.45f))],
    };
}
