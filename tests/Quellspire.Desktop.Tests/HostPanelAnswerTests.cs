/*
 * Sends panel actions through HostPanelAnswers and checks the sentence the panel shows for each.
 * Start builds a runtime on freshly reset session records, ticks it once and can load a scene
 * first. A test then calls Send, ticks the runtime so that the request is carried out, and calls
 * Update, after which the indexer gives the answer for that action. Until that tick the answer is
 * only "sent…". The tests share static session records, so the class belongs to the collection
 * that does not run in parallel.
 */
using Quellspire.Desktop.Host;
using Quellspire.Engine;
using Quellspire.Game;
using Quellspire.Game.Scenes;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Desktop.Tests;

/// <summary>Every host panel action gets an answer in the panel, also when nothing happened.</summary>
[Collection(SessionCollection.Name)]
public class HostPanelAnswerTests
{
    /// <summary>
    /// Returns a runtime that has already ticked once. With a null scene nothing more is loaded;
    /// without a catalog the game's own is used.
    /// </summary>
    private static (Runtime rt, HostPanelAnswers answers) Start(string? scene, SceneCatalog? catalog = null)
    {
        var settings = new MemorySettings();
        // The session records outlive a runtime, so they are reset before the new one is built and
        // cannot carry over from an earlier test.
        SessionReset.Reset(settings);
        var rt = new Runtime(catalog ?? GameScenes.CreateCatalog(), new ServiceSet { Settings = settings });
        GameRuntime.Prepare(rt);
        rt.Bridge.AddChannel(new RecordingHostChannel());
        rt.Tick(1 / 60f);
        var answers = new HostPanelAnswers(rt);
        if (scene != null)
        {
            // Loaded through HostPanelActions, not through answers, so that no answer exists yet
            // when the test begins.
            HostPanelActions.LoadScene(rt, scene);
            rt.Tick(1 / 60f);
            rt.Tick(1 / 60f);
        }
        return (rt, answers);
    }

    /// <summary>
    /// Columns: the scene to load first (null for none), the action, its argument, and how the
    /// answer must begin. The full stop in "Replaced 1 story line." matters: as a prefix it does
    /// not match the plural form.
    /// </summary>
    public static readonly TheoryData<string?, PanelAction, string, string> Cases = new()
    {
        { ShowcaseScene.Name, PanelAction.CompletePuzzle, "PirateSkulls", "No PirateSkulls puzzle in scene \"Showcase\": no scene object \"SkullsController\"" },
        { RobotTestScene.Name, PanelAction.CompletePuzzle, "FutureButtons", "FutureButtons forced to solved; the id was sent to the host." },
        { null, PanelAction.CompletePuzzle, "pirateskulls", "Nothing to do: \"pirateskulls\" is not a puzzle id" },
        { null, PanelAction.LoadJson, "{ not json", "No line replaced: the dialog text is refused" },
        { null, PanelAction.LoadJson, "{\"Intro1\":\"a\",\"Demo2\":\"b\"}", "Replaced 2 story lines." },
        { null, PanelAction.LoadJson, "{\"Intro1\":\"a\"}", "Replaced 1 story line." },
        { null, PanelAction.LoadJson, "{\"Nowhere\":\"a\"}", "No line replaced: no member names a story line" },
        { null, PanelAction.LoadScene, ShowcaseScene.Name, "Loaded \"Showcase\"." },
        { null, PanelAction.LoadScene, "Credits", "Loaded \"Credits\"." },
        { null, PanelAction.LoadScene, "Nowhere", "Not loaded: there is no scene \"Nowhere\"." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_action_is_answered(string? scene, PanelAction action, string argument, string expected)
    {
        var (rt, answers) = Start(scene);
        // Null means that this action was never sent, which differs from an answer still awaited.
        Assert.Null(answers[action]);
        answers.Send(action, argument);
        // No tick has run since Send, so this Update can only find the request pending.
        answers.Update();
        Assert.Equal("sent…", answers[action]);
        rt.Tick(1 / 60f);
        answers.Update();
        // Only the beginning is compared, so a row may leave out details that follow, such as a
        // JSON parser's own message.
        Assert.StartsWith(expected, answers[action]);
    }

    [Fact]
    public void A_scene_that_loads_as_a_placeholder_is_answered_as_one()
    {
        // Every scene of the game is built: a catalog with one more, unbuilt, scene stands in for one that is not yet.
        const string unbuilt = "Unfinished Scene";
        // Start gets no scene name, since the load of the unbuilt scene is the very request whose
        // answer is tested.
        var (rt, answers) = Start(null, GameScenes.CreateCatalog().Add(unbuilt, PlaceholderScene.Builder(unbuilt)));
        answers.Send(PanelAction.LoadScene, unbuilt);
        rt.Tick(1 / 60f);
        answers.Update();
        Assert.Equal($"Loaded \"{unbuilt}\", a placeholder: that scene is not built yet.", answers[PanelAction.LoadScene]);
        rt.Tick(1 / 60f);
        Assert.Equal(unbuilt, rt.Scenes.activeScene.name);
        Assert.NotNull(rt.FindObjectOfType<PlaceholderInfo>());
    }

    [Fact]
    public void The_world_views_load_as_scenes_of_their_own_not_placeholders()
    {
        // Every scene of the game's catalog shows something of its own: none is marked in the panel's list.
        Assert.DoesNotContain(GameScenes.CreateCatalog().Names, PanelScenes.IsPlaceholder);
        // The check on the catalog would also pass if IsPlaceholder returned false for every name;
        // this name shows that it can return true.
        Assert.True(PanelScenes.IsPlaceholder("Unfinished Scene"));
        var (rt, answers) = Start(null);
        answers.Send(PanelAction.LoadScene, "View Cave Inside");
        rt.Tick(1 / 60f);
        answers.Update();
        Assert.Equal("Loaded \"View Cave Inside\".", answers[PanelAction.LoadScene]);
    }

    [Fact]
    public void A_force_complete_that_finds_no_puzzle_says_so_in_the_log_and_setting_a_city_is_answered()
    {
        var (rt, answers) = Start(ShowcaseScene.Name);
        // Both requests are sent before the one tick, so each must be handled and answered on its
        // own, though the first is dropped.
        answers.Send(PanelAction.CompletePuzzle, "FutureNumpad");
        answers.Send(PanelAction.SetCity, "Welkby");
        rt.Tick(1 / 60f);
        answers.Update();
        Assert.Contains(rt.Log.entries, e => e.message == "CompletePuzzle dropped: no scene object \"keypadController\".");
        // The wording for a city is left open. Null also differs from "sent…", so the next check
        // is needed to show that there is an answer.
        Assert.NotEqual("sent…", answers[PanelAction.SetCity]);
        Assert.NotNull(answers[PanelAction.SetCity]);
    }

    [Theory]
    [InlineData("Showcase", true)]
    [InlineData("RobotTest", true)]
    [InlineData("Credits", true)]
    [InlineData("Nowhere", false)]
    public void The_scene_list_knows_which_scenes_are_built(string name, bool built) =>
        Assert.Equal(built, GameScenes.IsBuilt(name));
}
