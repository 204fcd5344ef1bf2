using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Turns by a total angle about an axis of the object's own space.</summary>
internal sealed class RotateByTween(Transform tr, float duration, Vector3 axis, float degrees) : Tween(tr, duration)
{
    private Quaternion _from;
    protected override void Capture() => _from = tr.localRotation;
    protected override void Apply(float p) => tr.localRotation = _from * MathX.AngleAxis(degrees * p, axis);
}
