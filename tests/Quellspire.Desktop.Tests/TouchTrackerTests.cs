/*
 * Feeds TouchTracker hand-made samples and checks the phases, tap counts and cancellation that
 * come back, then checks how window points map to frame points. The tracker keeps state from one
 * Step to the next, so the order of the samples and their times decide the result. Run collects
 * the phases at 60 frames a second; tests that need tap counts, Cancel or their own times call
 * Step directly.
 */
using System.Numerics;
using Quellspire.Desktop.Input;
using Quellspire.Engine;

namespace Quellspire.Desktop.Tests;

public class TouchTrackerTests
{
    /// <summary>One sample per frame: (pressed, down, released, x).</summary>
    private static List<TouchPhase?> Run(params (bool pressed, bool down, bool released, float x)[] frames)
    {
        var t = new TouchTracker();
        var phases = new List<TouchPhase?>();
        double time = 0;
        foreach (var f in frames)
        {
            // A step without a touch adds null, so the list keeps one entry per frame and lines up
            // with the input.
            phases.Add(t.Step(f.pressed, f.down, f.released, new Vector2(f.x, 10), time)?.phase);
            time += 1 / 60.0;
        }
        return phases;
    }

    [Fact]
    public void Press_hold_and_release_give_one_began_and_one_ended()
    {
        var phases = Run((true, true, false, 5), (false, true, false, 5), (false, true, false, 9), (false, false, true, 9), (false, false, false, 9));
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void A_click_inside_one_poll_is_still_a_tap()
    {
        // The second frame has pressed and released both set, but a step returns one phase. Began
        // comes out at once and Ended is held over to the third frame, whose own flags are all
        // false.
        var phases = Run((false, false, false, 5), (true, false, true, 5), (false, false, false, 5), (false, false, false, 5));
        Assert.Equal([null, TouchPhase.Began, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void Quick_second_press_near_the_first_counts_as_a_double_tap()
    {
        var t = new TouchTracker();
        Assert.Equal(1, t.Step(true, true, false, new Vector2(5, 5), 0.0)!.Value.tapCount);
        t.Step(false, false, true, new Vector2(5, 5), 0.05);
        // This press comes 0.2 s after the first and 3 units away, so it counts as 2. The next is
        // on the same spot but 1.75 s after the last release, so the count returns to 1.
        Assert.Equal(2, t.Step(true, true, false, new Vector2(8, 5), 0.2)!.Value.tapCount);
        t.Step(false, false, true, new Vector2(8, 5), 0.25);
        Assert.Equal(1, t.Step(true, true, false, new Vector2(8, 5), 2.0)!.Value.tapCount);
    }

    [Fact]
    public void Cancel_ends_a_touch_once_and_the_next_press_begins_again()
    {
        var t = new TouchTracker();
        t.Step(true, true, false, Vector2.Zero, 0);
        Assert.Equal(TouchPhase.Canceled, t.Cancel()!.Value.phase);
        Assert.Null(t.Cancel());
        // Only down is set here, not pressed: after a cancel, a button that is still held is
        // enough to begin a touch.
        Assert.Equal(TouchPhase.Began, t.Step(false, true, false, Vector2.Zero, 1)!.Value.phase);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1170f)]         // window top-left is the frame's top-left: y = height
    [InlineData(540f, 1170f, 540f, 0f)]     // bottom-right
    [InlineData(100f, 100f, 100f, 1070f)]
    public void Window_points_become_bottom_left_frame_points(float wx, float wy, float fx, float fy)
    {
        var p = DesktopInput.WindowToFrame(new Vector2(wx, wy), 540, 1170, 540, 1170);
        Assert.Equal(new Vector2(fx, fy), p);
        // A high-density frame twice the window's size scales with it.
        Assert.Equal(new Vector2(fx * 2, fy * 2), DesktopInput.WindowToFrame(new Vector2(wx, wy), 540, 1170, 1080, 2340));
    }
}
