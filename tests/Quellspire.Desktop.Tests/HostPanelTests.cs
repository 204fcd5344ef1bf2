/*
 * Calls HostPanelActions directly and checks what the game's managers did with each request. An
 * action takes effect only in the next Tick, so every test ticks between the call and its checks.
 * Results are read from the active scene, the log and the static session data. Because that data
 * is static, the class runs in SessionCollection, which is defined at the end.
 */
using Quellspire.Desktop.Host;
using Quellspire.Engine;
using Quellspire.Game;
using Quellspire.Game.Scenes;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Dev;

namespace Quellspire.Desktop.Tests;

/// <summary>The panel's requests reach the game's own managers through the bridge, like a host's.</summary>
[Collection(SessionCollection.Name)]
public class HostPanelTests
{
    private static Runtime Start()
    {
        var settings = new MemorySettings();
        SessionReset.Reset(settings);
        var rt = GameRuntime.Create(new ServiceSet { Settings = settings });
        // A host "attached" so that Boot waits instead of going on to the map.
        rt.Bridge.AddChannel(new RecordingHostChannel());
        rt.Tick(1 / 60f);
        return rt;
    }

    [Fact]
    public void Load_scene_goes_through_the_scene_manager()
    {
        var rt = Start();
        // The spaces around the name must be trimmed on the way, or no scene would match it.
        HostPanelActions.LoadScene(rt, "  " + ShowcaseScene.Name + " ");
        rt.Tick(1 / 60f);
        Assert.Equal(ShowcaseScene.Name, rt.Scenes.activeScene.name);
        Assert.Contains(rt.Log.entries, e => e.message == "Loading scene Showcase...");
    }

    [Fact]
    public void Choosing_a_city_on_the_map_loads_the_map_again_with_the_new_checkpoints()
    {
        var rt = Start();
        HostPanelActions.LoadScene(rt, Game.Session.Data.SceneNames.Map);
        rt.Tick(1 / 60f);
        // Single also checks that the map holds exactly one checkpoint, both here and after the
        // change.
        var before = Game.Session.Data.Data.coords.Single();
        Assert.Equal("tarnbury_start", before.title);
        int loads = 0;
        // Subscribed after the map's first load, so only the reload caused by SetCity is counted.
        rt.Scenes.sceneLoaded += _ => loads++;
        HostPanelActions.SetCity(rt, "Halifax");
        rt.Tick(1 / 60f);
        Assert.Equal(1, loads);
        Assert.Same(Game.Location.Coordinate.coord_start, Game.Session.Data.Data.coords.Single());
        Assert.Equal("start", Game.Session.Data.Data.coords.Single().title);
    }

    [Fact]
    public void Complete_puzzle_and_dialog_json_reach_their_managers()
    {
        var rt = Start();
        HostPanelActions.CompletePuzzle(rt, "PirateSkulls");
        // Text that does not parse is enough here: the test asks whether the request reached its
        // manager, not whether it was accepted.
        HostPanelActions.LoadDialogJson(rt, "{ not json");
        rt.Tick(1 / 60f);
        // Both were routed: neither was dropped for an unknown object or operation.
        Assert.DoesNotContain(rt.Log.entries, e => e.message.StartsWith("Host request dropped", StringComparison.Ordinal));
        // The puzzle manager names the object it looked for, which shows that the request got as
        // far as the manager.
        Assert.Contains(rt.Log.entries, e => e.message.Contains("SkullsController"));
    }
}

/// <summary>
/// Test classes that carry this name run one after another and not beside other collections, since
/// they reset and read the same static session records.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionCollection
{
    public const string Name = "Session records";
}
