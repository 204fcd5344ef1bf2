/*
 * Checks the components that move the player from scene to scene, the reward scene that follows a
 * finished route, and the debug panel that rewrites progress. A test gets a fresh session from
 * Game, loads a scene, puts a component on a new object or taps one that is there, then steps the
 * harness so that starts and scene loads take effect. Progress lives in the static Data, which the
 * scenes read, so flags have to be set before the scene that depends on them is loaded.
 */
using Quellspire.Engine;
using Quellspire.Game.Session;
using Quellspire.Game.Location;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The small pieces that carry the player between scenes, the reward and the debug stage panel.</summary>
[Collection(SessionCollection.Name)]
public class SceneFlowTests
{
    /// <summary>
    /// The callback runs after the reset and the first step, so the flags it sets are not wiped and
    /// are in place before the test loads its scene.
    /// </summary>
    private static Harness Game(Action? before = null)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Step();
        before?.Invoke();
        return h;
    }

    private static T Add<T>(Harness h) where T : Component, new() => new GameObject(h.Runtime, typeof(T).Name, null).AddComponent<T>();

    [Fact]
    public void ToMapScene_clears_the_content_even_when_the_map_cannot_load()
    {
        var h = Game();
        h.Load(SceneNames.Credits);
        Data.currentScene = ThemedContentNames.Egypt;
        Add<ToMapScene>(h).LoadMap();
        h.Step();
        Assert.Equal("", Data.currentScene);
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);

        h.Load(SceneNames.Credits);
        // Set again because the first half cleared it; otherwise the last check would pass without
        // LoadMap doing anything.
        Data.currentScene = ThemedContentNames.Egypt;
        // The map's scene name is looked up under this key, so an unknown name makes the load
        // fail. The content must still be cleared and the player stays in Credits.
        Data.scenes["map"] = "No Such Map";
        h.ExpectError("No Such Map");
        Add<ToMapScene>(h).LoadMap();
        h.Step();
        Assert.Equal("", Data.currentScene);
        Assert.Equal(SceneNames.Credits, h.ActiveScene.name);
    }

    [Fact]
    public void Reloader_and_restart_load_the_active_scene_again()
    {
        var h = Game();
        h.Load(SceneNames.Credits);
        var loads = new List<Scene>();
        // Subscribed after Credits has loaded, so the list holds only the two reloads.
        h.Runtime.Scenes.sceneLoaded += loads.Add;
        Add<SceneReloader>(h).reloadScene();
        h.Step();
        Add<RestartScene>(h).Restart();
        h.Step();
        Assert.Equal([SceneNames.Credits, SceneNames.Credits], loads.Select(s => s.name));
    }

    [Theory]
    [InlineData(false, SceneNames.Credits)]
    [InlineData(true, SceneNames.CompassScene)]
    public void GoToCompass_redirects_only_once_the_compass_has_started(bool enabled, string expected)
    {
        var h = Game(() => Data.enableCompass = enabled);
        h.Load(SceneNames.Credits);
        Add<GoToCompass>(h);
        h.Step();
        Assert.Equal(expected, h.ActiveScene.name);
    }

    [Fact]
    public void CloseOnPress_hides_the_tapped_object()
    {
        var h = Game();
        h.Load(SceneNames.Map);
        h.Step();
        h.Tap("Walk Hint");
        Assert.Null(h.Find("Walk Hint"));
    }

    /// <summary>
    /// Counts its calls, so the test can tell one activation from a repeated one.
    /// </summary>
    private sealed class CoinToss : Component, ICoinTossActivation
    {
        public int activations;
        public void activate() => activations++;
    }

    [Fact]
    public void ActivateOnStart_switches_on_the_named_coin_toss()
    {
        var h = Game();
        h.Load(SceneNames.Credits);
        var toss = new GameObject(h.Runtime, "Coin Toss", null).AddComponent<CoinToss>();
        var a = Add<ActivateOnStart>(h);
        // The name is given before the step, because the component looks for its target when it
        // starts.
        a.nameToActivate = "Coin Toss";
        h.Step();
        Assert.Equal(1, toss.activations);
    }

    /// <summary>
    /// One finished route, whichever it is, gives two lines and returns to the map; both give three
    /// and go to the bedroom. With prefix FirstMap and count 2 the expected titles are FirstMap1
    /// and FirstMap2.
    /// </summary>
    [Theory]
    [InlineData(true, false, "FirstMap", 2, "notes half")]
    [InlineData(false, true, "FirstMap", 2, "notes half")]
    [InlineData(true, true, "FullMap", 3, "notes full")]
    public void The_reward_shows_the_notes_and_plays_their_lines(bool egypt, bool western, string prefix, int count, string picture)
    {
        var h = Game(() => { Data.egyptComplete = egypt; Data.westernComplete = western; });
        h.Load(SceneNames.YouGotAScene);
        h.Step();
        var reward = h.Get("YouGotAController").GetComponent<YouGotAController>()!;
        Assert.Equal(picture, reward.itemImage!.sprite!.name);
        Assert.NotNull(h.Find("Reward Item"));
        var lines = new List<string>();
        for (int i = 1; i <= count; i++) lines.Add(h.ReadAndDismissLine());
        Assert.Equal(Enumerable.Range(1, count).Select(i => prefix + i), reward.dialogController!.dialogTitles);
        h.Step(3);
        Assert.Equal(egypt && western ? SceneNames.Bedroom : SceneNames.Map, h.ActiveScene.name);
    }

    [Fact]
    public void The_reward_without_a_route_done_logs_an_error()
    {
        var h = Game();
        // Announced before the load, since the error may be logged as soon as the scene comes up.
        h.ExpectError("No Item Found To Show in YouGotAScene");
        h.Load(SceneNames.YouGotAScene);
        h.Step();
        Assert.Contains(h.Logged, e => e.level == LogLevel.Error && e.message == "No Item Found To Show in YouGotAScene");
        Assert.Null(h.Find("Reward Item"));
    }

    [Fact]
    public void Opening_the_stage_panel_reloads_nothing_the_first_change_writes_every_flag_and_reloads()
    {
        // These flags are the state the panel has to show when it opens: future on, intro off.
        var h = Game(() => { Data.start = false; Data.oneAComplete = true; });
        h.Load(SceneNames.Map);
        h.Step();
        var loads = new List<string>();
        h.Runtime.Scenes.sceneLoaded += s => loads.Add(s.name);
        Data.DebugMode = true; // the developer's stage panel shows only with the debug switch on
        h.Step();
        h.Tap("Debug Button");
        h.Step(2);
        // Filling the toggles from the flags must not count as a change, or opening the panel
        // would already reload the map.
        Assert.Empty(loads);
        var panel = h.Get("Debug Panel").GetComponent<CompletionManager>()!;
        Assert.True(panel.future!.isOn);
        Assert.False(panel.intro!.isOn);
        h.Tap("Egypt");
        h.Step();
        Assert.Equal([SceneNames.Map], loads);
        // One tap writes the whole stage: completeA turns on, while the flags that already fit it
        // keep their values.
        Assert.True(Data.completeA);
        Assert.True(Data.oneAComplete);
        Assert.False(Data.start);
        Assert.Contains("Level changed in debug", h.LogLines);
        // The stage also replaces the list of coordinates, leaving just the one that belongs to
        // it.
        Assert.Same(Coordinate.coord_1b, Assert.Single(Data.coords));
    }

    [Fact]
    public void The_debug_checkpoint_buttons_open_their_scene()
    {
        var h = Game();
        h.SendHost("CityManager", "SetCity", Venue.Name);
        h.Step();
        h.Load(SceneNames.Map);
        h.Step();
        Data.DebugMode = true; // the developer's stage panel shows only with the debug switch on
        h.Step();
        h.Tap("Debug Button");
        h.Tap("Debug 2b");
        h.StepSeconds(0.3f);
        // The button sets the themed content as well as the scene, as the portal scene is shared
        // and takes its world from currentScene.
        Assert.Equal(ThemedContentNames.Western, Data.currentScene);
        Assert.Equal(SceneNames.PortalFinal, h.ActiveScene.name);
    }
}
