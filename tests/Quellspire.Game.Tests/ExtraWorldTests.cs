/*
 * Declares a small world outside WorldList.All to show that one WorldRecord is enough for a world
 * to be placed, heard, entered and forced. The record joins a template builder, a speaker,
 * dialogue lines and a puzzle whose forcing action pulls the lever that Build creates; the lever
 * then reports to the host. Building a catalog with this record changes the shared world registry,
 * so that test puts the game's list back in a finally block. The remaining tests hold the game's
 * own list against the tables derived from it and check that clashing records are refused.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Dialog;
using Quellspire.Game.Location;
using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Game.Scenes.Worlds;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>A world the game does not ship, declared by one record: a greenhouse behind the doorway, its keeper, one lever.</summary>
internal static class GreenhouseWorld
{
    /// <summary>
    /// Names the template and its root object, so the placed copy is found as this name plus
    /// "(Clone)".
    /// </summary>
    public const string Content = "GreenhouseScene";
    /// <summary>
    /// Ties the speaker, the dialogue box and the line keys together: the lines are stored as
    /// Greenhouse1 and Greenhouse2.
    /// </summary>
    public const string Prefix = "Greenhouse";
    public const string PuzzleId = "GreenhouseLever";
    public const string LeverName = "Greenhouse Lever";
    public const string FirstLine = "Mind the seedlings, agent.";

    public static readonly Speaker Gardener = new("Gardener Ivy",
        new Look(new Color(0.8f, 0.6f, 0.45f), new Color(0.3f, 0.5f, 0.2f), new Color(0.25f, 0.45f, 0.3f), new Color(0.6f, 0.85f, 0.3f), longHair: true),
        "Greenhouse keeper", new VoiceProfile(170f, 1.02f));

    /// <summary>
    /// The forcing action is bound to the lever by object name and component type, so both must
    /// match what Build creates, or a force would find nothing to pull.
    /// </summary>
    public static readonly WorldRecord Record = new()
    {
        content = Content,
        template = () => new Template(Content, Build),
        cast = [new(Gardener, Prefix)],
        puzzles = [new(PuzzleId, ForceComplete.On<GreenhouseLever>(LeverName, c => c.Pull()), PuzzleHome.Doorway())],
        lines = [(Prefix + "1", FirstLine), (Prefix + "2", "*Pull the lever when you are ready.")],
    };

    private static GameObject Build(Runtime rt)
    {
        var root = new GameObject(rt, Content, null);
        DialogBoxKit.Build(rt, Prefix, Gardener, []);
        // Makes the keeper speak as soon as the content starts, which the test relies on when it
        // waits for the first line without any tap.
        root.AddComponent<ActivateDialogAsset>().activateOnObjectStart = true;
        var portal = PortalKit.Doorway(rt, root.transform, oneWay: false);
        var room = new GameObject(rt, "Greenhouse", root.transform).transform;
        var soil = WorldKit.Mat("Greenhouse Soil", new Color(0.35f, 0.25f, 0.15f), portalWorld: true);
        var glass = WorldKit.Mat("Greenhouse Glass", new Color(0.7f, 0.9f, 0.8f), portalWorld: true);
        // Centred at y -0.05 and 0.1 thick, the floor has its top at y 0. Centred at z -2 and 4
        // deep, it runs from z 0 to -4, where the back wall stands.
        WorldKit.Box("Greenhouse Floor", room, new Vector3(0, -0.05f, -2f), new Vector3(2.4f, 0.1f, 4f), soil);
        WorldKit.Box("Greenhouse Back", room, new Vector3(0, 1.3f, -4f), new Vector3(2.4f, 2.6f, 0.1f), glass);
        PortalKit.SolidInside(portal, room);
        new GameObject(rt, LeverName, room).AddComponent<GreenhouseLever>();
        return root;
    }
}

/// <summary>The greenhouse's puzzle: pulled, it tells the host.</summary>
internal sealed class GreenhouseLever : Component
{
    /// <summary>
    /// Shows that the lever itself was pulled, apart from the message the host receives.
    /// </summary>
    public bool pulled;

    /// <summary>
    /// Sends on each call, with no check of the flag, so two forces give two messages, as the test
    /// expects.
    /// </summary>
    public void Pull()
    {
        pulled = true;
        HostMessages.Send(runtime, GreenhouseWorld.PuzzleId);
    }
}

[Collection(SessionCollection.Name)]
public class ExtraWorldTests
{
    [Fact]
    public void A_world_added_by_its_record_is_placed_entered_heard_and_forced()
    {
        SessionReset.Reset();
        Harness.ResetAR();
        // Chooses what the doorway scene will offer, so it is set after the reset and before the
        // load.
        Data.currentScene = GreenhouseWorld.Content;
        var h = new Harness(GameScenes.CreateCatalog([.. WorldList.All, GreenhouseWorld.Record]));
        try
        {
            GameRuntime.Prepare(h.Runtime);
            h.Load(PortalFinalScene.Name);
            h.Step();
            h.WaitForTracking();

            // Forced before the world is down: held, as for the game's own worlds.
            h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", GreenhouseWorld.PuzzleId);
            h.Step(3);
            // Exactly one answer, and nothing sent: the force is waiting for a lever that does not
            // exist yet.
            Assert.Equal([HostAnswer.Held], h.Host.Answers.Select(a => a.kind));
            Assert.Empty(h.Sent);

            // Placed through the doorway scene: the greenhouse's doorway, its keeper speaking.
            WorldWalk.PlaceOnFloor(h, WorldWalk.FloorSpot);
            var content = h.Get(GreenhouseWorld.Content + "(Clone)");
            Assert.True(h.StepUntil(() => h.TypedLine == GreenhouseWorld.FirstLine, 10f), $"the keeper's first line is typed (\"{h.TypedLine}\")");
            var speaker = h.Get(GreenhouseWorld.Gardener.name);
            Assert.True(speaker.activeInHierarchy);
            Assert.Equal(GreenhouseWorld.Gardener.name, speaker.transform.Find("Name")!.gameObject.GetComponent<Text>()!.text);
            Assert.Same(GreenhouseWorld.Gardener, Cast.ForPrefix(GreenhouseWorld.Prefix));

            // The held force ran once the lever existed.
            Assert.True(h.StepUntil(() => h.Sent.Count > 0, 3f));
            Assert.Equal([GreenhouseWorld.PuzzleId], h.Sent);
            Assert.True(h.Get(GreenhouseWorld.LeverName).GetComponent<GreenhouseLever>()!.pulled);

            // Across the threshold into the greenhouse.
            var origin = h.AROrigin;
            // The device moves in session coordinates, so the door and the back wall are converted
            // first. Dropping Y keeps the walking direction level even though the wall's centre is
            // 1.3 above the floor.
            var door = origin.WorldToSession(content.transform.position);
            var back = origin.WorldToSession(h.Get("Greenhouse Back").transform.position);
            var ahead = Vector3.Normalize(new Vector3(back.X - door.X, 0, back.Z - door.Z));
            var portal = h.Runtime.FindObjectOfType<PortalManager>()!;
            Assert.False(portal.inOtherWorld);
            // Goes 1.2 past the doorway, well short of the back wall, so the walk ends inside the
            // room.
            h.CarryDeviceTo(door + ahead * 1.2f);
            Assert.True(portal.inOtherWorld);

            // Forced again, now that it is there: carried out at once, without an answer.
            h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", GreenhouseWorld.PuzzleId);
            h.Step(3);
            // The single answer is still the earlier Held one; the second force added only a
            // message.
            Assert.Single(h.Host.Answers);
            Assert.Equal([GreenhouseWorld.PuzzleId, GreenhouseWorld.PuzzleId], h.Sent);
        }
        finally
        {
            // The registry is static, so without this the greenhouse would remain for tests that
            // run later, even after a failed assertion here.
            WorldRegistry.Use(WorldList.All);
        }
    }

    [Fact]
    public void The_game_s_worlds_fill_the_doorway_scene_the_arrivals_and_the_city_list()
    {
        // Called for its effect on the registry: the tables checked below are read after it.
        GameScenes.CreateCatalog();
        Assert.Equal(WorldList.All.Select(w => w.content), PortalFinalScene.ThemedContents().Select(t => t.name));
        // Each checkpoint but the start opens the world whose stop it is; each stop names a pair of the city list's members.
        Assert.Equal(MapScene.DebugKeys.Order(), MapMarker.Dispatch.Keys.Order());
        // The records name city fields by text, which the compiler cannot check. A stop with
        // cityField "egypt" needs public fields egyptLat and egyptLong.
        var members = typeof(CityManager.CityCoords).GetFields().Select(f => f.Name).ToHashSet();
        foreach (var w in WorldList.All.Where(w => w.stop != null))
        {
            Assert.Equal((w.content, "portal"), MapMarker.Dispatch[w.stop!.checkpoint]);
            Assert.Contains(w.stop.cityField + "Lat", members);
            Assert.Contains(w.stop.cityField + "Long", members);
        }
        // Every forced id is a world's, and every world puzzle's home names a scene of the catalog.
        var table = ForceCompleteTable.CreateStandard();
        // Compares the order of the ids as well as the ids themselves.
        Assert.Equal(WorldList.All.SelectMany(w => w.puzzles).Select(p => p.id), table.ids);
        Assert.All(PuzzleHomes.All, home => Assert.True(GameScenes.IsBuilt(home.scene), home.scene));
    }

    /// <summary>
    /// Each row pairs a record that breaks one uniqueness rule with the words its error must
    /// contain. The first row empties the puzzles, stop and cast of a game world, so that they
    /// cannot be what is refused. The with expressions make copies and leave the shared records
    /// unchanged.
    /// </summary>
    public static TheoryData<string, WorldRecord> Clashes => new()
    {
        { "content name", WorldList.All[1] with { puzzles = [], stop = null, cast = [] } },
        { "puzzle id", GreenhouseWorld.Record with { puzzles = [WorldList.All[0].puzzles[0]] } },
        { "checkpoint", GreenhouseWorld.Record with { stop = new("1a", "greenhouse") } },
        { "line prefix", GreenhouseWorld.Record with { cast = [new(GreenhouseWorld.Gardener, "Future")] } },
        { "line key", GreenhouseWorld.Record with { lines = [("Future1", "A line the store has.")] } },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_world_that_clashes_with_another_is_refused_and_the_list_stays(string what, WorldRecord extra)
    {
        GameScenes.CreateCatalog();
        var ex = Assert.Throws<InvalidOperationException>(() => WorldRegistry.Use([.. WorldList.All, extra]));
        Assert.Contains(what, ex.Message);
        // The check has to come before the registry is replaced: after a refusal it must still
        // hold the earlier list, without the extra world.
        Assert.Equal(WorldList.All.Count, WorldRegistry.All.Count);
    }
}
