using System.Numerics;
using Quellspire.Desktop.ARCamera;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game;
using Quellspire.Game.AR;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Desktop.Tests;

/// <summary>Recorded videos made here once for the camera tests (removed with the test run's temp folder).</summary>
public sealed class RecordedVideos : IDisposable
{
    public static readonly ARCameraIntrinsics Camera = ARCameraIntrinsics.FromFieldOfView(640, 480, CameraFeed.DefaultFieldOfView);
    public const int HoldFrames = 12, WarmUpFrames = 30;
    public string folder { get; } = Directory.CreateTempSubdirectory("quellspire-camera-").FullName;

    /// <summary>Views of the marker from about a metre (one with the camera rolled), each held for <see cref="HoldFrames"/>.</summary>
    public static readonly ShotPose[] NearViews =
    [
        ShotPose.Looking(new(0, 0.8f, -0.6f), Vector3.Zero),
        ShotPose.Looking(new(0.4f, 0.75f, -0.55f), new(0.05f, 0, 0.03f)),
        ShotPose.Looking(new(-0.5f, 0.7f, -0.5f), Vector3.Zero),
        ShotPose.Looking(new(0.2f, 0.95f, -0.3f), new(0, 0, 0.05f)),
        ShotPose.Looking(new(0, 0.6f, -0.8f), new(0, 0, 0.05f)),
        ShotPose.Looking(new(0.6f, 0.8f, 0.2f), Vector3.Zero),
        Rolled(ShotPose.Looking(new(-0.2f, 0.85f, -0.5f), Vector3.Zero), 12f),
    ];

    /// <summary>The near views turned aside so the marker sits well off the middle of the picture, where a lens bends most.</summary>
    public static readonly ShotPose[] AsideViews = NearViews.Select((p, i) =>
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, p.rotation);
        var hit = p.position + fwd * (-p.position.Y / fwd.Y);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd)) * (i % 2 == 0 ? 0.32f : -0.32f);
        return ShotPose.Looking(p.position, hit + side + new Vector3(0, 0, i % 3 == 0 ? 0.2f : -0.1f));
    }).ToArray();

    private static ShotPose Rolled(ShotPose p, float degrees) =>
        p with { rotation = Quaternion.Normalize(p.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f)) };

    /// <summary>Frame ranges of the covering video: seen, hidden briefly, seen, hidden long, seen again from elsewhere.</summary>
    public const int ShortHideStart = 30, ShortHideEnd = 36, LongHideStart = 60, LongHideEnd = 105, CoverFrames = 135;

    public static ShotPose CoverPose(int i)
    {
        var a = new Vector3(0, 0.8f, -0.6f);
        var b = new Vector3(0.25f, 0.85f, -0.65f);
        // The camera drifts while the marker is hidden, so a held pose is not the true one.
        float t = i < LongHideStart ? Math.Clamp((i - ShortHideStart) / 6f, 0, 1) * 0.2f : Math.Clamp((i - LongHideStart) / 45f, 0, 1) * 0.8f + 0.2f;
        bool hidden = i is >= ShortHideStart and < ShortHideEnd or >= LongHideStart and < LongHideEnd;
        return ShotPose.Looking(Vector3.Lerp(a, b, t), Vector3.Zero, hidden);
    }

    /// <summary>
    /// The walk: still, then on through the doorway spot while looking down at the marker beyond it,
    /// then still. (Straight down on the marker the pose is least certain: a small square seen square on
    /// says little about tilt; the walk ends looking at it from an angle, as a player steps in.)
    /// </summary>
    public static readonly Vector3 DoorSpot = new(0, 0, -0.75f);
    public const int WalkStart = 48, WalkEnd = 108, WalkFrames = 130;

    public static ShotPose WalkPose(int i)
    {
        float t = Math.Clamp((i - WalkStart) / (float)(WalkEnd - WalkStart), 0, 1);
        t = t * t * (3 - 2 * t);
        return ShotPose.Looking(Vector3.Lerp(new Vector3(0, 1.2f, -1.7f), new Vector3(0, 1.1f, -0.4f), t), Vector3.Zero);
    }

    /// <summary>A webcam's barrel distortion, for the bent recording.</summary>
    public static readonly double[] Lens = [-0.28, 0.09, 0, 0, 0];

    private readonly Lazy<string> _near, _cover, _walk, _bent;

    public RecordedVideos()
    {
        // The first view a little longer: the session takes half a second to start.
        _near = new(() => Make("near.avi", Enumerable.Repeat(NearViews[0], WarmUpFrames).Concat(NearViews.SelectMany(p => Enumerable.Repeat(p, HoldFrames))).ToList()));
        _bent = new(() => Make("bent.avi", Enumerable.Repeat(AsideViews[0], WarmUpFrames).Concat(AsideViews.SelectMany(p => Enumerable.Repeat(p, HoldFrames))).ToList(), Lens));
        _cover = new(() => Make("cover.avi", Enumerable.Range(0, CoverFrames).Select(CoverPose).ToList()));
        _walk = new(() => Make("walk.avi", Enumerable.Range(0, WalkFrames).Select(WalkPose).ToList()));
    }

    public string near => _near.Value;
    public string cover => _cover.Value;
    public string walk => _walk.Value;
    public string bent => _bent.Value;

    private string Make(string name, List<ShotPose> poses, double[]? lens = null)
    {
        var path = Path.Combine(folder, name);
        RecordedFloor.Write(path, Camera, poses, distortion: lens);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The real-camera path end to end on recorded videos made for known camera poses: the video played
/// as the camera (lock step, as a scripted run plays it), the marker tracked, the game's camera
/// compared with the truth; placement on the marker's floor; losing and finding the marker.
/// </summary>
[Collection(SessionCollection.Name)]
public class CameraTrackingTests : IClassFixture<RecordedVideos>
{
    private readonly RecordedVideos _videos;
    public CameraTrackingTests(RecordedVideos videos) => _videos = videos;

    private static (Harness h, CameraFeed feed) Play(string source, int width = 900, int height = 700, CameraCalibration? calibration = null)
    {
        SessionReset.Reset();
        Data.currentScene = "FutureScene";
        var h = new Harness(GameScenes.CreateCatalog(), width: width, height: height);
        GameRuntime.Prepare(h.Runtime);
        var feed = CameraFeed.Start(source, (w, hh) => CameraCalibration.For(calibration, w, hh), lockStep: true);
        h.Runtime.Services.CameraFeed = feed;
        h.Load(PortalFinalScene.Name);
        return (h, feed);
    }

    /// <summary>Steps until the feed shows its video frame <paramref name="index"/>.</summary>
    private static void StepToFrame(Harness h, CameraFeed feed, int index)
    {
        double at = index / 30.0 - 1e-6;
        Assert.True(h.StepUntil(() => feed.latest is { } f && f.time >= at || feed.status == ARFeedStatus.Failed, 30f), $"video frame {index} never came");
        Assert.NotEqual(ARFeedStatus.Failed, feed.status);
    }

    private static (Vector3 position, Quaternion rotation) CameraInSession(Harness h)
    {
        var origin = h.AROrigin;
        var cam = origin.camera!.transform;
        return (origin.WorldToSession(cam.position), Quaternion.Normalize(Quaternion.Inverse(origin.trackablesParent.rotation) * cam.rotation));
    }

    private static (float metres, float degrees) Error((Vector3 position, Quaternion rotation) got, ShotPose truth)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(got.rotation), truth.rotation)), 0f, 1f);
        return (Vector3.Distance(got.position, truth.position), 2f * MathF.Acos(dot) * 180f / MathF.PI);
    }

    /// <summary>Plays a recording of the near views; the worst errors and a report line per view.</summary>
    private static (float metres, float degrees, List<string> report, CameraFeed feed, Harness h) NearErrors(string video, CameraCalibration? calibration = null, ShotPose[]? views = null)
    {
        views ??= RecordedVideos.NearViews;
        var (h, feed) = Play(video, calibration: calibration);
        var report = new List<string>();
        float worstM = 0, worstDeg = 0;
        for (int k = 0; k < views.Length; k++)
        {
            StepToFrame(h, feed, RecordedVideos.WarmUpFrames + (k + 1) * RecordedVideos.HoldFrames - 1);
            Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
            var truth = views[k];
            var (m, deg) = Error(CameraInSession(h), truth);
            report.Add($"view {k}: {truth.position.Length():F2} m away, position error {m * 100:F2} cm, angle error {deg:F2}°");
            worstM = MathF.Max(worstM, m); worstDeg = MathF.Max(worstDeg, deg);
        }
        var (frames, meanMs) = feed.cost;
        report.Add($"worst: {worstM * 100:F2} cm, {worstDeg:F2}°; {frames} frames read and searched, {meanMs:F1} ms each off the frame thread");
        TestContext.Current.TestOutputHelper?.WriteLine(string.Join("\n", report));
        return (worstM, worstDeg, report, feed, h);
    }

    [Fact]
    public void The_tracked_camera_matches_the_recorded_poses_within_two_centimetres_and_two_degrees()
    {
        var (worstM, worstDeg, report, feed, h) = NearErrors(_videos.near);
        using var _ = feed;
        Assert.True(worstM < 0.02f && worstDeg < 2f, string.Join("\n", report));
        // The game's view lines up with the picture: the vertical field of view of the picture's part shown in a 900x700 window.
        Assert.Equal(Camera(h).fieldOfView, RecordedVideos.Camera.Fill(900f / 700f).fieldOfView, 3);
    }

    [Fact]
    public void Through_a_bent_lens_the_calibration_straightens_the_picture_and_the_pose_stays_within_bounds()
    {
        var calibration = new CameraCalibration(RecordedVideos.Camera, RecordedVideos.Lens);
        var (m, deg, report, feed, _) = NearErrors(_videos.bent, calibration, RecordedVideos.AsideViews);
        using (feed) Assert.True(m < 0.02f && deg < 2f, string.Join("\n", report));
        // The same recording taken as a plain pinhole misses the bound: the straightening is what holds it.
        var (rawM, rawDeg, rawReport, rawFeed, _) = NearErrors(_videos.bent, null, RecordedVideos.AsideViews);
        using (rawFeed) Assert.True(rawM >= 0.02f || rawDeg >= 2f, string.Join("\n", rawReport));
    }

    private static Engine.Camera Camera(Harness h) => h.AROrigin.camera!;

    [Fact]
    public void A_marker_hidden_briefly_holds_the_pose_hidden_longer_loses_tracking_and_its_return_resumes()
    {
        var (h, feed) = Play(_videos.cover);
        using var _ = feed;
        var sign = h.Runtime.FindObjectOfType<ARTargetLossHandler>()!.targetingSign!;

        StepToFrame(h, feed, RecordedVideos.ShortHideStart - 1);
        var seen = CameraInSession(h);
        Assert.True(Error(seen, RecordedVideos.CoverPose(RecordedVideos.ShortHideStart - 1)).metres < 0.02f);

        // Hidden for a fifth of a second: still tracking, the last pose held while the camera drifted.
        StepToFrame(h, feed, RecordedVideos.ShortHideEnd - 1);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.False(sign.activeSelf);
        Assert.Equal(seen.position, CameraInSession(h).position);
        Assert.True(Vector3.Distance(seen.position, RecordedVideos.CoverPose(RecordedVideos.ShortHideEnd - 1).position) > 0.03f, "the camera moved meanwhile");

        // Hidden for a second and a half: tracking lost and the sign up, well before the marker comes back.
        StepToFrame(h, feed, RecordedVideos.LongHideStart + 30);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        Assert.True(sign.activeSelf);

        // Back: tracking resumes at the new pose.
        StepToFrame(h, feed, RecordedVideos.LongHideEnd + 12);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.False(sign.activeSelf);
        var (m, deg) = Error(CameraInSession(h), RecordedVideos.CoverPose(RecordedVideos.LongHideEnd + 12));
        Assert.True(m < 0.02f && deg < 2f, $"after the return: {m * 100:F2} cm, {deg:F2}°");
    }

    [Fact]
    public void On_the_recorded_floor_a_tap_places_the_doorway_on_the_marker_plane_and_walking_the_camera_through_enters_the_lab()
    {
        var (h, feed) = Play(_videos.walk);
        using var _ = feed;
        Assert.True(h.StepUntil(() => h.PlaneManager.planeCount > 0, 3f), "the marker's floor is found");
        var plane = h.PlaneManager.trackables.Single();
        Assert.Equal(0f, plane.transform.localPosition.Y, 3);
        Assert.Equal("Floor", plane.surfaceName);
        Assert.Empty(h.AROrigin.room.boxes); // the picture is the camera image, not the practice room

        StepToFrame(h, feed, RecordedVideos.WalkStart - 6);
        h.TapSession(RecordedVideos.DoorSpot);
        var content = h.Get(FutureScene.TemplateName + "(Clone)");
        var door = h.AROrigin.WorldToSession(content.transform.position);
        Assert.True(Vector3.Distance(door, RecordedVideos.DoorSpot) < 0.03f, $"the doorway stands where the floor was tapped: {door}");
        Assert.NotNull(content.transform.Find(ContactShadow.Name));
        var portal = h.Runtime.FindObjectOfType<PortalManager>()!;
        Assert.False(portal.inOtherWorld);

        StepToFrame(h, feed, RecordedVideos.WalkFrames - 1);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.True(portal.inOtherWorld, "walking the recorded camera through the doorway enters the world");
        Assert.True(Vector3.Distance(door, h.AROrigin.WorldToSession(content.transform.position)) < 1e-3f, "the doorway stays anchored to the floor");
        var (endM, endDeg) = Error(CameraInSession(h), RecordedVideos.WalkPose(RecordedVideos.WalkFrames - 1));
        Assert.True(endM < 0.02f && endDeg < 2f, $"at the end of the walk: {endM * 100:F2} cm, {endDeg:F2}°");
        // The recording ends after its last frame: the practice room takes over, said once.
        Assert.True(h.StepUntil(() => feed.status == ARFeedStatus.Failed, 5f));
        h.Step(3);
        Assert.Single(h.LogLines, l => l.StartsWith("No camera: using the practice room", StringComparison.Ordinal));
        Assert.False(content.transform.Find(ContactShadow.Name)!.gameObject.activeSelf, "no patch left on the practice room's floor, which has its own shadows");
    }

    public static TheoryData<string> BrokenSources => new() { "missing device", "missing file", "not a video", "empty file" };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void Without_a_usable_camera_the_practice_room_opens_with_the_hint(string kind)
    {
        var folder = _videos.folder;
        string source = kind switch
        {
            "missing device" => "/dev/video-none",
            "missing file" => Path.Combine(folder, "nowhere.avi"),
            "not a video" => Write(Path.Combine(folder, "noise.avi"), Enumerable.Range(0, 50000).Select(i => (byte)(i * 7919 >> 3)).ToArray()),
            _ => Write(Path.Combine(folder, "empty.avi"), []),
        };
        var (h, feed) = Play(source, 540, 1170);
        using var _ = feed;
        h.WaitForTracking();
        h.Step(10);
        Assert.Equal(ARFeedStatus.Failed, feed.status);
        Assert.Single(h.LogLines, l => l.StartsWith("No camera: using the practice room (", StringComparison.Ordinal));
        Assert.True(h.Runtime.FindObjectOfType<CameraFallbackHint>()!.showing);
        Assert.Equal("No camera: using the practice room", h.Get(CameraFallbackHint.ObjectName).GetComponentInChildren<Engine.Text>()!.text);
        var origin = h.AROrigin;
        Assert.Null(origin.cameraFeed);
        Assert.NotNull(origin.room.Box("Sofa"));
        // The practice room works as ever: its floor is found and the keys walk the device.
        h.DetectSurface("Floor", new Vector3(0, 0, -0.2f));
        var before = h.DevicePose.sessionPosition;
        h.Input.DeviceMove = new Vector3(0, 0, 0.02f);
        h.Step(10);
        h.Input.DeviceMove = Vector3.Zero;
        Assert.True(h.DevicePose.sessionPosition.Z > before.Z + 0.1f);
        // The hint is French in French.
        Data.languageSelected = Data.fr;
        h.Step();
        Assert.Equal("Pas de caméra : voici la salle d’entraînement", h.Get(CameraFallbackHint.ObjectName).GetComponentInChildren<Engine.Text>()!.text);
    }

    private static string Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
