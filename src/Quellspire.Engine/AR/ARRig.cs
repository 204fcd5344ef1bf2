using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>The usual AR objects of a scene, as made by <see cref="ARRig.Build"/>.</summary>
public sealed record ARRigObjects(
    ARSession session, ARSessionOrigin origin, Camera camera, ARCameraManager cameraManager, ARDevicePoseDriver pose,
    ARPlaneManager planeManager, ARPointCloudManager pointCloudManager, ARRaycastManager raycastManager);

/// <summary>Builds the AR objects every AR scene needs: "AR Session", "AR Session Origin" and its "AR Camera".</summary>
public static class ARRig
{
    /// <summary>
    /// With <paramref name="phoneBody"/>, the camera gets a child "Phone" tagged "Player" with a small
    /// trigger sphere: the phone's body for doorway triggers (a trigger, so taps pass through it).
    /// </summary>
    public static ARRigObjects Build(Runtime rt, SimulatedRoom? room = null, Template? planePrefab = null, bool phoneBody = false)
    {
        var sessionGo = new GameObject(rt, "AR Session");
        var session = sessionGo.AddComponent<ARSession>();

        var originGo = new GameObject(rt, "AR Session Origin");
        var origin = originGo.AddComponent<ARSessionOrigin>();
        if (room != null) origin.room = room;
        _ = origin.trackablesParent;

        var camGo = new GameObject(rt, "AR Camera", originGo.transform) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.1f;
        cam.fieldOfView = 60f;
        cam.drawsCameraImage = true;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        origin.camera = cam;
        var camManager = camGo.AddComponent<ARCameraManager>();
        var pose = camGo.AddComponent<ARDevicePoseDriver>();
        camGo.transform.localPosition = origin.room.startPosition;
        if (phoneBody)
        {
            var phone = new GameObject(rt, "Phone", camGo.transform) { tag = "Player" };
            var body = phone.AddComponent<SphereCollider>();
            body.radius = 0.08f;
            body.isTrigger = true;
        }

        var planes = originGo.AddComponent<ARPlaneManager>();
        planes.planePrefab = planePrefab ?? ARPlaneMeshVisualizer.DefaultPlaneTemplate();
        var cloud = originGo.AddComponent<ARPointCloudManager>();
        var ray = originGo.AddComponent<ARRaycastManager>();
        if (rt.Services.CameraFeed is { } feed) pose.Follow(feed, room ?? origin.room);
        return new ARRigObjects(session, origin, cam, camManager, pose, planes, cloud, ray);
    }
}
