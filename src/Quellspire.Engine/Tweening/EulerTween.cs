using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Local Euler angles lerped component by component, so a turn can go past 180° or spin several times.</summary>
internal sealed class EulerTween(Transform tr, float duration, Vector3 to) : Tween(tr, duration)
{
    private Vector3 _from;
    protected override void Capture() => _from = tr.localEulerAngles;
    protected override void Apply(float p) => tr.localEulerAngles = Lerp(_from, to, p);
}
