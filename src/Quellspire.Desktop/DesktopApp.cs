using System.Diagnostics;
using System.Numerics;
using Quellspire.Desktop.Audio;
using Quellspire.Desktop.Files;
using Quellspire.Desktop.Host;
using Quellspire.Desktop.Input;
using Quellspire.Desktop.Location;
using Quellspire.Desktop.Map;
using Quellspire.Desktop.Platform;
using Quellspire.Desktop.Rendering;
using Quellspire.Desktop.Text;
using Quellspire.Engine;
using Raylib_cs;
using Quellspire.Game.Scenes.Dev;

namespace Quellspire.Desktop;

/// <summary>
/// The window and its loop. Each frame: window events → the runtime's frame (host requests, input,
/// physics, updates, routines; its render slot draws the game into the off-screen frame) → the
/// frame shown in the window → the host panel on top → present.
/// </summary>
internal sealed partial class DesktopApp : IDisposable
{
    private const float FixedFrame = 1f / 60f;

    private readonly DesktopOptions _o;
    private GameTarget? _target;
    private SceneRenderer? _renderer;
    private FontLibrary? _font;
    private RaylibAudio? _audio;
    private EspeakSpeech? _speech;
    private HostPanel? _panel;
    private DesktopLocation? _location;
    private MapViewRenderer? _map;
    private DesktopInput? _input;
    private XRawButtons? _rawButtons;
    private FileSettingsStore? _settings;
    private Runtime? _rt;
    private IDisposable? _bridge;
    private readonly FrameStats _stats;
    private double _renderMs;
    private bool _windowOpen;
    private volatile bool _quit;

    private readonly DisplayProbe.Area? _workArea;

    private DesktopApp(DesktopOptions o, DisplayProbe.Area? workArea)
    {
        _o = o;
        _workArea = workArea;
        // Room for every frame up front: the bench's own lists must not grow (allocate) mid-run.
        _stats = new FrameStats(o.frames ?? 4096);
    }

    public static int Run(DesktopOptions o, DisplayProbe.Area? workArea = null)
    {
        using var app = new DesktopApp(o, workArea);
        return app.Main();
    }

    private int Main()
    {
        DesktopLog.verbose = _o.verbose;
        RaylibLog.Install(_o.verbose);
        // A plain window: edges are smoothed in the game's own frame, so the window and a capture show the same pixels.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The audio device opens beside the window (neither needs the other): the first frame comes sooner.
        var audioOpening = _o.bare ? null : Task.Run(RaylibAudio.Open);
        // So are the surface patterns (plain C#): the first frame only uploads them.
        if (!_o.bare) SurfacePatterns.Prefetch();
        var fontReading = _o.bare ? null : FontLibrary.Preload(_o.font);
        // The default portrait window is made smaller, keeping its shape, until it fits the screen; --size wins.
        var (width, height, x, y) = _workArea is { } area && !_o.sizeGiven ? DisplayProbe.Fit(_o.width, _o.height, area) : (_o.width, _o.height, -1, -1);
        RaylibLog.fatalWhileOpening = WindowFailure;
        Raylib.InitWindow(width, height, "Quellspire");
        RaylibLog.fatalWhileOpening = null;
        if (!Raylib.IsWindowReady())
        {
            DesktopLog.Error("The window could not be opened (is there a display? under no display, use xvfb-run).");
            audioOpening?.Result?.Dispose();
            return Program.Failed;
        }
        _windowOpen = true;
        if (x >= 0) FitToMonitor(_workArea!.Value, x, y);
        AppIcon.SetOnWindow();
        var at = Raylib.GetWindowPosition();
        DesktopLog.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at {at.X:0},{at.Y:0}" +
            (_workArea is { } wa ? $" in a work area of {wa.width}x{wa.height} at {wa.x},{wa.y}" : ""));
        // Ctrl+C / SIGINT ends the loop like closing the window: settings are saved, the device closed.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; _quit = true; };
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        // Frames are paced by the loop itself (see Pace), so a frame's work can be timed apart from its wait.
        Raylib.SetTargetFPS(0);

        if (_o.bare) return BareLoop();

        if (!Gl.Load()) DesktopLog.Warning($"OpenGL stencil calls unavailable ({Gl.failure}); doorway masking is off.");
        _target = new GameTarget(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), ChooseAntiAliasing());
        DesktopLog.Info($"Edge smoothing: {_target.mode}");
        _font = FontLibrary.Load(_o.font, fontReading);
        _renderer = new SceneRenderer(_font); // its stencil flag follows the frame, set with the quality below
        _panel = new HostPanel(_font) { visible = _o.panel };
        _location = DesktopLocation.Create(_o);
        _panel.location = new LocationPanelSection(_location);
        _map = DesktopMap.Create(_font, _o.tiles);
        _map.wheelAllowed = p => !_panel.Contains(p);
        _map.windowToFrame = WindowToFrame;
        _renderer.beforeScreenUi = _map.Draw;
        ChooseQuality();
        _panel.quality = QualityText;
        _audio = audioOpening!.Result;

        var configDir = UserFolders.ConfigDirectory(_o.configDir);
        _settings = new FileSettingsStore(Path.Combine(configDir, FileSettingsStore.FileName), m => DesktopLog.Notice(m));
        _rawButtons = XRawButtons.Open(out var noRawButtons);
        if (_rawButtons == null) DesktopLog.Notice($"Quick clicks: the X server's button events are not read ({noRawButtons}); a click shorter than a frame may be missed.");
        _input = new DesktopInput(_rawButtons)
        {
            windowToFrame = WindowToFrame,
            pointerCaptured = p => _panel.Contains(p),
            keyboardCaptured = () => _panel.capturesKeyboard,
        };
        var services = new ServiceSet
        {
            Settings = _settings,
            TextLayout = _font,
            Audio = _audio,
            ScreenCapture = new FrameCapture(() => { RefreshTarget(); return _target; }),
            Input = _input,
            Content = new FolderContentStore(Path.Combine(AppContext.BaseDirectory, "content")),
            Gallery = new PicturesGallery(UserFolders.PicturesDirectory()),
            Speech = _speech = SpeechOff() ? null : new EspeakSpeech(),
        };
        _location.Install(services);
        // A scripted run plays a recording in lock step so that it repeats; the bench never waits for it.
        if (_o.camera != null) services.CameraFeed = _camera = StartCamera(_o.camera, configDir, lockStep: _o.frames != null && !_o.bench);

        _rt = RuntimeFactory.Create(services, _o.seed);
        if (_o.benchCubes > 0) BenchCubes.Register(_rt, _o.benchCubes);
        // Boot has already run (the city list is read there): what it logged is mirrored first.
        foreach (var e in _rt.Log.entries) MirrorLog(e);
        _rt.Log.Written += MirrorLog;
        _rt.Screen.SetSize(_target.width, _target.height);
        _rt.Render = RenderGame;
        _bridge = BridgeTransports.Attach(_rt, _o, configDir);
        if (_o.bridge != BridgeKind.None && _bridge == null) return Program.Failed;
        if (!RuntimeFactory.Start(_rt, _o.scene)) return Program.BadOption;
        // Before the first frame, so that the map opens on that city's checkpoints.
        if (_o.city != null) _rt.FindObjectOfType<Game.Location.CityManager>()?.SetCity(_o.city);
        if (_o.hunt != null) UseHunt(_o.hunt);
        if (_o.extraMarkers > 0)
            _rt.Scenes.sceneLoaded += s => { if (s.name == Game.Session.Data.SceneNames.Map) DesktopMap.AddExtraMarkers(_rt, _o.extraMarkers); };
        if (_o.stage != null && !Quellspire.Game.Scenes.Dev.DevStages.Attach(_rt, _o.stage)) return 2;

        return _o.gallery != null ? GalleryLoop(_o.gallery) : GameLoop();
    }

    /// <summary>
    /// A window-library failure while the window opens, past the display check (a display whose OpenGL
    /// cannot make the context raylib asks for): the one line to print and the exit code.
    /// </summary>
    internal static (string line, int code)? WindowFailure(string message)
    {
        if (!message.StartsWith("GLFW: ", StringComparison.Ordinal) ||
            !(message.Contains("Failed to create", StringComparison.Ordinal) || message.Contains("Failed to initialize", StringComparison.Ordinal)))
            return null;
        bool gl = message.Contains("context", StringComparison.OrdinalIgnoreCase) || message.Contains("GLX", StringComparison.Ordinal);
        var why = DesktopLog.Clean(message["GLFW: ".Length..]);
        return gl
            ? ($"Quellspire.Desktop: no OpenGL 3.3 window on this display ({why}): update the graphics driver (Mesa on Debian: libgl1 libglx-mesa0 libgl1-mesa-dri), or run it under xvfb-run -a, whose server has software OpenGL", Program.NoOpenGl)
            : ($"Quellspire.Desktop: no display ({why}): run it on a desktop, set DISPLAY to a running X server, or run it under Xvfb: xvfb-run -a Quellspire.Desktop …", Program.NoDisplay);
    }

    /// <summary>
    /// The X screen's work area spans every monitor: the window is fitted again to the part of it on the
    /// monitor it opened on (a smaller second screen, say), and centred there.
    /// </summary>
    private void FitToMonitor(DisplayProbe.Area workArea, int x, int y)
    {
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var area = DisplayProbe.Intersect(workArea, new DisplayProbe.Area((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        if (area is { } monitor)
        {
            var (w, h, mx, my) = DisplayProbe.Fit(_o.width, _o.height, monitor);
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
            (x, y) = (mx, my);
        }
        Raylib.SetWindowPosition(x, y);
    }

    private ARCamera.CameraFeed? _camera;

    /// <summary>
    /// The camera asked for on the command line, read on its own thread; the saved calibration when
    /// there is one (else a field of view is assumed). A scripted run plays a video file in lock step.
    /// </summary>
    private static ARCamera.CameraFeed StartCamera(string source, string configDir, bool lockStep)
    {
        var calibration = ARCamera.CameraCalibration.Load(Path.Combine(configDir, ARCamera.CameraCalibration.FileName), out var why);
        if (why != null) DesktopLog.Warning($"Camera calibration not used ({why}); assuming a {ARCamera.CameraFeed.DefaultFieldOfView}° field of view");
        return ARCamera.CameraFeed.Start(source, (w, h) => ARCamera.CameraCalibration.For(calibration, w, h), lockStep);
    }

    /// <summary>Adds the hunt file's city and chooses it, as a host would with AddCity and SetCity; a bad file changes nothing.</summary>
    private void UseHunt(string path)
    {
        var cities = _rt!.FindObjectOfType<Game.Location.CityManager>();
        var bytes = Files.RegularFile.TryRead(path, Files.RegularFile.Limit.Hunt, out var why);
        var text = bytes == null ? null : Files.RegularFile.Utf8Text(bytes, out why);
        string? error = text == null ? why : null;
        Game.Location.CityManager.CityCoords? city = null;
        if (text != null && !Game.Location.CityManager.TryParseCity(text, out city, out var bad)) error = bad;
        if (cities == null || city == null)
        {
            DesktopLog.Warning($"Hunt file '{path}' not used ({error ?? "no city manager"}); the hunt stays in {Game.Session.Data.Venue.Name}.");
            return;
        }
        if (cities.AddCity(text!)) cities.SetCity(city.name);
    }

    /// <summary>QUELLSPIRE_SPEECH=off keeps every line on the synthesized voice.</summary>
    private static bool SpeechOff() => string.Equals(Environment.GetEnvironmentVariable("QUELLSPIRE_SPEECH"), "off", StringComparison.OrdinalIgnoreCase);

    private Vector2 WindowToFrame(Vector2 p) =>
        _target == null ? p : DesktopInput.WindowToFrame(p, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _target.width, _target.height);

    private void MirrorLog(LogEntry e)
    {
        if (e.level == LogLevel.Info && !e.notice && !_o.verbose) return;
        var line = $"game [{e.frame}] {e.message}";
        if (e.level == LogLevel.Error) DesktopLog.Error(line);
        else if (e.level == LogLevel.Warning) DesktopLog.Warning(line);
        else DesktopLog.Notice(line);
    }

    private void RenderGame(Runtime rt)
    {
        long t0 = Stopwatch.GetTimestamp();
        var target = _target!;
        // Unsmoothed frames go straight to the window; smoothed ones are finished into it.
        target.finishIntoWindow = _drawingDirect;
        _renderer!.Render(rt, _drawingDirect && !target.finishes ? null : target, target.width, target.height);
        target.finishIntoWindow = false;
        _targetCurrent = !_drawingDirect;
        _renderMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// A capture asked for while frames went straight to the window (the photo booth reads the frame at
    /// the end of a frame drawn that way): draw the game into the target now.
    /// </summary>
    private void RefreshTarget()
    {
        if (_targetCurrent || _rt == null || _renderer == null || _target == null) return;
        _renderer.Render(_rt, _target, _target.width, _target.height);
        _targetCurrent = true;
    }

    private int _scriptEnd;
    private const int SettleFrames = 60;
    private bool _drawingDirect, _targetCurrent, _savePicture;

    /// <summary>The smoothing asked for, or under auto the cheapest this driver offers.</summary>
    private AntiAliasing ChooseAntiAliasing()
    {
        if (!Gl.available) return AntiAliasing.Off;
        var renderer = Gl.GetString(Gl.RENDERER);
        var mode = AntiAliasChoice.Preferred(_o.aa, AntiAliasChoice.IsSoftware(renderer), Gl.multisampleAvailable);
        DesktopLog.Info($"Renderer {renderer}: window {Gl.GetInteger(Gl.SAMPLES)} samples per pixel, frames up to {(Gl.multisampleAvailable ? Gl.GetInteger(Gl.MAX_SAMPLES) : 0)} samples; trying {mode} (asked {_o.aa})");
        return mode;
    }

    private int _windowStencilBits = -1;
    private QualityGovernor? _governor;
    private int _qualityStep;
    private string _qualityText = "";
    private double _qualityTextMedian = double.NaN;
    private int _qualityTextStep = -1;

    /// <summary>The host panel's readout of the step drawn (made again only when the step or the measured frame work changes).</summary>
    private string QualityText()
    {
        double median = _governor?.lastMedianMs ?? double.NaN;
        if (_qualityTextStep == _qualityStep && (median.Equals(_qualityTextMedian))) return _qualityText;
        (_qualityTextStep, _qualityTextMedian) = (_qualityStep, median);
        var q = QualityLadder.Steps[_qualityStep];
        return _qualityText = $"Quality: {q.name}{(_governor != null ? " (auto)" : "")} · 3D at {_target!.worldWidth}x{_target.worldHeight}" +
                              (double.IsNaN(median) ? "" : $" · frame work {median:0.0} ms");
    }

    /// <summary>
    /// A fixed step when one is asked for; otherwise the governor, starting from a guess by the GL
    /// renderer and the cores. Scripted runs of fixed 1/60 s frames (tests, screenshots, the gallery)
    /// draw the top step unless a step is named, so their pictures do not depend on the machine's load;
    /// a bench runs the governor as play does.
    /// </summary>
    private void ChooseQuality()
    {
        int? named = _o.quality;
        bool scripted = (_o.frames != null && !_o.bench) || _o.gallery != null;
        if (named == null && !scripted)
        {
            var renderer = Gl.available ? Gl.GetString(Gl.RENDERER) : "";
            int guess = QualityLadder.Guess(renderer, Environment.ProcessorCount);
            _governor = new QualityGovernor(QualityLadder.Steps.Length, guess);
            DesktopLog.Info($"Quality: auto, starting at \"{QualityLadder.Steps[guess].name}\" ({renderer}, {Environment.ProcessorCount} cores)");
        }
        SetQuality(_governor?.step ?? named ?? QualityLadder.High);
    }

    private void SetQuality(int step)
    {
        var q = QualityLadder.Steps[step];
        _qualityStep = step;
        _target!.Configure(q.renderScale, q.smoothing);
        _renderer!.quality = q;
        _renderer.stencilAvailable = Gl.available && _target.stencilBits > 0;
        if (_governor != null) DesktopLog.Info(QualityText());
    }

    private long _nextFrameAt;
    /// <summary>A frame longer than this is a stall the player sees.</summary>
    private const double StallMs = 50;

    /// <summary>Waits out the rest of a 1/60 s frame (nothing under --bench). A frame that ran late starts the next count afresh.</summary>
    private void Pace()
    {
        if (_o.bench) return;
        long period = Stopwatch.Frequency / 60, now = Stopwatch.GetTimestamp();
        _nextFrameAt = _nextFrameAt == 0 || now - _nextFrameAt > period ? now + period : _nextFrameAt + period;
        long wait = _nextFrameAt - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }

    /// <summary>
    /// The game is drawn straight into the window unless something needs the off-screen frame this
    /// frame: the host panel (drawn over a copy), a screenshot or picture to save, a window whose
    /// pixels are not the frame's, or a window without the stencil the doorway needs.
    /// </summary>
    private bool CanDrawDirect(bool lastFrame)
    {
        if (_o.offscreen || _panel!.visible || _savePicture || (lastFrame && _o.screenshot != null)) return false;
        // A smoothed frame is drawn off screen and finished into the window.
        if (_target!.finishes) return true;
        if (Raylib.GetScreenWidth() != _target!.width || Raylib.GetScreenHeight() != _target.height) return false;
        if (_windowStencilBits < 0)
        {
            _windowStencilBits = Gl.available ? Gl.WindowStencilBits() : 0;
            DesktopLog.Info($"Window framebuffer: {_windowStencilBits} stencil bits; screen {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, frame {_target.width}x{_target.height}");
        }
        return _windowStencilBits > 0 || _target.stencilBits == 0;
    }

    private int GameLoop()
    {
        foreach (var t in _o.taps) _scriptEnd = Math.Max(_scriptEnd, t.frame + 3);
        foreach (var k in _o.keys) _scriptEnd = Math.Max(_scriptEnd, k.to + 2);
        var rt = _rt!;
        int frame = 0;
        if (_o.sceneTaps.Count > 0) rt.Scenes.sceneLoaded += scene => _sceneLoadedAt[scene.name] = frame;
        int resizeAt = _o.frames is { } total ? Math.Max(1, total / 2) : 10;
        // Recorded once the view has settled, before garbage is counted (recording copies the frame's draws).
        var replay = _o.benchReplay ? new BenchReplay(SettleFrames - 10, _o.frames ?? 4096) : null;
        var stage = _o.stage != null ? rt.FindObjectOfType<Game.Scenes.Dev.StageDirector>() : null;
        long allocStart = 0;
        int[] gcStart = new int[3];
        int counted = 0;
        while (!Raylib.WindowShouldClose() && !_quit && !rt.quitRequested && !HostInputEnded(rt))
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // A stage being set up counts as script: the bench measures the view it leaves.
            if (stage != null && !stage.done) _scriptEnd = Math.Max(_scriptEnd, frame + 1);
            bool counting = frame >= _scriptEnd;
            // Garbage is counted once the scene has settled (first uploads, first layouts done).
            bool steady = frame >= _scriptEnd + SettleFrames;
            if (steady && counted == 0)
            {
                allocStart = a0;
                for (int g = 0; g < 3; g++) gcStart[g] = GC.CollectionCount(g);
            }
            if (_o.resizeTo is { } size && frame == resizeAt) Raylib.SetWindowSize(size.width, size.height);
            PlayTaps(frame);
            _location!.Update();
            // A minimised window reports no size: keep drawing at the last one.
            if (Raylib.IsWindowResized() && Raylib.GetRenderWidth() >= 8 && Raylib.GetRenderHeight() >= 8)
            {
                _target!.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                _renderer!.stencilAvailable = Gl.available && _target.stencilBits > 0;
                rt.Screen.SetSize(_target.width, _target.height);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F1)) _panel!.visible = !_panel.visible;
            if (Raylib.IsKeyPressed(KeyboardKey.F12) || (Raylib.IsKeyPressed(KeyboardKey.P) && !_panel!.capturesKeyboard))
                _savePicture = true;

            float dt = _o.frames != null ? FixedFrame : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
            if (frame == 0) dt = FixedFrame;
            bool last = _o.frames is { } count && frame + 1 >= count;
            _drawingDirect = CanDrawDirect(last);
            if (replay != null && replay.recordNow(frame - _scriptEnd)) _renderer!.recording = replay.recording;
            _renderMs = 0;
            // Side by side with the replays, every timed frame starts with nothing queued and ends with its own work done.
            if (replay != null && Gl.available) Gl.Finish();
            long t0 = Stopwatch.GetTimestamp();
            if (_drawingDirect) Raylib.BeginDrawing();
            rt.Tick(dt);
            double tickMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _audio?.Pump();

            long t1 = Stopwatch.GetTimestamp();
            Present(last ? _o.windowShot : null);
            if (replay != null && Gl.available) Gl.Finish();
            if (frame == 0) { _stats.firstFrameMs = SinceProcessStart(); _font!.FinishLoading(); }
            double presentMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            _drawingDirect = false;
            if (_savePicture) { SaveScreenshotToPictures(); _savePicture = false; }
            // Scripted input walks to the place to be measured: the bench counts the frames after it.
            if (counting)
            {
                _stats.Add(Math.Max(0, tickMs - _renderMs), _renderMs + presentMs);
                replay?.AddGame(tickMs + presentMs);
            }
            if (_governor != null && _governor.AddFrame(tickMs + presentMs))
            {
                SetQuality(_governor.step);
                // The replay draws what the game draws now: the frame is recorded again at the new step.
                if (replay is { ready: true }) _renderer!.recording = replay.recording;
            }
            // A bench names every stalled frame (a world appearing, a placement), scripted or not.
            if (_o.bench && tickMs + presentMs > StallMs)
                PrintLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"bench stall: frame {frame} took {tickMs + presentMs:0} ms (update {tickMs - _renderMs:0}, render {_renderMs:0}, present {presentMs:0}) in \"{rt.Scenes.activeScene.name}\""));
            if (counting) _stats.AddQuality(_qualityStep);
            if (steady)
            {
                _stats.AddAllocation(GC.GetAllocatedBytesForCurrentThread() - a0);
                counted++;
            }
            frame++;
            if (replay != null && replay.ready)
            {
                if (last) replay.shotPath = _o.replayShot;
                replay.RunRound(_font!, _renderer!.stencilAvailable, _target);
            }

            if (_o.frames is { } n && frame >= n) break;
            Pace();
        }
        long allocEnd = GC.GetAllocatedBytesForCurrentThread();
        if (_o.screenshot != null && !WriteScreenshot(_o.screenshot)) return Program.Failed;
        if (_o.bench)
        {
            var gcs = new int[3];
            for (int g = 0; g < 3; g++) gcs[g] = GC.CollectionCount(g) - gcStart[g];
            _stats.SetTotals(counted, counted == 0 ? 0 : allocEnd - allocStart, gcs, _renderer!.drawCallsLastFrame, _renderer.drawnLastFrame, _renderer.culledLastFrame, _renderer.meshes.uploads, _renderer.cameraImageDrawnLastFrame);
            PrintBench(_o.scene ?? rt.Scenes.activeScene.name);
            var (world, room) = _renderer.shadowRenders;
            PrintLine($"bench {_o.scene ?? rt.Scenes.activeScene.name} shadows: world map drawn {world} times, camera image's {room} times in {frame} frames; edge smoothing {_target!.mode}");
            if (_camera != null)
            {
                var (read, ms) = _camera.cost;
                PrintLine($"bench camera: {read} pictures read and searched for the marker on the camera thread, {ms:0.00} ms each; {_renderer.cameraPictureUploads} uploaded as the camera image; feed {_camera.status}{(_camera.failure is { } f ? $" ({f})" : "")}");
            }
        }
        if (replay != null) PrintLine(replay.Summary(_o.scene ?? rt.Scenes.activeScene.name));
        replay?.Dispose();
        return 0;
    }

    /// <summary>With the stdio bridge, the end of the host's input ends the runtime once every request before it was delivered.</summary>
    private bool HostInputEnded(Runtime rt)
    {
        if (_o.bridge != BridgeKind.Stdio || !rt.Bridge.inputEnded) return false;
        DesktopLog.Notice("The host closed standard input: the runtime ends.");
        return true;
    }

    // raylib's automation event types: key up / down, mouse button up / down, mouse position.
    private const uint KeyUp = 1, KeyDown = 2, MouseButtonUp = 5, MouseButtonDown = 6, MousePosition = 7;

    /// <summary>The frame each scene last finished loading in, for taps counted from a scene's load.</summary>
    private readonly Dictionary<string, int> _sceneLoadedAt = new(StringComparer.Ordinal);

    /// <summary>Feeds scripted taps (--tap) and held keys (--key) into raylib's input state, as if the mouse and keyboard did them.</summary>
    private unsafe void PlayTaps(int frame)
    {
        var taps = _o.taps;
        for (int i = 0; i < taps.Count; i++)
        {
            var (x, y, at) = taps[i];
            if (frame == at)
            {
                Play(MousePosition, (int)x, (int)y);
                Play(MouseButtonDown, (int)MouseButton.Left, 0);
            }
            else if (frame == at + 2)
            {
                Play(MouseButtonUp, (int)MouseButton.Left, 0);
            }
        }
        foreach (var (x, y, scene, at) in _o.sceneTaps)
        {
            if (!_sceneLoadedAt.TryGetValue(scene, out int loaded) || _rt!.Scenes.activeScene.name != scene) continue;
            if (frame - loaded == at)
            {
                Play(MousePosition, (int)x, (int)y);
                Play(MouseButtonDown, (int)MouseButton.Left, 0);
            }
            else if (frame - loaded == at + 2)
            {
                Play(MouseButtonUp, (int)MouseButton.Left, 0);
            }
        }
        var keys = _o.keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var (name, from, to) = keys[i];
            if (frame != from && frame != to + 1) continue;
            int key = KeyIndex(name);
            if (key < 0) { if (frame == from) DesktopLog.Warning($"--key: no key named '{name}'"); continue; }
            Play(frame == from ? KeyDown : KeyUp, (int)DesktopInput.Keys[key].key, 0);
        }

        static int KeyIndex(string name) => Array.FindIndex(DesktopInput.Keys, k => k.name == name);

        static void Play(uint type, int p0, int p1)
        {
            var e = new AutomationEvent { Frame = 0, Type = type };
            e.Params[0] = p0;
            e.Params[1] = p1;
            Raylib.PlayAutomationEvent(e);
        }
    }

    private void Present(string? windowShot)
    {
        if (_drawingDirect)
        {
            if (windowShot != null) WriteWindowShot(windowShot);
            Raylib.EndDrawing();
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _target!.DrawOutput(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _panel!.Draw(_rt!, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (windowShot != null) WriteWindowShot(windowShot);
        Raylib.EndDrawing();
    }

    private int BareLoop()
    {
        if (_o.screenshot != null || _o.scene != null) DesktopLog.Warning("--bare runs no game: --scene and --screenshot are ignored.");
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !_quit && !(_rt?.quitRequested ?? false))
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 30, 255));
            Raylib.EndDrawing();
            _stats.Add(0, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (frame == 0) _stats.firstFrameMs = SinceProcessStart();
            frame++;
            if (_o.frames is { } n && frame >= n) break;
            Pace();
        }
        if (_o.bench) PrintBench("bare");
        return 0;
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private void PrintBench(string label) => PrintLine(_stats.Summary(label));

    private void PrintLine(string text)
    {
        // With the stdio bridge, standard output belongs to the host.
        if (_o.bridge == BridgeKind.Stdio) DesktopLog.Raw(text);
        else Console.WriteLine(text);
    }

    private byte[] FramePng()
    {
        var t = _target!;
        return PngFile.EncodeBottomUp(t.width, t.height, t.ReadPixels(), opaque: true);
    }

    private bool WriteScreenshot(string path)
    {
        try
        {
            UserFolders.WriteAtomically(Path.GetFullPath(path), FramePng());
            DesktopLog.Info($"Screenshot written to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DesktopLog.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The window's back buffer as drawn so far this frame (host panel included).</summary>
    private static void WriteWindowShot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, Path.GetFullPath(path))) DesktopLog.Error($"Window shot could not be written to {path}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The file name of a picture saved with F12 or P at a local time (the README states it).</summary>
    internal static string KeyPictureName(DateTime localTime) => $"Quellspire-{localTime:yyyyMMdd-HHmmss}.png";

    private void SaveScreenshotToPictures()
    {
        var name = KeyPictureName(DateTime.Now);
        var gallery = new PicturesGallery(UserFolders.PicturesDirectory());
        if (gallery.SaveImage(FramePng(), UserFolders.AppFolder, name, out var detail)) DesktopLog.Notice($"Screenshot saved: {detail}");
        else DesktopLog.Warning($"Screenshot not saved: {detail}");
    }

    public void Dispose()
    {
        // Counts of rejected host lines still waiting for their window, and notes not yet taken, reach the log now.
        if (_bridge is Engine.Bridge.Transports.LineHostChannel line) line.FlushDiagnostics();
        try { if (_settings is { dirty: true }) _settings.Save(); }
        catch (Exception ex) { DesktopLog.Warning($"Settings not saved at exit: {ex.Message}"); }
        _bridge?.Dispose();
        if (_input is { clicksRecovered: > 0 } input) DesktopLog.Info($"Quick clicks: {input.clicksRecovered} found in the X server's events that the window library missed");
        _rawButtons?.Dispose();
        _map?.Dispose();
        _location?.Dispose();
        _speech?.Dispose();
        _camera?.Dispose();
        _renderer?.Dispose();
        _target?.Dispose();
        _font?.Dispose();
        _audio?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
