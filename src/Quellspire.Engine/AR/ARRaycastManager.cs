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
                if (!plane.destroyed && RaycastPlane(ray, plane, trackableTypes, out var hit) && FarEnough(ray.origin, hit.pose.position)) hitResults.Add(hit);
        if ((trackableTypes & TrackableType.FeaturePoint) != 0)
            foreach (var cloud in runtime.FindObjectsOfType<ARPointCloud>())
                RaycastCloud(ray, cloud, hitResults);
        hitResults.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hitResults.Count > 0;
    }

    private bool FarEnough(Vector3 from, Vector3 to) =>
        minimumPlaneDistance <= 0 || new Vector2(to.X - from.X, to.Z - from.Z).Length() >= minimumPlaneDistance;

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
