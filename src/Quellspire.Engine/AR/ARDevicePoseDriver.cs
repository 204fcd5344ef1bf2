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
        var local = MathX.Euler(pitch, yaw, 0);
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
