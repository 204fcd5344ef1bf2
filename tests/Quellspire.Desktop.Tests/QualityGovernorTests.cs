using Quellspire.Desktop.Rendering;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// The quality governor against a fake frame clock: a frame's work time is a fixed part plus a part
/// that scales with the pixels the step draws (and the smoothing pass), with jitter and the odd
/// spike as on a shared machine. It must settle on a step that holds the frame rate, never see-saw,
/// and climb back when the load drops.
/// </summary>
public class QualityGovernorTests
{
    private const double Budget = 1000.0 / 60.0;
    private static readonly QualityStep[] Steps = QualityLadder.Steps;

    /// <summary>Mean work time of a step under a pixel load (ms for the top step's pixels).</summary>
    private static double Cost(int step, double fixedMs, double pixelMs)
    {
        var s = Steps[step];
        return fixedMs + pixelMs * (s.renderScale * s.renderScale + (s.smoothing ? 0.2 : 0)) / 1.2;
    }

    private sealed class FakeClock(int seed)
    {
        private readonly Random _random = new(seed);

        public double Frame(double mean)
        {
            double jitter = mean * (0.92 + 0.16 * _random.NextDouble());
            // One frame in sixty is held up (a collection, another process).
            return _random.Next(60) == 0 ? jitter * 2.5 : jitter;
        }
    }

    /// <summary>Runs the governor; returns the step after every frame.</summary>
    private static int[] Run(QualityGovernor g, FakeClock clock, int frames, double fixedMs, double pixelMs)
    {
        var steps = new int[frames];
        for (int f = 0; f < frames; f++)
        {
            g.AddFrame(clock.Frame(Cost(g.step, fixedMs, pixelMs)));
            steps[f] = g.step;
        }
        return steps;
    }

    private static int Reversals(IEnumerable<int> steps)
    {
        int last = -1, direction = 0, reversals = 0;
        foreach (int s in steps)
        {
            if (last >= 0 && s != last)
            {
                int d = Math.Sign(s - last);
                if (direction != 0 && d != direction) reversals++;
                direction = d;
            }
            last = s;
        }
        return reversals;
    }

    public static TheoryData<double, double, int> Loads() => new()
    {
        // fixed ms, pixel ms at the top step, start step
        { 2, 6, 0 },     // light: the top step holds
        { 2, 6, 4 },     // light, started low: climbs all the way
        { 3, 16, 0 },    // a little over at the top
        { 3, 24, 0 },
        { 4, 30, 2 },    // heavy
        { 2, 60, 0 },    // so heavy not even the lowest step holds
        { 12, 6, 0 },    // the cost is not pixels: lower steps buy little
    };

    [Theory, MemberData(nameof(Loads))]
    public void Settles_on_the_best_step_that_holds_the_frame_rate(double fixedMs, double pixelMs, int start)
    {
        var g = new QualityGovernor(Steps.Length, start);
        var steps = Run(g, new FakeClock(7), 12_000, fixedMs, pixelMs);
        int settled = steps[^1];
        // Settled within the first fifth of the run (200 s) and never moved again.
        Assert.All(steps[(steps.Length / 5)..], s => Assert.Equal(settled, s));
        Assert.True(Reversals(steps) <= 1, $"steps went {string.Join(",", steps.Distinct())} with {Reversals(steps)} reversals");
        // It holds the frame rate where any step can...
        bool anyFits = Cost(Steps.Length - 1, fixedMs, pixelMs) < Budget * 0.9;
        if (anyFits) Assert.True(Cost(settled, fixedMs, pixelMs) < Budget, $"settled on {settled} costing {Cost(settled, fixedMs, pixelMs):F1} ms");
        else Assert.Equal(Steps.Length - 1, settled);
        // ...and gives up no quality a step above could have kept with a quarter of the frame to spare.
        if (settled > 0) Assert.True(Cost(settled - 1, fixedMs, pixelMs) > Budget * 0.75,
            $"settled on {settled} while {settled - 1} costs only {Cost(settled - 1, fixedMs, pixelMs):F1} ms");
    }

    [Fact]
    public void Never_see_saws_at_any_load_near_a_step_edge()
    {
        // Loads swept finely through every step's edge: each run may change a few times, never keep changing.
        for (double pixel = 8; pixel <= 40; pixel += 0.5)
        {
            var g = new QualityGovernor(Steps.Length, 0);
            var steps = Run(g, new FakeClock((int)(pixel * 10)), 20_000, 3, pixel);
            Assert.True(g.changes <= 6, $"pixel load {pixel} ms: {g.changes} changes");
            int lastChange = Array.FindLastIndex(steps, f => f != steps[^1]);
            Assert.True(lastChange < steps.Length / 2, $"pixel load {pixel} ms: still changing at frame {lastChange}");
        }
    }

    [Fact]
    public void Climbs_back_when_the_load_drops_and_steps_down_again_when_it_returns()
    {
        var g = new QualityGovernor(Steps.Length, 0);
        var clock = new FakeClock(3);
        var heavy = Run(g, clock, 3000, 3, 30);
        Assert.True(heavy[^1] >= QualityLadder.Medium, $"heavy load left it at {heavy[^1]}");
        var light = Run(g, clock, 6000, 2, 5);
        Assert.Equal(QualityLadder.High, light[^1]);
        // Up step by step, never back down on the way.
        Assert.Equal(0, Reversals(light));
        var again = Run(g, clock, 3000, 3, 30);
        Assert.Equal(heavy[^1], again[^1]);
    }

    [Fact]
    public void A_short_stall_does_not_cost_a_step()
    {
        var g = new QualityGovernor(Steps.Length, 0);
        var clock = new FakeClock(11);
        Run(g, clock, 600, 2, 6);
        // A world appearing: two frames of a quarter second and one of 80 ms.
        g.AddFrame(250); g.AddFrame(250); g.AddFrame(80);
        Run(g, clock, 600, 2, 6);
        Assert.Equal(0, g.changes);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", 16)]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", 4)]
    [InlineData("softpipe", 2)]
    public void A_software_rasterizer_starts_below_the_top_and_lower_with_fewer_cores(string renderer, int cores)
    {
        int guess = QualityLadder.Guess(renderer, cores);
        Assert.InRange(guess, 1, Steps.Length - 1);
        Assert.True(QualityLadder.Guess(renderer, cores * 2) <= guess);
        Assert.True(QualityLadder.Guess(renderer, Math.Max(1, cores / 2)) >= guess);
        Assert.Equal(QualityLadder.High, QualityLadder.Guess("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", cores));
    }
}
