using System.Numerics;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>The Egyptian tomb: its word tiles and its pyramid; nobody speaks in it.</summary>
public static class TombWorld
{
    public static GameWorld Record { get; } = new()
    {
        content = ThemedContentNames.Egypt,
        template = EgyptScene.Template,
        puzzles =
        [
            new(PuzzleIds.EgyptTomb, ForceComplete.On<TileController>(TileController.ObjectName, c => c.youWin()),
                new PuzzleHome(SceneNames.EgyptSceneTest, PuzzleHome.Placed), PuzzleHome.Doorway()),
            new(PuzzleIds.EgyptPyramid, ForceComplete.On<TowerController3d>(TowerController3d.ObjectName, c => c.DebugWin()),
                new PuzzleHome(SceneNames.EgyptSceneTest, PuzzleHome.Placed), PuzzleHome.Doorway()),
        ],
        stop = new("2a", "egypt"),
        // The same doorway opening on the tomb: its table seen from the room, at the threshold, then inside.
        doorwayMoments =
        [
            new("tomb-doorway", TheTombsDoorway),
            new("tomb-through-the-door", d => TowardTheTable(d, 1.0f)),
            new("tomb-threshold", d => TowardTheTable(d, 0.05f)),
            new("tomb-inside", d => TowardTheTable(d, -1.0f)),
        ],
        galleryScenes = [new(SceneNames.EgyptSceneTest, GalleryTour.PlacedWorld("pyramid"))],
    };

    /// <summary>The portal scene again, its content the tomb this time, and its doorway placed.</summary>
    private static IEnumerable<int> TheTombsDoorway(GalleryDirector d)
    {
        Data.currentScene = ThemedContentNames.Egypt;
        d.runtime.Scenes.LoadScene(SceneNames.PortalFinal);
        foreach (var f in d.Seconds(2.2f)) yield return f;
        foreach (var f in d.TapAtFraction(0.5f, 0.2f)) yield return f;
        foreach (var f in d.Seconds(1.2f)) yield return f;
    }

    /// <summary>To <paramref name="beforeDoor"/> metres before the placed doorway (negative: past it), along the way the device faces, looking at the tomb's table.</summary>
    private static IEnumerable<int> TowardTheTable(GalleryDirector d, float beforeDoor)
    {
        var door = d.SessionPointOf(EgyptScene.TemplateName + "(Clone)");
        if (door is not { } at || d.device is not { } pose) yield break;
        var ahead = new Vector3(MathF.Sin(pose.yaw * MathF.PI / 180f), 0, MathF.Cos(pose.yaw * MathF.PI / 180f));
        foreach (var f in d.WalkTo(at - ahead * beforeDoor)) yield return f;
        var table = at + ahead * 2.6f;
        d.LookAt(new Vector3(table.X, 0.8f, table.Z));
        foreach (var f in d.Seconds(0.8f)) yield return f;
    }
}
