using System.Collections;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// The intro phone call: the incoming-call overlay pulses and rings until the player answers; then
/// the call picks up with a crackle, the video view opens, caller and desk fade in, and the dialog starts.
/// </summary>
public sealed class PhoneController : Component
{
    public AudioManager? am;
    public Camera? phoneCamera;
    public CanvasGroup? incTrans;
    public GameObject? AnswerPhoneButton;
    public Material? ActorMat;
    public Material? DeskMat;
    public GameObject? dialogAsset;
    public bool ringing;
    public bool midRing;

    protected override void Awake() => dialogAsset?.SetActive(false);

    protected override void Start()
    {
        var invisible = new Color(1, 1, 1, 0);
        if (ActorMat != null) ActorMat.color = invisible;
        if (DeskMat != null) DeskMat.color = invisible;
        phoneCamera?.gameObject.SetActive(false);
        ringing = true;
    }

    protected override void Update()
    {
        if (ringing && !midRing) StartCoroutine(FadeInAndOut());
    }

    /// <summary>One ring: the overlay fades in over 1 s and out over 1 s, then a 1 s pause while still ringing.</summary>
    private IEnumerator FadeInAndOut()
    {
        midRing = true;
        am?.Play("ring");
        float t = 0;
        while (true)
        {
            t += Time.deltaTime;
            if (t > 1) t = 1;
            SetOverlay(t);
            if (t >= 1) break;
            yield return null;
        }
        while (true)
        {
            yield return null;
            t -= Time.deltaTime;
            if (t < 0) break;
            SetOverlay(t);
        }
        SetOverlay(0);
        Debug.Log("done 1 loop");
        if (ringing) yield return new WaitForSeconds(1f);
        midRing = false;
    }

    private void SetOverlay(float t)
    {
        if (incTrans != null) incTrans.alpha = ringing ? t : 0f;
    }

    /// <summary>Bound to the answer button; answers once.</summary>
    public void AnswerPhone()
    {
        if (!ringing) return;
        ringing = false;
        if (incTrans != null) incTrans.alpha = 0;
        if (am != null && am.sounds.Length > 0) am.sounds[0].volume = 0;
        AnswerPhoneButton?.SetActive(false);
        am?.Play("pickup");
        am?.Play("static");
        phoneCamera?.gameObject.SetActive(true);
        StartCoroutine(FadeInHandler());
        Data.start = false;
    }

    /// <summary>After 0.3 s the caller and the desk fade in over a second; then the dialog starter shows.</summary>
    private IEnumerator FadeInHandler()
    {
        yield return new WaitForSeconds(0.3f);
        float t = 0;
        while (t <= 1)
        {
            var c = new Color(1, 1, 1, t);
            if (ActorMat != null) ActorMat.color = c;
            if (DeskMat != null) DeskMat.color = c;
            yield return null;
            t += Time.deltaTime;
        }
        if (ActorMat != null) ActorMat.color = Color.white;
        if (DeskMat != null) DeskMat.color = Color.white;
        dialogAsset?.SetActive(true);
    }
}

/// <summary>Shows the elapsed call time as m:ss from the moment the object is shown.</summary>
public sealed class CallTimer : Component
{
    public Text? label;
    private float _since;

    protected override void OnEnable() => _since = Time.time;

    protected override void Update()
    {
        if (label == null) return;
        int s = (int)(Time.time - _since);
        label.text = $"{s / 60}:{s % 60:00}";
    }
}
