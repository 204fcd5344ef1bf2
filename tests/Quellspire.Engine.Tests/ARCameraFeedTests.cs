using System.Numerics;
using Quellspire.Engine.AR;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>How a camera's picture fills a view, and how marker sightings become a steady device pose.</summary>
public class ARCameraFeedTests
{
    [Theory]
    // width, height, fx, cx, cy, view aspect
    [InlineData(640, 480, 533.0, 320.0, 240.0, 4.0 / 3.0)]   // same shape: the whole picture
    [InlineData(640, 480, 533.0, 320.0, 240.0, 16.0 / 9.0)]  // wider view: top and bottom cropped
    [InlineData(640, 480, 533.0, 320.0, 240.0, 9.0 / 19.5)]  // a phone held upright: the sides cropped
    [InlineData(1280, 720, 1000.0, 660.0, 350.0, 16.0 / 9.0)] // principal point off centre
    public void The_picture_fills_the_view_and_the_field_of_view_matches_the_part_shown(int w, int h, double fx, double cx, double cy, double aspect)
    {
        var k = new ARCameraIntrinsics(w, h, fx, fx, cx, cy);
        var (fov, uv0, uv1) = k.Fill((float)aspect);
        Assert.InRange(uv0.X, -1e-5f, 1f); Assert.InRange(uv0.Y, -1e-5f, 1f);
        Assert.InRange(uv1.X, 0f, 1f + 1e-5f); Assert.InRange(uv1.Y, 0f, 1f + 1e-5f);
        // The shown part has the view's shape (in pixels) ...
        Assert.Equal(aspect, (uv1.X - uv0.X) * w / ((uv1.Y - uv0.Y) * h), 3);
        // ... is centred on the principal point ...
        Assert.Equal(cx / w, (uv0.X + uv1.X) / 2, 4);
        Assert.Equal(cy / h, (uv0.Y + uv1.Y) / 2, 4);
        // ... and the virtual camera's vertical field of view spans exactly its rows.
        double rows = (uv1.Y - uv0.Y) * h;
        Assert.Equal(2 * Math.Atan(rows / 2 / fx) * 180 / Math.PI, fov, 2);
        // One side of the picture is used to its edge (no needless crop).
        Assert.True(MathF.Abs(uv1.X - uv0.X - 2 * MathF.Min((float)(cx / w), 1 - (float)(cx / w))) < 1e-4f ||
                    MathF.Abs(uv1.Y - uv0.Y - 2 * MathF.Min((float)(cy / h), 1 - (float)(cy / h))) < 1e-4f);
    }

    [Fact]
    public void A_calibration_scales_with_the_picture()
    {
        var k = new ARCameraIntrinsics(1280, 720, 1000, 990, 650, 355).ScaledTo(640, 360);
        Assert.Equal((500.0, 495.0, 325.0, 177.5), (k.fx, k.fy, k.cx, k.cy));
    }

    private static ARFeedFrame Seen(long seq, double t, Vector3 p, Quaternion? q = null) =>
        new() { sequence = seq, time = t, markerSeen = true, position = p, rotation = q ?? Quaternion.Identity };

    private static ARFeedFrame Unseen(long seq, double t) => new() { sequence = seq, time = t };

    [Fact]
    public void Jitter_is_smoothed_and_a_real_move_is_followed()
    {
        var f = new MarkerPoseFilter();
        var rng = new Random(3);
        var at = new Vector3(0, 1, -1);
        double rawSq = 0, outSq = 0;
        int n = 0;
        for (int i = 0; i < 90; i++)
        {
            var noise = new Vector3((float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5)) * 0.01f;
            f.Update(Seen(i, i / 30.0, at + noise), i / 30.0);
            if (i < 30) continue;
            rawSq += noise.LengthSquared(); outSq += (f.position - at).LengthSquared(); n++;
        }
        Assert.True(Math.Sqrt(outSq / n) < 0.5 * Math.Sqrt(rawSq / n), $"jitter {Math.Sqrt(outSq / n):F4} m against {Math.Sqrt(rawSq / n):F4} m raw");
        // A step of 30 cm is followed within a tenth of a second, to a centimetre.
        var to = at + new Vector3(0.3f, 0, 0);
        for (int i = 90; i < 94; i++) f.Update(Seen(i, i / 30.0, to), i / 30.0);
        Assert.True(Vector3.Distance(f.position, to) < 0.01f, $"{Vector3.Distance(f.position, to):F3} m behind after 4 frames");
    }

    [Fact]
    public void An_unseen_marker_holds_the_pose_then_loses_it_and_the_next_sighting_snaps()
    {
        var f = new MarkerPoseFilter { holdSeconds = 0.5f };
        Assert.Equal(MarkerTracking.NotYet, f.state);
        f.Update(Unseen(1, 0), 0);
        Assert.False(f.hasPose);
        var a = new Vector3(0, 1, -1);
        f.Update(Seen(2, 0.1, a), 0.1);
        Assert.Equal((MarkerTracking.Tracking, a), (f.state, f.position));
        var table = new (double now, MarkerTracking state)[] { (0.15, MarkerTracking.Tracking), (0.3, MarkerTracking.Held), (0.59, MarkerTracking.Held), (0.61, MarkerTracking.Lost) };
        long seq = 3;
        foreach (var (now, state) in table)
        {
            f.Update(Unseen(seq++, now), now);
            Assert.Equal(state, f.state);
            if (state != MarkerTracking.Lost) Assert.Equal(a, f.position);
        }
        // Found again somewhere else: taken as it is, not blended from the old pose.
        var b = new Vector3(1, 1.2f, 0);
        var turned = Quaternion.CreateFromYawPitchRoll(1f, 0.3f, 0);
        f.Update(Seen(seq++, 2, b, turned), 2);
        Assert.Equal((MarkerTracking.Tracking, b), (f.state, f.position));
        Assert.True(MathF.Abs(Quaternion.Dot(f.rotation, turned)) > 0.99999f);
        // The same frame again changes nothing; a broken pose is not taken.
        f.Update(Seen(seq - 1, 2, Vector3.Zero), 2.01);
        f.Update(Seen(seq++, 2.03, new Vector3(float.NaN, 0, 0)), 2.03);
        Assert.Equal(b, f.position);
    }
}

/// <summary>A camera feed driven by the test: the newest frame and the status are whatever it says.</summary>
internal sealed class ScriptedFeed : IARCameraFeed
{
    public ARFeedStatus status { get; set; } = ARFeedStatus.Running;
    public string? failure { get; set; }
    public ARCameraIntrinsics intrinsics { get; set; } = ARCameraIntrinsics.FromFieldOfView(640, 480, 62);
    public ARFeedFrame? latest { get; private set; }
    public double clock { get; private set; }
    private long _seq;
    public void Show(Vector3 position, Quaternion rotation) =>
        latest = new ARFeedFrame { sequence = ++_seq, time = clock, width = 2, height = 2, rgba = new byte[16], markerSeen = true, position = position, rotation = rotation };
    public void Advance(double gameSeconds) => clock = gameSeconds;
    public void Dispose() { }
}

/// <summary>The AR rig on a real camera: the device is where the marker says, whatever the keys do; a failing feed hands back to the room.</summary>
[Collection(ARCollection.Name)]
public class ARCameraRigTests
{
    [Fact]
    public void The_device_follows_the_camera_not_the_keys_and_a_failed_feed_hands_back_to_the_room_once()
    {
        Harness.ResetAR();
        var feed = new ScriptedFeed();
        ARRigObjects rig = null!;
        var room = SimulatedRoom.Furnished();
        var h = new Harness(new SceneCatalog().Add("AR", rt => rig = ARRig.Build(rt, room)), width: 640, height: 480);
        h.Runtime.Services.CameraFeed = feed;
        h.Load("AR");
        h.Step(40);
        // The marker's floor stands in for the room; not tracking before the marker is seen.
        Assert.Empty(rig.origin.room.boxes);
        Assert.Same(feed, rig.origin.cameraFeed);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);

        var at = new Vector3(0.2f, 1.1f, -0.9f);
        var look = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0.1f);
        feed.Show(at, look);
        h.Step();
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.Equal(at, rig.origin.WorldToSession(rig.camera.transform.position));
        // The keys and a scripted turn do not move a real camera.
        h.Input.DeviceMove = new Vector3(0, 0, 0.05f);
        h.Input.DeviceTurn = new Vector2(5, 0);
        rig.pose.LookToward(new Vector3(3, 0, 3), 0.1f);
        h.Step(10);
        h.Input.DeviceMove = Vector3.Zero;
        h.Input.DeviceTurn = Vector2.Zero;
        Assert.True(Vector3.Distance(at, rig.origin.WorldToSession(rig.camera.transform.position)) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(look, rig.camera.transform.rotation)) > 0.9999f);
        // The view's field of view is the picture's.
        Assert.Equal(feed.intrinsics.Fill(640f / 480f).fieldOfView, rig.camera.fieldOfView, 3);

        feed.status = ARFeedStatus.Failed;
        feed.failure = "unplugged";
        h.Step(5);
        Assert.True(rig.pose.cameraFailed);
        Assert.Same(room, rig.origin.room);
        Assert.Null(rig.origin.cameraFeed);
        Assert.Single(h.LogLines, l => l == "No camera: using the practice room (unplugged)");
        var before = rig.pose.sessionPosition;
        h.Input.DeviceMove = new Vector3(0, 0, 0.05f);
        h.Step(4);
        Assert.True(rig.pose.sessionPosition.Z > before.Z + 0.1f, "the keys walk again in the room");
    }
}
