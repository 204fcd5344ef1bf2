namespace Quellspire.Desktop.Rendering;

/// <summary>
/// One step of picture quality: the share of the window's pixels the 3D frame is drawn at (upscaled
/// to the window, the screen's UI always at full size), whether the edge-smoothing pass runs, the
/// shadow map's size and softness, whether surfaces show their grain, and how many point / spot
/// lights a surface adds up.
/// </summary>
internal readonly record struct QualityStep(string name, float renderScale, bool smoothing, int shadowMapSize, bool softShadows, bool patterns, int localLights);

/// <summary>
/// The steps, best first. Each costs the rasterizer clearly less than the one above and still reads
/// as the place. Measured against the bench replay's yardstick (see the art guide): the frame's size
/// and the smoothing pass buy the most; the grain (a floor's tiles, a wall's cracks) is the most
/// visible loss for the least gain, so only the last step drops it.
/// </summary>
internal static class QualityLadder
{
    public static readonly QualityStep[] Steps =
    [
        new("high", 1f, true, 1024, true, true, LightSet.Max),
        new("balanced", 0.85f, true, 1024, true, true, LightSet.Max),
        new("medium", 0.72f, false, 768, true, true, 3),
        new("light", 0.62f, false, 512, true, true, 2),
        new("low", 0.5f, false, 512, false, false, 2),
    ];

    public const int High = 0, Medium = 2, Low = 4;

    /// <summary>The step of a name (any case), or -1.</summary>
    public static int Find(string? name) => Array.FindIndex(Steps, s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase));

    public static string Names => string.Join(", ", Steps.Select(s => s.name));

    /// <summary>
    /// Where the governor starts before it has measured anything: a GPU draws the top step; a software
    /// rasterizer (whose cost is the pixels, spread over the cores) starts lower the fewer cores it has.
    /// </summary>
    public static int Guess(string glRenderer, int cores)
    {
        if (!AntiAliasChoice.IsSoftware(glRenderer)) return High;
        return cores >= 12 ? 1 : cores >= 6 ? Medium : cores >= 4 ? 3 : Low;
    }
}
