using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.AR;

/// <summary>
/// A two-position switch between the AR camera (slider at 0) and a plain camera (slider at 1); the
/// choice is kept in <see cref="Data.turnOffCompassAR"/> across scenes.
/// </summary>
public sealed class ARToggle : Component
{
    public GameObject? ARSession;
    public GameObject? AROrigin;
    public GameObject? MainCamera;
    public Slider? slider;

    protected override void Start()
    {
        MainCamera?.SetActive(false);
        if (Data.turnOffCompassAR && slider != null) slider.value = 1;
    }

    /// <summary>Applies the slider's position; bound to its value-changed event.</summary>
    public void ToggleFlipped()
    {
        if (slider == null) return;
        if (slider.value == 0)
        {
            MainCamera?.SetActive(false);
            ARSession?.SetActive(true);
            AROrigin?.SetActive(true);
            Data.turnOffCompassAR = false;
        }
        else if (slider.value == 1)
        {
            MainCamera?.SetActive(true);
            ARSession?.SetActive(false);
            AROrigin?.SetActive(false);
            Data.turnOffCompassAR = true;
        }
    }

    /// <summary>Flips the slider; bound to a button.</summary>
    public void TapToggle()
    {
        if (slider == null) return;
        slider.value = slider.value != 0 ? 0 : 1;
    }
}

/// <summary>
/// Makes the AR switch's slider read like a phone's switch: lit, with the knob to the right, while AR
/// is on (slider at 0); grey with the knob to the left while it is off (slider at 1).
/// </summary>
public sealed class ARSwitchLook : Component
{
    public static readonly Color On = new(0.25f, 0.8f, 0.45f), Off = new(0.4f, 0.42f, 0.46f);
    public Slider? slider;
    public Image? track;

    protected override void Start()
    {
        if (slider == null) return;
        if (slider.direction != SliderDirection.RightToLeft)
        {
            slider.direction = SliderDirection.RightToLeft;
            slider.SetValueWithoutNotify(slider.value);
        }
        if (slider.fillRect?.gameObject.GetComponent<Image>() is { } fill) fill.color = Color.clear;
    }

    protected override void LateUpdate()
    {
        if (slider == null || track == null) return;
        track.color = Color.Lerp(On, Off, slider.normalizedValue);
    }
}
