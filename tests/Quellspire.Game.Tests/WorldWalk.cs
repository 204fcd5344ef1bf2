using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>A player in a placed world: open a scene, place its content, walk, look and drag by input only.</summary>
internal sealed class WorldWalk
{
    public static readonly Vector3 FloorSpot = new(0, 0, -0.2f);
    public readonly Harness h;
    public GameObject content = null!;

    private WorldWalk(Harness h) => this.h = h;

    /// <summary>The game with the named scene loaded and tracking; <paramref name="currentScene"/> picks the portal's content.</summary>
    public static WorldWalk Open(string scene, string? currentScene = null, int seed = 12345)
    {
        SessionReset.Reset();
        Harness.ResetAR();
        Quellspire.Game.Puzzles.FutureWesternBedroom.BedroomManager.ResetStatics();
        Data.currentScene = currentScene;
        var h = Harness.ForGame(seed: seed);
        h.Load(scene);
        h.Step();
        h.WaitForTracking();
        return new WorldWalk(h);
    }

    /// <summary>A player in the harness's current scene (reached by play), once the AR session tracks.</summary>
    public static WorldWalk On(Harness h)
    {
        h.WaitForTracking();
        return new WorldWalk(h);
    }

    /// <summary>Taps the floor ahead; told it is too near, taps again a step farther each time, as a player would.</summary>
    public GameObject Place(string templateName)
    {
        PlaceOnFloor(h, FloorSpot);
        content = h.Get(templateName + "(Clone)");
        return content;
    }

    /// <summary>Finds the floor at <paramref name="first"/> and taps it, a step farther each time it is refused as too near.</summary>
    public static void PlaceOnFloor(Harness h, Vector3 first)
    {
        h.DetectSurface("Floor", first);
        var placement = h.Runtime.FindObjectOfType<AR.PlaceSingleObjectOnPlane>()!;
        var spot = first;
        for (int i = 0; i < 8 && !placement.hasPlaced; i++)
        {
            if (i > 0)
            {
                var away = spot - h.DevicePose.sessionPosition;
                away.Y = 0;
                spot += Vector3.Normalize(away) * 0.5f;
                h.LookAt(spot);
                h.Step();
            }
            h.TapSession(spot);
        }
    }

    /// <summary>Session point of a point in the placed content's own frame.</summary>
    public Vector3 Session(Vector3 contentLocal) => h.AROrigin.WorldToSession(content.transform.TransformPoint(contentLocal));
    public Vector3 SessionOf(GameObject go) => h.AROrigin.WorldToSession(go.transform.position);
    public Vector3 SessionOf(string name) => SessionOf(h.Get(name));

    /// <summary>Walks at 1 m/s in a straight line to a content-frame point, facing along the walk.</summary>
    public void WalkTo(Vector3 contentLocal) => h.CarryDeviceTo(Session(contentLocal));

    /// <summary>Walks in through the doorway (which stands at the content's origin facing +z).</summary>
    public void WalkIn()
    {
        WalkTo(new Vector3(0, 0, 1.2f));
        WalkTo(new Vector3(0, 0, -0.8f));
    }

    public void LookAt(GameObject go) => h.LookAt(SessionOf(go));

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = h.Runtime.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Reads and dismisses lines until the box closes (a "^" or "&amp;" line) or the scene changes; returns the lines.</summary>
    public List<string> ReadUntilClosed(float maxSeconds = 240)
    {
        var read = new List<string>();
        var scene = h.ActiveScene;
        var ldc = h.DialogController;
        if (!h.StepUntil(() => h.BoxVisible, 20f)) throw new InvalidOperationException("The dialog never opened.");
        while (h.ActiveScene == scene && !ldc.printerClosed && read.Count < 40)
        {
            read.Add(h.ReadAndDismissLine(maxSeconds));
            h.Step(2);
        }
        return read;
    }
}
