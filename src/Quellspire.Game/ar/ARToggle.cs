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
