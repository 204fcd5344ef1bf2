/*
 * Small components that animate props, play sounds or show puzzle state, driven by the engine's
 * callbacks. The animated ones mostly capture a resting value in Start and compute each frame's
 * pose, colour or brightness afresh from it and Time.time, so offsets do not pile up. HingeSwing
 * differs: it waits for a call to Swing and then runs a coroutine once. HandReadout polls the
 * skull puzzle and rewrites its text on a change. Missing optional references are checked, and the
 * work that needs them is skipped.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Scenes.Kit;

/// <summary>A light whose intensity wavers like a flame.</summary>
public sealed class FlameFlicker : Component
{
    /// <summary>
    /// Start overwrites this with the light's own intensity, so the brightness to set is the one on
    /// the Light.
    /// </summary>
    public float baseIntensity = 1f;
    public float amount = 0.15f;
    public float speed = 7f;
    private float _phase;
    private Light? _light;

    protected override void Start()
    {
        _light = GetComponent<Light>();
        if (_light != null) baseIntensity = _light.intensity;
        // Taking the phase from the position lets flames in different places waver out of step.
        _phase = transform.position.X * 3.1f + transform.position.Z * 1.7f;
    }

    protected override void Update()
    {
        if (_light == null) return;
        float t = Time.time * speed + _phase;
        // The weights 0.6, 0.3 and 0.1 add up to 1, so wave stays within -1 and 1; an amount of
        // 0.15 keeps the light between 0.85 and 1.15 of its base.
        float wave = 0.6f * MathF.Sin(t) + 0.3f * MathF.Sin(t * 2.3f + 1.1f) + 0.1f * MathF.Sin(t * 5.7f);
        _light.intensity = baseIntensity * (1f + amount * wave);
    }
}

/// <summary>Water: its colour breathes slowly and its glints drift across the surface.</summary>
public sealed class WaterShimmer : Component
{
    public Material? water;
    public Color baseColor;
    /// <summary>
    /// Fill this before Start, which stores one start position per glint; a longer array set later
    /// would run past the end of _starts in Update.
    /// </summary>
    public Transform[] glints = [];
    public Vector2 extent = new(1, 1);
    private Vector3[] _starts = [];

    protected override void Start()
    {
        if (water != null) baseColor = water.color;
        _starts = glints.Select(g => g.localPosition).ToArray();
    }

    protected override void Update()
    {
        float t = Time.time;
        if (water != null)
        {
            // The colour swings by at most 6 percent, and blue by half of that, so the tint shifts
            // a little with the brightness.
            float k = 0.06f * MathF.Sin(t * 0.8f);
            water.color = new Color(baseColor.r * (1 + k), baseColor.g * (1 + k), baseColor.b * (1 + k * 0.5f), baseColor.a);
        }
        for (int i = 0; i < glints.Length; i++)
        {
            var s = _starts[i];
            float ph = i * 1.37f;
            glints[i].localPosition = s + new Vector3(0.12f * MathF.Sin(t * 0.35f + ph) * extent.X, 0, 0.1f * MathF.Cos(t * 0.27f + ph) * extent.Y);
            // sc runs from 0.5 to 1, so a glint is 0.25 to 0.5 wide and 0.03 to 0.06 high.
            float sc = 0.75f + 0.25f * MathF.Sin(t * 1.3f + ph * 2);
            glints[i].localScale = new Vector3(sc * 0.5f, sc * 0.06f, 1);
        }
    }
}

/// <summary>Keeps its object on the main camera's pose (a resting coin in front of the lens).</summary>
public sealed class FollowMainCamera : Component
{
    /// <summary>
    /// LateUpdate comes after the frame's Update calls, so camera moves made there are already in
    /// the copied pose.
    /// </summary>
    protected override void LateUpdate() => Follow();
    protected override void Start() => Follow();

    private void Follow()
    {
        var cam = runtime.MainCamera;
        if (cam == null) return;
        transform.SetPositionAndRotation(cam.transform.position, cam.transform.rotation);
    }
}

/// <summary>Swings a hinged part from one local rotation to another over a time.</summary>
public sealed class HingeSwing : Component
{
    public Quaternion from = Quaternion.Identity, to = Quaternion.Identity;
    public float seconds = 0.4f;
    public bool swung;

    protected override void Awake() => transform.localRotation = from;

    public void Swing()
    {
        // The flag is set before the coroutine starts and is not cleared here, so further calls
        // neither restart nor reverse the swing.
        if (swung) return;
        swung = true;
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        float t = 0;
        while (t < seconds)
        {
            t += Time.deltaTime;
            // The clamp makes the last step land exactly on the end rotation: with 0.4 seconds and
            // frames of 0.15, t reaches 0.45 and the ratio is cut to 1.
            transform.localRotation = Quaternion.Slerp(from, to, MathF.Min(1, t / seconds));
            yield return null;
        }
    }
}

/// <summary>Shows what the player holds in the skull puzzle.</summary>
public sealed class HandReadout : Component
{
    public Puzzles.PirateEgypt.SkullController? controller;
    public Text? text;
    /// <summary>Shown only while the popup has something to say.</summary>
    public GameObject? closeButton;
    private string? _item = "", _lang;

    protected override void Update()
    {
        if (controller == null || text == null) return;
        // This stands before the early return below because the hint can change while item and
        // language stay the same.
        if (closeButton != null && controller.hint != null) closeButton.SetActive(controller.hint.text.Length > 0);
        var item = controller.gameOver ? null : controller.heldItem;
        var lang = Session.Data.Data.languageSelected;
        // Comparing the language too rewrites the line when the player switches language with the
        // same item in hand.
        if (item == _item && lang == _lang) return;
        (_item, _lang) = (item, lang);
        var strings = lang == Session.Data.Data.fr ? GuideStrings.fr : GuideStrings.en;
        // Null blanks the text, the Empty marker gives the empty-hand line, and an item without an
        // "item_" entry shows its raw id.
        text.text = item == null ? ""
            : item == Puzzles.PirateEgypt.SkullController.Empty ? strings["handEmpty"]
            : string.Format(strings["handCarry"], strings.TryGetValue("item_" + item, out var name) ? name : item);
    }
}

/// <summary>Starts a looping ambience of the scene's audio manager when its world starts (surf, torches).</summary>
public sealed class AmbientSound : Component
{
    public AudioManager? audio;
    public string sound = "";

    protected override void Start() => audio?.Play(sound);
}

/// <summary>The coin rings when it strikes something solid in flight.</summary>
public sealed class CoinClink : Component
{
    public AudioManager? audio;
    public float minSpeed = 0.4f;
    private Rigidbody? _body;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    public override void OnCollisionEnter(Collider other)
    {
        // Contacts slower than minSpeed stay silent, so a coin coming to rest does not keep
        // ringing.
        if (_body != null && _body.velocity.Length() >= minSpeed) audio?.Play("clink");
    }
}

/// <summary>Nods a figure's head while its animator's "talking" flag is set.</summary>
public sealed class TalkingBob : Component
{
    public Animator? animator;
    private Transform? _head;
    private Vector3 _rest;

    protected override void Start()
    {
        _head = transform.Find("Head");
        if (_head != null) _rest = _head.localPosition;
    }

    protected override void Update()
    {
        if (_head == null || animator == null) return;
        float bob = animator.GetBool("talking") ? 0.012f * MathF.Sin(Time.time * 9f) : 0f;
        // Adding to the stored rest position, not the current one, prevents drift and puts the
        // head back once the flag clears.
        _head.localPosition = _rest + new Vector3(0, bob, 0);
    }
}
