using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Scenes.Dev;

/// <summary>A scene of the gallery tour: what to set before it loads (and to put back after), and its moments in order.</summary>
public sealed record GalleryScene(string scene, GalleryMoment[] moments, Action? before = null, Action? after = null);

/// <summary>
/// One moment: a script that plays the scene up to it with the director's input; the picture is taken
/// when the script ends. Scripts yield frames: each <c>yield return</c> of a director step runs it.
/// </summary>
public sealed record GalleryMoment(string name, Func<GalleryDirector, IEnumerable<int>> script);

/// <summary>
/// Plays scenes by scripted input for the gallery: taps on objects by name or on screen points,
/// waits, the device's pose in AR scenes, host requests. Each step yields one value per frame it
/// wants run; the caller ticks the runtime once per value.
/// </summary>
public sealed class GalleryDirector : IInputSource
{
    private readonly Queue<Touch[]> _touches = new();
    public Runtime runtime { get; }
    public Vector3 deviceMove { get; set; }
    public Vector2 deviceTurn { get; set; }

    public GalleryDirector(Runtime rt) => runtime = rt;

    public void Poll(InputState input, Runtime rt)
    {
        input.deviceMove = deviceMove;
        input.deviceTurn = deviceTurn;
        if (_touches.TryDequeue(out var touches)) foreach (var t in touches) input.AddTouch(t);
        else if (_holding is { } at) input.AddTouch(new Touch { fingerId = 0, position = at, phase = TouchPhase.Stationary });
        input.SetKeys([]);
    }

    private Vector2? _holding;

    /// <summary>A press at a screen point dragged to another over some frames, the finger kept down (a piece held); <see cref="Release"/> lets go.</summary>
    public IEnumerable<int> PressAndDrag(Vector2 from, Vector2 to, int frames = 12)
    {
        _touches.Enqueue([new Touch { fingerId = 0, position = from, phase = TouchPhase.Began }]);
        var last = from;
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            _touches.Enqueue([new Touch { fingerId = 0, position = p, deltaPosition = p - last, phase = TouchPhase.Moved }]);
            last = p;
        }
        _holding = to;
        for (int i = 0; i <= frames; i++) yield return i;
    }

    /// <summary>Lets go of a held press where it is.</summary>
    public IEnumerable<int> Release()
    {
        if (_holding is not { } at) yield break;
        _holding = null;
        _touches.Enqueue([new Touch { fingerId = 0, position = at, phase = TouchPhase.Ended }]);
        yield return 0;
    }

    /// <summary>Where the main camera sees a world point (pixels from the bottom-left), or null behind it.</summary>
    public Vector2? ScreenOf(Vector3 world)
    {
        var cam = runtime.MainCamera;
        if (cam == null) return null;
        var s = cam.WorldToScreenPoint(world);
        return s.Z > 0 ? new Vector2(s.X, s.Y) : null;
    }

    private const float Frame = 1f / 60f;

    /// <summary>Runs frames for a while.</summary>
    public IEnumerable<int> Seconds(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / Frame - 1e-4f));
        for (int i = 0; i < n; i++) yield return i;
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxSeconds"/>.</summary>
    public IEnumerable<int> Until(Func<bool> condition, float maxSeconds = 10f)
    {
        int n = (int)(maxSeconds / Frame);
        for (int i = 0; i < n && !condition(); i++) yield return i;
    }

    /// <summary>A tap (press, then release) at a screen point, pixels from the bottom-left.</summary>
    public IEnumerable<int> TapAt(Vector2 screen)
    {
        _touches.Enqueue([new Touch { fingerId = 0, position = screen, phase = TouchPhase.Began, tapCount = 1 }]);
        _touches.Enqueue([new Touch { fingerId = 0, position = screen, phase = TouchPhase.Ended, tapCount = 1 }]);
        yield return 0;
        yield return 1;
    }

    /// <summary>A tap at a point given as fractions of the screen (0..1 from the bottom-left).</summary>
    public IEnumerable<int> TapAtFraction(float x, float y) => TapAt(new Vector2(x * runtime.Screen.width, y * runtime.Screen.height));

    /// <summary>A tap on an active object: the middle of a UI object, or where the main camera sees a world object.</summary>
    public IEnumerable<int> Tap(string objectName)
    {
        var go = runtime.Find(objectName);
        if (go == null)
        {
            runtime.Log.Warning($"Gallery: no object '{objectName}' to tap.");
            return [];
        }
        if (go.transform is RectTransform rt && runtime.UI.TryGetScreenRect(rt, out var r)) return TapAt(r.center);
        var cam = runtime.MainCamera;
        if (cam == null) return [];
        var s = cam.WorldToScreenPoint(go.transform.position);
        return TapAt(new Vector2(s.X, s.Y));
    }

    /// <summary>A host request, delivered on the next frame.</summary>
    public IEnumerable<int> Host(string objectName, string operation, string argument)
    {
        runtime.Bridge.Enqueue(new HostRequest(objectName, operation, argument));
        yield return 0;
    }

    /// <summary>Reads the shown dialog lines to the end of the scene's dialog (or <paramref name="lines"/> of them).</summary>
    public IEnumerable<int> DismissLines(int lines = int.MaxValue, float maxSeconds = 60f)
    {
        var box = runtime.FindObjectOfType<DialogManager>();
        for (int i = 0; i < lines && box != null && !box.destroyed; i++)
        {
            foreach (var f in Until(() => box.destroyed || box.state is DialogManager.State.Active or DialogManager.State.Wait, maxSeconds)) yield return f;
            if (box.destroyed || box.state is not (DialogManager.State.Active or DialogManager.State.Wait)) yield break;
            // A tap shows the whole line; the next one moves on.
            foreach (var f in TapAt(BoxPoint(box))) yield return f;
            foreach (var f in Until(() => box.destroyed || box.state == DialogManager.State.Wait, 5f)) yield return f;
            if (box.destroyed) yield break;
            foreach (var f in TapAt(BoxPoint(box))) yield return f;
        }
    }

    private Vector2 BoxPoint(DialogManager box) =>
        box.Printer?.transform is RectTransform rt && runtime.UI.TryGetScreenRect(rt, out var r) ? r.center : new Vector2(runtime.Screen.width * 0.5f, runtime.Screen.height * 0.2f);

    /// <summary>The simulated device, in AR scenes.</summary>
    public ARDevicePoseDriver? device => runtime.FindObjectOfType<ARDevicePoseDriver>();

    /// <summary>Walks the AR device in session space to a point at one metre a second, facing along the way.</summary>
    public IEnumerable<int> WalkTo(Vector3 sessionTarget, float pitch = 0)
    {
        var pose = device;
        if (pose == null) yield break;
        var from = pose.sessionPosition;
        var to = new Vector3(sessionTarget.X, from.Y, sessionTarget.Z);
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        int frames = Math.Max(1, (int)MathF.Ceiling(d.Length() / Frame));
        for (int i = 1; i <= frames; i++)
        {
            pose.SetPose(Vector3.Lerp(from, to, (float)i / frames), yaw, pitch);
            yield return i;
        }
    }

    /// <summary>Turns the AR device where it stands to look at a session-space point.</summary>
    public void LookAt(Vector3 sessionPoint)
    {
        var pose = device;
        if (pose == null) return;
        var d = sessionPoint - pose.sessionPosition;
        pose.SetPose(pose.sessionPosition, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg);
    }

    /// <summary>A session-space point of an active world object, in AR scenes.</summary>
    public Vector3? SessionPointOf(string objectName)
    {
        var go = runtime.Find(objectName);
        var origin = runtime.FindObjectOfType<ARSessionOrigin>();
        return go == null || origin == null ? null : origin.WorldToSession(go.transform.position);
    }

    /// <summary>Holds the device's walking input for a while (metres per second: right, up, ahead).</summary>
    public IEnumerable<int> Move(Vector3 perSecond, float seconds)
    {
        deviceMove = perSecond * Frame;
        foreach (var f in Seconds(seconds)) yield return f;
        deviceMove = Vector3.Zero;
    }
}
