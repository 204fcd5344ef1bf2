/*
 * Passes vectors blended from a start to an end value to a setter.
 */
using System.Numerics;

namespace Quellspire.Engine;

internal sealed class Vector3Tween(object? target, float duration, Func<Vector3>? get, Vector3 from, Vector3 to, Action<Vector3> set)
    : Tween(target, duration)
{
    private Vector3 _from = from;
    /// <summary>
    /// Without a getter, the start given at construction stays.
    /// </summary>
    protected override void Capture() { if (get != null) _from = get(); }
    protected override void Apply(float p) => set(Lerp(_from, to, p));
}
