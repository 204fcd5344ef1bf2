/*
 * Drives the gear panel through the harness and measures how far its gears and cogs turn. Open
 * prepares the scene, with the button puzzle won or not, and hands back a linked pair of gears.
 * The tests note the starting rotations, tap or start a demo turn, step time past the end of the
 * movement and compare signed angles. Because the gear sound is counted from the played clips, a
 * tap can be told from a silent demo turn.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

[Collection(SessionCollection.Name)]
public class GearGameTests
{
    /// <summary>
    /// Gear A1 is looked up with inactive objects included because its panel is still hidden at
    /// that point. For a solved scene the win must come before the tap, since the cog button opens
    /// the panel only after it.
    /// </summary>
    private static (Harness h, RotateGear a1, RotateGear a2) Open(bool solved)
    {
        var h = ButtonSequenceTests.Open();
        var a1 = h.Runtime.FindObjectsOfType<RotateGear>(includeInactive: true).Single(g => g.name == "Gear A1");
        if (solved)
        {
            ButtonSequenceTests.Robot(h).youWin();
            h.Tap("Cog Button");
        }
        return (h, a1, a1.otherGear!);
    }

    /// <summary>Signed turn in degrees about the gear's own right axis since <paramref name="from"/>.</summary>
    private static float TurnOf(RotateGear g, Quaternion from)
    {
        // The difference is now times the inverse of from. Its vector part along the axis is the
        // sine of half the angle and W the cosine, so a 30 degree turn gives 0.259 and 0.966, and
        // Atan2 doubled returns 30. A turn about the axis leaves the axis itself in place, so
        // reading it afterwards is sound.
        var d = Quaternion.Normalize(g.transform.rotation * Quaternion.Inverse(from));
        var axis = g.transform.right;
        return 2f * MathF.Atan2(Vector3.Dot(new Vector3(d.X, d.Y, d.Z), axis), d.W) * MathX.Rad2Deg;
    }

    private static int Gears(Harness h) => h.Played.Count(p => p.clip == "gear");

    [Fact]
    public void The_gear_panel_keeps_the_scene_camera_when_it_first_shows()
    {
        var (h, a1, _) = Open(solved: true);
        h.Step();
        var panel = h.Get("Gear Game");
        Assert.True(panel.activeInHierarchy);
        Assert.Same(h.Get("AR Camera").GetComponent<Camera>(), panel.GetComponent<Canvas>()!.worldCamera);
        Assert.Same(panel.GetComponent<Canvas>()!.worldCamera, panel.GetComponent<AttachCogCamera>()!.cam);
    }

    [Fact]
    public void A_tap_turns_the_gear_forward_and_its_partner_back_with_one_gear_sound()
    {
        var (h, a1, a2) = Open(solved: true);
        Quaternion r1 = a1.transform.rotation, r2 = a2.transform.rotation;
        h.Tap(a1.gameObject);
        h.Tap(a1.gameObject); // while it turns: nothing
        h.StepSeconds(1.5f);
        // One turn is about 30 degrees, with room for the last frame's overshoot. Had the second
        // tap counted, the angle would be near 60.
        Assert.InRange(TurnOf(a1, r1), 29f, 32f);
        Assert.InRange(TurnOf(a2, r2), -32f, -29f);
        Assert.Equal(1, Gears(h));
    }

    [Fact]
    public void A_gear_whose_partner_is_busy_turns_alone()
    {
        var (h, a1, a2) = Open(solved: true);
        Quaternion r1 = a1.transform.rotation, r2 = a2.transform.rotation;
        // Starting the partner's own turn directly makes it busy without a tap. A reverse turn on
        // top would bring its total back near 0, outside the range below.
        a2.StartCoroutine(a2.rotateFor(1f));
        h.Tap(a1.gameObject);
        h.StepSeconds(1.5f);
        Assert.InRange(TurnOf(a1, r1), 29f, 32f);
        Assert.InRange(TurnOf(a2, r2), 29f, 32f); // its own forward turn only, no reverse on top
    }

    [Fact]
    public void Before_the_buttons_are_solved_a_tap_does_nothing_but_the_demo_turn_runs()
    {
        var (h, a1, a2) = Open(solved: false);
        Quaternion r1 = a1.transform.rotation, r2 = a2.transform.rotation;
        ButtonSequenceTests.Robot(h).cogGame!.SetActive(true); // shown by hand: the cog button would not
        h.Tap(a1.gameObject);
        h.StepSeconds(1.5f);
        Assert.Equal(0f, TurnOf(a1, r1), 3);
        Assert.Equal(0, Gears(h));

        a1.demoRotate();
        h.StepSeconds(1.5f);
        Assert.InRange(TurnOf(a1, r1), 29f, 32f);
        Assert.InRange(TurnOf(a2, r2), -32f, -29f);
        // The demo turn moves both gears yet plays no gear sound, so the count is still zero.
        Assert.Equal(0, Gears(h));
    }

    [Fact]
    public void A_demo_turn_requested_while_the_gear_still_turns_is_dropped_by_the_gear()
    {
        var (h, a1, a2) = Open(solved: true);
        Quaternion r1 = a1.transform.rotation, r2 = a2.transform.rotation;
        a1.demoRotate();
        h.StepSeconds(0.5f);
        a1.demoRotate(); // both gears still turn: neither starts a second turn
        h.StepSeconds(1.5f);
        Assert.InRange(TurnOf(a1, r1), 29f, 32f);
        Assert.InRange(TurnOf(a2, r2), -32f, -29f);
        Assert.False(a1.isMoving || a2.isMoving);
    }

    [Fact]
    public void A_tap_on_the_cog_pair_nudges_them_apart_by_one_frame_of_turn()
    {
        var (h, _, _) = Open(solved: true);
        var cogs = h.Runtime.FindObjectOfType<TurnCogs>()!;
        Quaternion c1 = cogs.cog1!.transform.rotation, c2 = cogs.cog2!.transform.rotation;
        h.Tap("Cog Pair Plate");
        // The expected angle is a single frame's share of the speed, so the tap must advance the
        // cogs by exactly one frame.
        float step = TurnCogs.DegreesPerSecond * Harness.FrameTime;
        Assert.Equal(-step, Signed(c1, cogs.cog1.transform.rotation), 2);
        Assert.Equal(step, Signed(c2, cogs.cog2.transform.rotation), 2);

        static float Signed(Quaternion from, Quaternion to)
        {
            // Reads only Z and W, so it measures a turn about the world Z axis, unlike TurnOf,
            // which follows the gear's right axis.
            var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
            return 2f * MathF.Atan2(d.Z, d.W) * MathX.Rad2Deg;
        }
    }
}
