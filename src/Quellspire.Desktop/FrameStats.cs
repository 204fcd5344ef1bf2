/*
 * Gathers per-frame samples and run totals in memory and turns them into a four-line text report.
 * Add, AddAllocation and AddQuality each append to or count in their own store, so the number of
 * samples may differ between them. SetTotals overwrites the run-wide numbers, and Summary only
 * reads, so totals and firstFrameMs must be set before it or they print as zeros and NaN.
 */
using System.Globalization;

namespace Quellspire.Desktop;

/// <summary>Frame times of a run, for --bench: update and draw kept apart.</summary>
public sealed class FrameStats
{
    private readonly List<double> _update, _draw;

    private readonly List<double> _alloc;

    public FrameStats(int capacity = 256)
    {
        _update = new List<double>(capacity);
        _draw = new List<double>(capacity);
        _alloc = new List<double>(capacity);
    }
    private long _allocTotal;
    /// <summary>
    /// Summary reads indexes 0 to 2, so an array given to SetTotals needs at least three entries;
    /// it is kept by reference.
    /// </summary>
    private int[] _gcs = [0, 0, 0];
    private int _drawCalls, _drawn, _culled, _uploads;
    /// <summary>Process start to the first presented frame.</summary>
    public double firstFrameMs = double.NaN;

    public int count => _update.Count;

    public void AddAllocation(long bytes) => _alloc.Add(bytes);

    private int _steadyFrames;

    private int _cameraImage;

    public void SetTotals(int steadyFrames, long allocated, int[] gcs, int drawCalls, int drawn, int culled, int uploads, int cameraImage)
    {
        _cameraImage = cameraImage;
        _steadyFrames = steadyFrames;
        _allocTotal = allocated; _gcs = gcs; _drawCalls = drawCalls; _drawn = drawn; _culled = culled; _uploads = uploads;
    }

    /// <summary>
    /// Appends to both lists together, which keeps index i in each the same frame; Summary relies
    /// on this when it zips them into whole-frame times.
    /// </summary>
    public void Add(double updateMs, double drawMs)
    {
        _update.Add(updateMs);
        _draw.Add(drawMs);
    }

    /// <summary>
    /// One counter for each ladder step, so a step passed to AddQuality must be a valid index into
    /// Steps.
    /// </summary>
    private readonly int[] _atStep = new int[Rendering.QualityLadder.Steps.Length];
    private int _lastStep = -1, _stepChanges;

    /// <summary>The quality step a counted frame was drawn at.</summary>
    public void AddQuality(int step)
    {
        // -1 means no step yet, so the first frame is not a change: steps 2, 2, 1, 2 count two
        // changes.
        if (_lastStep >= 0 && step != _lastStep) _stepChanges++;
        _lastStep = step;
        _atStep[step]++;
    }

    /// <summary>The value below which a share q (0..1) of the samples fall (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double q)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        // With 5 samples and q 0.5 the rank is ceil(2.5) = 3, so index 2; with 4 it is 2, the
        // lower middle value, without averaging. The clamp keeps q = 0 at the smallest sample.
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Summary(string label)
    {
        // The first frames load shaders, fonts and the scene; they are not steady-state work.
        int skip = Math.Min(count / 10, 10);
        // The skip is a tenth of the frames, at most 10: 50 frames drop 5, fewer than 10 drop
        // none. Only the timings are trimmed; allocation samples and quality counts cover all that
        // was added.
        var u = _update.Skip(skip).ToList();
        var d = _draw.Skip(skip).ToList();
        var whole = u.Zip(d, (a, b) => a + b).ToList();
        int late = whole.Count(ms => ms > 1000.0 / 60.0);
        var steps = Rendering.QualityLadder.Steps;
        var quality = _lastStep < 0 ? "" : string.Join(", ", steps.Select((s, i) => (s, i)).Where(p => _atStep[p.i] > 0)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.s.name} {100.0 * _atStep[p.i] / Math.Max(1, _atStep.Sum()):0} %")));
        var qualityLine = quality.Length == 0 ? "" : $"; quality {quality} (ends at {steps[_lastStep].name}, {_stepChanges} changes)";
        var a = _alloc;
        var perFrame = a.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $"; allocated per frame median {Percentile(a, 0.5):0} B, p95 {Percentile(a, 0.95):0} B, mean {a.Average():0} B");
        // Invariant culture keeps the decimal point the same on every machine. Without samples the
        // percentiles print as NaN, while averages and ratios are guarded because Average throws
        // on an empty list.
        return string.Create(CultureInfo.InvariantCulture,
            $"bench {label}: {u.Count} frames; update median {Percentile(u, 0.5):0.000} ms, p95 {Percentile(u, 0.95):0.000} ms, slowest {Percentile(u, 1):0.000} ms; " +
            $"draw median {Percentile(d, 0.5):0.000} ms, p95 {Percentile(d, 0.95):0.000} ms, slowest {Percentile(d, 1):0.000} ms; whole frame p99 {Percentile(u.Zip(d, (x, y) => x + y).ToList(), 0.99):0.000} ms") + perFrame +
            string.Create(CultureInfo.InvariantCulture,
            $"\nbench {label} memory: allocated {(_steadyFrames == 0 ? 0 : (double)_allocTotal / _steadyFrames):0.0} bytes per frame (median {Percentile(_alloc, 0.5):0}, {_allocTotal} over {_steadyFrames} steady frames); " +
            $"GC collections gen0 {_gcs[0]}, gen1 {_gcs[1]}, gen2 {_gcs[2]}; peak working set {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0} MB" +
            $"\nbench {label} real time: frame work median {Percentile(whole, 0.5):0.0} ms, p95 {Percentile(whole, 0.95):0.0} ms, p99 {Percentile(whole, 0.99):0.0} ms, slowest {Percentile(whole, 1):0.0} ms; " +
            $"{(whole.Count == 0 ? 0 : 1000.0 / whole.Average()):0} fps uncapped, {(whole.Count == 0 ? 0 : 100.0 * late / whole.Count):0.0} % of frames over 16.7 ms{qualityLine}" +
            $"\nbench {label} frame: {_drawCalls} draw calls, {_drawn} objects drawn, {_culled} left out, {_cameraImage} camera-image boxes drawn; {_uploads} meshes uploaded; first frame {firstFrameMs:0} ms after process start");
    }
}
