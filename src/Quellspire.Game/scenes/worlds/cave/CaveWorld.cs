using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>The pirate cave: Captain Blackwake, her skulls and her coin toss.</summary>
public static class CaveWorld
{
    public static readonly Speaker Blackwake = new("Captain Blackwake",
        new Look(new Color(0.85f, 0.65f, 0.5f), new Color(0.1f, 0.08f, 0.08f), new Color(0.5f, 0.1f, 0.1f), new Color(0.9f, 0.75f, 0.3f), hat: true, eyepatch: true, longHair: true),
        "Terror of the seven seas", new VoiceProfile(165f, 1.05f, speed: 0.95f, speech: new("en-gb-scotland+croak", 30, 140)));

    private const string CoinTossStarted = "once the coin toss starts (after the skulls)";

    public static GameWorld Record { get; } = new()
    {
        content = ThemedContentNames.Pirate,
        template = PirateScene.Template,
        cast = [new(Blackwake, "Pirate", "Skull", "SkullError")],
        puzzles =
        [
            new(PuzzleIds.PirateSkulls, ForceComplete.On<SkullController>(SkullController.ObjectName, c => c.youWin()),
                new PuzzleHome(SceneNames.PirateARTest, PuzzleHome.Placed), PuzzleHome.Doorway()),
            new(PuzzleIds.PirateCoins, ForceComplete.All(ForceComplete.On<SkullController>(SkullController.ObjectName, c => c.debugWinCointoss()), ForceComplete.Present<SpawnBall>(SpawnBall.ObjectName)),
                new PuzzleHome(SceneNames.PirateARTest, CoinTossStarted), PuzzleHome.Doorway(CoinTossStarted)),
        ],
        stop = new("1b", "pirate"),
        galleryScenes = [new(SceneNames.PirateARTest, [.. GalleryTour.PlacedWorld("skulls"), new("riddle", ReadTheFirstRiddle)])],
    };

    /// <summary>
    /// Taps the first skull from where the skulls' moment stands: its riddle's scroll at the foot of the
    /// window, its close button in the corner. (No walk: the next shape's visit starts where this one ends.)
    /// </summary>
    private static IEnumerable<int> ReadTheFirstRiddle(GalleryDirector d)
    {
        foreach (var f in d.Tap("Skull1")) yield return f;
        foreach (var f in d.Seconds(0.5f)) yield return f;
    }
}
