/*
 * Drives the keypad robot through taps on its keys and checks its display, its progress, the log
 * and the messages sent to the host. Open loads a small bench scene made by Build, Press taps
 * keys, and Keypad, Display and Count read the outcome. The controller's progress is the slot to
 * be filled next: 1 when empty, 4 when all three are full, 5 after a symbol too many. A wrong code
 * stays on show for about 0.6 s before the reset, so many tests step to just before or just after
 * that moment. One test runs the demo scene instead of the bench.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Game.Tests;

/// <summary>The keypad robot on a bench: a camera in front of it, its dialog and audio, Boot for the host's requests.</summary>
[Collection(SessionCollection.Name)]
public class KeypadTests
{
    private const string Bench = "KeypadBench";

    private static Harness Open()
    {
        // A win sets flags in the static Data, so each bench has to begin with a reset session.
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(GameScenes.Boot, BootScene.Build).Add(Bench, Build);
        var h = new Harness(catalog);
        // The runtime is prepared before the bench is loaded, and the step after loading gives the
        // new objects a frame before a test touches them.
        GameRuntime.Prepare(h.Runtime);
        h.Load(Bench);
        h.Step();
        return h;
    }

    private static void Build(Runtime rt)
    {
        // The camera stands one unit from the keypad, at z -0.9 against -1.9, and looks slightly
        // down from height 1.05 to 1.0, so the keys are in view for the taps.
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().nearClipPlane = 0.05f;
        cam.transform.position = new Vector3(0, 1.05f, -0.9f);
        cam.transform.LookAt(new Vector3(0, 1.0f, -1.9f));
        var root = new GameObject(rt, "Bench Root", null);
        var box = DialogBoxKit.Build(rt, FutureScene.DialogPrefix, FutureScene.Robot, ["beep"], nextSceneToLoad: FutureScene.NextScene);
        var keypad = FutureLabRobots.KeypadRobot(rt, root.transform, new Vector3(0, 0, -1.9f), FutureScene.Code, portalWorld: false);
        // The link is made once both objects exist; a win starts the robot's dialog through this
        // controller.
        keypad.ldc = box.controller;
    }

    private static NumpadController Keypad(Harness h) => h.Get(NumpadController.ObjectName).GetComponent<NumpadController>()!;
    private static string Display(Harness h) => h.TextOf("Display");

    /// <summary>
    /// A tap finds its key by name, "Key 7" for "7", and can be blocked by whatever covers the key.
    /// Tests that press after a win therefore call KeyPress on the controller.
    /// </summary>
    private static void Press(Harness h, params string[] keys)
    {
        foreach (var k in keys) h.Tap("Key " + k);
    }

    private static string[] Code => FutureScene.Code;
    /// <summary>
    /// Whole lines are compared, so a longer line that merely contains the text is not counted.
    /// </summary>
    private static int Count(Harness h, string line) => h.LogLines.Count(l => l == line);

    /// <summary>
    /// Progress is the number of filled slots plus one. "7 4 &lt; &lt; &lt;" runs 1, 2, 3, 2, 1, 1:
    /// the last backspace finds nothing to clear and stays at 1, so "&lt; &lt; 5" still fills the
    /// first slot.
    /// </summary>
    [Theory]
    [InlineData("", "_ _ _", 1)]
    [InlineData("7 4", "7 4 _", 3)]
    [InlineData("7 4 <", "7 _ _", 2)]
    [InlineData("7 4 < <", "_ _ _", 1)]
    [InlineData("7 4 < < <", "_ _ _", 1)]
    [InlineData("< < 5", "5 _ _", 2)]
    public void Entries_and_backspace_stay_within_the_three_slots(string keys, string shown, int progress)
    {
        var h = Open();
        var presses = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Press(h, presses);
        Assert.Equal(shown, Display(h));
        Assert.Equal(progress, Keypad(h).progress);
        // A beep is expected for each press, including a backspace on an empty display.
        Assert.Equal(presses.Length, h.Played.Count(p => p.clip == "beep"));
        Assert.Equal(presses.Count(k => k == "<"), Count(h, "Pressed <"));
    }

    [Fact]
    public void The_code_tapped_on_the_keys_wakes_the_robot_on_the_third_press()
    {
        var h = Open();
        var k = Keypad(h);
        // The rotations at rest are kept because the turns below are measured as angles from them.
        var ribs0 = k.ribs!.transform.rotation;
        var door0 = k.doorHinge!.transform.rotation;
        Press(h, Code[0], Code[1]);
        Assert.DoesNotContain("FutureNumpad", h.Sent);

        Press(h, Code[2]);
        Assert.Contains("YOU WIN", h.LogLines);
        Assert.Equal(["FutureNumpad"], h.Sent);
        Assert.True(Data.futureComplete);
        Assert.True(Data.oneAComplete);
        Assert.Same(k.bothEye, k.mesh!.sharedMaterial);
        Assert.Equal(1, Count(h, "StartDialog"));
        Assert.True(k.ldc!.printerImage!.enabled);

        // After 2.5 s both turns must be over, the ribs near 18 degrees and the door near 90. The
        // winning code stays on the display, unlike a wrong one.
        h.StepSeconds(2.5f);
        Assert.InRange(MathX.Angle(ribs0, k.ribs.transform.rotation), 17.5f, 18.6f);
        Assert.InRange(MathX.Angle(door0, k.doorHinge.transform.rotation), 88f, 94f);
        Assert.Equal(Code[0] + " " + Code[1] + " " + Code[2], Display(h));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_wrong_symbol_anywhere_is_judged_after_the_third_entry_and_shown_for_0_6_s(int wrongSlot)
    {
        var h = Open();
        var entry = (string[])Code.Clone();
        // The substitute differs from the right symbol in either case, 8 for a 9 and 9 for
        // anything else, so exactly one slot is wrong whatever the code is.
        entry[wrongSlot] = entry[wrongSlot] == "9" ? "8" : "9";
        Press(h, entry[0], entry[1]);
        Assert.Equal(3, Keypad(h).progress); // nothing judged yet
        Press(h, entry[2]);
        var shown = string.Join(" ", entry);
        Assert.Equal(shown, Display(h));

        // The two steps bracket the reset: at 0.5 s the entry must still be shown, at 0.65 s it
        // must be gone.
        h.StepSeconds(0.5f);
        Assert.Equal(shown, Display(h));
        h.StepSeconds(0.15f);
        Assert.Equal("_ _ _", Display(h));
        Assert.Equal(1, Keypad(h).progress);
        Assert.DoesNotContain(h.Played, p => p.clip == "error");
        Assert.Empty(h.Sent);

        // The right code must work straight away, which shows that the reset left nothing of the
        // wrong entry behind.
        Press(h, Code);
        Assert.Equal(["FutureNumpad"], h.Sent);
    }

    [Fact]
    public void A_symbol_during_the_failure_display_is_stored_nowhere_and_starts_a_second_failure()
    {
        var h = Open();
        Press(h, "1", "1", "1");
        // Progress is already 4 with all slots full, so this symbol has no slot to go to: the
        // display keeps "1 1 1" while progress moves on to 5 and another failure starts.
        Press(h, "5");
        Assert.Equal("1 1 1", Display(h));
        Assert.Equal(5, Keypad(h).progress);

        // Tapping the "5" takes time of its own, so the two failures end a little apart. This step
        // lands between the two ends, and the 0.1 s further down passes the second one.
        h.StepSeconds(0.56f); // the first failure has ended, the second has not
        Assert.Equal("_ _ _", Display(h));
        Assert.Equal(1, Keypad(h).progress);
        Press(h, "4"); // a new attempt, cut short by the second failure's end
        h.StepSeconds(0.1f);
        Assert.Equal("_ _ _", Display(h));
        Assert.Equal(1, Keypad(h).progress);
    }

    [Fact]
    public void Backspace_during_the_failure_display_clears_no_slot_and_the_end_still_resets()
    {
        var h = Open();
        // The backspace takes progress from 4 to 3 but leaves the third symbol on show. The
        // failure that is already running then resets everything to 1.
        Press(h, "1", "2", "3", "<");
        Assert.Equal("1 2 3", Display(h));
        Assert.Equal(3, Keypad(h).progress);
        h.StepSeconds(0.7f);
        Assert.Equal("_ _ _", Display(h));
        Assert.Equal(1, Keypad(h).progress);
    }

    [Fact]
    public void After_a_win_a_symbol_repeats_the_win_and_backspace_reopens_the_third_slot()
    {
        var h = Open();
        Press(h, Code);
        // The dialog box now covers the lower keys; the presses go to the keypad directly.
        Keypad(h).KeyPress("0");
        Assert.Equal(["FutureNumpad", "FutureNumpad"], h.Sent);
        Assert.Equal(5, Keypad(h).progress);

        var h2 = Open();
        Press(h2, Code);
        // Going from 4 to 3 opens the third slot again, so the next symbol replaces the last one
        // and the entry is judged anew, here as wrong and with no second report.
        Keypad(h2).KeyPress("<");
        Assert.Equal(3, Keypad(h2).progress);
        Keypad(h2).KeyPress(Code[2] == "9" ? "8" : "9");
        Assert.Equal(["FutureNumpad"], h2.Sent);
        h2.StepSeconds(0.7f);
        Assert.Equal("_ _ _", Display(h2));
    }

    [Fact]
    public void The_hosts_skip_wins_even_while_a_wrong_code_is_shown()
    {
        var h = Open();
        Press(h, "1", "1", "1");
        // The skip arrives while the failure is still running. It reports the win at once, yet the
        // display keeps the wrong code until the failure ends and clears it.
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", "FutureNumpad");
        h.Step();
        Assert.Equal(["FutureNumpad"], h.Sent);
        Assert.Contains("YOU WIN", h.LogLines);
        Assert.Equal("1 1 1", Display(h));
        h.StepSeconds(0.6f);
        Assert.Equal("_ _ _", Display(h));
    }

    /// <summary>
    /// The second win comes half a second into the movement started by the first. The final angles
    /// must equal those of a single win; a turn started afresh from the half-turned pose would end
    /// beyond them.
    /// </summary>
    [Fact]
    public void A_second_win_while_the_body_and_door_still_move_adds_no_turn()
    {
        var h = Open();
        var k = Keypad(h);
        var ribs0 = k.ribs!.transform.rotation;
        var door0 = k.doorHinge!.transform.rotation;
        k.YouWin();
        h.StepSeconds(0.5f);
        k.YouWin();
        h.StepSeconds(3f);
        Assert.InRange(MathX.Angle(ribs0, k.ribs.transform.rotation), 17.5f, 18.6f);
        Assert.InRange(MathX.Angle(door0, k.doorHinge.transform.rotation), 88f, 94f);
        Assert.Equal(2, Count(h, "YOU WIN"));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("host skip")]
    public void A_repeated_win_reports_again_but_the_robot_s_first_line_types_on_unbroken(string how)
    {
        var h = Open();
        Press(h, Code);
        h.StepSeconds(0.5f); // part of the first line typed
        if (how == "key") Keypad(h).KeyPress("9"); // what a tap on a key does; the open box may cover the keys
        else h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.FutureNumpad);
        h.Step();
        Assert.Equal(2, Count(h, "YOU WIN"));
        Assert.Equal([PuzzleIds.FutureNumpad, PuzzleIds.FutureNumpad], h.Sent);

        var line = Data.dialogEN[FutureScene.DialogPrefix + "1"];
        // Two typings writing into the same text would mix their letters, and the result would no
        // longer be a beginning of the line, so this is checked at each frame. The limit of 300
        // frames turns a stalled line into a failure instead of an endless loop.
        for (int i = 0; i < 300; i++)
        {
            var shown = h.TextOf("Printer_Text");
            Assert.StartsWith(shown, line);
            if (shown == line) return;
            h.Step();
        }
        Assert.Fail("the first line was never typed out");
    }

    [Fact]
    public void The_demo_watches_the_gear_moves_to_the_keypad_and_feeds_it_real_presses()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(FutureAdScene.Name);
        h.Step();
        var demo = h.Runtime.FindObjectOfType<FutureAdController>()!;
        var gear = demo.gear!.transform;
        var gear0 = gear.rotation;
        // The steps are offset by half a second to keep clear of the switches: half a second
        // before the gear shot ends (state 0), half a second into the move (state 1), then half a
        // second after the arrival (state 2).
        h.StepSeconds(FutureAdScene.DelayAtGear - 0.5f);
        Assert.Equal(0, demo.state);
        Assert.True(MathX.Angle(gear0, gear.rotation) > 1f, "the gear turns while the camera watches it");
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("Pressed ", StringComparison.Ordinal));

        h.StepSeconds(1f);
        Assert.Equal(1, demo.state);
        h.StepSeconds(FutureAdScene.TimeInMotion);
        Assert.Equal(2, demo.state);
        Assert.True(Vector3.Distance(h.Get("Camera Rig").transform.position, FutureAdScene.KeypadShotAt) < 0.01f);

        var keypad = demo.keypad!;
        Assert.True(h.StepUntil(() => h.LogLines.Count(l => l.StartsWith("Pressed ", StringComparison.Ordinal)) == 3, 5f));
        // Read right after the third press, before a failure could have reset progress to 1.
        Assert.True(keypad.progress == 4, "the third digit runs the check");
        h.StepSeconds(0.65f);
        // Either outcome is accepted, since the test does not fix which code the demo enters: a
        // wrong one has been reset after 0.65 s, a right one has been reported.
        Assert.True(keypad.progress == 1 || h.Sent.Contains("FutureNumpad"));
    }

    [Fact]
    public void A_wrong_code_blinks_the_display_red_and_a_right_one_does_not()
    {
        var h = Open();
        var display = h.Get("Display").GetComponent<Text>()!;
        var normal = display.color;
        // Each of the three symbols is replaced, so no slot matches the code.
        var wrong = Code.Select(c => c == "9" ? "8" : "9").ToArray();
        Press(h, wrong);
        int red = 0;
        for (int i = 0; i < 36; i++) { h.Step(); if (display.color == FailureCue.Red) red++; }
        // A count between 6 and 30 of the 36 frames means blinking: red must appear, but not for
        // the whole time.
        Assert.InRange(red, 6, 30);
        h.StepSeconds(0.3f);
        Assert.Equal(normal, display.color);
        Assert.Equal("_ _ _", Display(h));

        Press(h, Code);
        // The colour is checked at each frame, so even one red frame after the right code fails
        // the test.
        for (int i = 0; i < 36; i++) { h.Step(); Assert.Equal(normal, display.color); }
    }
}
