/*
 * Fade activates the object if needed, cancels the tween running on its CanvasGroup and starts a
 * new one from the current alpha.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Effects;

/// <summary>Fades its group to an opacity (open) or to nothing (close, after a delay).</summary>
public sealed class FadeInFadeOut : Component
{
    public float fadeTime = 0.5f;
    public float fadeToOpacity = 1f;
    public CanvasGroup? group;
    public float openDelay;
    public float closeDelay;
    public bool playOnStart;

    protected override void Start()
    {
        group = GetComponent<CanvasGroup>();
        if (playOnStart) Fade(false);
    }

    /// <summary>
    /// True fades out to zero after closeDelay; false fades in at once, which is what playOnStart
    /// uses.
    /// </summary>
    public void Fade(bool enabled)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        // Looked up here too, because Fade can be called before Start has run.
        group ??= GetComponent<CanvasGroup>();
        if (group == null) return;
        runtime.Tweens.Cancel(group);
        if (enabled) runtime.Tweens.Alpha(group, 0f, fadeTime).SetDelay(closeDelay);
        else runtime.Tweens.Alpha(group, fadeToOpacity, fadeTime);
    }
}
