/*
 * Runs the clock's puzzle in a small scene built here, without the dialog, portal and walking of
 * the full bedroom. Open resets the statics, registers the bench with placeholder scenes for the
 * places it can lead to, and loads it; the helpers then tap objects by name. Cutting the outlet,
 * the batteries and the curtain moves gameState from empty through "battery" and "solar" to
 * "emerg", where the wires go live and a 60 second countdown starts. The manager survives scene
 * loads, so the tests for leaving and returning compare the same instance.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Bedroom;

namespace Quellspire.Game.Tests;

/// <summary>The clock's power puzzle on a bench: a camera, the clock, outlet and curtain, the manager and Boot.</summary>
[Collection(SessionCollection.Name)]
public class BedroomPowerTests
{
    private const string Bench = "ClockBench";
    private const string Elsewhere = "Elsewhere";

    /// <summary>
    /// Both resets come before the harness is made, because the session data and the manager's
    /// statics outlive a test. The epilogues are placeholders, so a test can check which scene was
    /// reached without playing it.
    /// </summary>
    internal static Harness Open(int seed = 7)
    {
        SessionReset.Reset();
        BedroomManager.ResetStatics();
        var catalog = new SceneCatalog()
            .Add(GameScenes.Boot, BootScene.Build)
            .Add(Bench, Build)
            .Add(Elsewhere, PlaceholderScene.Builder(Elsewhere))
            .Add(SceneNames.Epilogue, PlaceholderScene.Builder(SceneNames.Epilogue))
            .Add(SceneNames.Epilogue2, PlaceholderScene.Builder(SceneNames.Epilogue2));
        var h = new Harness(catalog, seed: seed);
        GameRuntime.Prepare(h.Runtime);
        h.Load(Bench);
        h.Step(3);
        return h;
    }

    private static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, BedroomManager.CameraName, null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().nearClipPlane = 0.05f;
        cam.transform.position = new Vector3(0, 1.1f, 1.6f);
        cam.transform.LookAt(new Vector3(0, 1.0f, 0));
        var am = new GameObject(rt, NumpadController.AudioObjectName, null).AddComponent<AudioManager>();
        // A name for which no clip is created becomes null, and OfType drops it, so the audio
        // manager receives only usable sounds.
        am.sounds = new[] { "alarm!", "endRiser", "pickup", "plug", "curtain" }
            .Select(n => GameSounds.Create(n) is { } c ? new Sound { name = n, clip = c } : null).OfType<Sound>().ToArray();
        var room = new GameObject(rt, "Room", null).transform;
        var window = new GameObject(rt, "Window", room).transform;
        window.localPosition = new Vector3(-0.6f, 1.3f, 0);
        // The bench has no scientist and no portal, so both are passed as null. The lambda turns a
        // name, colour, emission and lit flag into a material.
        BedroomClock.Build(rt, room, (n, c, e, l) => new Material(n) { color = c, emission = e, lit = l },
            bedside: new Vector3(0, 0.8f, 0.2f), outletAt: new Vector3(0.5f, 1.0f, 0), window, new Vector2(0.6f, 0.5f),
            scientist: null, portal: null, am);
    }

    internal static BedroomManager Manager(Harness h) => BedroomManager.Of(h.Runtime)!;
    private static GameObject CloseUp(Harness h) => Manager(h).clock!;
    private static string ClockText(Harness h) => Manager(h).clockText!.text;
    /// <summary>
    /// Counts over the whole life of the harness, so plays from before a scene change are included.
    /// </summary>
    private static int Played(Harness h, string clip) => h.Played.Count(p => p.clip == clip);

    internal static void Unplug(Harness h) => h.Tap("Outlet Plate");
    internal static void Curtain(Harness h) => h.Tap("Curtain Hit Area");
    internal static void OpenCloseUp(Harness h) => h.Tap("Clock Body");

    /// <summary>Opens the close-up and takes off the cover pieces and both batteries, by taps.</summary>
    internal static void TakeOutBatteries(Harness h)
    {
        OpenCloseUp(h);
        var clock = CloseUp(h).transform;
        // Taps land on what faces the camera, so without this turn the cover pieces and batteries
        // on the back could not be reached.
        clock.localRotation = MathX.Euler(0, 90, 0); // turned to show its back, as a drag would
        foreach (var n in BedroomClock.CoverPartNames) h.Tap(n);
        foreach (var n in BedroomClock.BatteryNames) h.Tap(n);
    }

    /// <summary>In the wire phase: opens the close-up tipped to show its top and taps a wire.</summary>
    internal static void CutWire(Harness h, string wire)
    {
        // Opens the clock only when it is put away. Another clock tap would draw the switch again,
        // and a wire name read earlier through RightWire might no longer be the right one.
        if (!CloseUp(h).activeSelf) OpenCloseUp(h);
        // The right-hand rotation applies first: the clock is tipped 60 degrees about its own Z
        // axis and then turned by -90 about Y.
        CloseUp(h).transform.localRotation = MathX.Euler(0, -90, 0) * MathX.Euler(0, 0, 60);
        h.Tap(wire);
    }

    /// <summary>Opens the close-up (which draws the switch) if it is put away, and reads the right wire off the switch.</summary>
    internal static string RightWire(Harness h)
    {
        if (!CloseUp(h).activeSelf) OpenCloseUp(h);
        var sw = CloseUp(h).GetComponentInChildren<RandomSwitch>()!;
        // WireFor counts wires from 1 and the array from 0, so a tilt of 0 gives wire 2 and the
        // name at index 1.
        return BedroomClock.WireNames[WireScript.WireFor(sw.solutionValue) - 1];
    }

    [Fact]
    public void The_clock_plugged_in_shows_no_close_up_and_no_state()
    {
        var h = Open();
        // While the clock is plugged in a tap on it opens nothing, and closing the curtain alone
        // changes neither the state nor the time shown.
        OpenCloseUp(h);
        Curtain(h);
        Assert.False(CloseUp(h).activeSelf);
        Assert.Equal("", Manager(h).gameState);
        Assert.Equal("12:00", ClockText(h));
    }

    /// <summary>
    /// The state follows the source that is left. In the last row the curtain is closed early, so
    /// taking the batteries out goes straight from "battery" to "emerg" without passing "solar".
    /// </summary>
    [Theory]
    [InlineData("plug", "battery", "Battery Mode Enabled")]
    [InlineData("plug batteries", "solar", "Solar Mode Enabled")]
    [InlineData("plug batteries curtain", "emerg", "Backup Power Disabled. Emergency Alarm In 60")]
    [InlineData("curtain plug", "battery", "Battery Mode Enabled")]
    [InlineData("curtain plug batteries", "emerg", "Backup Power Disabled. Emergency Alarm In 60")]
    public void Each_source_cut_moves_the_power_state(string steps, string state, string text)
    {
        var h = Open();
        foreach (var s in steps.Split(' '))
            switch (s)
            {
                case "plug": Unplug(h); break;
                case "batteries": TakeOutBatteries(h); break;
                case "curtain": Curtain(h); break;
            }
        h.Step();
        Assert.Equal(state, Manager(h).gameState);
        Assert.Equal(text, ClockText(h));
        // Only losing all three sources is reported to the host; the states in between send
        // nothing.
        string[] sent = state == "emerg" ? ["BedroomPower"] : [];
        Assert.Equal(sent, h.Sent);
        Assert.Equal(state == "emerg", Manager(h).wireTime);
    }

    [Fact]
    public void Cover_pieces_only_vanish_and_a_third_battery_count_changes_nothing()
    {
        var h = Open();
        Unplug(h);
        OpenCloseUp(h);
        var m = Manager(h);
        var cover = h.Get(BedroomClock.CoverPartNames[0]);
        // Calls the piece's handler directly instead of tapping the screen, so the clock need not
        // be turned. The piece shrinks to nothing and is not counted as a battery.
        cover.GetComponent<ClockBackOut>()!.OnPointerDown(h.Runtime.Pointer.current);
        Assert.Equal(Vector3.Zero, cover.transform.localScale);
        Assert.Equal(0, m.batteryCount);
        m.batteryCount = 2;
        m.batteryOut = true;
        // The check runs only once the count is past 2, so the state stays "battery" even though
        // batteryOut is set.
        m.batteryCount = 3;
        m.CheckPuzzleCompletion();
        Assert.Equal("battery", m.gameState);
    }

    [Fact]
    public void A_second_curtain_tap_opens_it_on_screen_but_the_clock_stays_dark_and_counts_twice_as_fast()
    {
        var h = Open();
        Unplug(h);
        TakeOutBatteries(h);
        Curtain(h);
        Assert.True(h.Get("Curtain Closed").activeSelf);
        h.StepSeconds(2f);
        // Read just before the second tap, so the difference below covers only the time in which
        // two routines run.
        int before = Manager(h).countdownTimer;
        Curtain(h);
        Assert.Null(h.Find("Curtain Closed"));
        Assert.True(Manager(h).curtainClosed);
        Assert.Equal(["BedroomPower", "BedroomPower"], h.Sent);
        h.StepSeconds(3f);
        // Three seconds with two routines taking one each per second comes to about 6, with one
        // tick of slack either way.
        Assert.InRange(before - Manager(h).countdownTimer, 5, 7); // two routines, one counter
    }

    /// <summary>
    /// The three tilts map in rising order to wires 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 2)]
    [InlineData(3, 3)]
    public void The_switch_tilt_names_the_right_wire(int tilt, int wire)
    {
        Assert.Equal(wire, WireScript.WireFor(tilt));
    }

    [Fact]
    public void The_switch_draws_each_of_three_tilts_and_a_new_clock_tap_draws_again()
    {
        var h = Open();
        Unplug(h);
        TakeOutBatteries(h);
        Curtain(h);
        var seen = new HashSet<int>();
        // Closing and tapping again forces a new draw each round. If the three tilts are equally
        // likely, 30 rounds miss one of them only about once in 60,000 runs.
        for (int i = 0; i < 30; i++)
        {
            CloseUp(h).SetActive(false);
            OpenCloseUp(h);
            var sw = CloseUp(h).GetComponentInChildren<RandomSwitch>()!;
            seen.Add(sw.solutionValue);
            // An angle of -3 may be read back as 357; DeltaAngle brings it to the signed form
            // before the comparison.
            Assert.Equal(sw.solutionValue, MathX.DeltaAngle(0, sw.transform.localEulerAngles.X), 3);
            foreach (var w in CloseUp(h).GetComponentsInChildren<WireScript>())
            {
                // Each wire holds its own copy of the answer, so all of them must be updated with
                // every draw, or the tapped wire would judge by an old one.
                Assert.Equal(WireScript.WireFor(sw.solutionValue), w.correctWire);
                Assert.True(w.GetComponent<BoxCollider>()!.enabled);
            }
        }
        Assert.Equal([-3, 0, 3], seen.Order());
    }

    [Fact]
    public void Wrong_wires_sound_the_alarm_and_the_right_one_still_wins_and_fades_to_the_epilogue()
    {
        var h = Open();
        Unplug(h);
        TakeOutBatteries(h);
        Curtain(h);
        OpenCloseUp(h);
        var right = RightWire(h);
        var wrong = BedroomClock.WireNames.First(n => n != right);
        CutWire(h, wrong);
        Assert.Equal(1, Played(h, "alarm!"));
        // A cut wire changes its sprite, so its name is no longer "wire".
        Assert.NotEqual("wire", h.Get(wrong).GetComponent<SpriteRenderer>()!.sprite!.name);
        h.StepSeconds(1f);
        var popup = h.Get(BedroomClock.PopupName);
        Assert.True(popup.transform.localScale.X > 0.9f, "the popup opens");
        int t = Manager(h).countdownTimer;
        h.StepSeconds(2f);
        Assert.True(Manager(h).countdownTimer < t, "the countdown goes on");

        CutWire(h, right);
        Assert.Equal(["BedroomPower", "BedroomComplete"], h.Sent);
        Assert.Equal(1, Played(h, "endRiser"));
        // The win puts the fourth display material on the clock, compared by reference as the
        // shared material and not as a copy.
        Assert.Same(Manager(h).displays[3], Manager(h).clockDisplay!.GetComponent<Renderer>()!.sharedMaterial);
        h.StepSeconds(2f);
        Assert.InRange(h.Get(WireScript.FadeCanvasName).GetComponent<CanvasGroup>()!.alpha, 0.5f, 0.7f);
        string shown = ClockText(h);
        h.StepSeconds(2.8f);
        // At 4.8 seconds after the cut the bench is still loaded, and at 5.2 the epilogue is,
        // which places the scene change at about five seconds.
        Assert.Equal(Bench, h.ActiveScene.name);
        // The text has not moved for 2.8 seconds, so the countdown stopped with the win.
        Assert.Equal(shown, ClockText(h));
        h.StepSeconds(0.4f);
        Assert.Equal(SceneNames.Epilogue2, h.ActiveScene.name);
        // The one alarm is from the wrong wire; neither the win nor the fade added another.
        Assert.Equal(1, Played(h, "alarm!"));
    }

    [Fact]
    public void At_zero_the_alarm_sounds_once_and_the_text_stays_at_zero()
    {
        var h = Open();
        Unplug(h);
        TakeOutBatteries(h);
        Curtain(h);
        // Stops half a second short of the last tick, and the next step passes it, so the alarm is
        // pinned to the moment the count reaches zero.
        h.StepSeconds(59.5f);
        Assert.Equal(0, Played(h, "alarm!"));
        h.StepSeconds(1f);
        Assert.Equal(1, Played(h, "alarm!"));
        Assert.EndsWith("In 0", ClockText(h));
        h.StepSeconds(3f);
        Assert.EndsWith("In 0", ClockText(h));
        Assert.Equal(1, Played(h, "alarm!"));

        // Lost, but the wires stay live.
        CutWire(h, RightWire(h));
        Assert.Contains("BedroomComplete", h.Sent);
    }

    [Fact]
    public void The_hosts_power_skip_leaves_the_batteries_and_reports_only_when_they_come_out()
    {
        var h = Open();
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", "BedroomPower");
        h.Step();
        var m = Manager(h);
        // The skip sets both flags and shows the unplugged and closed objects, yet the clock keeps
        // its first display and nothing is sent. With the batteries as the only source left,
        // taking them out leads straight to "emerg".
        Assert.True(m.unplugged && m.curtainClosed);
        Assert.Same(m.displays[0], m.clockDisplay!.GetComponent<Renderer>()!.sharedMaterial);
        Assert.True(h.Get("Curtain Closed").activeSelf);
        Assert.True(h.Get("Unplugged").activeSelf);
        Assert.Empty(h.Sent);
        TakeOutBatteries(h);
        Assert.Equal(["BedroomPower"], h.Sent);
        Assert.Equal("emerg", m.gameState);
    }

    [Fact]
    public void Leaving_the_bedroom_mid_countdown_stops_it_and_a_second_visit_starts_afresh()
    {
        var h = Open();
        var kept = Manager(h);
        Unplug(h);
        TakeOutBatteries(h);
        Curtain(h);
        h.StepSeconds(5f);
        h.Load(Elsewhere);
        // With about 55 seconds left when the scene is dropped, 70 more would have brought the
        // alarm if the countdown had gone on.
        h.StepSeconds(70f);
        Assert.Equal(0, Played(h, "alarm!"));
        Assert.False(kept.countingDown);
        Assert.DoesNotContain(h.Logged, e => e.level == LogLevel.Error);

        h.Load(Bench);
        h.Step(3);
        // The one surviving manager is taken over by the new bench, with its counter, state and
        // clock text back at their starting values.
        Assert.Same(kept, Manager(h));
        Assert.Single(h.Runtime.FindObjectsOfType<BedroomManager>());
        Assert.Equal(60, kept.countdownTimer);
        Assert.Equal("", kept.gameState);
        Assert.Equal("12:00", ClockText(h));
        Unplug(h);
        Assert.Equal("Battery Mode Enabled", ClockText(h));
        TakeOutBatteries(h);
        Curtain(h);
        h.StepSeconds(2f);
        // Two seconds take about two ticks, so only one routine is running; one left from the
        // first visit would bring the count to about 56.
        Assert.InRange(kept.countdownTimer, 57, 58);
        CutWire(h, RightWire(h));
        h.StepSeconds(5.5f);
        Assert.Equal(SceneNames.Epilogue2, h.ActiveScene.name);
        Assert.Equal(["BedroomPower", "BedroomPower", "BedroomComplete"], h.Sent);
        Assert.Equal(0, Played(h, "alarm!"));
    }

    [Fact]
    public void After_the_right_wire_the_countdown_stops_at_its_next_tick_without_an_alarm()
    {
        var h = Open();
        Unplug(h);
        TakeOutBatteries(h);
        Curtain(h);
        // Cuts the wire about half way between two ticks, so that one tick is still to come after
        // the win.
        h.StepSeconds(1.5f);
        CutWire(h, RightWire(h));
        int at = Manager(h).countdownTimer;
        h.StepSeconds(1f);
        // The pending tick still takes one off before the routine ends, so the count drops once
        // more and then holds through the next two seconds.
        Assert.Equal(at - 1, Manager(h).countdownTimer);
        h.StepSeconds(2f);
        Assert.Equal(at - 1, Manager(h).countdownTimer);
        Assert.Equal(0, Played(h, "alarm!"));
    }
}
