using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Does nothing over its duration; used for delayed calls.</summary>
internal sealed class EmptyTween(object? target) : Tween(target, 0f)
{
    protected override void Capture() { }
    protected override void Apply(float p) { }
}
