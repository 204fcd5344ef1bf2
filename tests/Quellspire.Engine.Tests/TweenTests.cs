/*
 * Drives the tween runner frame by frame, and tests the easing functions and AnimationCurve
 * directly. Runner tests build a harness, start tweens on h.Runtime.Tweens, advance with h.Step
 * and then compare values, handle flags and callback counts. A step is 1/60 s at normal time
 * scale, so the step counts follow from the durations: 0.25 s is 15 frames. Change a duration and
 * the counts after it must change too.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class TweenTests
{
    private static Harness NewHarness()
    {
        var h = Harness.Empty();
        return h;
    }

    /// <summary>
    /// Looks at error entries alone, so warnings and plain messages do not fail a test.
    /// </summary>
    private static bool NoErrors(Harness h) => h.Logged.All(e => e.level != LogLevel.Error);

    /// <summary>
    /// The durations come to 30, 24, 20 and 15 frames. Thirds and tenths of a second have no exact
    /// float value, so summed frame times may miss them slightly.
    /// </summary>
    [Theory]
    [InlineData(0.5f, Ease.Linear)]
    [InlineData(0.4f, Ease.OutBack)]
    [InlineData(1f / 3f, Ease.InOutElastic)]
    [InlineData(0.25f, Ease.OutBounce)]
    public void Scale_lands_exactly_on_the_end_value_on_the_frame_its_duration_is_reached(float duration, Ease ease)
    {
        var h = NewHarness();
        var go = new GameObject("box");
        go.transform.localScale = new Vector3(0.1f, 0.2f, 0.3f);
        var end = new Vector3(0.7f, 1.3f, 0.9f);
        int completions = 0;
        var tw = h.Runtime.Tweens.Scale(go.transform, end, duration).SetEase(ease).OnComplete(() => completions++);
        // Rounds before the cast because a cast truncates: a product just below 20 would become
        // 19.
        int frames = (int)MathF.Round(duration * 60f);

        // Stops one frame short, so the checks below catch a tween that ends early as well as one
        // that ends late.
        h.Step(frames - 1);
        Assert.False(tw.isDone);
        Assert.NotEqual(end, go.transform.localScale);
        h.Step();
        Assert.True(tw.isDone);
        Assert.Equal(end, go.transform.localScale); // exact, not approximately
        // The extra frames would show a second completion call, or a finished tween still held by
        // the runner.
        h.Step(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, h.Runtime.Tweens.Count);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        // Closing with duration 0.5 after a 0.2 s delay reaches zero 0.7 s (42 frames) after the call.
        var h = NewHarness();
        var go = new GameObject("panel");
        var tw = h.Runtime.Tweens.Scale(go.transform, Vector3.Zero, 0.5f).SetDelay(0.2f);
        // The delay lasts 12 frames, so this stops halfway through it.
        h.Step(6);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.False(tw.started);
        go.transform.localScale = new Vector3(2, 2, 2); // changed while waiting: the tween starts from here
        // Frame 27 is 15 frames into a 30-frame tween, so a start of 2 has come down to 1. A start
        // read when the tween was made would give 0.5 here.
        h.Step(6 + 15); // 0.2 s delay, then half the duration
        Assert.True(tw.started);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        // Brings the total to 41 frames, one before the end.
        h.Step(41 - 27);
        Assert.False(tw.isDone);
        h.Step();
        Assert.True(tw.isDone);
        Assert.Equal(Vector3.Zero, go.transform.localScale);
    }

    [Fact]
    public void Value_tweens_report_values_through_their_setter_and_a_delayed_call_fires_once()
    {
        var h = NewHarness();
        var seen = new List<float>();
        var colors = new List<Color>();
        int calls = 0;
        h.Runtime.Tweens.Value(10f, 20f, 0.1f, seen.Add);
        h.Runtime.Tweens.Value(Color.black, Color.white, 0.1f, colors.Add);
        h.Runtime.Tweens.Delay(0.05f, () => calls++);
        h.Step(10);
        // 0.1 s is six frames with one setter call each. The start value 10 is not reported: the
        // first call comes after one frame with 10 + 10/6, about 11.67. The four frames left over
        // add no calls.
        Assert.Equal(6, seen.Count);
        Assert.Equal(10f + 10f / 6f, seen[0], 4);
        Assert.Equal(20f, seen[^1]);
        Assert.Equal(Color.white, colors[^1]);
        // The delayed call is due after three frames, so seven more pass in which it could wrongly
        // repeat.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Expected value of each ease at t = 0.5. Every Out value is 1 minus its In value, such as
    /// 0.125 and 0.875 for cubic, and every InOut value is 0.5. Back and Elastic go outside 0..1 on
    /// purpose. A new Ease member needs a row here, or the coverage test below fails.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InSine, 1f - MathF.Sqrt(0.5f) }, { Ease.OutSine, MathF.Sqrt(0.5f) }, { Ease.InOutSine, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 1f - MathF.Sqrt(0.75f) }, { Ease.OutCirc, MathF.Sqrt(0.75f) }, { Ease.InOutCirc, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Ease_has_exact_endpoints_and_the_known_midpoint(Ease ease, float mid)
    {
        // The ends are compared without tolerance because tweens must land exactly. A formula
        // alone may not do that: 2^(10t − 10) gives 0.03125 at t = 0.5 but about 0.001, not 0, at
        // t = 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0..1 is clamped to the nearer end, even for eases that overshoot in
        // between.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void Every_ease_is_covered_by_the_midpoint_table()
    {
        var covered = Midpoints.Select(row => row.Data.Item1).ToHashSet();
        // Comparing sets fails on a missing ease but does not notice a row given twice.
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), covered);
    }

    [Fact]
    public void Curve_evaluates_its_keys_exactly_interpolates_by_tangents_and_holds_outside()
    {
        // The keys are given out of time order, 1, 0, 2, so the curve has to sort them. The
        // four-argument form takes time, value, in tangent and out tangent; the two-argument form
        // has flat tangents.
        var c = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 3f, 4f, 0f));
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(1f, c.Evaluate(1f));
        Assert.Equal(3f, c.Evaluate(2f));
        // Outside the keys the curve holds the nearest end value. It does not follow the end
        // tangents.
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(3f, c.Evaluate(5f));
        // Hermite at s = 0.5: 0.5·(v0 + v1) + 0.125·(out0 − in1)·dt
        Assert.Equal(0.5f + 0.125f * 2f, c.Evaluate(0.5f), 5);
        // Works out to 0.5·(1 + 3) − 0.5 = 1.5. The segment before it gives 0.5 + 0.25 = 0.75.
        Assert.Equal(2f + 0.125f * (0f - 4f), c.Evaluate(1.5f), 5);

        Assert.Equal(0.5f, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(0.25f), 5);
        var s = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, s.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, s.Evaluate(0.25f), 5); // smoothstep: 3s² − 2s³

        // An infinite tangent marks a stepped segment that holds its left value until the next
        // key. It needs a case of its own, since the Hermite formula gives no finite value with
        // it.
        var step = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(1f, step.Evaluate(1f));
    }

    [Fact]
    public void A_curve_eases_a_tween_and_it_ends_on_the_curve_end()
    {
        var h = NewHarness();
        var go = new GameObject("pop");
        go.transform.localScale = Vector3.Zero;
        // Overshoots to 1.2 halfway, settles on 1.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        var target = new Vector3(1, 1, 0);
        h.Runtime.Tweens.Scale(go.transform, target, 0.5f).SetEase(curve);
        // Frame 15 of 30 reads the curve at its middle key. The 1.2 must reach the scale
        // unclamped, or the overshoot would be lost.
        h.Step(15);
        Assert.Equal(1.2f, go.transform.localScale.X, 4);
        h.Step(15);
        Assert.Equal(target, go.transform.localScale);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_and_restart_loops_jump_back()
    {
        var h = NewHarness();
        // -1 lies outside the tweened range, so a setter that never ran cannot pass for a correct
        // value.
        float pp = -1, rs = -1;
        int done = 0;
        // A loop is one pass in one direction, so two ping-pong loops make one trip there and
        // back, 30 frames in all.
        var ping = h.Runtime.Tweens.Value(0f, 1f, 0.25f, v => pp = v).SetLoops(2, LoopType.PingPong).OnComplete(() => done++);
        var restart = h.Runtime.Tweens.Value(0f, 1f, 0.25f, v => rs = v).SetLoops(3);
        var endless = h.Runtime.Tweens.Value(0f, 1f, 0.25f, _ => { }).SetLoops(-1, LoopType.PingPong);

        h.Step(15);
        // The frame that ends a cycle still reports that cycle's end value, not the start of the
        // next one.
        Assert.Equal(1f, pp, 5);
        Assert.False(ping.isDone);
        // Frame 23 is eight frames into the second cycle: 1 − 8/15 = 7/15 on the way back, and
        // 8/15 for the loop that restarted.
        h.Step(8);
        Assert.Equal(7f / 15f, pp, 4); // on the way back
        Assert.Equal(8f / 15f, rs, 4); // second cycle, from the start again
        h.Step(7);
        Assert.True(ping.isDone);
        Assert.Equal(0f, pp);
        Assert.Equal(1, done);
        Assert.Equal(2, restart.completedLoops);
        // Reaches frame 45, the end of three cycles of 15.
        h.Step(15);
        Assert.True(restart.isDone);
        Assert.Equal(1f, rs);
        // Runs 20 more cycles, so a loop count of -1 that was treated as finite would show.
        h.Step(300);
        Assert.False(endless.isDone);
    }

    [Fact]
    public void Cancel_by_handle_and_by_target_stops_without_completing()
    {
        var h = NewHarness();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var probe = b.AddComponent<Probe>();
        int completed = 0;
        var ta = h.Runtime.Tweens.Move(a.transform, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        float bv = 0;
        var tb1 = h.Runtime.Tweens.Scale(b.transform, Vector3.Zero, 1f).OnComplete(() => completed++);
        // The last argument ties a value tween to an owner. A value tween has no target of its
        // own, and without an owner cancelling by object could not find it.
        var tb2 = h.Runtime.Tweens.Value(0f, 1f, 1f, v => bv = v, probe).OnComplete(() => completed++);
        var other = h.Runtime.Tweens.Value(0f, 1f, 1f, _ => { });

        h.Step(30);
        Assert.True(h.Runtime.Tweens.Cancel(ta));
        var x = a.transform.position.X;
        // 30 of 60 frames take the move from 0 to half of 10.
        Assert.Equal(5f, x, 3);
        Assert.True(h.Runtime.Tweens.IsTweening(b));
        Assert.Equal(2, h.Runtime.Tweens.Cancel(b)); // the object stops its transform's and its components' tweens
        var scale = b.transform.localScale;
        // Runs past the full second, so a tween that was not really stopped would have moved its
        // target and completed.
        h.Step(60);
        Assert.Equal(x, a.transform.position.X);
        Assert.Equal(scale, b.transform.localScale);
        Assert.Equal(0.5f, bv, 3);
        Assert.True(ta.isCancelled && tb1.isCancelled && tb2.isCancelled);
        Assert.Equal(0, completed);
        // The tween without an owner shows that cancelling by target leaves the others alone, and
        // that a normal end does not set isCancelled.
        Assert.True(other.isDone && !other.isCancelled);
        Assert.False(h.Runtime.Tweens.Cancel(ta)); // already stopped
    }

    [Fact]
    public void Cancel_with_complete_jumps_to_the_end_and_calls_on_complete()
    {
        var h = NewHarness();
        var go = new GameObject("a");
        int completed = 0;
        h.Runtime.Tweens.Scale(go.transform, new Vector3(3, 3, 3), 1f).SetLoops(2, LoopType.PingPong).OnComplete(() => completed++);
        h.Step(10);
        // Completing takes the tween to the end of all its loops, not just the current one.
        // Stopping at the end of the first pass would leave a scale of 3.
        Assert.Equal(1, h.Runtime.Tweens.Cancel(go.transform, complete: true));
        Assert.Equal(Vector3.One, go.transform.localScale); // a two-cycle ping-pong ends where it began
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens_without_errors_or_completion()
    {
        var h = NewHarness();
        var go = new GameObject("doomed");
        var probe = go.AddComponent<Probe>();
        int completed = 0, writes = 0;
        var scale = h.Runtime.Tweens.Scale(go.transform, Vector3.Zero, 0.5f).OnComplete(() => completed++);
        var value = h.Runtime.Tweens.Value(0f, 1f, 0.5f, _ => writes++, probe).OnComplete(() => completed++);
        // Its target is not part of the doomed object. Only 66 frames run in this test, about 1.1
        // s, so it is still inside its 5 s delay at the end.
        var waiting = h.Runtime.Tweens.Alpha(new Fader(), 0f, 0.5f).SetDelay(5f);
        h.Step(5);
        h.Runtime.Destroy(go); // deferred: the object goes at the end of the next frame
        h.Step();
        // Read after the frame in which the object goes, because the setter may still run during
        // that frame.
        int writesBefore = writes;
        h.Step(60);
        Assert.True(scale.isDone && value.isDone);
        // Losing the target sets isDone without isCancelled and without a completion call, so
        // isDone alone does not prove that a tween reached its end.
        Assert.False(scale.isCancelled);
        Assert.Equal(writesBefore, writes);
        Assert.Equal(0, completed);
        Assert.False(waiting.isDone); // a tween of something else goes on
        Assert.True(NoErrors(h));
    }

    [Fact]
    public void A_throwing_setter_logs_once_and_stops_the_tween()
    {
        var h = NewHarness().ExpectError("boom");
        // Ten frames are far short of the 1 s duration, so only the exception can have ended the
        // tween. A second log entry would mean the setter was called again.
        var tw = h.Runtime.Tweens.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        h.Step(10);
        Assert.True(tw.isDone);
        Assert.Single(h.Logged, e => e.level == LogLevel.Error && e.message.Contains("boom"));
    }

    [Fact]
    public void Alpha_fades_a_group_and_time_scale_is_honoured_unless_ignored()
    {
        var h = NewHarness();
        var slow = new Fader { alpha = 1f };
        var steady = new Fader { alpha = 1f };
        h.Clock.timeScale = 0.5f;
        h.Runtime.Tweens.Alpha(slow, 0f, 0.5f);
        h.Runtime.Tweens.Alpha(steady, 0f, 0.5f).SetIgnoreTimeScale();
        // At half time scale 30 frames count as 0.25 s, half of the fade. The tween that ignores
        // the scale gets the full 0.5 s and finishes.
        h.Step(30);
        Assert.Equal(0.5f, slow.alpha, 3);
        Assert.Equal(0f, steady.alpha);
    }

    /// <summary>
    /// A plain object, not a component, which shows that an alpha tween needs only the interface.
    /// </summary>
    private sealed class Fader : IAlphaTarget
    {
        public float alpha { get; set; }
    }

    [Fact]
    public void Completing_a_targets_tweens_leaves_alone_the_ones_their_callbacks_chain()
    {
        var h = Harness.Empty();
        var go = new GameObject("pulse");
        var tweens = h.Runtime.Tweens;
        int links = 0;
        // Each completion starts a tween the other way, so the target has a new running tween as
        // soon as the old one completes.
        void Pulse(bool up)
        {
            if (++links > 1000) return; // keeps a faulty runner from looping for ever
            tweens.Scale(go.transform, up ? new Vector3(1.2f) : Vector3.One, 0.5f).OnComplete(() => Pulse(!up));
        }
        Pulse(true);
        h.Step(3);
        // Must work on the tweens that exist when it is called. If it also completed those started
        // by callbacks, each would chain another until the guard above stopped it.
        int stopped = tweens.Cancel(go, complete: true);
        Assert.Equal(1, stopped);
        Assert.Equal(2, links); // the running pulse completed and chained the next one, which keeps running
        // The old pulse was put on its end value, and the chained one has not yet had a frame to
        // move it.
        Assert.Equal(new Vector3(1.2f), go.transform.localScale);
        Assert.True(tweens.IsTweening(go));
    }
}
