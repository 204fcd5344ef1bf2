using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>Base of the components that stand for tracked things in the scene.</summary>
public abstract class ARTrackable : Component
{
    public TrackableId trackableId { get; internal set; } = TrackableId.invalidId;
    public TrackingState trackingState { get; internal set; } = TrackingState.Tracking;
    /// <summary>True while the framework has not (yet) accepted the trackable.</summary>
    public bool pending { get; internal set; }
}

/// <summary>A detected plane. Its object's local up is the plane normal; the boundary lies in its local x-z plane.</summary>
public sealed class ARPlane : ARTrackable
{
    public Vector2[] boundary { get; internal set; } = [];
    public PlaneAlignment alignment { get; internal set; }
    /// <summary>Name of the room surface it stands for.</summary>
    public string surfaceName { get; internal set; } = "";

    public Vector3 center => transform.position;
    public Vector3 normal => transform.up;

    /// <summary>Half width and half depth of the boundary's rectangle.</summary>
    public Vector2 extents
    {
        get
        {
            if (boundary.Length == 0) return Vector2.Zero;
            Vector2 mn = boundary[0], mx = boundary[0];
            foreach (var v in boundary) { mn = Vector2.Min(mn, v); mx = Vector2.Max(mx, v); }
            return (mx - mn) * 0.5f;
        }
    }

    public Vector2 size => extents * 2f;

    /// <summary>Boundary corners in world space.</summary>
    public Vector3[] WorldBoundary() => boundary.Select(b => transform.TransformPoint(new Vector3(b.X, 0, b.Y))).ToArray();
}

/// <summary>An anchor: a pose held fixed in the real world, optionally attached to a plane.</summary>
public sealed class ARAnchor : ARTrackable
{
    /// <summary>The plane the anchor is attached to, or the invalid id.</summary>
    public TrackableId attachedPlaneId { get; internal set; } = TrackableId.invalidId;
    internal bool managed;
    private ARAnchorSubsystem? _ownStore;

    public Pose sessionPose
    {
        get
        {
            var origin = runtime.FindObjectOfType<ARSessionOrigin>();
            var world = new Pose(transform.position, transform.rotation);
            return origin == null ? world : world.InverseTransformedBy(origin.trackablesParent);
        }
    }

    // An anchor component added to content by hand registers itself with the session's store.
    protected override void Start()
    {
        if (managed || trackableId.isValid) return;
        var store = ARSession.Find(runtime)?.anchorSubsystem;
        if (store != null && store.TryAddAnchor(sessionPose, out var id))
        {
            trackableId = id;
            _ownStore = store;
        }
        else pending = true;
    }

    protected override void OnDestroy()
    {
        if (_ownStore != null) _ownStore.TryRemoveAnchor(trackableId);
    }
}

/// <summary>Feature points seen on the room's surfaces, in the local space of the cloud's object.</summary>
public sealed class ARPointCloud : ARTrackable
{
    public List<Vector3> positions { get; } = new();
    /// <summary>Dot colour for drawing.</summary>
    public Color color = new(1f, 0.85f, 0.2f);
    public float dotSize = 0.012f;
}

/// <summary>
/// Generic manager of tracked things of one kind: keeps their scene objects, keyed by trackable id,
/// under the AR origin's root of tracked things, made from <see cref="GetPrefab"/> or bare.
/// </summary>
public abstract class ARTrackableManager<TTrackable> : Component where TTrackable : ARTrackable
{
    protected readonly Dictionary<TrackableId, TTrackable> m_Trackables = new();
    private bool _trackablesVisible = true;
    private ARSessionOrigin? _origin;

    /// <summary>The AR origin on this manager's object (or found in the scene).</summary>
    public ARSessionOrigin? sessionOrigin => _origin ??= GetComponent<ARSessionOrigin>() ?? runtime.FindObjectOfType<ARSessionOrigin>();

    public IReadOnlyCollection<TTrackable> trackables => m_Trackables.Values;

    /// <summary>Base name of the scene objects made for trackables.</summary>
    protected virtual string gameObjectName => typeof(TTrackable).Name;

    /// <summary>Template of a new trackable's scene object, or null for a bare object.</summary>
    public virtual Template? GetPrefab() => null;

    public TTrackable? GetTrackable(TrackableId id) => m_Trackables.TryGetValue(id, out var t) && !t.destroyed ? t : null;

    /// <summary>Shows or hides the scene objects of every tracked thing.</summary>
    public void SetTrackablesActive(bool active)
    {
        _trackablesVisible = active;
        ApplyVisibility(active);
    }

    protected void ApplyVisibility(bool active)
    {
        foreach (var t in m_Trackables.Values) if (!t.destroyed) t.gameObject.SetActive(active);
    }

    protected bool trackablesVisible => _trackablesVisible;

    /// <summary>Makes the scene object of a trackable at once, at a pose in session space.</summary>
    protected TTrackable CreateTrackableImmediate(TrackableId id, Pose sessionPose)
    {
        var parent = sessionOrigin?.trackablesParent;
        var prefab = GetPrefab();
        GameObject go;
        if (prefab != null) go = runtime.Instantiate(prefab, parent);
        else go = runtime.Build(() => new GameObject(runtime, gameObjectName, parent));
        go.name = $"{gameObjectName} {id}";
        go.transform.localPosition = sessionPose.position;
        go.transform.localRotation = sessionPose.rotation;
        var t = go.GetComponent<TTrackable>() ?? AddTrackable(go);
        t.trackableId = id;
        m_Trackables[id] = t;
        if (!_trackablesVisible) go.SetActive(false);
        return t;
    }

    private static TTrackable AddTrackable(GameObject go) => go.AddComponent((TTrackable)Activator.CreateInstance(typeof(TTrackable), nonPublic: true)!);

    /// <summary>Forgets a trackable and destroys its scene object; false when it was not tracked here.</summary>
    protected bool DestroyTrackable(TrackableId id)
    {
        if (!m_Trackables.Remove(id, out var t)) return false;
        if (!t.destroyed) runtime.Destroy(t.gameObject);
        return true;
    }

    /// <summary>Marks a trackable as not yet reported (true) or reported (false) as added.</summary>
    protected static void SetPending(ARTrackable t, bool pending) => t.pending = pending;

    protected static void SetAttachedPlane(ARAnchor anchor, TrackableId planeId) => anchor.attachedPlaneId = planeId;

    /// <summary>Called when tracked things were added, updated or removed.</summary>
    protected virtual void OnTrackablesChanged(List<TTrackable> added, List<TTrackable> updated, List<TTrackable> removed) { }

    protected void RaiseTrackablesChanged(List<TTrackable> added, List<TTrackable> updated, List<TTrackable> removed) =>
        OnTrackablesChanged(added, updated, removed);
}
