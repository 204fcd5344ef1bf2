/*
 * Measures garbage and mesh reuse once scenes have settled. The helpers bring a harness into a
 * place where the player lingers: scanning the floor, standing in the lab, or watching the
 * showcase. InsideTheLab builds on Scanning, because a surface must be tracked before the doorway
 * can be placed and walked through. The tests then step more frames and compare counters taken
 * before and after.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Game.Tests;

/// <summary>Steady frames of the scenes the player spends time in make no garbage, and the point cloud keeps its mesh.</summary>
[Collection(SessionCollection.Name)]
public class SteadyFrameTests
{
    private static readonly Vector3 FloorSpot = new(0, 0, -0.2f);

    private static Harness Scanning()
    {
        SessionReset.Reset();
        Harness.ResetAR();
        // Must follow the reset, which would put the scene choice back, and come before the load.
        Data.currentScene = FutureScene.TemplateName;
        var h = Harness.ForGame();
        h.Load(PortalFinalScene.Name);
        h.Step();
        h.WaitForTracking();
        h.Step(60);
        return h;
    }

    private static Harness InsideTheLab()
    {
        var h = Scanning();
        h.DetectSurface("Floor", FloorSpot);
        h.TapSession(FloorSpot);
        var content = h.Get(FutureScene.TemplateName + "(Clone)");
        var pose = h.DevicePose;
        var from = pose.sessionPosition;
        var door = h.AROrigin.WorldToSession(content.transform.position);
        var ahead = Vector3.Normalize(new Vector3(door.X - from.X, 0, door.Z - from.Z));
        // The walk ends one unit beyond the doorway at unchanged height. Yaw is 0 when the door
        // lies towards +Z and 90 degrees towards +X.
        var to = new Vector3(door.X, from.Y, door.Z) + ahead;
        float yaw = MathF.Atan2(ahead.X, ahead.Z) * MathX.Rad2Deg;
        for (int i = 1; i <= 90; i++) { pose.SetPose(Vector3.Lerp(from, to, i / 90f), yaw, 0); h.Step(); }
        h.Step(60);
        // Without this check the test could measure frames outside the lab and still pass.
        Assert.True(h.Runtime.FindObjectOfType<Puzzles.FutureWesternBedroom.PortalManager>()!.inOtherWorld);
        return h;
    }

    private static Harness Showcase()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(ShowcaseScene.Name);
        h.Step(60);
        return h;
    }

    public static TheoryData<string> Places => ["scanning the floor", "inside the lab", "showcase"];

    [Theory]
    [MemberData(nameof(Places))]
    public void A_steady_frame_allocates_nothing(string place)
    {
        var h = place switch { "scanning the floor" => Scanning(), "inside the lab" => InsideTheLab(), _ => Showcase() };
        h.Step(10);
        // The counter covers the current thread alone, so work on other threads is not measured.
        // Ten frames run first to keep one-time allocations out, and the 120 that follow must add
        // up to 0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_point_cloud_keeps_one_mesh_and_only_moves_its_vertices()
    {
        var h = Scanning();
        var cloud = h.Runtime.FindObjectOfType<ARPointCloudManager>()!.cloud!;
        var mesh = cloud.GetComponent<MeshFilter>()!.sharedMesh!;
        // The mesh has two counters: version must stand still, while vertexVersion has to rise
        // with each frame's new positions.
        int version = mesh.version, moved = mesh.vertexVersion, count = mesh.vertices.Length;
        var vertices = mesh.vertices;
        // Turn while scanning so points leave the view and new ones are found.
        var pose = h.DevicePose;
        // Turns 3 degrees a frame, from 0 to 177, without moving.
        for (int i = 0; i < 60; i++) { pose.SetPose(pose.sessionPosition, i * 3f, 0); h.Step(); }
        Assert.Same(mesh, cloud.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(version, mesh.version);
        // The same array means positions are overwritten in place and not put in a new one.
        Assert.Same(vertices, mesh.vertices);
        Assert.Equal(count, mesh.vertices.Length);
        Assert.True(mesh.vertexVersion >= moved + 60, "the vertices move every frame");
        Assert.NotEmpty(cloud.positions);
    }
}
