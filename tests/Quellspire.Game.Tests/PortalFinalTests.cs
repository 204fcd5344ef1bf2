using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.AR;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The first checkpoint end to end: find the floor, place the doorway, walk into the lab, solve the keypad, hear the robot out.</summary>
[Collection(SessionCollection.Name)]
public class PortalFinalTests
{
    private static readonly Vector3 FloorSpot = new(0, 0, -0.2f);

    private static Harness Open(string? currentScene)
    {
        SessionReset.Reset();
        Harness.ResetAR();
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

    /// <summary>Walks the device in session space at 1 m/s, facing along the walk, to a point beyond the doorway.</summary>
    private static void WalkTo(Harness h, Vector3 sessionTarget)
    {
        var pose = h.DevicePose;
        var from = pose.sessionPosition;
        var to = new Vector3(sessionTarget.X, from.Y, sessionTarget.Z);
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        int frames = (int)MathF.Ceiling(d.Length() / Harness.FrameTime);
        for (int i = 1; i <= frames; i++)
        {
            pose.SetPose(Vector3.Lerp(from, to, (float)i / frames), yaw, 0);
            h.Step();
        }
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
        WalkTo(h, door - ahead * 0.1f);
        WalkTo(h, robot - ahead * 0.9f);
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
        h.Load("Characters");
        h.Step();
        Assert.Equal(expected, h.Get("AR Session Origin").GetComponent<PlaceSingleObjectOnPlane>()!.placedPrefab!.name);
        Assert.Equal(error ? 1 : 0, h.Logged.Count(e => e.level == LogLevel.Error));
    }
}
