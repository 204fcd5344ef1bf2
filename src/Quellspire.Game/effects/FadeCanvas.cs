/*
 * Each frame steps a stored alpha toward the target and writes it to the CanvasGroup found in
 * Start, so setting desiredAlpha is enough to begin a fade.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

/// <summary>Moves its group's alpha toward <see cref="desiredAlpha"/> at <see cref="rate"/> per second.</summary>
public sealed class FadeCanvas : Component
{
    public float rate = 2f;
    public float desiredAlpha;
    public CanvasGroup? canvas;
    public float currentAlpha;

    protected override void Start()
    {
        canvas = GetComponent<CanvasGroup>();
        currentAlpha = canvas?.alpha ?? 1f;
    }

    protected override void Update()
    {
        if (canvas == null) return;
        // The step is scaled by frame time: at rate 2, going from 0 to 1 takes 0.5 s.
        currentAlpha = MathX.MoveTowards(currentAlpha, desiredAlpha, rate * Time.deltaTime);
        canvas.alpha = currentAlpha;
    }
}
