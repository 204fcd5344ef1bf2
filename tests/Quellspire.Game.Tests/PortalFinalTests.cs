using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.AR;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Cave;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Game.Tests;

/// <summary>The first checkpoint end to end: find the floor, place the doorway, walk into the lab, solve the keypad, hear the robot out.</summary>
[Collection(SessionCollection.Name)]
public class PortalFinalTests
{
    private static readonly Vector3 FloorSpot = new(0, 0, -0.2f);

    private static Harness Open(string? currentScene)
    {
        SessionReset.Reset();
        Data.currentScene = currentScene;
        var h = Harness.ForGame();
        h.Load(PortalFinalScene.Name);
        h.Step();
        h.WaitForTracking();
        return h;
    }

    private static GameObject Place(Harness h)
    {
        h.DetectSurface("Floor", FloorSpot);
        h.TapSession(FloorSpot);
        return h.Get(FutureScene.TemplateName + "(Clone)");
    }


    private static int LabStencil(Harness h) =>
        h.Get("Back Wall").GetComponent<MeshRenderer>()!.sharedMaterial.GetInt(PortalManager.StencilProperty);

    [Fact]
    public void The_future_checkpoint_from_the_floor_to_the_next_scene()
    {
        var h = Open("FutureScene");
        var content = Place(h);
        var cam = h.Runtime.MainCamera!.transform;
        var toCamera = cam.position - content.transform.position;
        toCamera.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCamera), content.transform.forward) > 0.99f, "the doorway faces the camera");
        Assert.Equal(0f, MathX.DeltaAngle(0, content.transform.eulerAngles.X), 2);
        Assert.Equal(PortalManager.StencilInsideMark, LabStencil(h));

        // Through the doorway and up to the robot.
        var origin = h.AROrigin;
        var robot = origin.WorldToSession(h.Get("Keypad Robot").transform.position);
        var door = origin.WorldToSession(content.transform.position);
        var ahead = Vector3.Normalize(new Vector3(robot.X - door.X, 0, robot.Z - door.Z));
        h.CarryDeviceTo(door - ahead * 0.1f);
        h.CarryDeviceTo(robot - ahead * 0.9f);
        Assert.True(h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld);
        Assert.Equal(PortalManager.StencilOutsideMark, LabStencil(h));

        // The clue's count, tapped on the keys.
        h.LookAt(origin.WorldToSession(h.Get("Key 5").transform.position));
        foreach (var symbol in FutureScene.Code) h.Tap("Key " + symbol);
        Assert.Equal(["FutureNumpad"], h.Sent);
        Assert.True(Data.futureComplete);

        // The robot talks until its last line loads the map.
        bool loaded = h.StepUntil(() =>
        {
            if (h.ActiveScene.name != PortalFinalScene.Name) return true;
            if (h.Runtime.Clock.frameCount % 20 == 0 && h.Find("Printer") != null) h.Tap("Printer");
            return false;
        }, 120f);
        Assert.True(loaded, "the dialog's last line loads the next scene");
        Assert.Equal(FutureScene.NextScene, h.ActiveScene.name);
        Assert.Equal(1, h.LogLines.Count(l => l == "StartDialog"));
    }

    /// <summary>The placed lab's frame in session space: the doorway, the way in (door to robot) and its side.</summary>
    private static (Vector3 door, Vector3 ahead, Vector3 side) LabFrame(Harness h, GameObject content)
    {
        var origin = h.AROrigin;
        var robot = origin.WorldToSession(h.Get("Keypad Robot").transform.position);
        var door = origin.WorldToSession(content.transform.position);
        var ahead = Vector3.Normalize(new Vector3(robot.X - door.X, 0, robot.Z - door.Z));
        return (door with { Y = 0 }, ahead, Vector3.Cross(MathX.Up, ahead));
    }

    /// <summary>Walks the device with the walking input (it collides) from a start along a direction; returns where it stands, relative to the door.</summary>
    private static (float depth, float lateral) Walk(Harness h, (Vector3 door, Vector3 ahead, Vector3 side) f, Vector3? start, Vector3 dir, float metres)
    {
        var pose = h.DevicePose;
        var from = start ?? pose.sessionPosition;
        pose.SetPose(from, MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg, 0);
        h.Input.DeviceMove = new Vector3(0, 0, 0.02f);
        h.Step((int)(metres / 0.02f));
        h.Input.DeviceMove = Vector3.Zero;
        var at = pose.sessionPosition with { Y = 0 } - f.door;
        return (Vector3.Dot(at, f.ahead), Vector3.Dot(at, f.side));
    }

    [Fact]
    public void Inside_the_lab_its_robot_and_walls_stop_the_walker_and_its_doorway_lets_it_through()
    {
        var h = Open(ThemedContentNames.Future);
        var f = LabFrame(h, Place(h));
        var pm = h.Runtime.FindObjectOfType<PortalManager>()!;

        // From a metre outside straight in: through the doorway, then stopped at the robot's front.
        var (depth, lateral) = Walk(h, f, f.door - f.ahead, f.ahead, 6f);
        Assert.True(pm.inOtherWorld, "walked through the doorway");
        Assert.InRange(depth, 3.9f - 0.35f - 0.25f - 0.02f, 3.9f - 0.35f - 0.25f + 0.02f);
        Assert.Equal(0f, lateral, 2);

        // Back near the door and sideways: the lab's side wall (inner face 2.45 m out) stops it, not the room.
        (depth, lateral) = Walk(h, f, f.door + f.ahead * 0.5f, f.side, 4f);
        Assert.Equal(2.45f - 0.25f, MathF.Abs(lateral), 2);
        Assert.Equal(0.5f, depth, 2);
    }

    [Fact]
    public void A_lab_placed_near_the_room_s_back_wall_can_be_walked_to_its_robot()
    {
        // The lab reaches about 4 m behind its doorway; placed 2.5 m before the room's back wall it pokes
        // through that wall, yet inside the lab only the lab's own walls and robot stop the walker.
        var h = Open(ThemedContentNames.Future);
        var spot = new Vector3(0, 0, 2.5f);
        h.DetectSurface("Floor", spot);
        h.TapSession(spot);
        var f = LabFrame(h, h.Get(FutureScene.TemplateName + "(Clone)"));

        var (depth, lateral) = Walk(h, f, f.door - f.ahead, f.ahead, 6f);
        Assert.True(h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld, "walked through the doorway");
        Assert.InRange(depth, 3.9f - 0.35f - 0.25f - 0.02f, 3.9f - 0.35f - 0.25f + 0.02f);
        Assert.Equal(0f, lateral, 2);

        // Back out through the doorway: the room's walls stop the walker again.
        (depth, _) = Walk(h, f, f.door + f.ahead * 0.5f, -f.ahead, 12f);
        Assert.False(h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld, "back in the room");
        Assert.True(h.DevicePose.sessionPosition.Z > -5f, "the room's front wall stops the walker");
    }

    [Fact]
    public void From_the_room_the_lab_stops_nobody_but_the_doorway_posts_do()
    {
        var h = Open(ThemedContentNames.Future);
        var f = LabFrame(h, Place(h));
        var pm = h.Runtime.FindObjectOfType<PortalManager>()!;

        // Beside the doorway, into where the lab stands behind it: on through its front wall, still in the room.
        var (depth, _) = Walk(h, f, f.door - f.ahead + f.side * 1.6f, f.ahead, 1.2f);
        Assert.False(pm.inOtherWorld);
        Assert.True(depth > 0.1f, $"stopped at depth {depth}");

        // Straight at a post (0.55 to 0.65 m beside the middle, 8 cm deep): stopped one radius short.
        (depth, _) = Walk(h, f, f.door - f.ahead + f.side * 0.6f, f.ahead, 1.5f);
        Assert.Equal(-0.08f - 0.25f, depth, 2);
        Assert.False(pm.inOtherWorld);
    }

    [Fact]
    public void A_current_scene_that_names_no_content_keeps_the_scenes_own_template()
    {
        var h = Open("");
        Assert.Equal(FutureScene.TemplateName, h.Get("AR Session Origin").GetComponent<PlaceSingleObjectOnPlane>()!.placedPrefab!.name);
    }

    [Fact]
    public void The_chooser_takes_the_last_template_with_the_exact_name()
    {
        SessionReset.Reset();
        Data.currentScene = "PirateScene";
        var first = new Template("PirateScene", rt => new GameObject(rt, "A", null));
        var second = new Template("PirateScene", rt => new GameObject(rt, "B", null));
        var other = new Template("pirateScene", rt => new GameObject(rt, "C", null));
        var catalog = new SceneCatalog().Add("Chooser", rt =>
        {
            var origin = new GameObject(rt, "AR Session Origin", null);
            var placement = origin.AddComponent<PlaceSingleObjectOnPlane>();
            var chooser = new GameObject(rt, "Chooser", null).AddComponent<PortalPrefabManager>();
            chooser.scenePrefabs = [first, second, other];
            chooser.arScript = placement;
        });
        var h = new Harness(catalog);
        h.Load("Chooser");
        Assert.Same(second, h.Get("AR Session Origin").GetComponent<PlaceSingleObjectOnPlane>()!.placedPrefab);
    }

    [Theory]
    [InlineData(1, "B", false)]
    [InlineData(2, "Default", true)]
    [InlineData(-1, "Default", true)]
    public void The_character_chooser_takes_the_choice_or_keeps_the_template_with_one_error(int choice, string expected, bool error)
    {
        SessionReset.Reset();
        Data.characterChoice = choice;
        Template Named(string n) => new(n, rt => new GameObject(rt, n, null));
        var catalog = new SceneCatalog().Add("Characters", rt =>
        {
            var origin = new GameObject(rt, "AR Session Origin", null);
            origin.AddComponent<PlaceSingleObjectOnPlane>().placedPrefab = Named("Default");
            var chooser = new GameObject(rt, "Chooser", null).AddComponent<PrefabManager>();
            chooser.characters = [Named("A"), Named("B")];
            chooser.arInstance = origin;
        });
        var h = new Harness(catalog);
        if (error) h.ExpectError("has no template");
        h.Load("Characters");
        h.Step();
        Assert.Equal(expected, h.Get("AR Session Origin").GetComponent<PlaceSingleObjectOnPlane>()!.placedPrefab!.name);
        Assert.Equal(error ? 1 : 0, h.Logged.Count(e => e.level == LogLevel.Error));
    }
}
