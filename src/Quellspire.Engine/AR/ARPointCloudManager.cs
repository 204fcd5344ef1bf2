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
        // Room for a full cloud plus one frame's new points, so the list never grows while scanning.
        pts.EnsureCapacity(Math.Max(0, maxPoints) + Math.Max(0, pointsPerFrame));
        // The cloud object sits at the session origin: its local space is session space.
        int kept = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var v = cam.WorldToViewportPoint(origin.SessionToWorld(pts[i]));
            if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) continue;
            pts[kept++] = pts[i];
        }
        if (kept < pts.Count) pts.RemoveRange(kept, pts.Count - kept);
        for (int i = 0; i < pointsPerFrame; i++)
        {
            var vp = new Vector2(Next(), Next());
            var ray = origin.WorldToSession(cam.ViewportPointToRay(vp));
            if (!origin.room.RaycastBoxes(ray, maxDistance, solidOnly: false, out _, out float t, out _)) continue;
            pts.Add(ray.GetPoint(t - 0.002f));
        }
        if (pts.Count > maxPoints) pts.RemoveRange(0, pts.Count - maxPoints);
        UpdateDots(_cloud, origin);
        if (pointCloudsChanged != null)
        {
            var list = new List<ARPointCloud> { _cloud };
            pointCloudsChanged.Invoke(added ? new(list, new(), new()) : new(new(), list, new()));
        }
    }

    /// <summary>
    /// Gives the cloud a mesh of small camera-facing squares, one per point, so it is drawn like any
    /// object. The mesh keeps room for <see cref="maxPoints"/> squares (unused ones shrink to a point),
    /// so from frame to frame only its vertex positions change.
    /// </summary>
    private void UpdateDots(ARPointCloud cloud, ARSessionOrigin origin)
    {
        var filter = cloud.GetComponent<MeshFilter>() ?? cloud.gameObject.AddComponent<MeshFilter>();
        if (cloud.GetComponent<MeshRenderer>() == null)
            cloud.gameObject.AddComponent<MeshRenderer>().sharedMaterial =
                new Material("AR Feature Points", "Unlit") { color = cloud.color, lit = false, emission = 1f };
        var mesh = filter.sharedMesh ??= new Mesh { name = "ARPointCloud" };
        int capacity = Math.Max(1, maxPoints);
        if (mesh.vertices.Length != capacity * 4)
        {
            mesh.vertices = new Vector3[capacity * 4];
            var tris = new int[capacity * 12];
            for (int i = 0; i < capacity; i++)
            {
                int v = i * 4, t = i * 12;
                // Both windings: the squares show whichever way the renderer culls.
                tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2; tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
                tris[t + 6] = v; tris[t + 7] = v + 2; tris[t + 8] = v + 1; tris[t + 9] = v; tris[t + 10] = v + 3; tris[t + 11] = v + 2;
            }
            mesh.triangles = tris;
            var normals = new Vector3[capacity * 4];
            Array.Fill(normals, -MathX.Forward);
            mesh.normals = normals;
            mesh.MarkChanged();
        }
        var camT = origin.camera!.transform;
        var right = cloud.transform.InverseTransformDirection(camT.right) * (cloud.dotSize * 0.5f);
        var up = cloud.transform.InverseTransformDirection(camT.up) * (cloud.dotSize * 0.5f);
        var verts = mesh.vertices;
        int n = Math.Min(cloud.positions.Count, capacity);
        for (int i = 0; i < n; i++)
        {
            var p = cloud.positions[i];
            int v = i * 4;
            verts[v] = p - right - up; verts[v + 1] = p + right - up; verts[v + 2] = p + right + up; verts[v + 3] = p - right + up;
        }
        var rest = n > 0 ? cloud.positions[0] : Vector3.Zero;
        for (int v = n * 4; v < verts.Length; v++) verts[v] = rest;
        mesh.MarkVerticesChanged();
    }

    private float Next()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
