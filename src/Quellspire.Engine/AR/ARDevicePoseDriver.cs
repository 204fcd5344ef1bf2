using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>
/// Moves the AR camera like a hand-held phone: <c>Input.deviceTurn</c> turns it (degrees; x turns
/// right, y tilts up), <c>Input.deviceMove</c> walks it (metres; x to the right, z ahead along the
/// heading, y raises or lowers the phone between <see cref="minHeight"/> and <see cref="maxHeight"/>).
/// <see cref="pitch"/> follows the engine's Euler x: positive looks down. The device is a column from
/// <see cref="kneeHeight"/> up to the phone; it slides along the room's walls and furniture and
/// along the <see cref="WalkObstacle"/> boxes of virtual content.
/// Pose is kept in session space, so moving the AR origin moves the device with the room.
/// </summary>
public sealed class ARDevicePoseDriver : Component
{
    public float height = 1.4f;
    public float minHeight = 0.5f, maxHeight = 2.0f;
    public float radius = 0.25f;
    /// <summary>Boxes lower than this (a rug, a threshold) do not stop the walker.</summary>
    public float kneeHeight = 0.3f;
    public float minPitch = -80f, maxPitch = 85f;
    public bool collideWithRoom = true;
    /// <summary>False while the device is inside virtual content: the room's own walls and furniture
    /// no longer stop it, the content's walk obstacles still do.</summary>
    public bool roomSolid = true;

    public float yaw { get; private set; }
    public float pitch { get; private set; }
    /// <summary>Device position in session space.</summary>
    public Vector3 sessionPosition { get; private set; }

    private ARSessionOrigin? _origin;
    private bool _placed;
    private bool _poseHeld;

    /// <summary>The real camera this device follows (its marker pose), or null: the keys move it.</summary>
    public IARCameraFeed? feed { get; private set; }
    /// <summary>The marker tracking of <see cref="feed"/>.</summary>
    public MarkerPoseFilter markerPose { get; } = new();
    /// <summary>True once a camera was asked for but could not be used: the device is in the practice room.</summary>
    public bool cameraFailed { get; private set; }
    private SimulatedRoom? _practiceRoom;
    private Quaternion _feedRotation = Quaternion.Identity;
    private bool _lostByCamera;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IARCameraFeed, object> _reported = new();

    /// <summary>
    /// Follows a real camera: the origin's room becomes the marker's floor and the device takes the
    /// tracked pose; when the feed fails, one line, then the practice room and the keys again.
    /// </summary>
    public void Follow(IARCameraFeed cameraFeed, SimulatedRoom practiceRoom)
    {
        _practiceRoom = practiceRoom;
        var o = origin;
        if (cameraFeed.status == ARFeedStatus.Failed) { FallBack(cameraFeed); return; }
        feed = cameraFeed;
        if (o != null) { o.room = SimulatedRoom.MarkerFloor(); o.cameraFeed = cameraFeed; }
        var session = ARSession.Find(runtime) ?? runtime.FindObjectOfType<ARSession>();
        if (session != null) session.trackingLossKey = "";
    }

    private void FallBack(IARCameraFeed failed)
    {
        feed = null;
        cameraFailed = true;
        if (!_reported.TryGetValue(failed, out _))
        {
            _reported.Add(failed, this);
            Debug.LogWarning($"No camera: using the practice room ({failed.failure ?? "the camera stopped"})");
        }
        var o = origin;
        if (o != null)
        {
            o.cameraFeed = null;
            if (_practiceRoom != null) o.room = _practiceRoom;
        }
        if (_lostByCamera) { _lostByCamera = false; ARSession.Find(runtime)?.SetTrackingLost(false); }
        var start = _practiceRoom?.startPosition ?? new Vector3(0, height, 0);
        SetPose(new Vector3(start.X, height, start.Z), _practiceRoom?.startYaw ?? 0, _practiceRoom?.startPitch ?? 0);
    }

    /// <summary>One frame of the camera: the recording played to the game's clock, the marker's pose taken, tracking lost or regained.</summary>
    private void StepFeed(IARCameraFeed f)
    {
        f.Advance(Time.timeAsDouble);
        if (f.status == ARFeedStatus.Failed) { FallBack(f); return; }
        var cam = GetComponent<Camera>();
        if (cam != null) cam.fieldOfView = f.intrinsics.Fill(cam.aspect).fieldOfView;
        markerPose.Update(f.latest, Time.timeAsDouble);
        bool lost = !markerPose.hasPose;
        var session = ARSession.Find(runtime);
        if (session != null && lost != _lostByCamera)
        {
            _lostByCamera = lost;
            session.SetTrackingLost(lost);
        }
        if (markerPose.hasPose)
        {
            _feedRotation = markerPose.rotation;
            var fwd = Vector3.Transform(Vector3.UnitZ, _feedRotation);
            yaw = MathX.Wrap360(MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg);
            pitch = -MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * MathX.Rad2Deg;
            sessionPosition = markerPose.position;
            height = sessionPosition.Y;
            _placed = true;
        }
        _poseHeld = ARSession.state == ARSessionState.SessionInitializing;
        Apply();
        _poseHeld = false;
    }

    public ARSessionOrigin? origin => _origin ??= GetComponentInParent<ARSessionOrigin>() ?? runtime.FindObjectOfType<ARSessionOrigin>();

    protected override void Start()
    {
        if (_placed) { Apply(); return; }
        var room = origin?.room;
        var start = room?.startPosition ?? new Vector3(0, height, 0);
        SetPose(new Vector3(start.X, height, start.Z), room?.startYaw ?? 0, room?.startPitch ?? 0);
    }

    /// <summary>Puts the device at a session-space position (height kept) with a heading and a pitch.</summary>
    public void SetPose(Vector3 position, float yawDegrees, float pitchDegrees)
    {
        _settle = null;
        SetPoseCore(position, yawDegrees, pitchDegrees);
    }

    private void SetPoseCore(Vector3 position, float yawDegrees, float pitchDegrees)
    {
        _placed = true;
        sessionPosition = new Vector3(position.X, height, position.Z);
        yaw = MathX.Wrap360(yawDegrees);
        pitch = Math.Clamp(pitchDegrees, minPitch, maxPitch);
        Apply();
    }

    private (float yaw, float pitch, float rate)? _settle;

    /// <summary>
    /// Turns the device smoothly, within <paramref name="seconds"/>, to look at a session-space point,
    /// as a player raises the phone toward what just appeared. Any turn by the player takes over.
    /// </summary>
    public void LookToward(Vector3 sessionPoint, float seconds)
    {
        if (feed != null) return; // the real camera is where the player holds it
        var d = sessionPoint - sessionPosition;
        float toYaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float toPitch = Math.Clamp(-MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg, minPitch, maxPitch);
        _settle = (yaw + MathX.DeltaAngle(yaw, toYaw), toPitch, 1f / MathF.Max(seconds, 1e-3f));
        _settleFrom = (yaw, pitch);
        _settleT = 0;
    }

    private (float yaw, float pitch) _settleFrom;
    private float _settleT;

    /// <summary>True while a <see cref="LookToward"/> turn is under way.</summary>
    public bool settling => _settle != null;

    private void StepSettle(float dt)
    {
        if (_settle is not { } s) return;
        _settleT = MathF.Min(1f, _settleT + dt * s.rate);
        float k = _settleT * _settleT * (3 - 2 * _settleT);
        SetPoseCore(sessionPosition, _settleFrom.yaw + (s.yaw - _settleFrom.yaw) * k, _settleFrom.pitch + (s.pitch - _settleFrom.pitch) * k);
        if (_settleT >= 1f) _settle = null;
    }

    /// <summary>Turns the device by yaw and pitch degrees.</summary>
    public void Turn(float yawDegrees, float pitchDegrees) => SetPose(sessionPosition, yaw + yawDegrees, pitch + pitchDegrees);

    /// <summary>Walks by metres to the right and ahead along the heading; walls stop it.</summary>
    public void Walk(float right, float ahead)
    {
        var q = MathX.Euler(0, yaw, 0);
        var step = Vector3.Transform(new Vector3(right, 0, ahead), q);
        var to = sessionPosition + step;
        var o = origin;
        var room = o?.room;
        if (collideWithRoom && room != null) to = room.Collide(sessionPosition, to, radius, kneeHeight, height, Obstacles(o!), roomSolid);
        sessionPosition = new Vector3(to.X, height, to.Z);
        Apply();
    }

    private readonly List<RoomObstacle> _obstacles = new();

    /// <summary>The enabled walk obstacles of active content, in session space.</summary>
    private List<RoomObstacle> Obstacles(ARSessionOrigin o)
    {
        _obstacles.Clear();
        var space = o.trackablesParent;
        foreach (var w in runtime.FindObjectsOfType<WalkObstacle>())
            if (w.enabled) _obstacles.Add(w.InSpace(space));
        return _obstacles;
    }

    protected override void Update()
    {
        if (feed != null) { _settle = null; StepFeed(feed); return; }
        // While tracking is lost the device still moves, but the camera keeps its last pose, as on a
        // phone; it takes the device's pose again once tracking is back.
        _poseHeld = ARSession.state == ARSessionState.SessionInitializing;
        var turn = Input.deviceTurn;
        var move = Input.deviceMove;
        if (turn != Vector2.Zero) { _settle = null; Turn(turn.X, -turn.Y); }
        else StepSettle(Time.deltaTime);
        if (move.Y != 0)
        {
            height = Math.Clamp(height + move.Y, minHeight, maxHeight);
            sessionPosition = sessionPosition with { Y = height };
        }
        if (move.X != 0 || move.Z != 0) Walk(move.X, move.Z);
        else Apply();
        _poseHeld = false;
    }

    private void Apply()
    {
        if (_poseHeld) return;
        var o = origin;
        var local = feed != null ? _feedRotation : MathX.Euler(pitch, yaw, 0);
        if (o == null)
        {
            transform.localPosition = sessionPosition;
            transform.localRotation = local;
            return;
        }
        var root = o.trackablesParent;
        transform.position = root.TransformPoint(sessionPosition);
        transform.rotation = Quaternion.Normalize(root.rotation * local);
    }
}
