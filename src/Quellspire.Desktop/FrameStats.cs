using System.Globalization;

namespace Quellspire.Desktop;

/// <summary>Frame times of a run, for --bench: update and draw kept apart.</summary>
public sealed class FrameStats
{
    private readonly List<double> _update = new();
    private readonly List<double> _draw = new();
    private readonly List<double> _allocated = new();

    public int count => _update.Count;

    public void Add(double updateMs, double drawMs, long allocatedBytes = -1)
    {
        _update.Add(updateMs);
        _draw.Add(drawMs);
        if (allocatedBytes >= 0) _allocated.Add(allocatedBytes);
    }

    /// <summary>The value below which a share q (0..1) of the samples fall (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double q)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Summary(string label)
    {
        // The first frames load shaders, fonts and the scene; they are not steady-state work.
        int skip = Math.Min(count / 10, 10);
        var u = _update.Skip(skip).ToList();
        var d = _draw.Skip(skip).ToList();
        var text = string.Create(CultureInfo.InvariantCulture,
            $"bench {label}: {u.Count} frames; update median {Percentile(u, 0.5):0.000} ms, p95 {Percentile(u, 0.95):0.000} ms; " +
            $"draw median {Percentile(d, 0.5):0.000} ms, p95 {Percentile(d, 0.95):0.000} ms");
        if (_allocated.Count == 0) return text;
        var a = _allocated.Skip(Math.Min(_allocated.Count / 10, 10)).ToList();
        return text + string.Create(CultureInfo.InvariantCulture,
            $"; allocated per frame median {Percentile(a, 0.5):0} B, p95 {Percentile(a, 0.95):0} B, mean {(a.Count == 0 ? 0 : a.Average()):0} B");
    }
}
