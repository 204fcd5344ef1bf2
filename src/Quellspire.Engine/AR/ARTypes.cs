using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>Identity of one tracked thing (plane, anchor, point cloud), unique for the process.</summary>
public readonly record struct TrackableId(ulong subId1, ulong subId2)
{
    public static readonly TrackableId invalidId = new(0, 0);
    private static long _next;

    public bool isValid => subId1 != 0 || subId2 != 0;

    /// <summary>A fresh id; <paramref name="kind"/> goes into the first half so ids of different kinds never meet.</summary>
    internal static TrackableId Next(ulong kind) => new(kind, (ulong)Interlocked.Increment(ref _next));

    public override string ToString() => $"{subId1:X16}-{subId2:X16}";
}

/// <summary>What a raycast may hit; a hit reports the kind it satisfied.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    /// <summary>A detected plane, inside its boundary polygon.</summary>
    PlaneWithinPolygon = 1,
    /// <summary>A detected plane, inside the rectangle around its boundary.</summary>
    PlaneWithinBounds = 2,
    /// <summary>A detected plane, extended without end.</summary>
    PlaneWithinInfinity = 4,
    /// <summary>A feature point of the point cloud.</summary>
    FeaturePoint = 8,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity,
    All = Planes | FeaturePoint,
}

public enum PlaneAlignment { None, HorizontalUp, HorizontalDown, Vertical }

public enum TrackingState { None, Limited, Tracking }

/// <summary>A position and a rotation.</summary>
public readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    public static readonly Pose identity = new(Vector3.Zero, Quaternion.Identity);
    public Vector3 forward => Vector3.Transform(MathX.Forward, rotation);
    public Vector3 up => Vector3.Transform(MathX.Up, rotation);
    public Vector3 right => Vector3.Transform(MathX.Right, rotation);

    /// <summary>This pose, given in the local space of <paramref name="t"/>, in world space.</summary>
    public Pose GetTransformedBy(Transform t) => new(t.TransformPoint(position), Quaternion.Normalize(t.rotation * rotation));

    /// <summary>This world pose in the local space of <paramref name="t"/>.</summary>
    public Pose InverseTransformedBy(Transform t) =>
        new(t.InverseTransformPoint(position), Quaternion.Normalize(Quaternion.Inverse(t.rotation) * rotation));
}

/// <summary>One hit of an AR raycast, in world space.</summary>
public struct ARRaycastHit
{
    public Pose pose;
    public float distance;
    public TrackableId trackableId;
    public TrackableType hitType;
    /// <summary>The plane (or point cloud) that was hit.</summary>
    public ARTrackable? trackable;

    public override readonly string ToString() => $"ARRaycastHit({hitType}, {trackableId}, {distance:0.###} m)";
}

public readonly record struct ARPlanesChangedEventArgs(List<ARPlane> added, List<ARPlane> updated, List<ARPlane> removed);

public readonly record struct ARAnchorsChangedEventArgs(List<ARAnchor> added, List<ARAnchor> updated, List<ARAnchor> removed);

public readonly record struct ARPointCloudChangedEventArgs(List<ARPointCloud> added, List<ARPointCloud> updated, List<ARPointCloud> removed);

/// <summary>One camera frame of the AR session.</summary>
public readonly record struct ARCameraFrameEventArgs(long timestampNs, int frame);
