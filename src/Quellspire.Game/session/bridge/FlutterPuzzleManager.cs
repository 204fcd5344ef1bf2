using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Session.Bridge;

/// <summary>
/// Forces a puzzle to its solved state when the host sends its puzzle id (the player skipped it).
/// A request the runtime cannot carry out is answered to the host that sent it: an id outside the
/// table is refused without a log line; a puzzle that the loaded scene makes but has not made yet (its
/// world is not placed, say) is held and forced as soon as it exists, or refused if the scene is left
/// first; a puzzle this scene never makes is refused, with one information line.
/// </summary>
public sealed class FlutterPuzzleManager : Component
{
    /// <summary>Puzzle id to action; ids match by exact, case-sensitive equality.</summary>
    public ForceCompleteTable table { get; } = ForceCompleteTable.CreateStandard();

    /// <summary>Why the last lookup found nothing to call.</summary>
    internal string? missing;

    private sealed record Waiting(string id, HostRequestOrigin? origin, Scene scene);
    private readonly List<Waiting> _waiting = new();

    /// <summary>Requests held until their puzzle exists in the loaded scene.</summary>
    public int heldCount => _waiting.Count;

    /// <summary>Host request: runs the action of the id (see the class summary for what is answered).</summary>
    public void CompletePuzzle(string name)
    {
        var bridge = runtime.Bridge;
        if (name == null || !table.TryGet(name, out var resolve))
        {
            bridge.Refuse("not a puzzle id (ids are case-sensitive)");
            return;
        }
        missing = null;
        var call = resolve.Resolve(this);
        if (call != null) { call(); return; }
        var scene = SceneManager.GetActiveScene();
        var home = PuzzleHomes.In(name, scene.name, Data.Data.currentScene);
        if (home != null && bridge.delivering is { } origin)
        {
            Debug.Notice($"CompletePuzzle held: {missing}; {name} is forced {home.when}.");
            _waiting.Add(new Waiting(name, origin, scene));
            bridge.Answer(origin, HostAnswer.Held, $"no {name} puzzle in scene {scene.name} yet: it is forced {home.when}");
            return;
        }
        Debug.Notice($"CompletePuzzle dropped: {missing}.");
        var homes = PuzzleHomes.Describe(name);
        bridge.Refuse(home != null ? $"no {name} puzzle in scene {scene.name} yet"
            : homes.Length > 0 ? $"no {name} puzzle in scene {scene.name}; it is in {homes}" : $"no {name} puzzle in scene {scene.name}");
    }

    protected override void Update() => RetryHeld();

    /// <summary>Forces each held request whose puzzle now exists; refuses those whose scene was left.</summary>
    internal void RetryHeld()
    {
        for (int i = 0; i < _waiting.Count; i++)
        {
            var w = _waiting[i];
            if (!ReferenceEquals(SceneManager.GetActiveScene(), w.scene))
            {
                _waiting.RemoveAt(i--);
                Debug.Notice($"CompletePuzzle {w.id} dropped: scene {w.scene.name} was left before the puzzle appeared.");
                if (w.origin != null) runtime.Bridge.Answer(w.origin, HostAnswer.Refused, $"scene {w.scene.name} was left before the {w.id} puzzle appeared");
                continue;
            }
            // Polled every frame while held (the coin toss can be minutes away): the check allocates nothing.
            if (!table.TryGet(w.id, out var step) || !step.Ready(this, explain: false) || step.Resolve(this) is not { } call) continue;
            _waiting.RemoveAt(i--);
            Debug.Log($"CompletePuzzle {w.id}: the puzzle appeared; forced now.");
            call();
        }
    }
}

/// <summary>
/// What a force-complete must call. <see cref="Ready"/> says whether the scene objects and components
/// it needs are there, without allocating (a held request asks every frame); <see cref="Resolve"/>
/// returns the call to make, or null when something is absent (after noting why on the manager), so
/// that nothing runs.
/// </summary>
public sealed class ForceCompleteStep(Func<FlutterPuzzleManager, bool, bool> ready, Func<FlutterPuzzleManager, Action> call)
{
    /// <summary>True when the step can run now; otherwise, when <paramref name="explain"/>, notes why on the manager.</summary>
    public bool Ready(FlutterPuzzleManager manager, bool explain = true) => ready(manager, explain);

    /// <summary>The call to make when the step is ready, else null (the reason noted).</summary>
    public Action? Resolve(FlutterPuzzleManager manager) => ready(manager, true) ? call(manager) : null;
}

/// <summary>The force-complete table: puzzle id to the step that finds and calls the win.</summary>
public sealed class ForceCompleteTable
{
    private readonly Dictionary<string, ForceCompleteStep> _steps = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the action of a puzzle id.</summary>
    public ForceCompleteTable Register(string puzzleId, ForceCompleteStep step)
    {
        _steps[puzzleId] = step;
        return this;
    }

    public bool TryGet(string puzzleId, out ForceCompleteStep step) => _steps.TryGetValue(puzzleId, out step!);
    public IEnumerable<string> ids => _steps.Keys;

    /// <summary>
    /// The game's table: every puzzle of every world (<see cref="WorldRegistry.All"/>), in list order. A world
    /// declares each entry as one line such as
    /// <c>new WorldPuzzle(PuzzleIds.FutureNumpad, ForceComplete.On&lt;NumpadController&gt;(NumpadController.ObjectName, c =&gt; c.YouWin()), …)</c>.
    /// </summary>
    public static ForceCompleteTable CreateStandard() => From(WorldRegistry.All);

    /// <summary>The table of <paramref name="worlds"/>' puzzles.</summary>
    public static ForceCompleteTable From(IEnumerable<WorldRecord> worlds)
    {
        var table = new ForceCompleteTable();
        foreach (var p in worlds.SelectMany(w => w.puzzles)) table.Register(p.id, p.forceComplete);
        return table;
    }
}

/// <summary>Small helpers that make each force-complete entry one line.</summary>
public static class ForceComplete
{
    /// <summary>Finds the active scene object by its exact name, takes its component <typeparamref name="T"/> and calls it.</summary>
    public static ForceCompleteStep On<T>(string objectName, Action<T> call) where T : Component => new(
        (m, explain) => Find<T>(m, objectName, explain) != null,
        m => { var comp = Find<T>(m, objectName, false)!; return () => call(comp); });

    /// <summary>A step that only needs the active object and its component to exist (the coin toss under way, say).</summary>
    public static ForceCompleteStep Present<T>(string objectName) where T : Component => new(
        (m, explain) => Find<T>(m, objectName, explain) != null,
        _ => static () => { });

    /// <summary>An entry whose component is not built yet: it finds the object, then drops the request.</summary>
    public static ForceCompleteStep NotBuilt(string objectName, string componentName, string operation) => new(
        (m, explain) =>
        {
            if (!explain) return false;
            if (m.FindObject(objectName) == null) return Dropped(m, $"no scene object \"{objectName}\"");
            return Dropped(m, $"{componentName}.{operation} on \"{objectName}\" is not built yet");
        },
        _ => static () => { });

    /// <summary>Looks up every step first; runs them all in order only when all were found.</summary>
    public static ForceCompleteStep All(params ForceCompleteStep[] steps) => new(
        (m, explain) =>
        {
            foreach (var step in steps) if (!step.Ready(m, explain)) return false;
            return true;
        },
        m =>
        {
            var calls = new Action[steps.Length];
            for (int i = 0; i < steps.Length; i++) calls[i] = steps[i].Resolve(m)!;
            return () => { foreach (var c in calls) c(); };
        });

    /// <summary>An action that needs no scene object.</summary>
    public static ForceCompleteStep Run(Action<FlutterPuzzleManager> action) => new((_, _) => true, m => () => action(m));

    private static T? Find<T>(FlutterPuzzleManager m, string objectName, bool explain) where T : Component
    {
        var go = m.FindObject(objectName);
        if (go == null) { if (explain) Dropped(m, $"no scene object \"{objectName}\""); return null; }
        var comp = go.GetComponent<T>();
        if (comp == null || comp.destroyed) { if (explain) Dropped(m, $"\"{objectName}\" has no {typeof(T).Name}"); return null; }
        return comp;
    }

    private static bool Dropped(FlutterPuzzleManager m, string why)
    {
        m.missing ??= why;
        return false;
    }
}
