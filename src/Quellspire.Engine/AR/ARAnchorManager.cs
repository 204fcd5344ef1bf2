namespace Quellspire.Engine.AR;

/// <summary>Makes, attaches and removes anchors; each anchor gets a scene object (a copy of <see cref="anchorPrefab"/>, else bare).</summary>
public sealed class ARAnchorManager : ARTrackableManager<ARAnchor>
{
    public Template? anchorPrefab;

    public event Action<ARAnchorsChangedEventArgs>? anchorsChanged;

    protected override string gameObjectName => "Anchor";
    public override Template? GetPrefab() => anchorPrefab;

    /// <summary>The session's anchor store, or null when there is no enabled session.</summary>
    public ARAnchorSubsystem? subsystem => ARSession.Find(runtime)?.anchorSubsystem;

    /// <summary>An anchor at a world pose, or null when the session refuses it.</summary>
    public ARAnchor? AddAnchor(Pose pose)
    {
        var store = RequireStore();
        var sessionPose = ToSession(pose);
        if (!store.TryAddAnchor(sessionPose, out var id)) return null;
        return Made(id, sessionPose, TrackableId.invalidId);
    }

    /// <summary>An anchor attached to a detected plane, or null when the session refuses it.</summary>
    public ARAnchor? AttachAnchor(ARPlane plane, Pose pose)
    {
        var store = RequireStore();
        if (plane == null) throw new ArgumentNullException(nameof(plane));
        var sessionPose = ToSession(pose);
        if (plane.destroyed || !store.TryAttachAnchor(plane.trackableId, sessionPose, out var id)) return null;
        return Made(id, sessionPose, plane.trackableId);
    }

    public bool RemoveAnchor(ARAnchor anchor)
    {
        var store = RequireStore();
        if (anchor == null) throw new ArgumentNullException(nameof(anchor));
        if (!store.TryRemoveAnchor(anchor.trackableId)) return false;
        DestroyTrackable(anchor.trackableId);
        anchorsChanged?.Invoke(new(new(), new(), [anchor]));
        return true;
    }

    public ARAnchor? GetAnchor(TrackableId trackableId) => GetTrackable(trackableId);

    private ARAnchor Made(TrackableId id, Pose sessionPose, TrackableId plane)
    {
        var a = CreateTrackableImmediate(id, sessionPose);
        a.managed = true;
        a.attachedPlaneId = plane;
        anchorsChanged?.Invoke(new([a], new(), new()));
        return a;
    }

    private ARAnchorSubsystem RequireStore()
    {
        if (!enabled) throw new InvalidOperationException("Cannot change anchors of a disabled anchor manager.");
        return subsystem ?? throw new InvalidOperationException("Anchor manager has no subsystem. Enable the manager first.");
    }

    private Pose ToSession(Pose world) => sessionOrigin == null ? world : world.InverseTransformedBy(sessionOrigin.trackablesParent);
}
