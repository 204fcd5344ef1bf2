using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Inside the saloon and the bedroom the walls, a window, the way out to the street and the furniture stop the walking phone, as the lab's do.</summary>
[Collection(SessionCollection.Name)]
public class WorldSolidsTests
{
    /// <summary>Walks with the walking input (it collides) from a content-frame point along a direction; returns where the phone stops (content frame).</summary>
    private static Vector3 Walk(WorldWalk w, Vector3 from, Vector3 direction, float metres)
    {
        var h = w.h;
        var pose = h.DevicePose;
        var start = w.Session(from) with { Y = pose.sessionPosition.Y };
        var d = w.Session(from + direction) - w.Session(from);
        pose.SetPose(start, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, 0);
        h.Input.DeviceMove = new Vector3(0, 0, 0.02f);
        h.Step((int)(metres / 0.02f));
        h.Input.DeviceMove = Vector3.Zero;
        return w.content.transform.InverseTransformPoint(h.Runtime.MainCamera!.transform.position) with { Y = 0 };
    }

    // From, direction (along x or z), and the coordinate on that axis the walk must not pass (the obstacle's face less the phone's 0.25 m).
    [Theory]
    [InlineData("saloon", 0f, -1f, 0f, -1f, -5.745f)] // the piano against the back wall
    [InlineData("saloon", 0f, -4.45f, 1f, 0f, 2.7f)] // the swinging doors to the street
    [InlineData("saloon", -0.5f, -2.7f, -1f, 0f, -1.55f)] // the bar, Mae behind it
    [InlineData("saloon", 1.3f, -0.8f, 0f, -1f, -1.2f)] // the card table and its players
    [InlineData("bedroom", 0f, -2f, -1f, 0f, -2.0f)] // the window in the left wall
    [InlineData("bedroom", 0.3f, -1.2f, 0f, -1f, -2.27f)] // the bed
    public void A_wall_a_window_or_furniture_stops_the_walk(string world, float x, float z, float dx, float dz, float limit)
    {
        var w = world == "saloon" ? SaloonPlaythroughTests.Enter() : Bedroom();
        var end = Walk(w, new Vector3(x, 0, z), new Vector3(dx, 0, dz), 6f);
        float reached = dx != 0 ? end.X : end.Z, sign = dx + dz;
        Assert.True((reached - limit) * sign <= 0.02f, $"{world}: walked to {end}, past {limit}");
        Assert.True((reached - (dx != 0 ? x : z)) * sign > 0.05f, $"{world}: the walk from {x}, {z} got nowhere");
    }

    private static WorldWalk Bedroom()
    {
        var w = BedroomPlaythroughTests.Caught();
        w.WalkIn();
        return w;
    }
}
