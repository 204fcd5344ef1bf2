/*
 * Turns a transform to an end rotation by spherical interpolation, in world or local space.
 */
using System.Numerics;

namespace Quellspire.Engine;

internal sealed class RotationTween(Transform tr, float duration, bool world, Quaternion to) : Tween(tr, duration)
{
    private Quaternion _from;
    /// <summary>
    /// Must read the same space that Apply writes, or a child of a rotated parent would jump at the
    /// start.
    /// </summary>
    protected override void Capture() => _from = world ? tr.rotation : tr.localRotation;

    protected override void Apply(float p)
    {
        var q = Slerp(_from, to, p);
        if (world) tr.rotation = q; else tr.localRotation = q;
    }
}
