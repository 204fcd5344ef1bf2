/*
 * Tests tap-to-place in the AR placement scene with a simulated room, camera and touch input. Open
 * resets the session, loads the scene and waits for tracking; a test then lets a surface be found
 * and taps it. Results are read from the placement component, the number of copies in the scene,
 * the hint animations and the log. Spots are given in session space and converted to world or
 * screen positions when they are needed, since the AR origin may place the session elsewhere in
 * the world.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Dev;

namespace Quellspire.Game.Tests;

[Collection(SessionCollection.Name)]
public class ARPlacementTests
{
    /// <summary>
    /// A point on the floor in session space, not in world space.
    /// </summary>
    private static readonly Vector3 FloorSpot = new(0.2f, 0, 0.4f);

    private static Harness Open()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(ARPlacementTestScene.Name);
        h.Step();
        h.WaitForTracking();
        return h;
    }

    private static PlaceSingleObjectOnPlane Placement(Harness h) => h.Get("AR Session Origin").GetComponent<PlaceSingleObjectOnPlane>()!;
    /// <summary>
    /// Instantiated copies carry the "(Clone)" suffix, so the template object itself is not
    /// counted.
    /// </summary>
    private static int Copies(Harness h) => h.Runtime.AllObjects().Count(g => g.name == ARPlacementTestScene.ContentName + "(Clone)");

    private static Touch Began(Vector2 p, int finger = 0) => new() { fingerId = finger, position = p, phase = TouchPhase.Began };
    private static Touch Ended(Vector2 p, int finger = 0) => new() { fingerId = finger, position = p, phase = TouchPhase.Ended };

    [Fact]
    public void A_finger_held_since_before_the_plane_appeared_does_not_place_but_a_fresh_tap_does()
    {
        var h = Open();
        h.LookAt(FloorSpot);
        var p = h.ScreenPointOfSession(FloorSpot);
        h.Hold(p, 90); // the floor is found while the finger stays down
        // Shows that a plane did exist under the held finger, so the missing placement is due to
        // the old touch and not to a missing surface.
        Assert.NotEmpty(h.PlaneManager.trackables);
        Assert.False(Placement(h).hasPlaced);

        h.TapScreen(p);
        Assert.True(Placement(h).hasPlaced);
        Assert.Equal(1, Copies(h));
    }

    [Fact]
    public void Only_the_first_touch_counts()
    {
        var h = Open();
        h.DetectSurface("Floor", FloorSpot);
        var floor = h.ScreenPointOfSession(FloorSpot);
        var ceiling = new Vector2(floor.X, h.Runtime.Screen.height - 5); // the top edge of the view sees no plane
        // Each Enqueue is one frame's set of touches. The first finger misses the plane while the
        // second hits it, so a search through all touches would place wrongly here.
        h.Input.Enqueue([Began(ceiling, 0), Began(floor, 1)]);
        h.Input.Enqueue([Ended(ceiling, 0), Ended(floor, 1)]);
        h.Step(2);
        Assert.False(Placement(h).hasPlaced);

        // The same pair with the order swapped: now the first finger is on the floor and the
        // placement succeeds.
        h.Input.Enqueue([Began(floor, 0), Began(ceiling, 1)]);
        h.Input.Enqueue([Ended(floor, 0), Ended(ceiling, 1)]);
        h.Step(2);
        Assert.True(Placement(h).hasPlaced);
    }

    [Fact]
    public void A_tap_on_an_object_with_a_collider_is_not_a_placement()
    {
        var h = Open();
        h.DetectSurface("Floor", FloorSpot);
        var blocker = Primitives.Create(PrimitiveType.Cube, "Blocker");
        // The cube hangs 0.3 above the floor spot, and the tap is aimed at its centre, so the ray
        // meets the collider before it reaches the plane.
        blocker.transform.position = h.AROrigin.SessionToWorld(FloorSpot + new Vector3(0, 0.3f, 0));
        blocker.transform.localScale = new Vector3(0.3f);
        h.Step();
        h.TapSession(FloorSpot + new Vector3(0, 0.3f, 0));
        Assert.False(Placement(h).hasPlaced);

        // Removed at once, so the next tap at the floor is no longer blocked and proves that the
        // cube was the cause.
        h.Runtime.DestroyImmediate(blocker);
        h.TapSession(FloorSpot);
        Assert.True(Placement(h).hasPlaced);
    }

    [Fact]
    public void Placement_happens_once_upright_facing_the_camera_and_ends_detection()
    {
        var h = Open();
        int raised = 0;
        bool placedWhenRaised = false;
        var placement = Placement(h);
        // Stores the flag as it is at the moment of the event, to show that listeners already see
        // hasPlaced as true.
        PlaceSingleObjectOnPlane.onPlacedObject += () => { raised++; placedWhenRaised = placement.hasPlaced; };
        // A turned, tilted phone.
        h.DevicePose.SetPose(new Vector3(-0.8f, 0, -1.2f), 0, 0);
        h.DetectSurface("Floor", FloorSpot);
        h.TapSession(FloorSpot);

        Assert.True(placement.hasPlaced);
        Assert.Equal(1, raised);
        Assert.True(placedWhenRaised);
        var content = placement.spawnedObject!.transform;
        var origin = h.AROrigin;
        // It appears where the finger was, standing upright, turned to the camera.
        Assert.True(Vector3.Distance(FloorSpot, origin.WorldToSession(content.position)) < 0.01f);
        Assert.True(Vector3.Distance(MathX.Up, content.up) < 1e-3f);
        var toCam = h.Get("AR Camera").transform.position - content.position;
        // Upright content can turn only about the vertical axis, so the height difference to the
        // camera is left out. A dot product above 0.999 allows about 2.5 degrees of error.
        toCam.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCam), content.forward) > 0.999f);
        Assert.NotNull(content.gameObject.GetComponent<ARAnchor>());
        Assert.Contains("object instantiated", h.LogLines);

        // Detection and dots are off, the found planes are hidden, nothing more is found.
        Assert.False(h.PlaneManager.enabled);
        Assert.False(h.Get("AR Session Origin").GetComponent<ARPointCloudManager>()!.enabled);
        Assert.All(h.PlaneManager.trackables, p => Assert.False(p.gameObject.activeInHierarchy));
        int planes = h.PlaneManager.trackables.Count;
        // Looks at a surface that has not been tapped; an unchanged plane count after two seconds
        // shows that detection has really stopped.
        h.LookAt(origin.room.Plane("Table Top")!.center);
        h.StepSeconds(2f);
        Assert.Equal(planes, h.PlaneManager.trackables.Count);

        // A second tap, even on the plane, does nothing.
        h.LookAt(FloorSpot + new Vector3(0.5f, 0, 0.5f));
        h.TapSession(FloorSpot + new Vector3(0.5f, 0, 0.5f));
        Assert.Equal(1, Copies(h));
        Assert.Equal(1, raised);
        Assert.Single(h.LogLines, l => l == "object instantiated");
    }

    [Fact]
    public void Hints_go_from_move_device_to_tap_to_place_to_none_each_fade_once()
    {
        var h = Open();
        var hints = h.Get("UI Manager").GetComponent<UIManager>()!;
        var fired = new List<string>();
        // Listens to both triggers on both animations, so an unexpected or repeated fade would
        // appear in the list as well as the wanted ones.
        foreach (var (anim, label) in new[] { (hints.m_MoveDeviceAnimation!, "move"), (hints.m_TapToPlaceAnimation!, "tap") })
            foreach (var trigger in new[] { UIManager.k_FadeOnAnim, UIManager.k_FadeOffAnim })
                anim.OnTrigger(trigger, () => fired.Add($"{label}:{trigger}"));
        var tapGroup = hints.m_TapToPlaceAnimation!.GetComponent<CanvasGroup>()!;
        var moveGroup = hints.m_MoveDeviceAnimation!.GetComponent<CanvasGroup>()!;
        // At the start only the move-device hint is visible. The alphas are checked again after a
        // second, when the fades have finished.
        Assert.Equal((1f, 0f), (moveGroup.alpha, tapGroup.alpha));

        h.LookAt(new Vector3(0, 2.7f, 3f)); // at the ceiling: nothing to find
        h.StepSeconds(1f);
        Assert.Empty(fired);
        h.DetectSurface("Floor", FloorSpot);
        h.StepSeconds(1f);
        Assert.Equal(["move:FadeOff", "tap:FadeOn"], fired);
        Assert.Equal((0f, 1f), (moveGroup.alpha, tapGroup.alpha));

        h.TapSession(FloorSpot);
        h.StepSeconds(1f);
        // Called by the placement and again through the event: faded out once.
        Assert.Equal(["move:FadeOff", "tap:FadeOn", "tap:FadeOff"], fired);
        Assert.Equal(0f, tapGroup.alpha);
    }

    [Fact]
    public void The_host_message_target_logs_the_text()
    {
        var h = Open();
        // The message goes by object and method name, as a host would send it, and the step gives
        // it a frame in which to be delivered.
        h.SendHost("AR Session Origin", "handleFlutterMessage", "hello from the app");
        h.Step();
        Assert.Contains("hello from the app", h.LogLines);
    }
}
