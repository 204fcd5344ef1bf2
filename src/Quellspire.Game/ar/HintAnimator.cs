/*
 * SetTrigger only picks a target alpha of 0 or 1, and Update moves the canvas group towards it
 * frame by frame, so a trigger that arrives mid-fade continues from the current alpha.
 */
using Quellspire.Engine;

namespace Quellspire.Game.AR;

/// <summary>
/// Animator of a hint overlay: the trigger "FadeOn" fades its canvas group in, "FadeOff" fades it
/// out. Every trigger is recorded.
/// </summary>
public sealed class HintAnimator : Component
{
    public const string FadeOn = "FadeOn";
    public const string FadeOff = "FadeOff";

    public CanvasGroup? group;
    public float fadeSeconds = 0.35f;
    public bool startVisible;

    private float _target;
    public List<string> triggers { get; } = new();
    /// <summary>
    /// Follows the target, not the alpha: true from FadeOn onwards, even while the group is still
    /// transparent.
    /// </summary>
    public bool visible => _target > 0.5f;

    protected override void Awake()
    {
        group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _target = startVisible ? 1f : 0f;
        group.alpha = _target;
        group.blocksRaycasts = false;
    }

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        if (name == FadeOn) _target = 1f;
        else if (name == FadeOff) _target = 0f;
        else Debug.Warning($"HintAnimator '{this.name}': unknown trigger '{HostRequestRouter.Printable(name)}'.");
    }

    protected override void Update()
    {
        if (group == null) return;
        // At 0.35 seconds, a 0.07 second frame moves alpha by 0.2; zero or less completes the fade
        // in one update.
        float step = fadeSeconds <= 0 ? 1f : Time.deltaTime / fadeSeconds;
        group.alpha = MathX.MoveTowards(group.alpha, _target, step);
    }
}
