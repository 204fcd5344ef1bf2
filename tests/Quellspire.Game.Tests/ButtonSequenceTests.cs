/*
 * Plays the robot's button puzzle through the real scene: each test opens RobotTestScene, taps the
 * left and right buttons against the scene's answer key, and reads the outcome from logs, played
 * clips, messages to the host, eye materials and the door. Open resets the static session state
 * before the harness is built, so a win in one test cannot leak into the next. Press turns
 * booleans into taps, true for left, and Count and Played total exact matches since the harness
 * was made. Some tests call youWin directly, where only the effects of winning matter and not the
 * presses.
 */
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Game.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another, which these need because they share the
/// static Data.
/// </summary>
[Collection(SessionCollection.Name)]
public class ButtonSequenceTests
{
    internal static Harness Open()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(RobotTestScene.Name);
        h.Step();
        return h;
    }

    internal static ButtonController Robot(Harness h) => h.Get(ButtonController.ObjectName).GetComponent<ButtonController>()!;

    private static void Press(Harness h, params bool[] lefts)
    {
        foreach (var left in lefts) h.Tap(left ? "Left Button" : "Right Button");
    }

    private static int Count(Harness h, string line) => h.LogLines.Count(l => l == line);
    private static int Played(Harness h, string clip) => h.Played.Count(p => p.clip == clip);
    private static readonly bool[] Key = RobotTestScene.AnswerKey;

    /// <summary>
    /// The wrong press adds no beep, so the total at the end is one for the first right press plus
    /// one for each entry of the key.
    /// </summary>
    [Fact]
    public void A_wrong_press_sounds_an_error_and_starts_over_and_the_full_key_then_wins()
    {
        var h = Open();
        Press(h, Key[0]);
        Press(h, !Key[1]);
        Assert.Equal(1, Played(h, "error"));
        Assert.Equal(0, Robot(h).buttonCounter);
        Assert.Equal(1, Count(h, "Incorrect button press"));

        Press(h, Key);
        Assert.Equal(["FutureButtons"], h.Sent);
        Assert.True(Data.oneAComplete);
        Assert.False(Robot(h).flashGame);
        Assert.Equal(1 + Key.Length, Played(h, "beep"));
    }

    /// <summary>
    /// With a key that starts true, false, the presses true, true, false go right, wrong, wrong:
    /// the second resets the counter to 0, so the third is checked against entry 0, not entry 1.
    /// </summary>
    [Fact]
    public void A_wrong_press_that_equals_the_first_entry_does_not_count_as_a_first_press()
    {
        var h = Open();
        // The key starts left, right: a second left is wrong, and the right after it is compared with the first entry.
        Assert.True(Key[0] && !Key[1]);
        Press(h, true, true, false);
        Assert.Equal(2, Count(h, "Incorrect button press"));
        Assert.Equal(0, Robot(h).buttonCounter);
        Press(h, Key);
        Assert.Equal(["FutureButtons"], h.Sent);
    }

    [Fact]
    public void The_winning_press_logs_its_count_then_the_win_then_the_button()
    {
        var h = Open();
        Press(h, Key);
        var lines = h.LogLines.ToList();
        // The logged counter is the index of the last entry, so a key of 4 entries would log 3.
        int count = lines.IndexOf("Correct button press. ButtonCounter = " + (Key.Length - 1));
        int win = lines.IndexOf("You Win At Buttons!");
        // Earlier presses of the same side log the same text, so the last occurrence is the one
        // that belongs to the winning press.
        int button = lines.LastIndexOf("pressed button " + (Key[^1] ? "True" : "False"));
        // IndexOf gives -1 for a missing line; count is checked against 0 and the chain of
        // comparisons then rules out -1 for the other two.
        Assert.True(count >= 0 && count < win && win < button, $"{count} < {win} < {button}");
    }

    [Fact]
    public void After_the_win_no_new_flash_cycle_starts_but_the_running_one_plays_out()
    {
        var h = Open();
        var robot = Robot(h);
        var noEye = robot.noEye!.GetComponent<MeshRenderer>()!.sharedMaterial;
        h.StepSeconds(1.2f); // inside the first cycle's dark opening
        robot.youWin();
        Assert.Same(noEye, robot.mesh!.sharedMaterial);
        int cycles = Count(h, "Start patternflash");
        // Collects over 420 frames whether the eyes ever differ from the dark material, since a
        // flash may fall on any one of them.
        bool lit = false;
        for (int i = 0; i < 60 * 7; i++)
        {
            h.Step();
            lit |= robot.mesh.sharedMaterial != noEye;
        }
        Assert.True(lit, "the cycle running at the win kept flashing");
        Assert.False(robot.midGame);
        Assert.Equal(cycles, Count(h, "Start patternflash"));
        Assert.Same(noEye, robot.mesh.sharedMaterial);
        Assert.Equal("solved", robot.anim!.currentState);
    }

    [Fact]
    public void Holding_a_button_shows_the_yellow_eyes()
    {
        var h = Open();
        var robot = Robot(h);
        var yellow = robot.yellowEye!.GetComponent<MeshRenderer>()!.sharedMaterial;
        var at = h.ScreenPointOf(h.Get("Right Button"));
        // No Ended phase is queued, so the finger is still down when the material is read; a Tap
        // would not hold it.
        h.Input.Enqueue([new Touch { position = at, phase = TouchPhase.Began }]);
        h.Input.Enqueue([new Touch { position = at, phase = TouchPhase.Stationary }]);
        h.Step(2);
        Assert.Same(yellow, robot.mesh!.sharedMaterial);
    }

    [Fact]
    public void The_cog_button_does_nothing_before_the_win_and_toggles_the_gear_game_after_it()
    {
        var h = Open();
        var gears = Robot(h).cogGame!;
        h.Tap("Cog Button");
        Assert.False(gears.activeSelf);

        // Wins by the host's message instead of by presses, so the cog is tested without the key.
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", "FutureButtons");
        h.Step();
        Assert.Equal(["FutureButtons"], h.Sent);
        h.Tap("Cog Button");
        Assert.True(gears.activeSelf);
        h.Tap("Cog Button");
        Assert.False(gears.activeSelf);
    }

    /// <summary>
    /// The second win comes half a second into the turn. The angle is measured from the rotation
    /// before the first win and must end near 90 degrees, while the host is still told of both
    /// wins.
    /// </summary>
    [Fact]
    public void A_second_win_while_the_door_turns_does_not_turn_it_further()
    {
        var h = Open();
        var robot = Robot(h);
        var door0 = robot.doorHinge!.transform.rotation;
        robot.youWin();
        h.StepSeconds(0.5f);
        robot.youWin();
        h.StepSeconds(2f);
        Assert.InRange(MathX.Angle(door0, robot.doorHinge.transform.rotation), 88f, 94f);
        Assert.Equal(["FutureButtons", "FutureButtons"], h.Sent);
    }

    [Fact]
    public void A_wrong_press_flashes_the_eyes_red_then_the_pattern_goes_on()
    {
        var h = Open();
        var robot = Robot(h);
        Press(h, !Key[0]);
        string Face() => robot.mesh!.sharedMaterial.name;
        var seen = new List<string>();
        // The red flash lasts only a few frames, so every frame's face is recorded and one red
        // among them is enough.
        for (int i = 0; i < 36; i++) { h.Step(); seen.Add(Face()); }
        Assert.Contains("Eyes Red", seen);
        h.StepSeconds(0.3f);
        Assert.NotEqual("Eyes Red", Face());
        // A right press flashes nothing.
        Press(h, Key[0]);
        for (int i = 0; i < 36; i++) { h.Step(); Assert.NotEqual("Eyes Red", Face()); }
    }
}
