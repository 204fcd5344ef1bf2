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
        var call = resolve(this);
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

    protected override void Update()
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
            if (!table.TryGet(w.id, out var resolve) || resolve(this) is not { } call) continue;
            _waiting.RemoveAt(i--);
            Debug.Log($"CompletePuzzle {w.id}: the puzzle appeared; forced now.");
            call();
        }
    }
}

/// <summary>
/// Finds what a force-complete must call. Returns null when the scene object or component is absent
/// (after one log line), so that nothing runs; otherwise the call to make.
/// </summary>
public delegate Action? ForceCompleteStep(FlutterPuzzleManager manager);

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
    public static ForceCompleteStep On<T>(string objectName, Action<T> call) where T : Component => m =>
    {
        var go = m.FindObject(objectName);
        if (go == null) return Dropped(m, $"no scene object \"{objectName}\"");
        var comp = go.GetComponent<T>();
        if (comp == null || comp.destroyed) return Dropped(m, $"\"{objectName}\" has no {typeof(T).Name}");
        return () => call(comp);
    };

    /// <summary>A step that only needs the active object and its component to exist (the coin toss under way, say).</summary>
    public static ForceCompleteStep Present<T>(string objectName) where T : Component => On<T>(objectName, _ => { });

    /// <summary>An entry whose component is not built yet: it finds the object, then drops the request.</summary>
    public static ForceCompleteStep NotBuilt(string objectName, string componentName, string operation) => m =>
    {
        var go = m.FindObject(objectName);
        if (go == null) return Dropped(m, $"no scene object \"{objectName}\"");
        return Dropped(m, $"{componentName}.{operation} on \"{objectName}\" is not built yet");
    };

    /// <summary>Looks up every step first; runs them all in order only when all were found.</summary>
    public static ForceCompleteStep All(params ForceCompleteStep[] steps) => m =>
    {
        var calls = new List<Action>(steps.Length);
        foreach (var step in steps)
        {
            var call = step(m);
            if (call == null) return null;
            calls.Add(call);
        }
        return () => { foreach (var c in calls) c(); };
    };

    /// <summary>An action that needs no scene object.</summary>
    public static ForceCompleteStep Run(Action<FlutterPuzzleManager> action) => m => () => action(m);

    private static Action? Dropped(FlutterPuzzleManager m, string why)
    {
        m.missing ??= why;
        return null;
    }
}
