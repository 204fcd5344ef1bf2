using System.Numerics;
using Quellspire.Desktop.Input;
using Quellspire.Engine;

namespace Quellspire.Desktop.Tests;

public class ClickRecoveryTests
{
    /// <summary>Edges handed out frame by frame: 'p' a press, 'r' a release.</summary>
    private sealed class ScriptedEdges : IButtonEdgeSource
    {
        public string pending = "";
        public bool TryNext(out bool press)
        {
            press = pending.Length > 0 && pending[0] == 'p';
            if (pending.Length == 0) return false;
            pending = pending[1..];
            return true;
        }
    }

    /// <summary>
    /// One frame: the edges the window system's view read this frame, raylib's pressed / down for
    /// the frame, and whether the pointer is over the window. Written "pr T T in" and so on.
    /// </summary>
    private static List<TouchPhase?> Play(string frames)
    {
        var edges = new ScriptedEdges();
        var clicks = new ClickRecovery(edges);
        var touch = new TouchTracker();
        var phases = new List<TouchPhase?>();
        bool wasDown = false;
        int n = 0;
        foreach (var frame in frames.Split('|', StringSplitOptions.TrimEntries))
        {
            var f = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            edges.pending = f[0] == "-" ? "" : f[0];
            bool pressed = f[1] == "T", down = f[2] == "T", inWindow = f.Length < 4 || f[3] != "out";
            bool p = clicks.Step(pressed, down, inWindow);
            phases.Add(touch.Step(p, down, wasDown && !down, new Vector2(5, 5), n++ / 60.0)?.phase);
            wasDown = down;
        }
        return phases;
    }

    private const TouchPhase B = TouchPhase.Began, E = TouchPhase.Ended, S = TouchPhase.Stationary;

    public static TheoryData<string, string, TouchPhase?[]> Cases() => new()
    {
        // Press and release between two of raylib's polls: raylib shows nothing, the click comes back.
        { "a click raylib lost", "pr F F | - F F | - F F | - F F", [null, B, E, null] },
        // Raylib saw the press on the frame after it was read, the release later: no second press.
        { "a click raylib saw, held", "p F F | - T T | r F T | - F F | - F F", [null, B, S, E, null] },
        { "a click raylib saw on the frame it was read", "pr T T | - F F | - F F", [B, E, null] },
        // Press read on one frame, release on the next, raylib saw neither: lost across the frame edge.
        { "a click lost across two reads", "p F F | r F F | - F F | - F F", [null, B, E, null] },
        { "a click on another window", "pr F F | - F F out | - F F | - F F", [null, null, null, null] },
        // Held on another window (raylib never had it): nothing, and the next lost click still pairs.
        { "a hold elsewhere, then a lost click", "p F F | - F F | r F F | pr F F | - F F | - F F", [null, null, null, null, B, E] },
        // Two clicks inside one frame: both come back, each a press and a release of its own.
        { "two lost clicks in one frame", "prpr F F | - F F | - F F | - F F | - F F", [null, B, E, B, E] },
        // A scripted press (no window-system edge at all) passes through unchanged.
        { "a press with no edge read", "- T T | - F T | - F F | - F F", [B, S, E, null] },
        // A lost click, then raylib's own press before it could come back: that press alone (the
        // lost one cannot come first any more), and the lost one is not taken for raylib's press.
        { "a lost click overtaken by a real press", "pr F F | p T T | r F F | - F F | - F F", [null, B, E, null, null] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Clicks_raylib_lost_come_back_once_and_clicks_it_saw_are_never_doubled(string name, string frames, TouchPhase?[] expected)
    {
        Assert.True(expected.Length == frames.Split('|').Length, name);
        Assert.Equal(expected, Play(frames));
    }
}
