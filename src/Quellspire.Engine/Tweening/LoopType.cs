using System.Numerics;

namespace Quellspire.Engine;

public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate direction: start → end, end → start, …</summary>
    PingPong,
}
