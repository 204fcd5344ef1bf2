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
        UpdateDots(_cloud, origin);
        var list = new List<ARPointCloud> { _cloud };
        pointCloudsChanged?.Invoke(added ? new(list, new(), new()) : new(new(), list, new()));
    }

    /// <summary>Gives the cloud a mesh of small camera-facing squares, one per point, so it is drawn like any object.</summary>
    private static void UpdateDots(ARPointCloud cloud, ARSessionOrigin origin)
    {
        var filter = cloud.GetComponent<MeshFilter>() ?? cloud.gameObject.AddComponent<MeshFilter>();
        if (cloud.GetComponent<MeshRenderer>() == null)
            cloud.gameObject.AddComponent<MeshRenderer>().sharedMaterial =
                new Material("AR Feature Points", "Unlit") { color = cloud.color, lit = false, emission = 1f };
        var mesh = filter.sharedMesh ??= new Mesh { name = "ARPointCloud" };
        var camT = origin.camera!.transform;
        var right = cloud.transform.InverseTransformDirection(camT.right) * (cloud.dotSize * 0.5f);
        var up = cloud.transform.InverseTransformDirection(camT.up) * (cloud.dotSize * 0.5f);
        int n = cloud.positions.Count;
        var verts = new System.Numerics.Vector3[n * 4];
        var tris = new int[n * 12];
        for (int i = 0; i < n; i++)
        {
            var p = cloud.positions[i];
            int v = i * 4, t = i * 12;
            verts[v] = p - right - up; verts[v + 1] = p + right - up; verts[v + 2] = p + right + up; verts[v + 3] = p - right + up;
            // Both windings: the squares show whichever way the renderer culls.
            int[] q = [v, v + 1, v + 2, v, v + 2, v + 3, v, v + 2, v + 1, v, v + 3, v + 2];
            Array.Copy(q, 0, tris, t, 12);
        }
        mesh.vertices = verts;
        mesh.triangles = tris;
        mesh.normals = Enumerable.Repeat(-MathX.Forward, verts.Length).ToArray();
        mesh.MarkChanged();
    }

    private float Next()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
