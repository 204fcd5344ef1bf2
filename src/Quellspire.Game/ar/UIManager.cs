/*
 * Steps two hint animators forward on two signals: camera frames, used as a tick to look for
 * planes, and the static event of a placed object. The two m_Showing flags hold the stage reached,
 * and each step clears the flag that let it run, so its triggers are not set again on the next
 * signal. Both subscriptions last only while the component is enabled.
 */
using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Game.AR;

/// <summary>
/// Hints of an AR scene: "move the device" until a plane is found, then "tap to place" until the
/// content is placed.
/// </summary>
public sealed class UIManager : Component
{
    public const string k_FadeOffAnim = "FadeOff";
    public const string k_FadeOnAnim = "FadeOn";

    public ARCameraManager? m_CameraManager;
    public ARPlaneManager? m_PlaneManager;
    public Animator? m_MoveDeviceAnimation;
    public Animator? m_TapToPlaceAnimation;
    public bool m_ShowingTapToPlace;
    public bool m_ShowingMoveDevice = true;

    protected override void OnEnable()
    {
        if (m_CameraManager != null) m_CameraManager.frameReceived += FrameChanged;
        // This event is static, so it would go on holding and calling a disabled component;
        // OnDisable must take off exactly what is added here.
        PlaceSingleObjectOnPlane.onPlacedObject += PlacedObject;
    }

    protected override void OnDisable()
    {
        if (m_CameraManager != null) m_CameraManager.frameReceived -= FrameChanged;
        PlaceSingleObjectOnPlane.onPlacedObject -= PlacedObject;
    }

    private void FrameChanged(ARCameraFrameEventArgs args)
    {
        if (!PlanesFound() || !m_ShowingMoveDevice) return;
        m_MoveDeviceAnimation?.SetTrigger(k_FadeOffAnim);
        m_TapToPlaceAnimation?.SetTrigger(k_FadeOnAnim);
        m_ShowingTapToPlace = true;
        m_ShowingMoveDevice = false;
    }

    private bool PlanesFound() => m_PlaneManager != null && m_PlaneManager.trackables.Count > 0;

    /// <summary>Fades out the tap-to-place hint, once.</summary>
    public void PlacedObject()
    {
        if (!m_ShowingTapToPlace) return;
        m_TapToPlaceAnimation?.SetTrigger(k_FadeOffAnim);
        m_ShowingTapToPlace = false;
    }
}
