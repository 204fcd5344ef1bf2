using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>
/// Plane detection over the simulated room: a surface becomes a detected plane once the camera has
/// looked at it without a break for <see cref="detectionDwellSeconds"/>. Each detected plane gets a
/// scene object (a copy of <see cref="planePrefab"/>, else bare) under the origin's tracked root.
/// Disabling the manager stops detection and hides the planes; enabling shows them again.
/// </summary>
public sealed class ARPlaneManager : ARTrackableManager<ARPlane>
{
    private const ulong Kind = 0x91A4E;

    /// <summary>Template copied for every detected plane (its visual overlay).</summary>
    public Template? planePrefab;
    /// <summary>Seconds a surface must stay in view before it is detected.</summary>
    public float detectionDwellSeconds = 0.8f;
    /// <summary>Surfaces farther than this along the view are not found.</summary>
    public float maxDetectionDistance = 4.5f;
    /// <summary>Lowest row (viewport y) of the rays that look for surfaces; the top row is 0.7.</summary>
    public float lowestSampleRow = 0.3f;

    public event Action<ARPlanesChangedEventArgs>? planesChanged;

    private readonly Dictionary<RoomPlane, float> _dwell = new();
    private readonly Dictionary<RoomPlane, TrackableId> _found = new();
    private ARSession? _session;
    private readonly HashSet<RoomPlane> _seen = new();

    protected override string gameObjectName => "ARPlane";
    public override Template? GetPrefab() => planePrefab;

    public int planeCount => m_Trackables.Count;

    /// <summary>Seconds the surface has been in view so far (0 once detected or out of view).</summary>
    public float DwellOf(string surfaceName) => _dwell.FirstOrDefault(kv => kv.Key.name == surfaceName).Value;

    public ARPlane? GetPlane(TrackableId id) => GetTrackable(id);

    protected override void Start()
    {
        _session = ARSession.Find(runtime);
        if (_session != null) _session.sessionReset += ForgetAll;
    }

    protected override void OnDestroy()
    {
        if (_session != null) _session.sessionReset -= ForgetAll;
    }

    protected override void OnEnable() => ApplyVisibility(trackablesVisible);
    protected override void OnDisable() => ApplyVisibility(false);

    protected override void Update()
    {
        var origin = sessionOrigin;
        if (origin?.camera == null || ARSession.state != ARSessionState.SessionTracking) return;
        if (_session != null && !_session.isActiveAndEnabled) return;
        var seen = SurfacesInView(origin);
        List<ARPlane>? added = null;
        foreach (var surface in origin.room.planes)
        {
            if (_found.ContainsKey(surface)) continue;
            if (!seen.Contains(surface)) { _dwell[surface] = 0; continue; }
            float d = _dwell.GetValueOrDefault(surface) + Time.deltaTime;
            if (d + 1e-5f < detectionDwellSeconds) { _dwell[surface] = d; continue; }
            _dwell[surface] = 0;
            var plane = Detect(surface);
            (added ??= new()).Add(plane);
        }
        if (added != null)
        {
            RaiseTrackablesChanged(added, new(), new());
            planesChanged?.Invoke(new ARPlanesChangedEventArgs(added, new(), new()));
        }
    }

    private ARPlane Detect(RoomPlane surface)
    {
        var id = TrackableId.Next(Kind);
        _found[surface] = id;
        var plane = CreateTrackableImmediate(id, new Pose(surface.center, surface.rotation));
        plane.boundary = surface.boundary;
        plane.alignment = surface.alignment;
        plane.surfaceName = surface.name;
        return plane;
    }

    /// <summary>Surfaces the camera looks at: rays through the middle of the view that see them first.</summary>
    private HashSet<RoomPlane> SurfacesInView(ARSessionOrigin origin)
    {
        var set = _seen;
        set.Clear();
        var cam = origin.camera!;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float row = lowestSampleRow + (0.7f - lowestSampleRow) * 0.5f * j;
                var ray = origin.WorldToSession(cam.ViewportPointToRay(new Vector2(0.3f + 0.2f * i, row)));
                var p = origin.room.VisiblePlane(ray, maxDetectionDistance);
                if (p != null) set.Add(p);
            }
        return set;
    }

    private void ForgetAll()
    {
        var removed = m_Trackables.Values.ToList();
        foreach (var id in m_Trackables.Keys.ToList()) DestroyTrackable(id);
        _found.Clear();
        _dwell.Clear();
        if (removed.Count == 0) return;
        RaiseTrackablesChanged(new(), new(), removed);
        planesChanged?.Invoke(new ARPlanesChangedEventArgs(new(), new(), removed));
    }
}

/// <summary>Builds a flat mesh from its plane's boundary polygon (the overlay of a detected plane).</summary>
public sealed class ARPlaneMeshVisualizer : Component
{
    protected override void Start()
    {
        var plane = GetComponent<ARPlane>();
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        if (plane == null || plane.boundary.Length < 3) return;
        filter.sharedMesh = BuildMesh(plane.boundary);
    }

    /// <summary>A fan of triangles over a convex polygon, lifted 5 mm above the surface, facing up.</summary>
    public static Mesh BuildMesh(Vector2[] boundary)
    {
        int n = boundary.Length;
        var verts = new Vector3[n + 1];
        var c = Vector2.Zero;
        foreach (var b in boundary) c += b;
        c /= n;
        verts[0] = new Vector3(c.X, 0.005f, c.Y);
        for (int i = 0; i < n; i++) verts[i + 1] = new Vector3(boundary[i].X, 0.005f, boundary[i].Y);
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int a = i + 1, b = (i + 1) % n + 1;
            // Left-handed, y up: clockwise seen from above faces up.
            tris.AddRange([0, b, a]);
        }
        var mesh = new Mesh { name = "ARPlane", vertices = verts, triangles = tris.ToArray(), uv = verts.Select(v => new Vector2(v.X, v.Z)).ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Material flag: the overlay is hidden where the camera image's furniture stands in front of it (depth occlusion).</summary>
    public const string RoomOcclusionProperty = "_RoomOcclusion";

    /// <summary>A plane template: a translucent overlay on the camera image, hidden behind the room's furniture.</summary>
    public static Template DefaultPlaneTemplate(Color? tint = null) => new("AR Default Plane", rt =>
    {
        var go = new GameObject(rt, "AR Default Plane");
        go.AddComponent<ARPlane>();
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("AR Plane", "Unlit/Transparent")
        {
            color = tint ?? new Color(0.2f, 0.85f, 1f, 0.35f),
            renderQueue = 3000,
            lit = false,
        };
        r.sharedMaterial.SetInt(RoomOcclusionProperty, 1);
        go.AddComponent<ARPlaneMeshVisualizer>();
        return go;
    });
}
