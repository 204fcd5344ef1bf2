/*
 * Runs the standalone game several times over one MemorySettings to check which progress is
 * written and what the next start makes of it. A test usually brings the session to a stage with
 * Reach, steps a frame so that the change is saved, then starts a new harness on the same settings
 * and reads Data, Coordinate, Hunt and the map's texts. Those are static and outlive a harness, so
 * SessionReset.Reset has to run before each new one. The last two tests compare copies of the
 * settings to show that a host's run and a start in another scene write nothing.
 */
using Quellspire.Engine;
using Quellspire.Game.Location;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>Standalone progress: saved whenever a stage changes, resumed at the next start, started over on request; a host's run is left alone.</summary>
[Collection(SessionCollection.Name)]
public class HuntProgressTests
{
    /// <summary>A fresh process started as a player starts it, with the settings of the runs before.</summary>
    private static Harness Start(MemorySettings settings, int width = 540, int height = 1170)
    {
        // The reset comes first because the static session of the run before would otherwise leak
        // into this one. The settings keep their saved values through it, which the resume tests
        // depend on.
        SessionReset.Reset(settings);
        var h = Harness.Standalone(settings, width: width, height: height);
        // Three frames bring the game to the map; the assert below stops a test here if it is in
        // another scene.
        h.Step(3);
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
        return h;
    }

    /// <summary>What a stage's puzzles leave in the session, in story order, with the checkpoint the map shows next.</summary>
    public static readonly TheoryData<string, string> Stages = new()
    {
        { "fresh", "start" },
        { "intro", "1a" },
        { "lab", "2a" },
        { "egypt", "1b" },
        { "pirate", "2b" },
        { "saloon", "end" },
    };

    /// <summary>
    /// Stages add up: "egypt" is index 3, so it clears start and sets the flags of the lab and
    /// egypt steps, but not those of pirate or saloon. "fresh" is index 0 and changes nothing. An
    /// unknown name gives -1 and would pass for "fresh", so names here must match those in Stages.
    /// </summary>
    private static void Reach(string stage)
    {
        string[] order = ["fresh", "intro", "lab", "egypt", "pirate", "saloon"];
        int n = Array.IndexOf(order, stage);
        if (n >= 1) Data.start = false;
        if (n >= 2) { Data.oneAComplete = true; Data.futureComplete = true; }
        if (n >= 3) { Data.completeA = true; Data.egyptComplete = true; }
        if (n >= 4) { Data.oneBComplete = true; Data.pirateComplete = true; }
        if (n >= 5) { Data.completeB = true; Data.westernComplete = true; }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_hunt_cut_off_at_any_stage_starts_again_there(string stage, string next)
    {
        var settings = new MemorySettings();
        var first = Start(settings);
        Reach(stage);
        first.Step(); // the frame the stage changed in saves it; no exit hook runs after (the process is killed)
        int saves = settings.saves;
        first.Step(30);
        Assert.Equal(saves, settings.saves); // nothing changed since: nothing written again

        var again = Start(settings);
        // Joining the titles also checks their number: a second open checkpoint would give "1a,2a"
        // and fail.
        Assert.Equal(next, string.Join(",", Data.coords.Select(c => c.title)));
        Assert.StartsWith("Next checkpoint: " + next + " ·", again.TextOf("Next Checkpoint"));
        again.StepSeconds(1f);
        Assert.Equal([next], again.Get("Map View").GetComponent<MapView>()!.markers.Select(m => ((CData)m.GetData("data")!).title));
        // The button for a new hunt is there only when some progress exists to be dropped.
        Assert.Equal(stage != "fresh", again.Find(NewHuntPrompt.ButtonName) != null);
    }

    [Fact]
    public void The_chosen_city_is_kept_and_a_city_asked_for_at_start_wins()
    {
        var settings = new MemorySettings();
        SessionReset.Reset(settings);
        var h = Harness.Standalone(settings);
        h.Runtime.FindObjectOfType<CityManager>()!.SetCity("Moncton"); // as --city does, before the first frame
        h.Step(3);
        // Clearing start is a stage change, and the city is expected in the settings after the
        // save that follows it.
        Data.start = false;
        h.Step();
        Assert.Equal("Moncton", settings.GetString(HuntProgress.CityKey));

        var again = Start(settings);
        Assert.Equal("Moncton", again.Runtime.FindObjectOfType<CityManager>()!.cityName);
        Assert.Equal("1a", Assert.Single(Data.coords).title);
        // Kept in a local because the next run overwrites the static coordinate.
        var monctonStart = Coordinate.coord_start.longitude;

        SessionReset.Reset(settings);
        var third = Harness.Standalone(settings);
        // The settings still name Moncton here, so a different start coordinate shows that the
        // request made before the first frame beats the saved city.
        third.Runtime.FindObjectOfType<CityManager>()!.SetCity("Halifax");
        third.Step(3);
        Assert.NotEqual(monctonStart, Coordinate.coord_start.longitude);
        Assert.Equal("1a", Assert.Single(Data.coords).title); // the progress goes along to the new city
        Assert.Equal("Halifax", settings.GetString(HuntProgress.CityKey));
    }

    [Fact]
    public void A_finished_hunt_shows_as_finished_and_a_new_hunt_starts_over_after_the_question()
    {
        var settings = new MemorySettings();
        var first = Start(settings);
        Reach("saloon");
        // Reach leaves this flag alone, and "saloon" without it resumes at the "end" checkpoint,
        // so a finished hunt needs both.
        Hunt.finished = true;
        first.Step();

        var h = Start(settings);
        h.StepSeconds(5f);
        Assert.Equal(MapScene.FinishedTitle, h.TextOf("Next Checkpoint"));
        Assert.DoesNotContain(h.ShownTexts(), t => t.Contains("start", StringComparison.Ordinal) && t.StartsWith("Next", StringComparison.Ordinal));
        Assert.Empty(Data.coords);
        Assert.Empty(h.Get("Map View").GetComponent<MapView>()!.markers);
        Assert.False(h.Drawn(MapScene.EdgeArrowName));

        // The question first; keeping on changes nothing.
        h.Tap(NewHuntPrompt.ButtonName);
        Assert.True(h.Drawn("New Hunt Question"));
        Assert.Equal(NewHuntPrompt.Question, h.TextOf("New Hunt Question"));
        h.Tap(NewHuntPrompt.NoName);
        Assert.Null(h.Find(NewHuntPrompt.ConfirmName));
        // Both the finish and the stage flags must survive the refusal, since the question alone
        // may not touch the session.
        Assert.True(Hunt.finished && Data.completeB);

        h.Tap(NewHuntPrompt.ButtonName);
        h.Tap(NewHuntPrompt.YesName);
        h.Step(2);
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
        Assert.False(Hunt.finished);
        Assert.Equal(HuntState.Fresh(""), HuntState.Current(""));
        Assert.Equal("start", Assert.Single(Data.coords).title);
        Assert.StartsWith("Next checkpoint: start", h.TextOf("Next Checkpoint"));
        Assert.Null(h.Find(NewHuntPrompt.ButtonName)); // nothing to start over any more

        var again = Start(settings);
        Assert.Equal("start", Assert.Single(Data.coords).title);
        // The default of -1 tells a stored 0 from a missing key, so this proves that the new hunt
        // wrote its cleared flag.
        Assert.Equal(0, settings.GetInt("hunt.finished", -1));
    }

    /// <summary>
    /// Progress up to "egypt" is saved first so that there is something to lose. One value other
    /// than 0 or 1 then drops the whole saved hunt, not just its own flag: the map is back at
    /// "start" although the other keys still hold good values.
    /// </summary>
    [Theory]
    [InlineData("hunt.start", 7)]
    [InlineData("hunt.completeB", -1)]
    public void A_saved_value_that_is_not_a_flag_is_ignored_with_one_line(string key, int value)
    {
        var settings = new MemorySettings();
        var first = Start(settings);
        Reach("egypt");
        first.Step();
        Assert.Equal(1, settings.GetInt("hunt.completeA"));
        settings.SetInt(key, value);

        var h = Start(settings);
        Assert.Single(h.LogLines, l => l.StartsWith("Saved hunt ignored", StringComparison.Ordinal));
        Assert.Equal("start", Assert.Single(Data.coords).title);
    }

    [Fact]
    public void A_host_owns_the_progress_nothing_is_resumed_nor_saved()
    {
        var settings = new MemorySettings();
        var first = Start(settings);
        Reach("lab");
        first.Step();
        // A copy is needed because the dictionary in the settings is live; comparing it with
        // itself would hide a write.
        var saved = settings.values.ToDictionary(kv => kv.Key, kv => kv.Value);

        SessionReset.Reset(settings);
        var h = Harness.ForGame(settings);
        h.Step();
        h.SendHost(BootScene.CityManagerObject, "SetCity", Venue.Name);
        h.SendHost(BootScene.SceneManagerObject, "LoadScene", SceneNames.Map);
        h.Step(3);
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
        Assert.Equal("start", Assert.Single(Data.coords).title);
        // In a standalone run this same change is saved on the next frame, so unchanged settings
        // below show that the host's run does not save.
        Data.start = false;
        h.Step(3);
        Assert.Equal(saved, settings.values.ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void A_start_in_another_scene_leaves_the_saved_hunt_alone()
    {
        var settings = new MemorySettings();
        var first = Start(settings);
        Reach("pirate");
        first.Step();
        var saved = settings.values.ToDictionary(kv => kv.Key, kv => kv.Value);

        SessionReset.Reset(settings);
        var h = Harness.Standalone(settings);
        h.Runtime.Scenes.LoadScene(SceneNames.IntroPhoneCall); // as --scene does
        h.Step(3);
        Assert.Equal(SceneNames.IntroPhoneCall, h.ActiveScene.name);
        // Answering the call clears start, a real stage change, so the comparison below would
        // catch a save made from this scene.
        h.Tap("AnswerPhoneButton");
        Assert.False(Data.start);
        h.Step(3);
        Assert.Equal(saved, settings.values.ToDictionary(kv => kv.Key, kv => kv.Value));
    }
}
