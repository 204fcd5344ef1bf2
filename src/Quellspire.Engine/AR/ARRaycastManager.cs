using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>Raycasts against what the session tracks: detected planes and feature points. Hits come nearest first, in world space.</summary>
public sealed class ARRaycastManager : Component
{
    /// <summary>How close (metres) a ray must pass a feature point to hit it.</summary>
    public float featurePointRadius = 0.03f;
    /// <summary>
    /// Planes are not found closer than this (metres, along the floor from the ray's origin): the floor
    /// at the player's feet is too near to place on.
    /// </summary>
    public float minimumPlaneDistance;
    /// <summary>
    /// A plane hit nearer than <see cref="minimumPlaneDistance"/> is moved out along the floor, on the
    /// ray's bearing, to that distance (when the point there still lies on the plane) instead of being dropped.
    /// </summary>
    public bool pushNearHitsOut;

    private ARSessionOrigin? _origin;
    private ARSessionOrigin? origin => _origin ??= GetComponent<ARSessionOrigin>() ?? runtime.FindObjectOfType<ARSessionOrigin>();

    /// <summary>Casts from a screen point (pixels, bottom-left) through the AR camera. Clears and fills <paramref name="hitResults"/>.</summary>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hitResults, TrackableType trackableTypes = TrackableType.All)
    {
        hitResults.Clear();
        var cam = origin?.camera;
        if (cam == null) return false;
        return Raycast(cam.ScreenPointToRay(screenPoint), hitResults, trackableTypes);
    }

    /// <summary>Casts a world ray. Clears and fills <paramref name="hitResults"/>; true when anything was hit.</summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hitResults, TrackableType trackableTypes = TrackableType.All)
    {
        hitResults.Clear();
        // Without tracking a phone's hit tests return nothing.
        if (!isActiveAndEnabled || ARSession.state != ARSessionState.SessionTracking) return false;
        var dir = Vector3.Normalize(ray.direction);
        ray = ray with { direction = dir };
        if ((trackableTypes & TrackableType.Planes) != 0)
            foreach (var plane in runtime.FindObjectsOfType<ARPlaneManager>(includeInactive: true).SelectMany(m => m.trackables))
                if (!plane.destroyed && RaycastPlane(ray, plane, trackableTypes, out var hit))
                {
                    if (FarEnough(ray.origin, hit.pose.position)) hitResults.Add(hit);
                    else if (pushNearHitsOut && PushedOut(ray.origin, hit, plane, trackableTypes, out var pushed)) hitResults.Add(pushed);
                }
        if ((trackableTypes & TrackableType.FeaturePoint) != 0)
            foreach (var cloud in runtime.FindObjectsOfType<ARPointCloud>())
                RaycastCloud(ray, cloud, hitResults);
        hitResults.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hitResults.Count > 0;
    }

    private bool FarEnough(Vector3 from, Vector3 to) =>
        minimumPlaneDistance <= 0 || new Vector2(to.X - from.X, to.Z - from.Z).Length() >= minimumPlaneDistance;

    /// <summary>The hit moved out along the floor to the minimum distance, if that point is still on its plane.</summary>
    private bool PushedOut(Vector3 from, in ARRaycastHit hit, ARPlane plane, TrackableType types, out ARRaycastHit pushed)
    {
        pushed = default;
        var p = hit.pose.position;
        var flat = new Vector2(p.X - from.X, p.Z - from.Z);
        if (flat.LengthSquared() < 1e-8f) return false;
        var far = Vector2.Normalize(flat) * minimumPlaneDistance;
        // Up the bearing at the hit's own height: the same plane when it is level.
        var at = new Vector3(from.X + far.X, p.Y, from.Z + far.Y);
        var local = plane.transform.InverseTransformPoint(at);
        if (MathF.Abs(local.Y) > 0.01f) return false;
        var onPlane = new Vector2(local.X, local.Z);
        bool inside = (types & TrackableType.PlaneWithinPolygon) != 0 ? Geometry.PointInPolygon(onPlane, plane.boundary)
            : (types & TrackableType.PlaneWithinBounds) != 0 ? Geometry.PointInBounds(onPlane, plane.boundary)
            : (types & TrackableType.PlaneWithinInfinity) != 0;
        if (!inside) return false;
        pushed = hit;
        pushed.pose = new Pose(at, hit.pose.rotation);
        pushed.distance = Vector3.Distance(from, at);
        return true;
    }

    private static bool RaycastPlane(Ray ray, ARPlane plane, TrackableType types, out ARRaycastHit hit)
    {
        hit = default;
        var n = plane.normal;
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(plane.center - ray.origin, n) / denom;
        if (t < 0) return false;
        var p = ray.GetPoint(t);
        var local = plane.transform.InverseTransformPoint(p);
        var flat = new Vector2(local.X, local.Z);
        TrackableType kind;
        if ((types & TrackableType.PlaneWithinPolygon) != 0 && Geometry.PointInPolygon(flat, plane.boundary)) kind = TrackableType.PlaneWithinPolygon;
        else if ((types & TrackableType.PlaneWithinBounds) != 0 && Geometry.PointInBounds(flat, plane.boundary)) kind = TrackableType.PlaneWithinBounds;
        else if ((types & TrackableType.PlaneWithinInfinity) != 0) kind = TrackableType.PlaneWithinInfinity;
        else return false;
        hit = new ARRaycastHit
        {
            pose = new Pose(p, plane.transform.rotation),
            distance = t,
            trackableId = plane.trackableId,
            hitType = kind,
            trackable = plane,
        };
        return true;
    }

    private void RaycastCloud(Ray ray, ARPointCloud cloud, List<ARRaycastHit> hits)
    {
        float best = float.PositiveInfinity;
        Vector3 bestPoint = default;
        foreach (var lp in cloud.positions)
        {
            var wp = cloud.transform.TransformPoint(lp);
            float t = Vector3.Dot(wp - ray.origin, ray.direction);
            if (t < 0) continue;
            if (Vector3.DistanceSquared(ray.GetPoint(t), wp) > featurePointRadius * featurePointRadius) continue;
            if (t < best) { best = t; bestPoint = wp; }
        }
        if (float.IsPositiveInfinity(best)) return;
        hits.Add(new ARRaycastHit
        {
            pose = new Pose(bestPoint, Quaternion.Identity), distance = best,
            trackableId = cloud.trackableId, hitType = TrackableType.FeaturePoint, trackable = cloud,
        });
    }
}
