/*
 * Fades a target from the opacity it has once any delay has passed to a fixed end value.
 */
using System.Numerics;

namespace Quellspire.Engine;

internal sealed class AlphaTween(IAlphaTarget group, float duration, float to) : Tween(group, duration)
{
    private float _from;
    protected override void Capture() => _from = group.alpha;
    protected override void Apply(float p) => group.alpha = Lerp(_from, to, p);
}
