using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Testing;

/// <summary>Answers and finger paths that several puzzle tests play.</summary>
public static class Gestures
{
    /// <summary>The pegs to tap (lift, put) that carry a tower of <paramref name="discs"/> from one peg to another.</summary>
    public static List<int> TowerSolution(int discs, int from, int to, int via)
    {
        if (discs == 0) return [];
        var moves = TowerSolution(discs - 1, from, via, to);
        moves.AddRange([from, to]);
        moves.AddRange(TowerSolution(discs - 1, via, to, from));
        return moves;
    }

    /// <summary>Presses at the first point and drags through the others, some frames per leg, then lifts.</summary>
    public static void Trace(this Harness h, IReadOnlyList<Vector2> points, int framesPerLeg = 4)
    {
        h.Input.Enqueue([new Touch { position = points[0], phase = TouchPhase.Began }]);
        var last = points[0];
        for (int leg = 1; leg < points.Count; leg++)
            for (int i = 1; i <= framesPerLeg; i++)
            {
                var p = Vector2.Lerp(points[leg - 1], points[leg], i / (float)framesPerLeg);
                h.Input.Enqueue([new Touch { position = p, deltaPosition = p - last, phase = TouchPhase.Moved }]);
                last = p;
            }
        h.Input.Enqueue([new Touch { position = last, phase = TouchPhase.Ended }]);
        h.Step(framesPerLeg * (points.Count - 1) + 2);
    }
}
