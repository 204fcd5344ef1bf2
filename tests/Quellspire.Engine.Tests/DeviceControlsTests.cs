using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Engine.Tests;

public class DeviceControlsTests
{
    // Held keys → one second of motion: x right, z ahead; turn x right, turn y up.
    [Theory]
    [InlineData("w", 0, 1.5f, 0, 0)]
    [InlineData("up", 0, 1.5f, 0, 0)]
    [InlineData("a", -1.5f, 0, 0, 0)]
    [InlineData("q", 0, 0, -120f, 0)]
    [InlineData("right", 0, 0, 120f, 0)]
    [InlineData("r", 0, 0, 0, 60f)]
    [InlineData("f", 0, 0, 0, -60f)]
    [InlineData("q e", 0, 0, 0, 0)]
    public void Keys_walk_strafe_turn_and_look(string held, float right, float ahead, float turnRight, float lookUp)
    {
        // "q e" becomes two held keys, whose turns of -120 and 120 cancel to 0.
        var keys = held.Split(' ').ToHashSet();
        var (move, turn) = DeviceControls.Step(keys.Contains, 1f);
        Assert.Equal(right, move.X, 3);
        Assert.Equal(ahead, move.Z, 3);
        Assert.Equal(turnRight, turn.X, 3);
        Assert.Equal(lookUp, turn.Y, 3);
    }

    [Fact]
    public void Walking_diagonally_is_no_faster_and_a_held_turn_key_turns_a_full_circle_in_a_few_seconds()
    {
        var (move, _) = DeviceControls.Step(k => k is "w" or "d", 1f);
        // Adding two full speeds of 1.5 would give about 2.12, so the diagonal has to be scaled
        // back to 1.5.
        Assert.Equal(DeviceControls.WalkMetresPerSecond, new Vector2(move.X, move.Z).Length(), 3);
        // At 120 degrees per second a full circle takes 3 s.
        float seconds = 360f / DeviceControls.TurnDegreesPerSecond;
        Assert.InRange(seconds, 2f, 4f);
    }

    /// <summary>Degrees turned by holding "e" for some seconds at 60 frames a second, then letting go.</summary>
    private static float TurnedBy(float seconds, DeviceControls.TurnHold? hold = null)
    {
        hold ??= new DeviceControls.TurnHold();
        float turned = 0;
        int frames = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < frames + 30; i++)
        {
            Func<string, bool> held = i < frames ? k => k == "e" : _ => false;
            turned += DeviceControls.Step(held, 1 / 60f, hold.Advance(held, 1 / 60f)).turn.X;
        }
        return turned;
    }

    [Theory]
    [InlineData(0.1f, 2f, 5f)] // a tap: a few degrees
    [InlineData(0.25f, 8f, 16f)]
    [InlineData(3f, 330f, 345f)] // held: the full rate after the ramp (3 s × 120°/s less the slow start)
    public void A_tap_of_a_turn_key_turns_a_few_degrees_and_a_held_one_speeds_up_to_the_full_rate(float seconds, float least, float most)
    {
        var hold = new DeviceControls.TurnHold();
        Assert.InRange(TurnedBy(seconds, hold), least, most);
        // Let go, then tapped again: slow again from the start.
        Assert.InRange(TurnedBy(0.1f, hold), 2f, 5f);
    }

    [Fact]
    public void No_key_drives_two_actions_and_the_readme_states_the_scheme()
    {
        var all = DeviceControls.Bindings.SelectMany(b => b.keys).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // Climbs from the test output folder to the nearest parent with a README.md; dir ends as
        // null if none has one, which fails the assert.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        Assert.Contains(DeviceControls.Summary, readme);
    }
}
