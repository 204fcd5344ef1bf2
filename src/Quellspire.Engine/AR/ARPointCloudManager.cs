using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>
/// Feature points on the room's surfaces that are in view: each frame a few new points are found
/// where rays through the view meet the room, and points that left the view are dropped. Disabling
/// the manager hides the dots.
/// </summary>
public sealed class ARPointCloudManager : ARTrackableManager<ARPointCloud>
{
    private const ulong Kind = 0xC10D;

    public Template? pointCloudPrefab;
    public int maxPoints = 300;
    public int pointsPerFrame = 12;
    public float maxDistance = 6f;

    public event Action<ARPointCloudChangedEventArgs>? pointCloudsChanged;

    private uint _seed = 0x9E3779B9u;
    private ARPointCloud? _cloud;

    protected override string gameObjectName => "ARPointCloud";
    public override Template? GetPrefab() => pointCloudPrefab;

    /// <summary>The one cloud of the session, once points were found.</summary>
    public ARPointCloud? cloud => _cloud != null && !_cloud.destroyed ? _cloud : null;

    protected override void OnEnable() => ApplyVisibility(trackablesVisible);
    protected override void OnDisable() => ApplyVisibility(false);

    protected override void Update()
    {
        var origin = sessionOrigin;
        if (origin?.camera == null || ARSession.state != ARSessionState.SessionTracking) return;
        var cam = origin.camera;
        bool added = false;
        if (cloud == null)
        {
            _cloud = CreateTrackableImmediate(TrackableId.Next(Kind), Pose.identity);
            added = true;
        }
        var pts = _cloud!.positions;
        // The cloud object sits at the session origin: its local space is session space.
        pts.RemoveAll(p =>
        {
            var v = cam.WorldToViewportPoint(origin.SessionToWorld(p));
            return v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1;
        });
        for (int i = 0; i < pointsPerFrame; i++)
        {
            var vp = new Vector2(Next(), Next());
            var ray = origin.WorldToSession(cam.ViewportPointToRay(vp));
            if (!origin.room.RaycastBoxes(ray, maxDistance, solidOnly: false, out _, out float t, out _)) continue;
            pts.Add(ray.GetPoint(t - 0.002f));
        }
        if (pts.Count > maxPoints) pts.RemoveRange(0, pts.Count - maxPoints);
        var list = new List<ARPointCloud> { _cloud };
        pointCloudsChanged?.Invoke(added ? new(list, new(), new()) : new(new(), list, new()));
    }

    private float Next()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
