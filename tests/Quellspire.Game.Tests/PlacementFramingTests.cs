/*
 * Taps the floor at the start of the portal scene and checks whether the doorway is placed and
 * seen whole. Each test opens the scene through Harness with the floor already found, taps once,
 * and reads hasPlaced from the placement component and the tooNear and missed counts from
 * PlacementGuide. The theory takes its taps from the static table, and the two facts cover taps
 * that must place nothing. Tap positions must be worked out after the last LookAt, because they
 * depend on the view.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Tests;

/// <summary>From the start of the portal scene, the floor a newcomer taps leaves the whole doorway in view.</summary>
[Collection(SessionCollection.Name)]
public class PlacementFramingTests
{
    public static readonly TheoryData<int, int, float, float> Taps = Table();

    // Window shapes × points of the floor seen at the start (fractions of the window from the bottom-left).
    private static TheoryData<int, int, float, float> Table()
    {
        // Crosses 3 window shapes with 7 points, giving 21 cases; the point (0.5, 0.04) in the 540
        // by 1170 window becomes pixel (270, 46.8).
        var data = new TheoryData<int, int, float, float>();
        (int, int)[] windows = [(540, 1170), (1280, 720), (900, 700)];
        (float, float)[] points = [(0.5f, 0.25f), (0.5f, 0.04f), (0.25f, 0.06f), (0.85f, 0.06f), (0.3f, 0.2f), (0.8f, 0.2f), (0.5f, 0.14f)];
        foreach (var (w, hh) in windows)
            foreach (var (x, y) in points) data.Add(w, hh, x, y);
        return data;
    }

    private static Harness Open(int w, int hgt)
    {
        return Harness.PortalWithFloorFound(w, hgt);
    }

    /// <summary>The outer corners of the doorway's frame, in world space.</summary>
    private static IEnumerable<Vector3> FrameCorners(GameObject portal)
    {
        // The frame reaches 0.1 beyond the opening at each side and at the top, and nothing is
        // added below the floor at 0.
        float x = PortalKit.DoorHalfWidth + 0.1f, top = PortalKit.DoorHeight + 0.1f;
        foreach (var cx in new[] { -x, x })
            foreach (var cy in new[] { 0f, top })
                foreach (var cz in new[] { -0.08f, 0.08f })
                    yield return portal.transform.TransformPoint(new Vector3(cx, cy, cz));
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_on_the_floor_leaves_the_doorway_frame_in_view_within_a_second(int w, int hgt, float fx, float fy)
    {
        var h = Open(w, hgt);
        var placement = h.Get("AR Session Origin").GetComponent<PlaceSingleObjectOnPlane>()!;
        var tap = new Vector2(fx * w, fy * hgt);
        var hits = new List<ARRaycastHit>();
        // Raycasting before the tap gives the expected spot independently of what the placement
        // does with the same pixel.
        Assert.True(placement.m_RaycastManager!.Raycast(tap, hits, TrackableType.PlaneWithinPolygon), "the point is on the found floor");
        var origin = h.AROrigin;
        // Kept in session space, so the later comparison still holds if placing the doorway moves
        // the session origin in the world.
        var tapped = origin.WorldToSession(hits[0].pose.position);
        h.TapScreen(tap);
        Assert.True(placement.hasPlaced);
        Assert.Equal(0, h.Runtime.FindObjectOfType<PlacementGuide>()!.tooNear);
        // Placed where tapped, in the room.
        var content = placement.spawnedObject!;
        Assert.True(Vector3.Distance(tapped, origin.WorldToSession(content.transform.position)) < 0.01f, "the doorway stands at the tapped point");

        h.StepSeconds(1f);
        var cam = h.Runtime.MainCamera!;
        foreach (var corner in FrameCorners(h.Get(PortalKit.PortalName)))
        {
            var v = cam.WorldToViewportPoint(corner);
            // Z must be positive because a corner behind the camera can still project to X and Y
            // between 0 and 1.
            Assert.True(v.Z > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1, $"frame corner {corner} at viewport {v}");
        }
    }

    [Fact]
    public void The_floor_at_the_feet_does_not_take_the_doorway()
    {
        var h = Open(540, 1170);
        var pose = h.DevicePose;
        // Drops the device position to floor height and goes one metre along z, a spot on the
        // floor that still counts as too near.
        var feet = pose.sessionPosition with { Y = 0 } + new Vector3(0, 0, 1f);
        h.LookAt(feet);
        var hint = h.Get("TapToPlaceHint").transform;
        h.TapSession(feet);
        Assert.False(h.Get("AR Session Origin").GetComponent<PlaceSingleObjectOnPlane>()!.hasPlaced);
        // The tap-to-place hint gives a nudge instead.
        Assert.Equal(1, h.Runtime.FindObjectOfType<PlacementGuide>()!.tooNear);
        // The nudge swells and shrinks again, so the largest scale over 20 frames is kept instead
        // of reading one chosen frame.
        float most = 0;
        for (int i = 0; i < 20; i++) { h.Step(); most = MathF.Max(most, hint.localScale.X); }
        Assert.True(most > 1.05f, $"hint scale at most {most}");
        h.StepSeconds(0.5f);
        Assert.Equal(1f, hint.localScale.X, 3);
    }

    [Fact]
    public void A_tap_off_the_floor_places_nothing_and_gets_the_nudge_too()
    {
        var h = Open(540, 1170);
        var pose = h.DevicePose;
        // High on the wall ahead: no floor under the finger.
        var wall = pose.sessionPosition + new Vector3(0, 0.9f, 3f);
        h.LookAt(wall);
        h.Step();
        h.TapSession(wall);
        var guide = h.Runtime.FindObjectOfType<PlacementGuide>()!;
        Assert.False(h.Get("AR Session Origin").GetComponent<PlaceSingleObjectOnPlane>()!.hasPlaced);
        // The two counters are told apart here: a tap that finds no floor raises missed and leaves
        // tooNear at 0.
        Assert.Equal((0, 1), (guide.tooNear, guide.missed));
    }
}
