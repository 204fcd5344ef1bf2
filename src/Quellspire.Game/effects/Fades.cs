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
        currentAlpha = MathX.MoveTowards(currentAlpha, desiredAlpha, rate * Time.deltaTime);
        canvas.alpha = currentAlpha;
    }
}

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

    public void Fade(bool enabled)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        group ??= GetComponent<CanvasGroup>();
        if (group == null) return;
        runtime.Tweens.Cancel(group);
        if (enabled) runtime.Tweens.Alpha(group, 0f, fadeTime).SetDelay(closeDelay);
        else runtime.Tweens.Alpha(group, fadeToOpacity, fadeTime);
    }
}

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

/// <summary>Scales a panel's children in: one after another, 0.07 s apart; or all out at once.</summary>
public sealed class ScaleChildrenInOrder : Component
{
    public const float Stagger = 0.07f;

    public int childIndex;
    public float scaleTime = 0.3f;
    public AnimationCurve? curve;

    public void ScaleChildren(bool enabled)
    {
        childIndex = 0;
        foreach (var child in transform.children)
        {
            runtime.Tweens.Cancel(child);
            if (enabled) runtime.Tweens.Scale(child, Vector3.Zero, scaleTime).SetEase(Ease.Linear);
            else
            {
                var t = runtime.Tweens.Scale(child, Vector3.One, scaleTime).SetDelay(childIndex * Stagger);
                if (curve != null) t.SetEase(curve);
            }
            childIndex++;
        }
    }
}

/// <summary>Fades the rim light ("_FresnelPower") of some objects from 1.5 to 0, one renderer per frame.</summary>
public sealed class FadeOutFresnel : Component
{
    public const string Property = "_FresnelPower";

    public float timeToFade = 5f;
    public List<GameObject> objects = new();
    public List<Renderer> shaders = new();

    protected override void Start()
    {
        foreach (var o in objects)
            if (o?.GetComponent<Renderer>() is { } r) shaders.Add(r);
        StartCoroutine(Fade());
    }

    private IEnumerator Fade()
    {
        float elapsed = 0f;
        while (elapsed < timeToFade && shaders.Count > 0)
            foreach (var r in shaders)
            {
                if (elapsed >= timeToFade) break;
                elapsed += Time.deltaTime;
                r.sharedMaterial.SetFloat(Property, MathX.Lerp(1.5f, 0f, elapsed / timeToFade));
                yield return null;
            }
    }
}

/// <summary>A card player's speech bubble: a tap shows it for 5 s, facing the camera, until the card game is won.</summary>
public sealed class BubbleController : Component
{
    public const float ShowSeconds = 5f;

    public Transform? player;
    public Transform? bubble;
    public CardManager? cm;
    private bool _showing;

    protected override void Start()
    {
        player = FindObject("AR Camera")?.transform ?? runtime.MainCamera?.transform;
        bubble?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (bubble != null && player != null && bubble.gameObject.activeSelf) bubble.rotation = player.rotation;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (bubble == null || _showing || bubble.gameObject.activeSelf || (cm?.gameOver ?? false)) return;
        StartCoroutine(Show());
    }

    private IEnumerator Show()
    {
        _showing = true;
        bubble!.gameObject.SetActive(true);
        yield return new WaitForSeconds(ShowSeconds);
        bubble.gameObject.SetActive(false);
        _showing = false;
    }
}

/// <summary>Sets the animator's "sleep" flag when it starts.</summary>
public sealed class Sleep : Component
{
    public Animator? anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        anim?.SetBool("sleep", true);
    }
}

/// <summary>Fires the animator's "solved" trigger when it starts.</summary>
public sealed class RobotAnim : Component
{
    public Animator? anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        anim?.SetTrigger("solved");
    }
}

public enum HandSide { Left = 0, Right = 1 }

/// <summary>Which hand a hand model is.</summary>
public sealed class Hand : Component
{
    public HandSide m_side;
    public HandSide Side => m_side;
}
