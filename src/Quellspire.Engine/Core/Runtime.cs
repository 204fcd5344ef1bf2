namespace Quellspire.Engine;

/// <summary>
/// Owns the clock, the scenes, routines, input and services, and runs one frame per <see cref="Tick"/>.
/// The frame loop, the lifecycle registry, the destroy queue, templates and lookup live in their own files.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    /// <summary>The runtime of this thread: the last one created or ticked on it.</summary>
    public static Runtime? Current => _current;

    public Clock Clock { get; } = new();
    public GameLog Log { get; } = new();
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public GameRandom Random { get; }
    public Screen Screen { get; } = new();
    public PhysicsWorld Physics { get; }
    public PointerDispatcher Pointer { get; }
    public TweenRunner Tweens { get; }
    public AudioSystem Audio { get; }
    public HostBridge Bridge { get; }
    public ServiceSet Services { get; }

    /// <summary>Set when the game asks to end the process (a "Quit" button); the host program ends its loop.</summary>
    public bool quitRequested { get; private set; }
    public void Quit() => quitRequested = true;

    /// <summary>Called in the render slot of the frame (the desktop draws here).</summary>
    public Action<Runtime>? Render { get; set; }

    /// <summary>Raised once per frame after everything, pending scene load included.</summary>
    public event Action<Runtime>? FrameEnded;

    public Runtime(SceneCatalog catalog, ServiceSet? services = null, int seed = 12345)
    {
        _current = this;
        Services = services ?? new ServiceSet();
        Random = new GameRandom(seed);
        Scenes = new SceneManager(this, catalog);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Pointer = new PointerDispatcher(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioSystem(this);
        Bridge = new HostBridge(this);
        Log.frame = () => Clock.frameCount;
    }

    /// <summary>Makes this runtime the ambient one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;
}
