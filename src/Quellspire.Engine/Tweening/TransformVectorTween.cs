/*
 * Moves or scales a transform from its value at the start to a fixed end, with the channel picking
 * the property in both Capture and Apply.
 */
using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Scale or position of a transform (no delegates, so a running tween costs no allocation).</summary>
internal sealed class TransformVectorTween(Transform tr, float duration, TransformChannel channel, Vector3 to) : Tween(tr, duration)
{
    private Vector3 _from;

    protected override void Capture() => _from = channel switch
    {
        TransformChannel.LocalScale => tr.localScale,
        TransformChannel.Position => tr.position,
        _ => tr.localPosition,
    };

    protected override void Apply(float p)
    {
        // An easing curve may take p past 1: from 2 to 4, p = 1.1 gives 4.2.
        var v = Lerp(_from, to, p);
        switch (channel)
        {
            case TransformChannel.LocalScale: tr.localScale = v; break;
            case TransformChannel.Position: tr.position = v; break;
            // LocalPosition lands here, as in Capture; a new channel needs its own case in both
            // switches, or it would drive the local position.
            default: tr.localPosition = v; break;
        }
    }
}
