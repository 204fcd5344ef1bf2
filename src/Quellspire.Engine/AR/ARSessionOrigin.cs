using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>
/// The AR origin: the device's camera and the root of tracked things (session space) live under it.
/// Content is made to appear somewhere by moving and turning the origin, never the content. The
/// simulated room is in session space, so it moves with the origin like everything tracked.
/// </summary>
public sealed class ARSessionOrigin : Component
{
    /// <summary>The AR camera; a child of the origin.</summary>
    public Camera? camera;
    /// <summary>Parent of planes, anchors and point clouds; its local space is session space.</summary>
    public Transform? trackablesParentOverride;
    /// <summary>The real room the device is in.</summary>
    public SimulatedRoom room = SimulatedRoom.Furnished();
    /// <summary>The real camera whose picture is the camera image (instead of the room's boxes), while one is in use.</summary>
    public IARCameraFeed? cameraFeed;

    private Transform? _trackables;

    public Transform trackablesParent
    {
        get
        {
            if (trackablesParentOverride != null) return trackablesParentOverride;
            if (_trackables == null || _trackables.gameObject.destroyed)
            {
                var existing = transform.Find("Trackables");
                _trackables = existing ?? runtime.Build(() => new GameObject(runtime, "Trackables", transform)).transform;
            }
            return _trackables;
        }
    }

    protected override void Awake()
    {
        camera ??= GetComponentInChildren<Camera>(true);
        _ = trackablesParent;
    }

    /// <summary>
    /// What the device's camera sees of the real room, for drawing behind everything else: each box
    /// of the room with the matrix (row-vector form, v * M) that takes a unit cube centred on the
    /// origin to the box in world space.
    /// </summary>
    public IEnumerable<(RoomBox box, Matrix4x4 world)> CameraImage()
    {
        var root = trackablesParent.localToWorldMatrix;
        foreach (var b in room.boxes)
            yield return (b, Matrix4x4.CreateScale(b.size) * Matrix4x4.CreateTranslation(b.center) * root);
    }

    /// <summary>Session-space point to world.</summary>
    public Vector3 SessionToWorld(Vector3 p) => trackablesParent.TransformPoint(p);
    public Vector3 WorldToSession(Vector3 p) => trackablesParent.InverseTransformPoint(p);
    public Ray WorldToSession(Ray r) =>
        new(trackablesParent.InverseTransformPoint(r.origin), Vector3.Normalize(trackablesParent.InverseTransformDirection(r.direction)));

    /// <summary>Moves the origin so that <paramref name="content"/> appears at the world point <paramref name="position"/> of the tracked world.</summary>
    public void MakeContentAppearAt(Transform content, Vector3 position)
    {
        if (content == null) throw new ArgumentNullException(nameof(content));
        transform.position += content.position - position;
    }

    /// <summary>
    /// Turns the origin about the content so that the content appears with <paramref name="rotation"/>
    /// relative to the tracked world; where the content appears to be stays the same.
    /// </summary>
    public void MakeContentAppearAt(Transform content, Quaternion rotation)
    {
        if (content == null) throw new ArgumentNullException(nameof(content));
        var delta = Quaternion.Normalize(content.rotation * Quaternion.Inverse(rotation));
        var pivot = content.position;
        transform.position = pivot + Vector3.Transform(transform.position - pivot, delta);
        transform.rotation = Quaternion.Normalize(delta * transform.rotation);
    }

    public void MakeContentAppearAt(Transform content, Vector3 position, Quaternion rotation)
    {
        MakeContentAppearAt(content, position);
        MakeContentAppearAt(content, rotation);
    }
}
