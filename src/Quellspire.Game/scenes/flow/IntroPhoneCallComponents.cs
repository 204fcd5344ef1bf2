using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>The incoming-call screen: gone once the phone has stopped ringing.</summary>
public sealed class IncomingScreen : Component
{
    public PhoneController? phone;
    private bool _rang;

    protected override void LateUpdate()
    {
        if (phone == null) return;
        _rang |= phone.ringing;
        if (_rang && !phone.ringing) gameObject.SetActive(false);
    }
}

/// <summary>
/// The decline button: the ringing stops for <see cref="pauseSeconds"/> and a line says the caller
/// will try again (it stays while the phone rings again). The call cannot be refused, only put off.
/// </summary>
public sealed class DeclineCall : Component
{
    public PhoneController? phone;
    public GameObject? notice;
    /// <summary>What the notice takes the place of.</summary>
    public GameObject[] hiddenWhilePaused = [];
    public float pauseSeconds = 3f;
    private float _pause;

    public bool paused => _pause > 0;

    public void Decline()
    {
        if (phone == null || !phone.ringing || paused) return;
        Debug.Log("Call declined; ringing again shortly");
        _pause = pauseSeconds;
        // The ring in progress stops; no new one starts while paused.
        phone.StopAllCoroutines();
        phone.midRing = false;
        phone.enabled = false;
        phone.am?.Find("ring")?.source?.Stop();
        if (phone.incTrans != null) phone.incTrans.alpha = 0;
        notice?.SetActive(true);
        foreach (var o in hiddenWhilePaused) o.SetActive(false);
        if (gameObject.GetComponent<Image>() is { } icon) icon.color = new Color(1, 1, 1, 0.35f);
    }

    protected override void Update()
    {
        if (!paused) return;
        _pause -= Time.deltaTime;
        if (phone is { ringing: false }) { _pause = 0; phone.enabled = true; return; }
        if (paused) return;
        if (phone != null) phone.enabled = true;
        if (gameObject.GetComponent<Image>() is { } icon) icon.color = Color.white;
    }
}

/// <summary>Bobs the answer button up and down a little, to invite the tap.</summary>
public sealed class Bobbing : Component
{
    private Vector2? _home;
    /// <summary>The rest position the bob starts from (the position at start unless set).</summary>
    public Vector2 home { get => _home ?? gameObject.rectTransform!.anchoredPosition; set => _home = value; }
    protected override void Start() => _home ??= gameObject.rectTransform!.anchoredPosition;
    protected override void Update()
    {
        var rt = gameObject.rectTransform!;
        rt.anchoredPosition = home + new Vector2(0, 10 * MathF.Abs(MathF.Sin(Time.time * 3f)));
    }
}

/// <summary>
/// The decline and answer buttons sit below the caller's name on a tall window; a wide or short window
/// has no room below, so they flank the caller's photo instead.
/// </summary>
public sealed class CallButtonsLayout : Component
{
    public RectTransform? decline, answer;
    public Bobbing? bobbing;
    /// <summary>The photo, its rings and the lines under it: lifted on a wide window so the last line clears the bottom edge.</summary>
    public RectTransform[] stack = [];
    public const float WideLift = 70;
    private readonly Dictionary<RectTransform, Vector2> _tall = new();
    private int _wide = -1;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (gameObject.rectTransform == null) return;
        var size = gameObject.rectTransform.rect.size;
        // Below the name needs the name, role and dots (905 from the top) plus the buttons (430 from the bottom).
        int wide = size.Y < 1400 ? 1 : 0;
        if (wide == _wide) return;
        _wide = wide;
        var anchor = wide == 1 ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        foreach (var r in stack)
        {
            if (!_tall.TryGetValue(r, out var home)) _tall[r] = home = r.anchoredPosition;
            r.anchoredPosition = home + new Vector2(0, wide == 1 ? WideLift : 0);
        }
        // Wide: level with the photo's centre, outside the pulsing rings.
        var at = wide == 1 ? new Vector2(430, -355 + WideLift) : new Vector2(220, 260);
        decline?.Place(anchor, at with { X = -at.X }, decline.sizeDelta);
        answer?.Place(anchor, at, answer.sizeDelta);
        if (bobbing != null) bobbing.home = at;
    }
}

/// <summary>Animates "• • •" while the phone rings.</summary>
public sealed class CallingDots : Component
{
    public Text? label;
    protected override void Update()
    {
        if (label == null) return;
        int n = (int)(Time.time * 2.5f) % 4;
        label.text = string.Join(" ", Enumerable.Repeat("•", n).Concat(Enumerable.Repeat(" ", 3 - n)));
    }
}
