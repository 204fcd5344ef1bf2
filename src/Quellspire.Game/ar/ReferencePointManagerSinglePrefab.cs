/*
 * Makes, removes and looks up anchors, and tells listeners when they come and go. Adding and
 * attaching both ask the session's anchor subsystem first and make the trackable only if it
 * agrees, marked pending. Update turns pending anchors into an "added" report and remembers them
 * in _reported until they are destroyed or no longer tracked, which gives the "removed" report.
 * The caller therefore has the anchor at once, while listeners of referencePointsChanged hear of
 * it from Update.
 */
using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Game.AR;

public readonly record struct ARReferencePointsChangedEventArgs(List<ARAnchor> added, List<ARAnchor> updated, List<ARAnchor> removed);

/// <summary>
/// The anchor manager of placed content. With <see cref="singlePrefab"/> only the first anchor it
/// makes gets the template; from the second on, for the life of the manager, anchors are bare.
/// </summary>
public sealed class ReferencePointManagerSinglePrefab : ARTrackableManager<ARAnchor>
{
    public const string DisabledMessage = "Cannot create a reference point from a disabled reference point manager.";
    public const string NoSubsystemMessage = "Reference point manager has no subsystem. Enable the manager first.";

    public Template? m_ReferencePointPrefab;
    public bool singlePrefab;
    /// <summary>
    /// True once AddReferencePoint has passed its checks; with singlePrefab it makes the next call
    /// drop the template.
    /// </summary>
    public bool highlander;
    public event Action<ARReferencePointsChangedEventArgs>? referencePointsChanged;

    /// <summary>
    /// Anchors reported as added and not yet as removed. One that goes while still pending never
    /// gets in here, so it is reported neither way.
    /// </summary>
    private readonly List<ARAnchor> _reported = new();

    public Template? referencePointPrefab { get => m_ReferencePointPrefab; set => m_ReferencePointPrefab = value; }

    protected override string gameObjectName => "ReferencePoint";

    public override Template? GetPrefab() => m_ReferencePointPrefab;

    private ARAnchorSubsystem? subsystem => ARSession.Find(runtime)?.anchorSubsystem;

    public ARAnchor? AddReferencePoint(Pose pose)
    {
        if (!enabled) throw new InvalidOperationException(DisabledMessage);
        var store = subsystem ?? throw new InvalidOperationException(NoSubsystemMessage);
        // Tested before highlander is set, so the first call keeps the template. The second clears
        // the field itself, so GetPrefab then gives null for attached anchors too.
        if (singlePrefab && highlander) m_ReferencePointPrefab = null;
        highlander = true;
        var sessionPose = ToSession(pose);
        if (!store.TryAddAnchor(sessionPose, out var id)) return null;
        return Make(id, sessionPose);
    }

    public ARAnchor? AttachReferencePoint(ARPlane plane, Pose pose)
    {
        if (!enabled) throw new InvalidOperationException(DisabledMessage);
        var store = subsystem ?? throw new InvalidOperationException(NoSubsystemMessage);
        if (plane == null) throw new ArgumentNullException(nameof(plane));
        var sessionPose = ToSession(pose);
        // A destroyed plane gives null without asking the store, the same result as when the store
        // refuses.
        if (plane.destroyed || !store.TryAttachAnchor(plane.trackableId, sessionPose, out var id)) return null;
        var a = Make(id, sessionPose);
        SetAttachedPlane(a, plane.trackableId);
        return a;
    }

    public bool RemoveReferencePoint(ARAnchor referencePoint)
    {
        if (!enabled) throw new InvalidOperationException("Cannot remove a reference point from a disabled reference point manager.");
        var store = subsystem ?? throw new InvalidOperationException(NoSubsystemMessage);
        if (referencePoint == null) throw new ArgumentNullException(nameof(referencePoint));
        // The store is asked first: if it refuses, the trackable and its object stay as they were.
        if (!store.TryRemoveAnchor(referencePoint.trackableId)) return false;
        DestroyTrackable(referencePoint.trackableId);
        if (!referencePoint.destroyed) runtime.Destroy(referencePoint.gameObject);
        return true;
    }

    public ARAnchor? GetReferencePoint(TrackableId trackableId) => GetTrackable(trackableId);

    private ARAnchor Make(TrackableId id, Pose sessionPose)
    {
        var a = CreateTrackableImmediate(id, sessionPose);
        // The pending mark is what Update looks for; without it the anchor would not be reported
        // as added.
        SetPending(a, true);
        return a;
    }

    /// <summary>
    /// The store and Make take poses relative to the trackables' parent; with no session origin the
    /// world pose is used unchanged.
    /// </summary>
    private Pose ToSession(Pose world) => sessionOrigin == null ? world : world.InverseTransformedBy(sessionOrigin.trackablesParent);

    // The session reports what changed since the last frame: new anchors, and anchors gone.
    protected override void Update()
    {
        List<ARAnchor>? added = null, removed = null;
        foreach (var a in m_Trackables.Values)
            if (a.pending && !a.destroyed) { SetPending(a, false); (added ??= new()).Add(a); _reported.Add(a); }
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = _reported.Count - 1; i >= 0; i--)
        {
            var a = _reported[i];
            if (a.destroyed || GetTrackable(a.trackableId) == null) { (removed ??= new()).Add(a); _reported.RemoveAt(i); }
        }
        // Nothing is raised on a frame without changes, and the updated list is always empty.
        if (added != null || removed != null) RaiseTrackablesChanged(added ?? new(), new(), removed ?? new());
    }

    protected override void OnTrackablesChanged(List<ARAnchor> added, List<ARAnchor> updated, List<ARAnchor> removed)
    {
        referencePointsChanged?.Invoke(new ARReferencePointsChangedEventArgs(added, updated, removed));
    }
}
