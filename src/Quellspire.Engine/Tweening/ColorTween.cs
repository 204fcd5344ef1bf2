/*
 * Hands blended colours to a setter, starting from the getter's value when there is one, else from
 * the given colour.
 */
using System.Numerics;

namespace Quellspire.Engine;

internal sealed class ColorTween(object? target, float duration, Func<Color>? get, Color from, Color to, Action<Color> set)
    : Tween(target, duration)
{
    private Color _from = from;
    /// <summary>
    /// Runs once the delay has passed, so the getter sees changes made while waiting.
    /// </summary>
    protected override void Capture() { if (get != null) _from = get(); }
    protected override void Apply(float p) => set(Lerp(_from, to, p));
}
