using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

/// <summary>Pops a flat object to full size with its curve, or shrinks it away with a circular ease-out.</summary>
public sealed class PopAndBounce : Component
{
    public AnimationCurve? curve;
    public float scaleTime = 0.4f;
    public bool playOnStart;

    protected override void Start()
    {
        if (playOnStart) PopBounce(false);
    }

    public void PopBounce(bool enabled)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        runtime.Tweens.Cancel(transform);
        if (enabled) runtime.Tweens.Scale(transform, Vector3.Zero, scaleTime).SetEase(Ease.OutCirc);
        else
        {
            var t = runtime.Tweens.Scale(transform, new Vector3(1, 1, 0), scaleTime);
            if (curve != null) t.SetEase(curve);
        }
    }
}
