using Quellspire.Desktop.Files;
using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Raylib_cs;
using Quellspire.Game.Scenes.Dev;

namespace Quellspire.Desktop;

/// <summary>
/// <c>--gallery DIR</c>: plays each built scene of <see cref="GalleryTour"/> to its moments with scripted
/// input, on a tall, a wide and a squat frame, and writes each moment as <c>scene--moment--shape.png</c>.
/// </summary>
internal sealed partial class DesktopApp
{
    /// <summary>The frame shapes of the gallery: a phone held upright, a wide window and a squat one.</summary>
    public static readonly (string name, int width, int height)[] GalleryShapes = [("portrait", 540, 1170), ("landscape", 1280, 720), ("squat", 900, 700)];

    private int GalleryLoop(string folder)
    {
        var rt = _rt!;
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DesktopLog.Error($"Gallery folder {folder} could not be made: {ex.Message}");
            return 1;
        }
        var director = new GalleryDirector(rt);
        var input = rt.Services.Input;
        rt.Services.Input = director;
        int written = 0, failed = 0;
        // Boot first, so that its managers are there for every scene.
        Frames(30);
        // Each scene on every shape in turn, so that all its pictures see the same session (a solved
        // puzzle changes what later scenes show).
        foreach (var entry in GalleryTour.Everything)
        {
            if (!GameScenes.IsBuilt(entry.scene)) { DesktopLog.Info($"Gallery: \"{entry.scene}\" is not built yet, skipped."); continue; }
            foreach (var (shape, w, h) in GalleryShapes)
            {
                if (_quit || Raylib.WindowShouldClose()) break;
                _target!.Resize(w, h);
                rt.Screen.SetSize(w, h);
                entry.before?.Invoke();
                rt.Scenes.LoadScene(entry.scene);
                Frames(2);
                if (rt.Scenes.activeScene.name != entry.scene)
                {
                    DesktopLog.Warning($"Gallery: \"{entry.scene}\" did not load.");
                    entry.after?.Invoke();
                    continue;
                }
                foreach (var moment in entry.moments)
                {
                    // The frames on the way are played, not drawn; the moment itself is drawn.
                    foreach (var _ in moment.script(director))
                    {
                        Frame(draw: false);
                        if (_quit) break;
                    }
                    director.deviceMove = default;
                    Frame(draw: true);
                    var file = Path.Combine(folder, $"{Safe(entry.scene)}--{Safe(moment.name)}--{shape}.png");
                    if (WriteScreenshot(file)) written++; else failed++;
                }
                entry.after?.Invoke();
            }
        }
        rt.Services.Input = input;
        DesktopLog.Notice($"Gallery: {written} pictures written to {Path.GetFullPath(folder)}" + (failed > 0 ? $", {failed} failed" : ""));
        return failed > 0 ? 1 : 0;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame(draw: false);
    }

    /// <summary>One fixed frame of the game; drawn into the frame and shown in the window when asked.</summary>
    private void Frame(bool draw)
    {
        var rt = _rt!;
        var render = rt.Render;
        if (!draw) rt.Render = null;
        try { rt.Tick(FixedFrame); }
        finally { rt.Render = render; }
        _audio?.Pump();
        if (draw) Present(null);
        else Raylib.PollInputEvents();
    }

    private static string Safe(string name) =>
        string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '-'));
}
