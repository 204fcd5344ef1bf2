using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Session.Bridge;

/// <summary>Forces a puzzle to its solved state when the host sends its puzzle id (the player skipped it).</summary>
public sealed class FlutterPuzzleManager : Component
{
    /// <summary>Puzzle id to action; ids match by exact, case-sensitive equality.</summary>
    public ForceCompleteTable table { get; } = ForceCompleteTable.CreateStandard();

    /// <summary>Host request: runs the action of the id; an unknown id is ignored without a log line.</summary>
    public void CompletePuzzle(string name)
    {
        if (name == null || !table.TryGet(name, out var resolve)) return;
        var call = resolve(this);
        call?.Invoke();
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
    /// The built-in table. An entry whose component is not built yet names it; when the component
    /// exists its entry becomes one line such as
    /// <c>.Register(PuzzleIds.FutureNumpad, ForceComplete.On&lt;NumpadController&gt;("keypadController", c =&gt; c.YouWin()))</c>.
    /// </summary>
    public static ForceCompleteTable CreateStandard() => new ForceCompleteTable()
        .Register(PuzzleIds.FutureNumpad, ForceComplete.On<NumpadController>(NumpadController.ObjectName, c => c.YouWin()))
        .Register(PuzzleIds.FutureButtons, ForceComplete.On<ButtonController>(ButtonController.ObjectName, c => c.youWin()))
        .Register(PuzzleIds.PirateSkulls, ForceComplete.On<SkullController>(SkullController.ObjectName, c => c.youWin()))
        .Register(PuzzleIds.PirateCoins, ForceComplete.On<SkullController>(SkullController.ObjectName, c => c.debugWinCointoss()))
        .Register(PuzzleIds.EgyptTomb, ForceComplete.On<TileController>(TileController.ObjectName, c => c.youWin()))
        .Register(PuzzleIds.EgyptPyramid, ForceComplete.On<TowerController3d>(TowerController3d.ObjectName, c => c.DebugWin()))
        .Register(PuzzleIds.WesternPiano, ForceComplete.On<PianoPuzzlesManager>(PianoManager.ObjectName, c => c.DebugWin()))
        .Register(PuzzleIds.BedroomPower, ForceComplete.All(ForceComplete.On<UnplugClock>(UnplugClock.ObjectName, c => c.debugPlugSkip()), ForceComplete.On<CloseCurtain>(CloseCurtain.ObjectName, c => c.debugCurtainSkip())))
        .Register(PuzzleIds.BedroomComplete, ForceComplete.Run(m => m.SceneManager.LoadScene(SceneNames.Epilogue)));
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
        m.Debug.Info($"CompletePuzzle dropped: {why}.");
        return null;
    }
}
