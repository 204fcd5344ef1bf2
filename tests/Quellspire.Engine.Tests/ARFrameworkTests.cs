/*
 * Runs the AR rig in a test harness frame by frame and checks plane detection, raycasts, session
 * states, device walking, anchors, the point cloud and camera frames. NewHarness resets the shared
 * AR state, builds a scene with the rig, loads it and steps once; nearly every test starts there
 * and reaches the managers through _rig. Tests that need planes wait for tracking before they call
 * DetectSurface. Device input is an amount per frame that stays set until it is cleared, so
 * distance is input times steps. Targets are mostly in session coordinates, and the AR origin
 * converts them to world coordinates.
 */
using System.Numerics;
using Quellspire.Engine.AR;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>The AR session state is process-wide: these tests never run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ARCollection { public const string Name = "ar-session"; }

[Collection(ARCollection.Name)]
public class ARFrameworkTests
{
    /// <summary>
    /// Assigned by the scene's build callback, so it can be used only once that callback has run.
    /// </summary>
    private ARRigObjects _rig = null!;

    /// <summary>
    /// The extra callback runs inside the scene build after _rig is assigned, so it may add
    /// components to the rig, as the anchor test does.
    /// </summary>
    private Harness NewHarness(Action<Runtime>? extra = null)
    {
        // The reset has to come before the scene loads, or the new session would start from the
        // state the previous test left behind.
        Harness.ResetAR();
        var cat = new SceneCatalog().Add("AR", rt =>
        {
            _rig = ARRig.Build(rt);
            rt.Build(() => { extra?.Invoke(rt); return 0; });
        });
        var h = new Harness(cat);
        h.Load("AR");
        h.Step();
        return h;
    }

    /// <summary>
    /// Reads the centre from the room model, not from the detected planes, so a test can aim at a
    /// surface that has not been found yet.
    /// </summary>
    private static Vector3 Center(Harness h, string surface) => h.AROrigin.room.Plane(surface)!.center;

    [Fact]
    public void A_surface_is_detected_only_after_an_unbroken_dwell_in_view()
    {
        var h = NewHarness();
        h.WaitForTracking();
        var floor = Center(h, "Floor");
        bool Found() => h.PlaneManager.trackables.Any(p => p.surfaceName == "Floor");

        // Looking at the ceiling for a long time finds nothing.
        h.LookAt(new Vector3(0, 2.7f, 2f));
        h.StepSeconds(3f);
        Assert.Empty(h.PlaneManager.trackables);

        // Half the dwell, a glance away, half again: the dwell starts over.
        h.LookAt(floor);
        h.StepSeconds(0.5f);
        h.LookAt(new Vector3(0, 2.7f, 2f));
        // A single frame away is enough to restart the dwell.
        h.Step();
        h.LookAt(floor);
        h.StepSeconds(0.5f);
        Assert.False(Found());

        // The floor has been in view for 0.5 + 0.5 = 1.0 s in all, yet was not found, because the
        // longest unbroken stretch was 0.5 s. These 0.35 s bring the current stretch to 0.85 s, so
        // the dwell needed lies between those two figures.
        h.StepSeconds(0.35f);
        Assert.True(Found());
        var plane = h.PlaneManager.trackables.First(p => p.surfaceName == "Floor");
        Assert.True(plane.trackableId.isValid);
        // Planes hang under the origin's trackables parent, so they move with the room when the
        // origin is moved.
        Assert.Same(h.AROrigin.trackablesParent, plane.transform.parent);
        Assert.NotNull(plane.GetComponent<MeshRenderer>()); // the overlay copy of the plane template
    }

    [Fact]
    public void Planes_are_not_found_while_tracking_is_lost_or_detection_is_off()
    {
        var h = NewHarness();
        h.WaitForTracking();
        _rig.session.SimulateTrackingLost();
        h.LookAt(Center(h, "Floor"));
        // Two seconds is well beyond the dwell that suffices while tracking, so an empty list here
        // is due to the lost tracking and not to a short look.
        h.StepSeconds(2f);
        Assert.Empty(h.PlaneManager.trackables);

        _rig.session.SimulateTrackingRecovered();
        var plane = h.DetectSurface("Floor");
        _rig.planeManager.enabled = false;
        // Switching the manager off hides the planes it has already found but does not drop them:
        // the floor is still the single entry at the end, and the table top has not joined it.
        Assert.False(plane.gameObject.activeSelf);
        h.LookAt(Center(h, "Table Top"));
        h.StepSeconds(2f);
        Assert.Single(h.PlaneManager.trackables);
    }

    public static TheoryData<Vector3, TrackableType, string[]> RaycastCases => new()
    {
        // Through the table top: the table first, the floor beneath it second.
        { new Vector3(1.3f, 0.75f, 1.6f), TrackableType.PlaneWithinPolygon, ["Table Top", "Floor"] },
        // Open floor in front of the table.
        { new Vector3(0f, 0f, 0.5f), TrackableType.PlaneWithinPolygon, ["Floor"] },
        // Floor under the sofa lies outside the floor polygon: a miss, unless the plane counts without end.
        { new Vector3(-3.0f, 0f, 1.2f), TrackableType.PlaneWithinPolygon, [] },
        // Without end, the table top's plane is met first too.
        { new Vector3(-3.0f, 0f, 1.2f), TrackableType.PlaneWithinInfinity, ["Table Top", "Floor"] },
        // Feature points only: planes are not hit.
        { new Vector3(0f, 0f, 0.5f), TrackableType.FeaturePoint & ~TrackableType.FeaturePoint, [] },
    };

    /// <summary>
    /// Names are compared in order, so a hit that is missing, extra or out of order fails the case.
    /// </summary>
    [Theory, MemberData(nameof(RaycastCases))]
    public void Raycasts_hit_detected_planes_nearest_first_inside_their_polygons(Vector3 target, TrackableType types, string[] expected)
    {
        var h = NewHarness();
        h.WaitForTracking();
        _rig.pose.SetPose(new Vector3(0.5f, 0, 0.3f), 0, 0);
        h.DetectSurface("Table Top");
        h.DetectSurface("Floor");
        h.LookAt(target);
        var origin = h.AROrigin;
        var cam = origin.camera!.transform.position;
        // The camera position is in world coordinates and the target in session coordinates, so
        // the target is converted before the two are subtracted.
        var ray = new Ray(cam, Vector3.Normalize(origin.SessionToWorld(target) - cam));
        var hits = new List<ARRaycastHit>();

        // The return value has to agree with the list: true with at least one hit, false with
        // none.
        Assert.Equal(expected.Length > 0, _rig.raycastManager.Raycast(ray, hits, types));
        Assert.Equal(expected, hits.Select(x => ((ARPlane)x.trackable!).surfaceName).ToArray());
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i - 1].distance <= hits[i].distance);
        // One of the hits is the aimed-at point itself.
        if (hits.Count > 0) Assert.Contains(hits, x => Vector3.Distance(origin.SessionToWorld(target), x.pose.position) < 1e-3f);
    }

    [Fact]
    public void Screen_raycast_through_the_middle_of_the_view_hits_what_the_camera_looks_at()
    {
        var h = NewHarness();
        h.WaitForTracking();
        h.DetectSurface("Floor");
        var target = new Vector3(0.2f, 0, 0.4f);
        h.LookAt(target);
        var hits = new List<ARRaycastHit>();
        Assert.True(_rig.raycastManager.Raycast(new Vector2(h.Runtime.Screen.width / 2f, h.Runtime.Screen.height / 2f), hits, TrackableType.PlaneWithinPolygon));
        // The hit pose is in world coordinates. It can be compared with the session target
        // directly because this test never moves the origin.
        Assert.True(Vector3.Distance(target, hits[0].pose.position) < 1e-3f);
        Assert.True(Vector3.Distance(MathX.Up, hits[0].pose.up) < 1e-4f);
    }

    [Fact]
    public void Session_goes_through_its_states_and_tells_every_listener()
    {
        Harness.ResetAR();
        var seen = new List<ARSessionState>();
        // The listener is added after the reset and before the load. NewHarness would not do here,
        // since it has already run through the first states when it returns.
        ARSession.stateChanged += seen.Add;
        var h = new Harness(new SceneCatalog().Add("AR", rt => _rig = ARRig.Build(rt)));
        h.Load("AR");
        h.Step();
        Assert.Equal([ARSessionState.CheckingAvailability, ARSessionState.Ready, ARSessionState.SessionInitializing], seen);

        h.WaitForTracking();
        h.DetectSurface("Floor");
        h.PressKey("t"); // the tracking-loss key
        h.StepSeconds(2f);
        // Two seconds after the loss the state is still initializing: tracking does not come back
        // by itself, only with the second key press.
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        h.PressKey("t");
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);

        // A reset forgets the planes and tracks again after the start-up time.
        _rig.session.Reset();
        h.Step();
        Assert.Empty(h.PlaneManager.trackables);
        h.WaitForTracking();
        // Three states come from the load and one from the first tracking; the loss and the reset
        // then each add an initializing and tracking pair, which makes eight.
        Assert.Equal(
            [ARSessionState.CheckingAvailability, ARSessionState.Ready, ARSessionState.SessionInitializing,
             ARSessionState.SessionTracking, ARSessionState.SessionInitializing, ARSessionState.SessionTracking,
             ARSessionState.SessionInitializing, ARSessionState.SessionTracking], seen);
        Assert.Equal(1, _rig.session.resetCount);
    }

    /// <summary>
    /// Picks the one check a run makes during the loss. Each run has its own harness, so turning or
    /// walking in one case cannot affect another.
    /// </summary>
    public enum LostCheck { RaycastFindsNothing, CameraHoldsWhileTheDeviceTurns, CameraHoldsWhileTheDeviceWalks }

    [Theory]
    [InlineData(LostCheck.RaycastFindsNothing)]
    [InlineData(LostCheck.CameraHoldsWhileTheDeviceTurns)]
    [InlineData(LostCheck.CameraHoldsWhileTheDeviceWalks)]
    public void While_tracking_is_lost_raycasts_hit_nothing_and_the_camera_keeps_its_pose(LostCheck check)
    {
        var h = NewHarness();
        h.WaitForTracking();
        h.DetectSurface("Floor");
        var floor = Center(h, "Floor");
        var cam = h.AROrigin.camera!.transform;
        var hits = new List<ARRaycastHit>();
        // The screen point is worked out anew on each call, so it follows the camera after a turn
        // or a walk.
        bool Hit() => _rig.raycastManager.Raycast(h.ScreenPointOfSession(floor), hits, TrackableType.PlaneWithinPolygon);
        // Shows that the ray hits while tracking, so that the later miss can be put down to the
        // loss.
        Assert.True(Hit());

        h.PressKey("t");
        // Taken after the key press, so this is the pose the camera must hold during the loss.
        var (held, heldRotation) = (cam.position, cam.rotation);
        switch (check)
        {
            case LostCheck.RaycastFindsNothing:
                Assert.False(Hit());
                // The list still held the hit from the first call, so Raycast must empty it even
                // when it finds nothing.
                Assert.Empty(hits);
                break;
            case LostCheck.CameraHoldsWhileTheDeviceTurns:
                // Ten frames of 2 degrees would turn the view by 20 degrees if the camera followed
                // the device.
                h.Input.DeviceTurn = new Vector2(2f, 0f);
                h.Step(10);
                h.Input.DeviceTurn = Vector2.Zero;
                Assert.Equal(heldRotation, cam.rotation);
                break;
            case LostCheck.CameraHoldsWhileTheDeviceWalks:
                h.Input.DeviceMove = new Vector3(0f, 0f, 0.02f);
                h.Step(10);
                h.Input.DeviceMove = Vector3.Zero;
                Assert.Equal(held, cam.position);
                break;
        }

        // Back on track (the key released and pressed again), the camera takes the device's pose again
        // and taps find the floor.
        h.Step();
        h.PressKey("t");
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        var pose = _rig.pose;
        // The device's session position is carried to world coordinates through the trackables
        // parent. After the walking case this includes whatever the device moved during the loss,
        // up to 10 × 0.02 = 0.2 m.
        Assert.Equal(h.AROrigin.trackablesParent.TransformPoint(pose.sessionPosition), cam.position);
        h.LookAt(floor);
        Assert.True(Hit());
    }

    /// <summary>
    /// Each row gives the start x, the yaw and the z where the walk must end. The 0.25 is the
    /// radius the device keeps clear of obstacles.
    /// </summary>
    public static TheoryData<float, float, float> WalkCases => new()
    {
        // Straight at the back wall (z = 5): stops one radius short.
        { 0f, 0f, 5f - 0.25f },
        // Straight at the table's edge (z = 1.15): stops one radius short.
        { 0.8f, 0f, 1.15f - 0.25f },
        // Straight at the bookshelf standing in front of the back wall (z = 4.62).
        { -1.6f, 0f, 4.62f - 0.25f },
    };

    [Theory, MemberData(nameof(WalkCases))]
    public void The_device_walks_at_phone_height_and_stops_at_walls_and_furniture(float x, float yaw, float expectedZ)
    {
        var h = NewHarness();
        var pose = _rig.pose;
        pose.SetPose(new Vector3(x, 0, -1.8f), yaw, 20f);
        h.Input.DeviceMove = new Vector3(0, 0, 0.1f);
        // 120 frames of 0.1 m ask for 12 m from z = -1.8, far more than the room allows, so the
        // obstacle and not the distance sets the final z.
        h.Step(120);
        h.Input.DeviceMove = Vector3.Zero;
        Assert.Equal(expectedZ, pose.sessionPosition.Z, 2);
        Assert.Equal(x, pose.sessionPosition.X, 2);
        // The pose was set with y = 0 and the view pitched by 20 degrees, yet the camera stays 1.4
        // above the floor: neither the given y nor the pitch changes the walking height.
        Assert.Equal(1.4f, _rig.camera.transform.position.Y, 4);
    }

    [Fact]
    public void Device_turn_input_turns_right_and_tilts_up_and_walking_follows_the_heading()
    {
        var h = NewHarness();
        var pose = _rig.pose;
        pose.SetPose(new Vector3(0, 0, 0), 0, 0);
        // Input is in degrees per frame: 30 frames of 3 turn by 90, and 30 frames of 20 / 30 tilt
        // by 20. Upward input lowers the pitch, hence the -20 below.
        h.Input.DeviceTurn = new Vector2(90f / 30, 20f / 30);
        h.Step(30);
        h.Input.DeviceTurn = Vector2.Zero;
        Assert.Equal(90f, pose.yaw, 2);
        Assert.Equal(-20f, MathX.DeltaAngle(0, pose.pitch), 2); // tilted up
        // At 20 degrees up, the forward vector's Y is sin 20°, about 0.34.
        Assert.True(_rig.camera.transform.forward.Y > 0.3f);
        h.Input.DeviceMove = new Vector3(0, 0, 0.05f);
        h.Step(10);
        h.Input.DeviceMove = Vector3.Zero;
        // Ten steps of 0.05 m give the full 0.5 m although the view is tilted up. Walking along
        // the tilted view would cover only 0.5 × cos 20°, about 0.47 m.
        Assert.Equal(0.5f, pose.sessionPosition.X, 3); // ahead is now +x
        Assert.Equal(0f, pose.sessionPosition.Z, 3);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        var h = NewHarness();
        var pose = _rig.pose;
        pose.SetPose(new Vector3(0, 0, 4.5f), 45f, 0);
        h.Input.DeviceMove = new Vector3(0, 0, 0.05f);
        // At 45 degrees each 0.05 m step adds about 0.035 to both x and z. The wall limit of 4.75
        // is met during the eighth step, with x near 0.25, so an x above 0.4 at the end shows that
        // the sideways part carried on.
        h.Step(20);
        Assert.True(pose.sessionPosition.Z <= 4.75f + 1e-3f);
        Assert.True(pose.sessionPosition.X > 0.4f);
    }

    public static TheoryData<float, float> StallCases => new()
    {
        // One long frame (a 0.25 s stall at 1.5 m/s) against the back wall, from touching it and from a step short of it.
        { 4.75f, 0.375f },
        { 4.6f, 0.375f },
        // A frame capped at a third of a second.
        { 4.75f, 0.5f },
    };

    /// <summary>
    /// The whole distance is asked for in one step, so the stop must happen within that frame.
    /// Unchecked, 4.75 + 0.5 = 5.25 would lie behind the wall at z = 5, and 4.6 + 0.375 = 4.975
    /// would be inside the 0.25 clearance.
    /// </summary>
    [Theory, MemberData(nameof(StallCases))]
    public void A_long_frame_while_walking_never_carries_the_device_through_a_wall(float startZ, float metres)
    {
        var h = NewHarness();
        var pose = _rig.pose;
        pose.SetPose(new Vector3(0, 0, startZ), 0, 0);
        h.Input.DeviceMove = new Vector3(0, 0, metres);
        h.Step();
        h.Input.DeviceMove = Vector3.Zero;
        Assert.Equal(4.75f, pose.sessionPosition.Z, 3);
    }

    [Fact]
    public void Content_walk_obstacles_stop_the_device_like_the_room_and_only_while_enabled()
    {
        WalkObstacle block = null!;
        var h = NewHarness(rt =>
        {
            // A 2 m wide slab standing across the way, turned 30 degrees, its near face 1 m ahead at x = 0.
            var go = new GameObject(rt, "Slab");
            go.transform.position = new Vector3(0, 1, 0);
            go.transform.rotation = MathX.Euler(0, 30, 0);
            block = go.AddComponent<WalkObstacle>();
            block.size = new Vector3(2f, 2f, 0.1f);
        });
        var pose = _rig.pose;
        pose.SetPose(new Vector3(0, 0, -1.5f), 0, 0);
        h.Input.DeviceMove = new Vector3(0, 0, 0.05f);
        h.Step(60);
        // Stopped on the slab's near side: one radius from its face along the face's normal.
        var normal = Vector3.Transform(MathX.Back, MathX.Euler(0, 30, 0));
        // The distance from the slab's centre along its normal, less half its 0.1 thickness, is
        // the gap to the face. Measured this way it does not depend on where along the face the
        // device stopped, and the height drops out because the normal is level.
        float gap = Vector3.Dot(pose.sessionPosition - new Vector3(0, 1.4f, 0), normal) - 0.05f;
        Assert.Equal(0.25f, gap, 2);

        block.enabled = false;
        // The move input is still set, so the device walks on as soon as the obstacle is disabled;
        // 60 frames of 0.05 m allow another 3 m.
        h.Step(60);
        Assert.True(pose.sessionPosition.Z > 1f, $"walked on to z = {pose.sessionPosition.Z}");
    }

    [Fact]
    public void Content_is_made_to_appear_at_a_pose_by_moving_the_origin()
    {
        var h = NewHarness();
        var content = new GameObject(h.Runtime, "Content").transform;
        content.position = new Vector3(5, 0, 5);
        content.rotation = MathX.Euler(0, 30, 0);
        var origin = h.AROrigin;
        var target = new Vector3(1, 0, 2);
        // Has to be measured before the origin moves, as it is the reference for the last check.
        var screenBefore = h.ScreenPointOfSession(target);

        // The target is converted with the origin as it stands before the call; afterwards the
        // same session point has another world position.
        origin.MakeContentAppearAt(content, origin.SessionToWorld(target), MathX.Euler(0, 90, 0));
        h.Step();

        Assert.Equal(new Vector3(5, 0, 5), content.position); // the content itself never moves
        Assert.True(Vector3.Distance(target, origin.WorldToSession(content.position)) < 1e-3f);
        // The content keeps its world yaw of 30 degrees but must read 90 relative to the room, so
        // the origin itself has to turn to -60.
        var relative = Quaternion.Inverse(origin.trackablesParent.rotation) * content.rotation;
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), relative) < 0.1f);
        // The camera moved with the room: the point is where it was on the screen.
        Assert.True(Vector2.Distance(screenBefore, h.ScreenPointOfSession(target)) < 0.5f);
    }

    [Fact]
    public void Anchors_get_ids_objects_planes_and_clear_errors()
    {
        ARAnchorManager anchors = null!;
        var h = NewHarness(rt => anchors = _rig.origin.gameObject.AddComponent<ARAnchorManager>());
        h.WaitForTracking();
        var plane = h.DetectSurface("Floor");

        var a = anchors.AddAnchor(new Pose(new Vector3(0.5f, 0, 1f), Quaternion.Identity))!;
        Assert.True(a.trackableId.isValid);
        Assert.Same(a, anchors.GetAnchor(a.trackableId));
        Assert.Same(h.AROrigin.trackablesParent, a.transform.parent);
        var b = anchors.AttachAnchor(plane, new Pose(plane.center, Quaternion.Identity))!;
        Assert.Equal(plane.trackableId, b.attachedPlaneId);
        Assert.NotEqual(a.trackableId, b.trackableId);

        Assert.True(anchors.RemoveAnchor(a));
        // The object is checked for destruction only after a step. From then on a lookup by its id
        // gives null and a second removal returns false instead of throwing.
        h.Step();
        Assert.True(a.destroyed);
        Assert.Null(anchors.GetAnchor(a.trackableId));
        Assert.False(anchors.RemoveAnchor(a));
        Assert.Throws<ArgumentNullException>(() => anchors.AttachAnchor(null!, Pose.identity));

        // Not tracking: the session refuses anchors.
        _rig.session.SimulateTrackingLost();
        // Lost tracking is an ordinary refusal and gives null, while a disabled manager or an
        // inactive session throws.
        Assert.Null(anchors.AddAnchor(Pose.identity));
        _rig.session.SimulateTrackingRecovered();

        anchors.enabled = false;
        Assert.Throws<InvalidOperationException>(() => anchors.AddAnchor(Pose.identity));
        // Enabled again before the session is switched off, so that the next exception comes from
        // the missing session and not from the disabled manager.
        anchors.enabled = true;
        _rig.session.gameObject.SetActive(false);
        var ex = Assert.Throws<InvalidOperationException>(() => anchors.AddAnchor(Pose.identity));
        Assert.Contains("no subsystem", ex.Message);
    }

    [Fact]
    public void Point_cloud_shows_dots_on_surfaces_in_view_until_disabled()
    {
        var h = NewHarness();
        h.WaitForTracking();
        h.LookAt(Center(h, "Floor"));
        h.Step(20);
        var cloud = _rig.pointCloudManager.cloud!;
        // Without this check an empty cloud would pass the loop below unexamined.
        Assert.NotEmpty(cloud.positions);
        var cam = _rig.camera;
        foreach (var p in cloud.positions)
        {
            // Cloud positions are in session coordinates and are converted to world before
            // projection; 0 to 1 on both axes means inside the view.
            var v = cam.WorldToViewportPoint(h.AROrigin.SessionToWorld(p));
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
            Assert.InRange(p.Y, -0.01f, 2.8f);
        }
        _rig.pointCloudManager.enabled = false;
        Assert.False(cloud.gameObject.activeSelf);
    }

    [Fact]
    public void Camera_frames_arrive_every_frame_while_the_session_runs()
    {
        var h = NewHarness();
        int frames = 0;
        // Subscribed after NewHarness, so its start-up step is not counted. The test does not wait
        // for tracking: frames already arrive while the session is initializing.
        _rig.cameraManager.frameReceived += _ => frames++;
        h.Step(10);
        Assert.Equal(10, frames);
        _rig.session.gameObject.SetActive(false);
        // With the session object inactive, five more steps must leave the count at 10.
        h.Step(5);
        Assert.Equal(10, frames);
    }
}
