using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quellspire.Desktop.Text;
using Quellspire.Engine;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// --bench-replay: records the draws of one steady frame, then after every game frame replays them
/// three times, each as a whole window frame: simple shader, simple shader instanced, the game's
/// shaders. The medians of the four kinds of frame are taken over the same stretch of time.
/// </summary>
internal sealed class BenchReplay(int recordAfterScript, int capacity) : IDisposable
{
    public readonly DrawRecording recording = new();
    private readonly List<double> _game = new(capacity), _simple = new(capacity), _instanced = new(capacity), _ours = new(capacity);

    /// <param name="sinceScript">Frames since the scripted input ended.</param>
    public bool recordNow(int sinceScript) => sinceScript == recordAfterScript;
    /// <summary>Set before a round: its replay with the game's shaders is written there as PNG.</summary>
    public string? shotPath;
    public bool ready => recording.complete;

    public void AddGame(double ms) { if (ready) _game.Add(ms); }

    /// <param name="frame">The game's off-screen frame: with edge smoothing on, the replay with the game's shaders is smoothed through it too.</param>
    public void RunRound(FontLibrary font, bool stencil, GameTarget? frame)
    {
        _simple.Add(Time(DrawRecording.Mode.Simple, font, stencil, null));
        _instanced.Add(Time(DrawRecording.Mode.SimpleInstanced, font, stencil, null));
        _ours.Add(Time(DrawRecording.Mode.Ours, font, stencil, frame));
    }

    private double Time(DrawRecording.Mode mode, FontLibrary font, bool stencil, GameTarget? frame)
    {
        if (Platform.Gl.available) Platform.Gl.Finish();
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        recording.Replay(mode, font, stencil, frame);
        if (mode == DrawRecording.Mode.Ours && shotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            if (!Raylib.ExportImage(image, Path.GetFullPath(shotPath))) DesktopLog.Error($"Replay shot could not be written to {shotPath}");
            Raylib.UnloadImage(image);
            shotPath = null;
        }
        Raylib.EndDrawing();
        if (Platform.Gl.available) Platform.Gl.Finish();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public string Summary(string label)
    {
        if (!ready || _ours.Count == 0) return $"bench-replay {label}: no steady frame was recorded (run more frames)";
        double g = FrameStats.Percentile(_game, 0.5), s = FrameStats.Percentile(_simple, 0.5);
        double i = FrameStats.Percentile(_instanced, 0.5), o = FrameStats.Percentile(_ours, 0.5);
        return string.Create(CultureInfo.InvariantCulture,
            $"bench-replay {label}: {_ours.Count} rounds of {recording.draws} mesh draws and {recording.glyphs} glyphs; medians: game frame {g:0.000} ms, " +
            $"replay simple {s:0.000} ms, replay simple instanced {i:0.000} ms, replay ours {o:0.000} ms; " +
            $"game / ours {g / o:0.00}, game / simple {g / s:0.00}, game / simple instanced {g / i:0.00}");
    }

    public void Dispose() => recording.Dispose();
}

/// <summary>--bench-cubes: a wall of identical lit cubes under one light, all in view.</summary>
internal static class BenchCubes
{
    public const string SceneName = "BenchCubes";

    public static void Register(Runtime rt, int count) => rt.Scenes.catalog.Add(SceneName, r => Build(r, count));

    private static void Build(Runtime rt, int count)
    {
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count * 0.5f));
        int rows = (count + cols - 1) / cols;
        float spacing = 1.5f;
        var cam = new GameObject(rt, "Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 2000f;
        float height = rows * spacing;
        cam.transform.position = new Vector3(0, 0, -height * 0.95f);
        var light = new GameObject(rt, "Sun").AddComponent<Light>();
        light.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0);
        var material = new Engine.Material("Cube") { color = new Engine.Color(0.8f, 0.55f, 0.3f) };
        var root = new GameObject(rt, "Cubes");
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0);
        for (int n = 0; n < count; n++)
        {
            int x = n % cols, y = n / cols;
            var go = Primitives.Create(PrimitiveType.Cube, null, root.transform, material, collider: false);
            go.transform.localPosition = new Vector3((x - cols * 0.5f) * spacing, (y - rows * 0.5f) * spacing, 0);
            go.transform.localRotation = turn;
        }
    }
}
