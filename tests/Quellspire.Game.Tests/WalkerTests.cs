/*
 * Steps a test harness on the map scene and reads the outcome back from the location service and
 * its simulated walker. Map() builds the usual starting point and hands out the harness with the
 * service, so a test can queue keys or click the map, step frames, then compare positions. Only
 * the refused-permission test does its own wiring, because the refusal has to be in place before
 * the service first asks. Distances are judged in metres through Geo, with tolerances, since the
 * walk advances frame by frame.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Location;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The game's location service with the simulated walk, on the map scene.</summary>
[Collection(SessionCollection.Name)]
public class WalkerTests
{
    /// <summary>
    /// The order matters: the service is put on the runtime as both location and compass before the
    /// map loads, and the city message gets a step of its own so that it is handled before the
    /// scene needs it.
    /// </summary>
    private static (Harness h, LocationService svc) Map()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        var svc = new LocationService(h.Permissions);
        h.Runtime.Services.Location = svc;
        h.Runtime.Services.Compass = svc;
        h.Step();
        h.SendHost("CityManager", "SetCity", Venue.Name);
        h.Step();
        h.Load(SceneNames.Map);
        h.Step();
        return (h, svc);
    }

    /// <summary>
    /// Geo.Delta gives east and north offsets in metres, so Pythagoras gives the distance: 3 east
    /// and 4 north make 5.
    /// </summary>
    private static double Metres(LocationInfo a, LocationInfo b)
    {
        var (e, n) = Geo.Delta(a.latitude, a.longitude, b.latitude, b.longitude);
        return Math.Sqrt(e * e + n * n);
    }

    [Fact]
    public void The_walk_starts_a_short_walk_from_start_and_the_map_asks_for_the_permission()
    {
        var (h, svc) = Map();
        Assert.Contains(LocationService.FineLocation, h.Permissions.Requested);
        Assert.Equal(LocationServiceStatus.Running, svc.status);
        var start = Coordinate.coord_start;
        // The first point goes in latitude first, the second longitude first. The arrival test
        // below uses the same order and expects under 1 m.
        double d = Geo.Haversine((float)svc.lastData.latitude, (float)svc.lastData.longitude, start.longitude, start.latitude);
        Assert.InRange(d, 100, 200);
    }

    [Theory]
    [InlineData("w", false, 0f, 0, 1)]
    [InlineData("d", false, 90f, 1, 0)]
    [InlineData("down", false, 180f, 0, -1)]
    [InlineData("a", true, 270f, -1, 0)]
    public void Keys_walk_the_compass_points_at_walking_pace_and_shift_runs(string key, bool run, float heading, int east, int north)
    {
        var (h, svc) = Map();
        var from = svc.lastData;
        // One entry is queued per frame, so the keys stay held for all 300 frames.
        for (int i = 0; i < 300; i++) h.Input.Enqueue([], run ? [key, "left shift"] : [key]);
        h.Step(300);
        var to = svc.lastData;
        double speed = run ? SimulatedWalker.RunSpeed : SimulatedWalker.WalkSpeed;
        // 300 frames count as five seconds, hence speed * 5, with 3% allowed either way.
        Assert.InRange(Metres(from, to), speed * 5 * 0.97, speed * 5 * 1.03);
        var (de, dn) = Geo.Delta(from.latitude, from.longitude, to.latitude, to.longitude);
        // Rounding to whole metres first hides sideways drift: 0.3 m rounds to 0 and has sign 0,
        // while 5.2 m has sign 1.
        Assert.Equal(east, Math.Sign(Math.Round(de)));
        Assert.Equal(north, Math.Sign(Math.Round(dn)));
        Assert.Equal(heading, svc.trueHeading, 0.5f);
    }

    [Fact]
    public void Taps_on_the_map_just_after_it_appears_start_no_walk()
    {
        var (h, svc) = Map();
        var map = h.Get("Map View").GetComponent<MapView>()!;
        // A spot of the map below the middle, away from every pin.
        var spot = new Vector2(h.Runtime.Screen.width * 0.5f, h.Runtime.Screen.height * 0.3f);
        // Taps carried on from the dialog that led here.
        map.Click(spot);
        h.StepSeconds(MapView.WalkGraceSeconds * 0.8f);
        // With no pin in snapping range, a null target can only come from the grace period and not
        // from a tap taken by a pin.
        Assert.Null(map.MarkerNear(spot, MapView.SnapPixels));
        map.Click(spot);
        Assert.Null(svc.walker.target);
        // 0.8 + 0.3 makes 1.1 grace periods since the map appeared, so this also shows that
        // ignored clicks don't restart the wait.
        h.StepSeconds(MapView.WalkGraceSeconds * 0.3f);
        map.Click(spot);
        Assert.NotNull(svc.walker.target);
    }

    [Fact]
    public void A_click_on_the_map_walks_there_in_a_straight_line_and_arrives_at_start_once()
    {
        var (h, svc) = Map();
        var map = h.Get("Map View").GetComponent<MapView>()!;
        var start = Coordinate.coord_start;
        h.StepSeconds(MapView.WalkGraceSeconds);
        map.Click(map.GeoToScreen(start.longitude, start.latitude));
        Assert.NotNull(svc.walker.target);
        // At the travel pace: still on the way at nine tenths of the time it takes, there soon after.
        float takes = (float)(SimulatedWalker.StartDistance / SimulatedWalker.TravelSpeed);
        h.StepSeconds(takes * 0.9f);
        Assert.NotNull(svc.walker.target);
        Assert.True(svc.walker.moving);
        // Brings the total to 1.1 times the computed travel time, leaving a tenth as slack for the
        // arrival.
        h.StepSeconds(takes * 0.2f);
        Assert.Null(svc.walker.target);
        Assert.True(Geo.Haversine((float)svc.lastData.latitude, (float)svc.lastData.longitude, start.longitude, start.latitude) < 1);
        Assert.NotNull(h.Find("Confirm Popup"));
        // The walker stays at the checkpoint for the remaining frames, so a count of one shows
        // that arrival isn't announced again each frame.
        Assert.Equal(1, h.Played.Count(p => p.clip == "detect"));
    }

    [Fact]
    public void A_denied_permission_fails_the_service_and_keeps_the_position()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Permissions.GrantOnRequest = false;
        var svc = new LocationService(h.Permissions);
        h.Runtime.Services.Location = svc;
        h.Step();
        h.Load(SceneNames.Map);
        for (int i = 0; i < 120; i++) h.Input.Enqueue([], "w");
        h.Step(120);
        Assert.Equal(LocationServiceStatus.Stopped, svc.status);
        // Zero is the latitude before any fix, so two seconds of holding "w" moved nothing.
        Assert.Equal(0, svc.lastData.latitude);
        Assert.Equal("Location permission denied", svc.statusLine);
        Assert.Equal(1, h.LogLines.Count(l => l == "Input Start")); // refused: the refresh never starts another
        Assert.Contains("Location permission denied", h.ShownTexts());

        h.Permissions.Granted.Add(LocationService.FineLocation);
        // Granting the permission alone isn't relied on to revive the service; an explicit Start()
        // is what brings it back to Running.
        svc.Start();
        h.Step();
        Assert.Equal(LocationServiceStatus.Running, svc.status);
        Assert.NotEqual(0, svc.lastData.latitude);
    }
}
