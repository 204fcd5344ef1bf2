using Quellspire.Engine;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// A failed attempt seen without sound: a text (a keypad's display) blinks red, or a face renderer
/// (a robot's screen) shows a red look, for <see cref="seconds"/>; then what was there comes back.
/// </summary>
public sealed class FailureCue : Component
{
    public const float Seconds = 0.6f;
    public static readonly Color Red = new(1f, 0.22f, 0.2f);

    public Text? text;
    public Renderer? face;
    /// <summary>The look shown on <see cref="face"/> while the cue lasts.</summary>
    public Material? redLook;
    /// <summary>The face waits while a finger is still down (a held button shows its own look).</summary>
    public bool waitForRelease;
    public float seconds = Seconds;
    /// <summary>Blinks per second while the cue lasts.</summary>
    public float blinkRate = 5f;

    private float _left;
    private Color _textColor;
    private Material? _underlying;

    public bool showing => _left > 0;

    /// <summary>Starts (or restarts) the cue.</summary>
    public void Play()
    {
        if (_left <= 0 && text != null) _textColor = text.color;
        _left = seconds;
    }

    protected override void LateUpdate()
    {
        if (_left <= 0) return;
        if (waitForRelease && Input.touchCount > 0 && Input.GetTouch(0).phase != TouchPhase.Ended) return;
        _left -= Time.deltaTime;
        bool on = _left > 0 && (int)((seconds - _left) * blinkRate * 2) % 2 == 0;
        if (text != null) text.color = on ? Red : _textColor;
        if (face != null && redLook != null)
        {
            // Whatever else set the face meanwhile (a flash pattern) is what comes back.
            if (face.sharedMaterial != redLook) _underlying = face.sharedMaterial;
            face.sharedMaterial = on ? redLook : _underlying ?? face.sharedMaterial;
        }
    }
}
