using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Testing;

/// <summary>AR helpers: the device pose, looking at room points, waiting for tracking and planes, tapping room points.</summary>
public sealed partial class Harness
{
    /// <summary>Clears the process-wide AR state and its listeners: the AR part of <see cref="SessionReset.Reset"/>.</summary>
    public static void ResetAR() => SessionReset.ResetAR();

    /// <summary>Puts the process-wide session state directly, as if a session had changed it.</summary>
    public static void SetARState(ARSessionState state) => ARSession.SetState(state);

    public ARSessionOrigin AROrigin => Runtime.FindObjectOfType<ARSessionOrigin>() ?? throw new InvalidOperationException("No AR origin.");
    public ARDevicePoseDriver DevicePose => Runtime.FindObjectOfType<ARDevicePoseDriver>() ?? throw new InvalidOperationException("No device pose driver.");
    public ARPlaneManager PlaneManager => Runtime.FindObjectOfType<ARPlaneManager>(includeInactive: true) ?? throw new InvalidOperationException("No plane manager.");

    /// <summary>Steps until the AR session tracks.</summary>
    public void WaitForTracking()
    {
        if (!StepUntil(() => ARSession.state == ARSessionState.SessionTracking, 5f))
            throw new InvalidOperationException($"The AR session never tracked (state {ARSession.state}).");
    }

    /// <summary>Turns the device (where it stands) to look at a session-space point of the room.</summary>
    public void LookAt(Vector3 sessionPoint)
    {
        var pose = DevicePose;
        var d = sessionPoint - pose.sessionPosition;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        pose.SetPose(pose.sessionPosition, yaw, pitch);
    }

    /// <summary>
    /// Carries the device in session space at 1 m/s in a straight line to <paramref name="sessionTarget"/>
    /// (its height kept), facing along the walk, one frame at a time; no collision.
    /// </summary>
    public void CarryDeviceTo(Vector3 sessionTarget)
    {
        var pose = DevicePose;
        var from = pose.sessionPosition;
        var to = new Vector3(sessionTarget.X, from.Y, sessionTarget.Z);
        var d = to - from;
        if (d.Length() < 1e-4f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        int frames = (int)MathF.Ceiling(d.Length() / FrameTime);
        for (int i = 1; i <= frames; i++)
        {
            pose.SetPose(Vector3.Lerp(from, to, (float)i / frames), yaw, 0);
            Step();
        }
    }

    /// <summary>Stands at a session-space spot and looks at a room surface until it is detected.</summary>
    public ARPlane DetectSurface(string surfaceName, Vector3? lookAt = null)
    {
        var origin = AROrigin;
        var surface = origin.room.Plane(surfaceName) ?? throw new ArgumentException($"No room surface '{surfaceName}'.");
        LookAt(lookAt ?? surface.center);
        ARPlane? found = null;
        if (!StepUntil(() => (found = PlaneManager.trackables.FirstOrDefault(p => p.surfaceName == surfaceName)) != null, 5f))
            throw new InvalidOperationException($"'{surfaceName}' was never detected.");
        return found!;
    }

    /// <summary>Screen point where the AR camera sees a session-space point.</summary>
    public Vector2 ScreenPointOfSession(Vector3 sessionPoint)
    {
        var origin = AROrigin;
        var s = origin.camera!.WorldToScreenPoint(origin.SessionToWorld(sessionPoint));
        if (s.Z <= 0) throw new InvalidOperationException("The point is behind the AR camera.");
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Taps where the AR camera sees a session-space point of the room.</summary>
    public void TapSession(Vector3 sessionPoint) => TapScreen(ScreenPointOfSession(sessionPoint));
}
