/*
 * Tweens the scale of each direct child of this object, cancelling the child's earlier tweens
 * first so that a reversed call does not compete with them.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

/// <summary>Scales a panel's children in: one after another, 0.07 s apart; or all out at once.</summary>
public sealed class ScaleChildrenInOrder : Component
{
    public const float Stagger = 0.07f;

    public int childIndex;
    public float scaleTime = 0.3f;
    public AnimationCurve? curve;

    /// <summary>
    /// True shrinks the children to zero together; false grows them to full size in turn.
    /// </summary>
    public void ScaleChildren(bool enabled)
    {
        childIndex = 0;
        foreach (var child in transform.children)
        {
            runtime.Tweens.Cancel(child);
            if (enabled) runtime.Tweens.Scale(child, Vector3.Zero, scaleTime).SetEase(Ease.Linear);
            else
            {
                // The index sets the wait: the first child starts at once, the fourth after 3 *
                // 0.07 = 0.21 s.
                var t = runtime.Tweens.Scale(child, Vector3.One, scaleTime).SetDelay(childIndex * Stagger);
                if (curve != null) t.SetEase(curve);
            }
            childIndex++;
        }
    }
}
