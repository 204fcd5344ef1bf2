/*
 * Runs the desktop program once with --gallery and a temporary output folder, then checks the PNG
 * files it left there. The expected names come from GalleryTour.Everything, limited to the scenes
 * that GameScenes reports as built, combined with DesktopApp.GalleryShapes. The test is skipped
 * where there is no display.
 */
using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Dev;

namespace Quellspire.Desktop.Tests;

/// <summary>The gallery command pictures every built scene's moments on each window shape.</summary>
[Collection(DesktopCollection.Name)]
public sealed class GallerySmokeTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-gallery-" + Guid.NewGuid().ToString("N"));

    public GallerySmokeTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    /// <summary>
    /// Must turn names into the same file names as the program does, or the lookup fails. For
    /// example, "Town hall: night" becomes "Town-hall--night".
    /// </summary>
    private static string Safe(string name) => string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '-'));

    [Fact]
    public void Every_moment_of_every_built_scene_is_written_on_each_shape_and_each_moment_shows_something_new()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        var dir = Path.Combine(_home, "gallery");
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(120), ["--gallery", dir]);
        _out.WriteLine($"exit {r.exitCode}\nstderr:\n{r.stderr}");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        foreach (var entry in GalleryTour.Everything.Where(s => GameScenes.IsBuilt(s.scene)))
            foreach (var (shape, w, h) in DesktopApp.GalleryShapes)
            {
                // Starts again for each scene and shape, so a first moment is compared with
                // nothing.
                byte[]? previous = null;
                foreach (var moment in entry.moments)
                {
                    var file = Path.Combine(dir, $"{Safe(entry.scene)}--{Safe(moment.name)}--{shape}.png");
                    Assert.True(File.Exists(file), $"{file} was not written");
                    var png = PngImage.Decode(File.ReadAllBytes(file));
                    Assert.Equal((w, h), (png.width, png.height));
                    var colours = new HashSet<int>();
                    // Pixels take four bytes, so a step of 44 samples every eleventh one. The
                    // first three bytes are packed into one int, and an almost blank picture
                    // yields too few distinct values to pass.
                    for (int i = 0; i < png.pixels.Length; i += 4 * 11) colours.Add(png.pixels[i] << 16 | png.pixels[i + 1] << 8 | png.pixels[i + 2]);
                    Assert.True(colours.Count > 20, $"{file}: only {colours.Count} colours");
                    if (previous != null) Assert.False(previous.AsSpan().SequenceEqual(png.pixels), $"{file} is the same picture as the moment before");
                    previous = png.pixels;
                }
            }
    }
}
