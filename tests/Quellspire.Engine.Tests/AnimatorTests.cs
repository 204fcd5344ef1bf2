/*
 * Drives an Animator through a Harness that steps frames by hand, covering callbacks bound to
 * triggers and parameters, the state machine with its clips, and what happens to changes made
 * while the animator is disabled or has not yet run. Each test sets parameters and then checks
 * counters, a log of callbacks or the current state. Setters act at once on a running animator, so
 * several asserts follow a set with no Step between them; late trigger bindings and clip time do
 * need frames.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// GameObject is given no runtime, so the harness is created first. The single Step takes the
    /// animator through its first frame, so the tests act on a running component.
    /// </summary>
    private static (Harness h, Animator anim) NewAnimator()
    {
        var h = Harness.Empty();
        var anim = new GameObject("chest").AddComponent<Animator>();
        h.Step();
        return (h, anim);
    }

    [Fact]
    public void A_bound_trigger_runs_once_and_is_consumed_an_unbound_one_stays_set_until_consumed_or_reset()
    {
        var (h, anim) = NewAnimator();
        int closes = 0, opens = 0;
        anim.OnTrigger("closeChest", () => closes++);

        anim.SetTrigger("closeChest");
        // One frame would do for the count; three show that a consumed trigger does not fire again
        // on later frames.
        h.Step(3);
        Assert.Equal(1, closes);
        Assert.False(anim.IsTriggerSet("closeChest"));

        anim.SetTrigger("Open");
        h.Step(3);
        Assert.True(anim.IsTriggerSet("Open"));
        // The reset must come before the next Step: as the "solved" case below shows, a trigger
        // still set when its callback is bound gets consumed at the next update, which would make
        // opens 1.
        anim.ResetTrigger("Open");
        anim.OnTrigger("Open", () => opens++);
        h.Step();
        Assert.Equal(0, opens); // reset before anything consumed it

        anim.SetTrigger("solved");
        anim.OnTrigger("solved", () => opens++); // bound later: consumed at the next update
        Assert.True(anim.IsTriggerSet("solved"));
        // opens was still 0 here, so the 1 below comes from "solved" alone, and the second frame
        // would expose a repeat.
        h.Step(2);
        Assert.Equal(1, opens);
        Assert.False(anim.IsTriggerSet("solved"));
        Assert.True(h.Logged.All(e => e.level != LogLevel.Error));
    }

    [Fact]
    public void Parameter_bindings_fire_on_change_only()
    {
        // The harness is dropped because no further frame is stepped: the setters themselves must
        // call the bindings.
        var (_, anim) = NewAnimator();
        var seen = new List<string>();
        anim.OnBool("talking", v => seen.Add($"talking={v}"));
        anim.OnInteger("phase", v => seen.Add($"phase={v}"));
        anim.OnFloat("blend", v => seen.Add($"blend={v}"));

        anim.SetBool("talking", false); // already false
        anim.SetBool("talking", true);
        anim.SetBool("talking", true);
        anim.SetInteger("phase", 2);
        anim.SetInteger("phase", 2);
        anim.SetFloat("blend", 0.5f);
        anim.SetBool("talking", false);

        // Seven sets give four entries: the initial false and the two repeated values are not
        // changes. The order is that of the calls, not of the bindings.
        Assert.Equal(["talking=True", "phase=2", "blend=0.5", "talking=False"], seen);
        Assert.False(anim.GetBool("talking"));
        Assert.Equal(2, anim.GetInteger("phase"));
        // A parameter that was never set reads as 0 instead of throwing.
        Assert.Equal(0, anim.GetInteger("unknown"));
    }

    [Fact]
    public void A_disabled_animator_keeps_parameters_and_reports_the_changes_once_when_enabled()
    {
        var (h, anim) = NewAnimator();
        var seen = new List<string>();
        anim.OnBool("sleep", v => seen.Add($"sleep={v}"));
        anim.OnTrigger("solved", () => seen.Add("solved"));
        anim.enabled = false;

        // Three changes while disabled end at true, which differs from the false the binding last
        // knew, so enabling reports one "sleep=True" and none of the steps between.
        anim.SetBool("sleep", true);
        anim.SetBool("sleep", false);
        anim.SetBool("sleep", true);
        anim.SetTrigger("solved");
        h.Step(3);
        Assert.Empty(seen);
        Assert.True(anim.GetBool("sleep"));

        anim.enabled = true;
        // Extra frames would reveal a second report of the bool or a trigger that was not
        // consumed.
        h.Step(3);
        Assert.Equal(["sleep=True", "solved"], seen);
    }

    [Fact]
    public void Triggers_move_between_states_and_clips_raise_timed_events_and_drive_curves()
    {
        var (h, anim) = NewAnimator();
        var lid = new GameObject("lid").transform;
        var log = new List<string>();
        // The curve turns the lid from 0 to 90 degrees over 0.5 s and the event sits at 0.25 s. At
        // 1/60 s a frame that is 30 and 15 frames, the offsets the log is checked against.
        var open = new AnimationClip(0.5f)
            .AddCurve(AnimationCurve.Linear(0, 0, 0.5f, 90), a => lid.localEulerAngles = new Vector3(a, 0, 0))
            .AddEvent(0.25f, () => log.Add($"spawn@{h.Clock.frameCount}"));
        // Opening plays the clip and moves to its next state when the clip ends; Idle and Open
        // have no clip and wait for a trigger. The OnState callback is the only trace of Open
        // here, since Open is left again in the frame that enters it.
        anim.AddState("Idle")
            .AddState("Opening", open, next: "Open")
            .AddState("Open")
            .AddTransition("Idle", "Opening", trigger: "Open")
            .AddTransition("Open", "Idle", trigger: "Close")
            .OnState("Open", () => log.Add($"open@{h.Clock.frameCount}"));
        anim.Play("Idle");

        anim.SetTrigger("Close"); // no transition from Idle: stays set
        Assert.True(anim.IsTriggerSet("Close"));
        Assert.Equal("Idle", anim.currentState);

        anim.SetTrigger("Open");
        int start = h.Clock.frameCount;
        Assert.Equal("Opening", anim.currentState);
        h.Step(15);
        Assert.Equal([$"spawn@{start + 15}"], log);
        h.Step(15);
        // The clip ended: Open was entered, and the pending Close took it straight back to Idle.
        Assert.Equal([$"spawn@{start + 15}", $"open@{start + 30}"], log);
        // The curve's end value must be applied before the state is left, and Idle has no curve to
        // move the lid back, so it stays at 90.
        Assert.Equal(90f, lid.localEulerAngles.X, 3);
        Assert.Equal("Idle", anim.currentState);
        Assert.False(anim.IsTriggerSet("Close"));
    }

    [Fact]
    public void Bool_transitions_follow_the_parameter_and_play_before_enable_waits()
    {
        var h = new Harness(new SceneCatalog().Add("A", rt =>
        {
            var a = new GameObject("robot").AddComponent<Animator>();
            // The two transitions mirror each other on one bool, so the state has to follow its
            // value. With "standing" still at its default of false, Stand cannot hold.
            a.AddState("Sit").AddState("Stand")
                .AddTransition("Sit", "Stand", "standing", true)
                .AddTransition("Stand", "Sit", "standing", false);
            a.Play("Stand"); // while the scene is built: entered when the animator first runs
        }));
        h.Load("A");
        var anim = h.Get("robot").GetComponent<Animator>()!;
        Assert.Equal("Sit", anim.currentState); // standing is false, so Stand fell back to Sit
        anim.SetBool("standing", true);
        Assert.Equal("Stand", anim.currentState);
        anim.SetBool("standing", false);
        Assert.Equal("Sit", anim.currentState);
    }

    [Fact]
    public void A_binding_that_re_fires_itself_is_cut_off_with_one_error_instead_of_overflowing()
    {
        var (h, anim) = NewAnimator();
        // Declares the error the two loops below provoke, so the harness does not count it as
        // unexpected.
        h.ExpectError("nested more than");
        int fired = 0;
        anim.OnTrigger("loop", () => { fired++; anim.SetTrigger("loop"); });
        // Passing !v makes each nested set a real change, so the rule that equal values do not
        // fire cannot end this loop; only the nesting limit does.
        anim.OnBool("flip", v => anim.SetBool("flip", !v));
        anim.SetTrigger("loop");
        anim.SetBool("flip", true);
        // At least 2 proves that a nested trigger does run its binding again; the upper bound
        // proves the cut-off without fixing the exact limit.
        Assert.InRange(fired, 2, 40);
        // One error for each of the two loops, however deep each one went.
        Assert.Equal(2, h.Logged.Count(e => e.level == LogLevel.Error && e.message.Contains("nested")));
    }

    [Fact]
    public void A_binding_that_changes_state_while_enable_replays_values_leaves_the_rest_replayed()
    {
        var h = Harness.Empty();
        var anim = new GameObject("anim").AddComponent<Animator>();
        var seen = new List<string>();
        // The null source names no state to leave; Play is never called here, yet "jump" must
        // still lead to Air.
        anim.AddState("Idle").AddState("Air").AddTransition(null, "Air", trigger: "jump");
        // Runs in the middle of the replay and changes state there. The bindings for "other" and
        // "count" come after it and must still get their values.
        anim.OnBool("flag", v => { seen.Add("flag"); anim.SetTrigger("jump"); });
        anim.OnBool("other", v => seen.Add("other"));
        anim.OnInteger("count", v => seen.Add("count"));
        anim.enabled = false;
        anim.SetTrigger("pending"); // nothing consumes it: it stays set
        anim.SetBool("flag", true);
        anim.SetBool("other", true);
        anim.SetInteger("count", 3);
        // No Step follows, so the replay has to happen inside this assignment.
        anim.enabled = true; // replays the values changed meanwhile
        Assert.Equal(["flag", "other", "count"], seen);
        Assert.Equal("Air", anim.currentState);
        Assert.True(anim.IsTriggerSet("pending"));
        Assert.DoesNotContain(h.Logged, e => e.level == LogLevel.Error);
    }
}
