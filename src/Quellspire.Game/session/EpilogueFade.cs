/*
 * Holds a cover at full alpha, then moves it to the target. Start launches a timer coroutine that
 * raises isFading, and from then on each Update steps canvasAlpha and copies it to bg.
 */
using System.Collections;
using Quellspire.Engine;

namespace Quellspire.Game.Session;

/// <summary>The epilogue's cover: fully opaque for <see cref="delay"/> seconds, then faded toward <see cref="targetAlpha"/>.</summary>
public sealed class EpilogueFade : Component
{
    public CanvasGroup? bg;
    public float fadeRate = 2f;
    public float targetAlpha;
    public float canvasAlpha = 1f;
    public float delay = 10f;
    public bool isFading;
    public bool havetapped;

    protected override void Start() => StartCoroutine(Wait());

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(delay);
        isFading = true;
    }

    protected override void Update()
    {
        if (!isFading) return;
        // Alpha moves fadeRate units per second without overshooting: from 1 to 0 at rate 2 takes
        // half a second, whatever the frame rate.
        canvasAlpha = MathX.MoveTowards(canvasAlpha, targetAlpha, fadeRate * Time.deltaTime);
        if (bg != null) bg.alpha = canvasAlpha;
    }
}
