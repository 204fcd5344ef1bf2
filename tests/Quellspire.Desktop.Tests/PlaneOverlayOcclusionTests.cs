using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// The found floor's overlay, drawn by the real window: it tints the open floor and is hidden where
/// the room's furniture stands in front of the floor. Where to look comes from the same scene run
/// headless (the device does not move at the start, so both see the room alike).
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class PlaneOverlayOcclusionTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-overlay-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public PlaneOverlayOcclusionTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    /// <summary>Screen points (pixels from the top left): on the chair's front, and on open floor before it; each checked to lie over the found floor.</summary>
    private static (Vector2 chair, Vector2 floor) Points()
    {
        var h = Harness.PortalWithFloorFound(Width, Height);
        var origin = h.AROrigin;
        var cam = h.Runtime.MainCamera!;
        // The chair stands on the found floor, its front toward the device: half way up its front, and
        // the floor half a metre before it.
        var chair = origin.room.boxes.Single(b => b.name == "Chair");
        var onChair = new Vector3(chair.center.X, chair.center.Y, chair.min.Z);
        var onFloor = new Vector3(chair.center.X, 0, chair.min.Z - 0.5f);
        var raycast = h.Runtime.FindObjectOfType<ARRaycastManager>()!;

        Vector2 Screen(Vector3 session, bool furnitureInFront)
        {
            var world = origin.SessionToWorld(session);
            var s = cam.WorldToScreenPoint(world);
            Assert.True(s.Z > 0 && s.X is > 10 and < Width - 10 && s.Y is > 10 and < Height - 10, $"{session} is off screen at {s}");
            // The found floor lies under this pixel; with furniture in front, farther than the furniture.
            var hits = new List<ARRaycastHit>();
            Assert.True(raycast.Raycast(new Vector2(s.X, s.Y), hits, TrackableType.PlaneWithinPolygon), $"no found floor under {session}");
            float toPoint = Vector3.Distance(cam.transform.position, world);
            if (furnitureInFront) Assert.True(hits[0].distance > toPoint + 0.1f, $"the floor under the chair's pixel is {hits[0].distance} m away, the chair {toPoint} m");
            return new Vector2(s.X, Height - 1 - s.Y);
        }
        return (Screen(onChair, true), Screen(onFloor, false));
    }

    /// <summary>Mean of (blue − red) over a 9 × 9 patch: the overlay's cyan raises it.</summary>
    private static double Cyan(PngImage png, Vector2 at)
    {
        double sum = 0;
        for (int dy = -4; dy <= 4; dy++)
            for (int dx = -4; dx <= 4; dx++)
            {
                var p = png.At((int)at.X + dx, (int)at.Y + dy);
                sum += p.b - p.r;
            }
        return sum / 81;
    }

    [Fact]
    public void The_found_floor_is_tinted_in_the_open_and_hidden_behind_a_chair_standing_on_it()
    {
        var (chair, floor) = Points();
        using var desktop = new DesktopProcess();
        Assert.SkipWhen(desktop.display == null, $"no display: {desktop.displayMissingReason}");
        PngImage Shot(int frames)
        {
            var file = Path.Combine(_home, $"room-{frames}.png");
            var r = desktop.Run(_home, TimeSpan.FromSeconds(90), ["--scene", PortalFinalScene.Name, "--frames", frames.ToString(), "--size", $"{Width}x{Height}", "--screenshot", file]);
            _out.WriteLine($"exit {r.exitCode}\nstderr:\n{r.stderr}");
            Assert.Equal(0, r.exitCode);
            return PngImage.Decode(File.ReadAllBytes(file));
        }
        // Before the floor is found, and once it is.
        var before = Shot(3);
        var after = Shot(200);
        double floorTint = Cyan(after, floor) - Cyan(before, floor), chairTint = Cyan(after, chair) - Cyan(before, chair);
        _out.WriteLine($"chair at {chair}: tint {chairTint:0.0}; floor at {floor}: tint {floorTint:0.0}");
        Assert.True(floorTint > 40, $"the open floor's overlay tint is {floorTint:0.0}");
        Assert.True(Math.Abs(chairTint) < 8, $"the overlay shows over the chair: tint {chairTint:0.0}");
    }
}
