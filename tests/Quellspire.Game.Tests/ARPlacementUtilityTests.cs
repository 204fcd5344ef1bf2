/*
 * Drives the AR placement test scene through a harness and checks what its components leave behind
 * in objects, events and log lines. Every test starts from Open, which clears the static session
 * data, loads the scene and runs one frame; tests that need anchors or planes then wait for
 * tracking. Components are called directly, and a frame is stepped wherever a result only shows up
 * on the next one. The AR switch tests also read the static Data flag, which outlives a scene load
 * and so carries the choice over.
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

/// <summary>The anchor manager's template rule and errors, the tracking-loss sign, the AR switch and the marker clean-up.</summary>
[Collection(SessionCollection.Name)]
public class ARPlacementUtilityTests
{
    /// <summary>
    /// The reset comes first because Data is static and would otherwise bring the last test's AR
    /// choice into this scene. The step after the load lets the scene run a frame before a test
    /// looks anything up.
    /// </summary>
    private static Harness Open()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(ARPlacementTestScene.Name);
        h.Step();
        return h;
    }

    private static ReferencePointManagerSinglePrefab Anchors(Harness h) => h.Get("AR Session Origin").GetComponent<ReferencePointManagerSinglePrefab>()!;
    /// <summary>
    /// An anchor counts as having received the template when its transform has a child named "Dot".
    /// </summary>
    private static bool HasMarker(ARAnchor a) => a.transform.Find("Dot") != null;

    /// <summary>
    /// With the rule on, the expected row is true, false, false: the first add uses up the template
    /// and removing that anchor does not free it. With the rule off all three get it, although
    /// highlander still turns true on the first add.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { true, false, false })]
    [InlineData(false, new[] { true, true, true })]
    public void Single_template_rule_gives_only_the_first_anchor_the_template_for_good(bool single, bool[] templated)
    {
        var h = Open();
        h.WaitForTracking();
        var m = Anchors(h);
        m.singlePrefab = single;
        var first = m.AddReferencePoint(new Pose(new Vector3(0, 0, 1), Quaternion.Identity))!;
        Assert.True(m.highlander);
        // Removing the first anchor does not bring the template back.
        Assert.True(m.RemoveReferencePoint(first));
        var second = m.AddReferencePoint(new Pose(new Vector3(1, 0, 1), Quaternion.Identity))!;
        var third = m.AddReferencePoint(new Pose(new Vector3(1, 0, 2), Quaternion.Identity))!;
        // The first anchor can still be inspected here, after its removal was accepted, because it
        // is destroyed only in the step that follows.
        Assert.Equal(templated, new[] { HasMarker(first), HasMarker(second), HasMarker(third) });
        Assert.StartsWith("ReferencePoint", second.name);
        Assert.Same(third, m.GetReferencePoint(third.trackableId));
        h.Step();
        Assert.Null(m.GetReferencePoint(first.trackableId));
        Assert.True(first.destroyed);
    }

    [Fact]
    public void Anchor_requests_fail_with_their_messages_and_changes_are_reported_next_frame()
    {
        var h = Open();
        h.WaitForTracking();
        var m = Anchors(h);
        var reports = new List<ARReferencePointsChangedEventArgs>();
        // The list gains one entry for each event raised, so its length shows when a change is
        // reported and not just that it was.
        m.referencePointsChanged += reports.Add;
        var plane = h.DetectSurface("Floor");

        var attached = m.AttachReferencePoint(plane, new Pose(plane.center, Quaternion.Identity))!;
        Assert.Equal(plane.trackableId, attached.attachedPlaneId);
        Assert.False(m.highlander); // attaching does not touch the template rule
        Assert.Empty(reports);
        // The attach call itself raises nothing; this frame turns it into one report holding just
        // the new anchor.
        h.Step();
        Assert.Single(reports);
        Assert.Equal([attached], reports[0].added);
        Assert.True(m.RemoveReferencePoint(attached));
        h.Step(2);
        // Reads the newest report, so the check does not depend on how many reports the two frames
        // produced.
        Assert.Equal([attached], reports[^1].removed);

        Assert.Equal("plane", Assert.Throws<ArgumentNullException>(() => m.AttachReferencePoint(null!, Pose.identity)).ParamName);
        Assert.Equal("referencePoint", Assert.Throws<ArgumentNullException>(() => m.RemoveReferencePoint(null!)).ParamName);

        // A disabled manager refuses both adding and removing by throwing, and the refused add
        // must leave highlander false.
        m.enabled = false;
        Assert.Equal("Cannot create a reference point from a disabled reference point manager.",
            Assert.Throws<InvalidOperationException>(() => m.AddReferencePoint(Pose.identity)).Message);
        Assert.Throws<InvalidOperationException>(() => m.RemoveReferencePoint(attached));
        Assert.False(m.highlander); // the failed request changed nothing
        // Enabled again so that the next failures come from the missing subsystem and not from the
        // disabled state, which has a different message.
        m.enabled = true;

        // Switching off the session object takes the subsystem away. All three entry points must
        // then fail with the same message, whatever arguments they get.
        h.Get("AR Session").SetActive(false);
        foreach (var call in new Action[] { () => m.AddReferencePoint(Pose.identity), () => m.AttachReferencePoint(plane, Pose.identity), () => m.RemoveReferencePoint(attached) })
            Assert.Equal("Reference point manager has no subsystem. Enable the manager first.",
                Assert.Throws<InvalidOperationException>(call).Message);
    }

    [Fact]
    public void An_anchor_the_session_refuses_is_none()
    {
        var h = Open();
        h.WaitForTracking();
        h.Get("AR Session").GetComponent<ARSession>()!.SimulateTrackingLost();
        // A lost session makes the add return null instead of throwing. The flag still turns true,
        // so highlander records that an add got past the manager's own checks, not that an anchor
        // exists.
        Assert.Null(Anchors(h).AddReferencePoint(Pose.identity));
        Assert.True(Anchors(h).highlander);
    }

    [Fact]
    public void Targeting_sign_shows_only_for_re_initialisations_after_the_first_tracking()
    {
        var h = Open();
        var handler = h.Get("AR Target Loss").GetComponent<ARTargetLossHandler>()!;
        var sign = handler.targetingSign!;
        var session = h.Get("AR Session").GetComponent<ARSession>()!;
        Assert.False(sign.activeSelf);
        // Sent by hand before any tracking: the handler is not yet initialized, so the same state
        // that later shows the sign must leave it hidden.
        handler.onChange(ARSessionState.SessionInitializing);
        Assert.False(sign.activeSelf);
        h.WaitForTracking();
        Assert.False(sign.activeSelf);
        Assert.True(handler.initialized);
        session.SimulateTrackingLost();
        Assert.True(sign.activeSelf);
        session.SimulateTrackingRecovered();
        Assert.False(sign.activeSelf);
        Assert.Contains("SessionInitializing", h.LogLines);
        Assert.Contains("SessionTracking", h.LogLines);

        // Once its scene is gone the handler no longer listens.
        h.Load("Credits");
        // The count is taken after the scene change, so one more line after the forced state would
        // mean the old handler is still subscribed.
        int logged = h.LogLines.Count(l => l == "SessionInitializing");
        Harness.SetARState(ARSessionState.SessionInitializing);
        Assert.Equal(logged, h.LogLines.Count(l => l == "SessionInitializing"));
    }

    [Fact]
    public void AR_switch_reads_lit_with_the_knob_right_while_AR_is_on()
    {
        var h = Open();
        var toggle = h.Get("AR Toggle").GetComponent<ARToggle>()!;
        var sw = h.Get("AR Switch");
        var track = sw.transform.Find("Background")!.gameObject.GetComponent<Image>()!;
        var knob = sw.transform.Find("Handle Slide Area")!.Find("Handle")!.gameObject;
        h.Step();
        // Gives the knob's centre as a share of the switch's width, 0 at the left edge and 1 at
        // the right. For a switch starting at x 100 and 50 wide, a knob centred at 140 gives 0.8.
        float KnobAt() => (h.ScreenRectOf(knob).center.X - h.ScreenRectOf(sw).xMin) / h.ScreenRectOf(sw).width;
        Assert.True(toggle.AROrigin!.activeSelf);
        Assert.Equal(ARSwitchLook.On, track.color);
        Assert.True(KnobAt() > 0.7f, $"knob at {KnobAt()}");

        toggle.TapToggle();
        h.Step();
        Assert.False(toggle.AROrigin.activeSelf);
        Assert.Equal(ARSwitchLook.Off, track.color);
        Assert.True(KnobAt() < 0.3f, $"knob at {KnobAt()}");
    }

    [Fact]
    public void AR_switch_turns_the_AR_camera_off_and_the_choice_carries_to_the_next_scene()
    {
        var h = Open();
        var toggle = h.Get("AR Toggle").GetComponent<ARToggle>()!;
        var plain = toggle.MainCamera!;
        Assert.False(plain.activeSelf);

        // Only the two ends of the slider act. From 0.5 the first tap goes to 0, which keeps AR
        // on, and the second goes to 1, which turns it off.
        toggle.slider!.value = 0.5f; // dragged half-way: nothing
        Assert.True(toggle.AROrigin!.activeSelf);
        Assert.False(plain.activeSelf);
        Assert.False(Data.turnOffCompassAR);

        toggle.TapToggle(); // not at 0: to 0
        Assert.Equal(0f, toggle.slider.value);
        toggle.TapToggle();
        Assert.Equal(1f, toggle.slider.value);
        Assert.True(plain.activeSelf);
        Assert.False(toggle.AROrigin.activeSelf);
        Assert.False(toggle.ARSession!.activeSelf);
        Assert.True(Data.turnOffCompassAR);
        Assert.Same(plain.GetComponent<Camera>(), h.Runtime.MainCamera);

        // No session reset happens here, so the new scene sees the stored flag. The toggle must be
        // fetched again because the old one belonged to the unloaded scene.
        h.Load(ARPlacementTestScene.Name);
        h.Step();
        toggle = h.Get("AR Toggle").GetComponent<ARToggle>()!;
        Assert.True(toggle.MainCamera!.activeSelf);
        Assert.False(toggle.AROrigin!.activeSelf);

        // One tap is enough to bring AR back, where the half-way slider above needed two to turn
        // it off.
        toggle.TapToggle();
        Assert.False(toggle.MainCamera.activeSelf);
        Assert.True(toggle.AROrigin.activeSelf);
        Assert.False(Data.turnOffCompassAR);
    }

    [Fact]
    public void Removing_markers_drops_plane_visuals_and_animals()
    {
        var h = Open();
        h.WaitForTracking();
        var animal = new GameObject(h.Runtime, "Stray") { tag = "Animal" };
        h.Get("AR Markers").GetComponent<ARMarkerController>()!.removeMarkers();
        h.Step();
        Assert.True(animal.destroyed);
        // The surface is detected only after the clean-up, so the check covers planes that turn up
        // later as well.
        var plane = h.DetectSurface("Floor");
        Assert.Null(plane.GetComponent<MeshRenderer>());
    }
}
