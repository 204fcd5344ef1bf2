using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Bridge;

namespace Quellspire.Desktop.Host;

/// <summary>What the host panel asked for, as the answer lines the panel shows under each action.</summary>
public enum PanelAction { LoadScene, CompletePuzzle, SetCity, LoadJson }

/// <summary>
/// The host panel's answers: after an action's request has been delivered (the frame after it was
/// queued), the log lines that delivery wrote say what came of it, and the panel shows one plain
/// sentence per action. Every action gets an answer, also when nothing happened.
/// </summary>
public sealed class HostPanelAnswers
{
    private sealed record Pending(PanelAction action, string argument, int sentFrame, int sentCount, List<LogEntry> lines);

    private readonly Runtime _rt;
    private readonly List<Pending> _pending = new();
    private readonly Dictionary<PanelAction, string> _answers = new();

    public HostPanelAnswers(Runtime rt)
    {
        _rt = rt;
        rt.Log.Written += e => { foreach (var p in _pending) p.lines.Add(e); };
        // A puzzle held until it exists: the panel says so, like a host's transport would.
        rt.Bridge.Answered += (origin, answer) =>
        {
            if (origin.channel != null || answer.kind != HostAnswer.Held || answer.request.operation != HostObjects.CompletePuzzle) return;
            _held = $"Waiting: {answer.reason}.";
        };
    }

    private string? _held;

    /// <summary>The latest answer of an action, or null before its first use.</summary>
    public string? this[PanelAction action] => _answers.GetValueOrDefault(action);

    /// <summary>Queues the action's request on the bridge and waits for its answer.</summary>
    public void Send(PanelAction action, string argument)
    {
        switch (action)
        {
            case PanelAction.LoadScene: HostPanelActions.LoadScene(_rt, argument); break;
            case PanelAction.CompletePuzzle: HostPanelActions.CompletePuzzle(_rt, argument); break;
            case PanelAction.SetCity: HostPanelActions.SetCity(_rt, argument); break;
            case PanelAction.LoadJson: HostPanelActions.LoadDialogJson(_rt, argument); break;
        }
        _answers[action] = "sent…";
        _pending.Add(new Pending(action, argument.Trim(), _rt.Clock.frameCount, _rt.Bridge.sent.Count, new List<LogEntry>()));
    }

    /// <summary>Answers the requests delivered since the last call (call once a frame, after the runtime's frame).</summary>
    public void Update()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            // Delivered at the start of the next frame; the bridge holds requests until the game is ready.
            if (_rt.Clock.frameCount <= p.sentFrame || _rt.Bridge.heldCount > 0) continue;
            _pending.RemoveAt(i);
            _answers[p.action] = Answer(p);
        }
    }

    private string Answer(Pending p)
    {
        var lines = p.lines;
        if (lines.FirstOrDefault(l => l.message.StartsWith("Host request dropped", StringComparison.Ordinal)) is { message: { } dropped })
            return p.action == PanelAction.SetCity && dropped.Contains(HostObjects.CityManager)
                ? "Not done: the city manager is not built yet (see the log)."
                : "Not done: " + dropped;
        switch (p.action)
        {
            case PanelAction.LoadScene:
                if (lines.FirstOrDefault(l => l.level == LogLevel.Error && l.message.StartsWith("Scene", StringComparison.Ordinal)) is { message: { } e })
                    return $"Not loaded: there is no scene \"{HostRequestRouter.Printable(p.argument, 60)}\".";
                return !PanelScenes.IsPlaceholder(p.argument)
                    ? $"Loaded \"{p.argument}\"."
                    : $"Loaded \"{p.argument}\", a placeholder: that scene is not built yet.";
            case PanelAction.CompletePuzzle:
            {
                if (_held is { } held) { _held = null; return held; }
                var manager = _rt.Find(HostObjects.PuzzleManager)?.GetComponent<FlutterPuzzleManager>();
                if (manager != null && !manager.table.ids.Contains(p.argument))
                    return $"Nothing to do: \"{HostRequestRouter.Printable(p.argument, 40)}\" is not a puzzle id (ids are case-sensitive).";
                if (lines.FirstOrDefault(l => l.message.StartsWith("CompletePuzzle dropped: ", StringComparison.Ordinal)) is { message: { } why })
                    return $"No {p.argument} puzzle in scene \"{_rt.Scenes.activeScene.name}\": {why["CompletePuzzle dropped: ".Length..].TrimEnd('.')}.";
                bool reported = _rt.Bridge.sent.Skip(p.sentCount).Contains(p.argument);
                return reported ? $"{p.argument} forced to solved; the id was sent to the host." : $"{p.argument} forced.";
            }
            case PanelAction.LoadJson:
            {
                // Refused text (not one JSON object, too long...) is one error line saying why.
                if (lines.FirstOrDefault(l => l.level == LogLevel.Error && l.message.StartsWith("LoadJSON: ", StringComparison.Ordinal)) is { message: { } bad })
                    return "No line replaced: " + bad["LoadJSON: ".Length..];
                int stored = lines.Count(l => l.message.StartsWith("Stored ", StringComparison.Ordinal));
                if (stored > 0) return stored == 1 ? "Replaced 1 story line." : $"Replaced {stored} story lines.";
                return lines.Any(l => l.message.StartsWith("LoadJSON: members that are not strings", StringComparison.Ordinal))
                    ? "No line replaced: the members naming story lines are not strings."
                    : "No line replaced: no member names a story line (keys such as \"Intro1\").";
            }
            default:
                return $"Sent \"{HostRequestRouter.Printable(p.argument, 40)}\"" + (lines.Count > 0 ? ": " + lines[0].message : ".");
        }
    }
}
