namespace Quellspire.Engine;

/// <summary>The platform services a runtime uses; null means the device has none.</summary>
public sealed class ServiceSet
{
    public ISettingsStore Settings { get; set; } = new MemorySettings();
    public ITextLayout TextLayout { get; set; } = new ApproximateTextLayout();
    public IPermissions Permissions { get; set; } = new GrantAllPermissions();
    public IAudioBackend? Audio { get; set; }
    public IScreenCapture? ScreenCapture { get; set; }
    public ILocationProvider? Location { get; set; }
    public ICompass? Compass { get; set; }
    public IGallery? Gallery { get; set; }
    public IInputSource? Input { get; set; }
    public IContentStore? Content { get; set; }
    public ISpeechRenderer? Speech { get; set; }
    /// <summary>A real camera for the AR scenes; null: the practice room.</summary>
    public AR.IARCameraFeed? CameraFeed { get; set; }
}
