/*
 * Hands blended numbers to a setter, starting from the getter's value when there is one, else from
 * the given number.
 */
using System.Numerics;

namespace Quellspire.Engine;

internal sealed class FloatTween(object? target, float duration, Func<float>? get, float from, float to, Action<float> set)
    : Tween(target, duration)
{
    private float _from = from;
    protected override void Capture() { if (get != null) _from = get(); }
    protected override void Apply(float p) => set(Lerp(_from, to, p));
}
