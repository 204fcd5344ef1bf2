/*
 * Runs three desktop processes side by side, each tapping the photo booth's camera button on a
 * fixed schedule, and compares the saves they report on standard error with the files in the
 * album. The processes have separate homes but share one pictures folder through XDG_PICTURES_DIR,
 * so the album is where they meet. The DesktopProcess fixture supplies the display and runs the
 * executable; without a display the test is skipped.
 */
using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Desktop.Tests;

/// <summary>Three games saving photo booth pictures into one album at once: each save is a file of its own.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ConcurrentPicturesTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each run its own
    /// folder, which Dispose removes.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-pictures-" + Guid.NewGuid().ToString("N"));

    public ConcurrentPicturesTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    [Fact]
    public async Task Three_processes_saving_into_one_album_at_once_never_overwrite_a_picture()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        const int processes = 3, taps = 40, every = 6, first = 60;
        var pictures = Path.Combine(_home, "Pictures");
        // The run lasts 60 + 40 * 6 + 20 = 320 frames. The last tap falls on frame 60 + 39 * 6 =
        // 294, which leaves time for its save to finish.
        var args = new List<string> { "--scene", PhotoBoothScene.Name, "--frames", (first + taps * every + 20).ToString(), "--size", "540x1170", "--verbose" };
        for (int i = 0; i < taps; i++) args.AddRange(["--tap", $"270,1052@{first + i * every}"]); // the camera button
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures };
        var runs = Enumerable.Range(0, processes).Select(i =>
        {
            var home = Path.Combine(_home, "player" + i);
            Directory.CreateDirectory(home);
            // Run blocks until its process exits, so each call gets a task of its own to let the
            // three overlap.
            return Task.Run(() => _desktop.Run(home, TimeSpan.FromSeconds(180), null, env, args.ToArray()));
        }).ToArray();
        var results = await Task.WhenAll(runs);
        int saves = 0;
        foreach (var r in results)
        {
            // Run returns -1 when it kills a process after the timeout, so a hang fails here too.
            Assert.Equal(0, r.exitCode);
            int mine = r.stderr.Split('\n').Count(l => l.Contains("Media save result: True"));
            _out.WriteLine($"one process saved {mine} pictures");
            // Not every tap has to produce a save, but at least 20 of the 40 must; otherwise zero
            // saves and zero files would match below.
            Assert.InRange(mine, taps / 2, taps);
            saves += mine;
        }
        var album = Path.Combine(pictures, "Quellspire");
        var files = Directory.GetFiles(album);
        _out.WriteLine($"{saves} saves, {files.Length} files");
        // Every save kept its own file, whole, and no temporary file is left beside them.
        Assert.Equal(saves, files.Length);
        Assert.All(files, f => Assert.False(Path.GetFileName(f).StartsWith('.'), f));
        // Indexing the first byte also fails on an empty file.
        Assert.All(files, f => Assert.Equal(0x89, File.ReadAllBytes(f)[0]));
    }
}
