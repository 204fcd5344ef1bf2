using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Testing;

/// <summary>
/// A runtime with recording fakes for every service, stepped at a fixed 1/60 s. Taps go through the
/// main camera like a finger, so what a test taps is what a player could tap.
/// <para>
/// Error log lines fail the test: when a test ends, every harness it made is checked, and an error line
/// that the test did not declare fails it. A test that provokes an error declares it, at any point
/// before it ends, with <c>h.ExpectError("part of the line")</c>: error lines containing that text are then
/// allowed (any number of them). <see cref="Empty"/> gives a harness with one empty scene loaded.
/// </para>
/// </summary>
public sealed partial class Harness
{
    public const float FrameTime = 1f / 60f;

    public Runtime Runtime { get; }
    public RecordingHostChannel Host { get; } = new();
    public RecordingAudioBackend AudioDevice { get; } = new();
    public MemorySettings Settings { get; }
    public FakeLocation Location { get; } = new();
    public FakeCompass Compass { get; } = new();
    public FakePermissions Permissions { get; } = new();
    public FakeGallery Gallery { get; } = new();
    public FakeScreenCapture Capture { get; } = new();
    public MemoryContent Content { get; } = new();
    public ScriptedInput Input { get; } = new();

    /// <summary>
    /// A harness over a scene catalog. <paramref name="standalone"/>: no host transport is attached (the
    /// game plays on its own, as a player starts it) and positions come from the game's own simulated walker.
    /// </summary>
    public Harness(SceneCatalog catalog, MemorySettings? settings = null, int seed = 12345, int width = 540, int height = 1170, bool standalone = false)
    {
        Settings = settings ?? new MemorySettings();
        ILocationProvider location = Location;
        ICompass compass = Compass;
        if (standalone)
        {
            var walker = new Quellspire.Game.Location.LocationService(Permissions);
            location = walker;
            compass = walker;
        }
        var services = new ServiceSet
        {
            Settings = Settings,
            Audio = AudioDevice,
            Location = location,
            Compass = compass,
            Permissions = Permissions,
            Gallery = Gallery,
            ScreenCapture = Capture,
            Content = Content,
            Input = Input,
        };
        SeedShippedContent();
        Runtime = new Runtime(catalog, services, seed);
        Runtime.Screen.SetSize(width, height);
        if (!standalone) Runtime.Bridge.AddChannel(Host);
        WatchErrors();
    }

    /// <summary>The name of the scene that <see cref="Empty"/> loads.</summary>
    public const string EmptyScene = "Empty";

    /// <summary>A harness with an empty scene loaded; the catalog's other scenes can be loaded later.</summary>
    public static Harness Empty(SceneCatalog? catalog = null, int width = 540, int height = 1170)
    {
        var h = new Harness((catalog ?? new SceneCatalog()).Add(EmptyScene, _ => { }), width: width, height: height);
        h.Load(EmptyScene);
        return h;
    }

    public Clock Clock => Runtime.Clock;
    public IReadOnlyList<LogEntry> Logged => Runtime.Log.entries;
    public IEnumerable<string> LogLines => Runtime.Log.entries.Select(e => e.message);
    public List<string> Sent => Host.Sent;
    public IReadOnlyList<PlayedSound> Played => Runtime.Audio.history;
    public Scene ActiveScene => Runtime.Scenes.GetActiveScene();

    public void Load(string scene) { Runtime.Scenes.LoadSceneImmediate(scene); }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(FrameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; fails after a bound.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public GameObject? Find(string name) => Runtime.Find(name);

    public GameObject Get(string name) => Runtime.Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.");

    public void SendHost(string objectName, string operation, string argument) =>
        Host.Push(new HostRequest(objectName, operation, argument));

    /// <summary>A press on one frame and a release on the next, at a screen point (pixels, bottom-left).</summary>
    public void TapScreen(Vector2 screen)
    {
        Input.Enqueue([new Touch { fingerId = 0, position = screen, phase = TouchPhase.Began, tapCount = 1 }]);
        Input.Enqueue([new Touch { fingerId = 0, position = screen, phase = TouchPhase.Ended, tapCount = 1 }]);
        Step(2);
    }

    /// <summary>Holds a touch still for some frames (press, stationary frames, then release).</summary>
    public void Hold(Vector2 screen, int frames)
    {
        Input.Enqueue([new Touch { fingerId = 0, position = screen, phase = TouchPhase.Began }]);
        for (int i = 0; i < frames; i++)
            Input.Enqueue([new Touch { fingerId = 0, position = screen, phase = TouchPhase.Stationary }]);
        Input.Enqueue([new Touch { fingerId = 0, position = screen, phase = TouchPhase.Ended }]);
        Step(frames + 2);
    }

    /// <summary>Drags the first touch from one point to another over some frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Input.Enqueue([new Touch { fingerId = 0, position = from, phase = TouchPhase.Began }]);
        var last = from;
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            Input.Enqueue([new Touch { fingerId = 0, position = p, deltaPosition = p - last, phase = TouchPhase.Moved }]);
            last = p;
        }
        Input.Enqueue([new Touch { fingerId = 0, position = to, phase = TouchPhase.Ended }]);
        Step(frames + 2);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(string key)
    {
        Input.Enqueue([], key);
        Step();
    }

    /// <summary>Screen point of an object's centre as the main camera sees it (UI rects or world objects).</summary>
    public Vector2 ScreenPointOf(GameObject go)
    {
        if (go.transform is RectTransform rt && Runtime.UI.TryGetScreenPoint(rt, out var ui)) return ui;
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("No main camera.");
        Vector3 world = go.transform.position;
        var col = go.GetComponent<Collider>();
        if (col != null)
        {
            var (min, max) = col.worldBounds;
            world = (min + max) * 0.5f;
        }
        var s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0) throw new InvalidOperationException($"'{go.name}' is behind the camera.");
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Taps an active object by name through the camera (or at its UI rectangle).</summary>
    public void Tap(string objectName) => TapScreen(ScreenPointOf(Get(objectName)));
    public void Tap(GameObject go) => TapScreen(ScreenPointOf(go));
}
