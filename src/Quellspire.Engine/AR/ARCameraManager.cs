namespace Quellspire.Engine.AR;

/// <summary>On the AR camera: raises <see cref="frameReceived"/> once per frame while the session runs.</summary>
public sealed class ARCameraManager : Component
{
    public event Action<ARCameraFrameEventArgs>? frameReceived;

    protected override void Update()
    {
        if (ARSession.state is not (ARSessionState.SessionInitializing or ARSessionState.SessionTracking)) return;
        if (ARSession.Find(runtime) == null) return;
        frameReceived?.Invoke(new ARCameraFrameEventArgs((long)(Time.timeAsDouble * 1e9), Time.frameCount));
    }
}
