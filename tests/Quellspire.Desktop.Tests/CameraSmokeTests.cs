/*
 * Starts the desktop program as a separate process and judges it from outside, by exit code, error
 * output and screenshot. Both tests go through Run, which uses the DesktopProcess shared by the
 * collection and a temporary home folder made for each test. One test needs a machine without a
 * video device; the other brings its own recording, so it does not depend on the hardware.
 */
using System.Numerics;
using Quellspire.Desktop.ARCamera;
using Quellspire.Engine.AR;
using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Desktop.Tests;

/// <summary>The real executable with <c>--camera</c>: a recorded floor as the camera image, and a machine with no camera.</summary>
[Collection(DesktopCollection.Name)]
public sealed class CameraSmokeTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Directory.CreateTempSubdirectory("quellspire-camera-smoke-").FullName;

    public CameraSmokeTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    /// <summary>
    /// Without a display the skip ends the calling test here, before a process starts. The output
    /// is logged before any assertion, so a failing test still shows what the program said.
    /// </summary>
    private DesktopProcess.Result Run(params string[] args)
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        var r = _desktop.Run(_home, Timeout, args);
        _out.WriteLine($"exit {r.exitCode}\nstderr:\n{r.stderr}");
        return r;
    }

    [Fact]
    public void On_a_machine_without_a_video_device_auto_opens_the_practice_room_with_one_line()
    {
        // With a real device present, auto could open it and the expected line would not appear.
        // The Directory.Exists test comes first because GetFiles throws where there is no /dev.
        Assert.SkipWhen(Directory.Exists("/dev") && Directory.GetFiles("/dev", "video*").Length > 0, "this machine has a video device");
        var r = Run("--scene", PortalFinalScene.Name, "--camera", "auto", "--frames", "40");
        Assert.Equal(0, r.exitCode);
        Assert.Single(r.stderr.Split('\n'), l => l.Contains("No camera: using the practice room (no video device", StringComparison.Ordinal));
        Assert.DoesNotContain("error", r.stderr);
    }

    [Fact]
    public void A_recorded_floor_is_the_camera_image_and_a_tap_on_it_places_the_doorway()
    {
        // A 16:9 camera for a 16:9 window: the picture fills it uncropped, so its pixels are the window's.
        var k = ARCameraIntrinsics.FromFieldOfView(640, 360, CameraFeed.DefaultFieldOfView);
        var pose = ShotPose.Looking(new Vector3(0.3f, 1.2f, -1.6f), new Vector3(0, 0, 0.3f));
        var video = Path.Combine(_home, "floor.avi");
        RecordedFloor.Write(video, k, Enumerable.Repeat(pose, 120).ToList());
        // The same intrinsics and pose that draw the video also project this floor point, so its
        // pixel is known without the tracker. Window pixels are twice the picture's, 1280 against
        // 640: a point at (320, 180) is tapped at (640, 360).
        var door = RecordedFloor.Project(k, pose, new Vector3(0.1f, 0, 0.9f))!.Value;
        var shot = Path.Combine(_home, "shot.png");
        var r = Run("--scene", PortalFinalScene.Name, "--camera", video, "--size", "1280x720", "--verbose",
            "--tap", $"{door.X * 2:F0},{door.Y * 2:F0}@90", "--frames", "110", "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        Assert.DoesNotContain("No camera", r.stderr);
        Assert.Contains("object instantiated", r.stderr);
        // The page's white margin, just off the marker's near edge, shows where the camera saw it.
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        // Half the marker's side plus 12 mm, turned into metres, reaches just past its edge; the
        // minus sign picks the edge towards the camera, which stands at Z -1.6.
        var margin = RecordedFloor.Project(k, pose, new Vector3(0, 0, -(float)(FloorMarker.SideMillimetres / 2 + 12) / 1000))!.Value;
        var (pr, pg, pb, _) = png.At((int)(margin.X * 2), (int)(margin.Y * 2));
        // All three channels have to be bright, so a dark or strongly coloured pixel fails while
        // slightly grey paper passes.
        Assert.True(pr > 170 && pg > 170 && pb > 170, $"paper white at the page's margin, got {pr},{pg},{pb}");
    }
}
