/*
 * Drives the map scene through the harness, from the stage flags that choose checkpoints to
 * arrival, pop-up, scene loading, markers, bubble and zoom. Most tests start from OpenMap, which
 * resets the session, has the host name the city, applies the flags and only then loads the map.
 * They then move the location or call the marker directly and step simulated time, because arrival
 * depends on delays. Progress lives in the static Data class, so a test must set its flags after
 * the reset. The standalone test instead assembles its own services and runtime and ticks from
 * boot to the map with no host message.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Location;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The map scene: the active checkpoint, arrival, the pop-up and the loading bar, markers and the bubble.</summary>
[Collection(SessionCollection.Name)]
public class MapTests
{
    /// <summary>
    /// The order matters: the host's message fills in the checkpoints, as the title check confirms,
    /// and the flags are set after it but before the load, so the map opens with them in force.
    /// </summary>
    private static Harness OpenMap(Action? flags = null)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Step();
        h.SendHost("CityManager", "SetCity", Venue.Name);
        h.Step();
        Assert.Equal("start", Coordinate.coord_start.title);
        flags?.Invoke();
        h.Load(SceneNames.Map);
        return h;
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    [InlineData(900, 700)]
    public void The_map_s_cards_and_buttons_sit_inside_the_window_without_touching(int w, int hgt)
    {
        SessionReset.Reset();
        // Built directly instead of through OpenMap, because the window size has to be given when
        // the harness is created.
        var h = new Harness(Scenes.GameScenes.CreateCatalog(), width: w, height: hgt);
        GameRuntime.Prepare(h.Runtime);
        Data.start = false; // a hunt begun: "New hunt" shows too
        Data.DebugMode = true; // and the developer's stage panel button
        h.Load(SceneNames.Map);
        h.Step(2);
        var names = new[] { "Top Card", "Debug Button", "Zoom In", "Zoom Out", "Recenter", "Walk Hint", Scenes.Flow.NewHuntPrompt.ButtonName };
        var rects = names.Select(n => (n, r: h.ScreenRectOf(n))).ToList();
        foreach (var (n, r) in rects)
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w + 0.5f && r.yMax <= hgt + 0.5f, $"{n} {r} leaves the {w}x{hgt} window");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].r, rects[j].r);
                // Two rectangles are apart when one ends before the other begins on either axis.
                // Edges that just meet count as apart: one ending at x = 100 and another starting
                // at 100 pass.
                bool apart = a.xMax <= b.xMin || b.xMax <= a.xMin || a.yMax <= b.yMin || b.yMax <= a.yMin;
                Assert.True(apart, $"{rects[i].n} {a} overlaps {rects[j].n} {b} on {w}x{hgt}");
            }
    }

    private static MapMarker Marker(Harness h) => h.Get("Map Marker").GetComponent<MapMarker>()!;
    /// <summary>
    /// Counts every "detect" sound since the harness was made, so a second arrival in the same test
    /// reads 2, not 1.
    /// </summary>
    private static int Detects(Harness h) => h.Played.Count(p => p.clip == "detect");
    /// <summary>
    /// The checkpoint's longitude goes first. The bubble test shows that a pin's latitude equals
    /// this same field, so keep the order when adding calls.
    /// </summary>
    private static void StandOn(Harness h, CData c) => h.Location.MoveTo(c.longitude, c.latitude);

    /// <summary>
    /// Each row gives the five flags and the titles expected in Data.coords, in order. With only
    /// oneAComplete set the list is "2a"; setting start as well gives "start,2a", so the list can
    /// hold more than one checkpoint.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, false, "start")]
    [InlineData(false, false, false, false, false, "1a")]
    [InlineData(false, true, false, false, false, "2a")]
    [InlineData(false, true, true, false, false, "1b")]
    [InlineData(false, true, true, true, false, "2b")]
    [InlineData(false, true, true, true, true, "end")]
    [InlineData(true, true, false, false, false, "start,2a")]   // debug: both set, step 2 does not apply
    [InlineData(false, false, false, true, false, "2b")]        // route B first
    [InlineData(false, false, false, true, true, "end")]
    public void The_stage_flags_choose_the_checkpoint(bool start, bool oneA, bool completeA, bool oneB, bool completeB, string expected)
    {
        var h = OpenMap(() =>
        {
            Data.start = start; Data.oneAComplete = oneA; Data.completeA = completeA; Data.oneBComplete = oneB; Data.completeB = completeB;
        });
        Assert.Equal(expected, string.Join(",", Data.coords.Select(c => c.title)));
        // The list is static and outlives the scene, so a load that appended without clearing
        // would show here as a doubled title.
        h.Load(SceneNames.Map); // again in the same state: the same list
        Assert.Equal(expected, string.Join(",", Data.coords.Select(c => c.title)));
    }

    [Fact]
    public void Arrival_waits_for_the_markers_and_the_delay_then_raises_one_popup_and_one_sound()
    {
        var h = OpenMap();
        StandOn(h, Coordinate.coord_start);
        h.Step();
        var marker = Marker(h);
        var popup = h.Find("Confirm Popup");
        Assert.Null(popup);
        // Armed by hand before the markers stand: still nothing.
        marker.delayDetection = true;
        h.StepSeconds(0.5f);
        Assert.False(Data.mapUpdateCompleted);
        Assert.Null(h.Find("Confirm Popup"));
        // Taken back so that the pop-up further down cannot be credited to this manual arming.
        marker.delayDetection = false;
        h.StepSeconds(3.3f); // markers built, 3.8 s in
        Assert.True(Data.mapUpdateCompleted);
        Assert.Null(h.Find("Confirm Popup"));
        // This brings the time to about 4.2 s after the load. The pop-up was still absent at 3.8
        // s, so the delay must run out between the two.
        h.StepSeconds(0.4f);
        Assert.NotNull(h.Find("Confirm Popup"));
        Assert.Equal(1, Detects(h));
        Assert.Equal("start", marker.lastTitle);
        h.StepSeconds(3f); // still standing in the radius
        Assert.Equal(1, Detects(h));
    }

    [Fact]
    public void Confirming_loads_the_intro_once_and_a_cancel_re_arms_after_five_seconds()
    {
        var h = OpenMap();
        var loads = new List<string>();
        // Subscribed after OpenMap has loaded the map, so the list holds only the loads that
        // follow.
        h.Runtime.Scenes.sceneLoaded += s => loads.Add(s.name);
        StandOn(h, Coordinate.coord_start);
        h.StepSeconds(4.2f);
        Assert.Equal(1, Detects(h));
        h.Tap("Confirm Cancel");
        Assert.Null(h.Find("Confirm Popup"));
        // The cancel leaves the player inside the radius. Nothing may sound at 4.8 s, and the next
        // 0.4 s crosses the five-second mark and brings the second detection.
        h.StepSeconds(4.8f);
        Assert.Equal(1, Detects(h));
        h.StepSeconds(0.4f);
        Assert.Equal(2, Detects(h));
        h.Tap("Confirm Yes");
        // A double press must not start a second load; the single entry in loads checks that.
        h.Tap("Confirm Yes");
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.IntroPhoneCall, 5));
        h.Step(5);
        Assert.Equal([SceneNames.IntroPhoneCall], loads);
        Assert.Null(Data.currentScene);
    }

    [Fact]
    public void Without_a_pop_up_an_arrival_loads_once_however_long_the_player_stays()
    {
        var h = OpenMap();
        var marker = Marker(h);
        marker.hasConfirmationWindow = false;
        var loads = new List<string>();
        h.Runtime.Scenes.sceneLoaded += s => loads.Add(s.name);
        StandOn(h, Coordinate.coord_start);
        h.StepSeconds(4.05f);
        Assert.NotNull(marker.loading);
        // The operation is kept so that the next frames can prove it is the same object: a fresh
        // load on each frame inside the radius would replace it.
        var op = marker.loading;
        h.Step(2);
        Assert.Same(op, marker.loading);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.IntroPhoneCall, 2));
        h.Step(5);
        Assert.Equal([SceneNames.IntroPhoneCall], loads);
        Assert.Equal(0, Detects(h));
    }

    /// <summary>
    /// The limit is inclusive at 10: 10.0 arrives and 10.0001 does not. NaN fails every ordered
    /// comparison, so an unknown distance must not count as an arrival.
    /// </summary>
    [Theory]
    [InlineData(10.0, true)]
    [InlineData(9.999, true)]
    [InlineData(10.0001, false)]
    [InlineData(double.NaN, false)]
    public void A_distance_equal_to_the_radius_arrives(double distance, bool arrives)
    {
        var h = OpenMap();
        // One second is long enough for the markers to stand but well short of the arrival delay,
        // so a pop-up here comes from the direct hitCheck call.
        h.StepSeconds(1f);
        var marker = Marker(h);
        marker.distance = distance;
        marker.hitCheck(0);
        Assert.Equal(arrives, h.Find("Confirm Popup") != null);
    }

    /// <summary>
    /// Calls the dispatch directly, with no walking or pop-up. A null content means that
    /// Data.currentScene stays empty, as for "start", which needs no themed world.
    /// </summary>
    [Theory]
    [InlineData("start", null, SceneNames.IntroPhoneCall)]
    [InlineData("1a", ThemedContentNames.Future, SceneNames.PortalFinal)]
    [InlineData("2a", ThemedContentNames.Egypt, SceneNames.PortalFinal)]
    [InlineData("1b", ThemedContentNames.Pirate, SceneNames.PortalFinal)]
    [InlineData("2b", ThemedContentNames.Western, SceneNames.PortalFinal)]
    [InlineData("end", ThemedContentNames.Bedroom, SceneNames.PortalFinal)]
    [InlineData("tarnbury_start", null, SceneNames.Map)]
    public void Arrival_dispatch_sets_the_content_and_loads_the_scene(string key, string? content, string scene)
    {
        var h = OpenMap();
        h.Step();
        Marker(h).debugSceneSelect(key);
        h.StepSeconds(0.5f);
        Assert.Equal(content, Data.currentScene);
        Assert.Equal(scene, h.ActiveScene.name);
    }

    [Fact]
    public void The_loading_bar_reads_full_once_the_load_reports_nine_tenths()
    {
        var h = OpenMap();
        h.Step();
        var marker = Marker(h);
        // Held in a local because the bar is read again after the load has completed.
        var bar = marker.loadingBar;
        marker.debugSceneSelect("1a");
        Assert.NotNull(h.Find("Loading Screen"));
        var op = marker.loading!;
        // The engine's last step before done is 0.9 less a rounding (0.8999999).
        Assert.True(h.StepUntil(() => op.progress > 0.85f, 2));
        Assert.False(op.isDone);
        h.Step(); // the bar reads the nine tenths in the frame the load completes
        Assert.True(op.isDone);
        Assert.Equal(1f, bar!.value);
    }

    [Fact]
    public void A_tapped_marker_shows_the_bubble_above_it_and_the_bubble_follows_the_map()
    {
        var h = OpenMap();
        // The offset of 0.0008 degrees is roughly 89 m along a meridian, far outside the arrival
        // radius, so no pop-up gets in the way while the pin is still in view.
        h.Location.MoveTo(Coordinate.coord_start.longitude - 0.0008, Coordinate.coord_start.latitude);
        h.StepSeconds(1f);
        var map = h.Get("Map View").GetComponent<MapView>()!;
        var pin = Assert.Single(map.markers);
        Assert.Same(Coordinate.coord_start, pin.GetData("data"));
        Assert.Equal(Coordinate.coord_start.longitude, pin.latitude, 5);
        var at = map.ScreenOf(pin);
        // ScreenOf gives the pin's tip, so the tap goes 0.7 of the pin's height above it to land
        // on the body.
        h.TapScreen(at + new Vector2(0, pin.height * 0.7f));
        var bubble = h.Get("Bubble");
        var rect = h.ScreenRectOf(bubble);
        Assert.InRange(rect.center.X, at.X - 2, at.X + 2);
        Assert.InRange(rect.y, at.Y + pin.height - 2, at.Y + pin.height + 2);
        Assert.Contains("Checkpoint start", h.ShownTexts());

        // Dragging the map carries the bubble along and stops following the player.
        h.Drag(new Vector2(100, 300), new Vector2(160, 260));
        Assert.False(map.followPlayer);
        var moved = h.ScreenRectOf("Bubble");
        // The drag went from (100, 300) to (160, 260), so the bubble must shift by +60 and -40
        // pixels, within 1.5.
        Assert.Equal(rect.center.X + 60, moved.center.X, 1.5f);
        Assert.Equal(rect.y - 40, moved.y, 1.5f);

        // Out of view it hides; a click on the map closes it.
        h.Drag(new Vector2(100, 300), new Vector2(500, 300), 20);
        h.Drag(new Vector2(100, 300), new Vector2(500, 300), 20);
        Assert.Null(h.Find("Bubble"));
        // Two drags back undo the 800 pixels of the two before. The bubble returns without a new
        // tap, which shows it was hidden and not closed.
        h.Drag(new Vector2(500, 300), new Vector2(100, 300), 20);
        h.Drag(new Vector2(500, 300), new Vector2(100, 300), 20);
        Assert.NotNull(h.Find("Bubble"));
        h.TapScreen(new Vector2(60, 600));
        Assert.Null(h.Find("Bubble"));
    }

    [Fact]
    public void Zoom_buttons_change_the_scale_and_keep_the_marker_on_its_place()
    {
        var h = OpenMap();
        StandOn(h, Coordinate.coord_1a);
        h.StepSeconds(1f);
        var map = h.Get("Map View").GetComponent<MapView>()!;
        var pin = map.markers[0];
        float z = map.zoom;
        double mpp = map.metresPerPixel;
        h.Tap("Zoom Out");
        Assert.Equal(z - 1, map.zoom);
        // One zoom level is a factor of two, so a step out doubles the metres each pixel covers.
        Assert.Equal(mpp * 2, map.metresPerPixel, 6);
        var (lat, lon) = map.ScreenToGeo(map.ScreenOf(pin));
        Assert.Equal(pin.latitude, lat, 6);
        Assert.Equal(pin.longitude, lon, 6);

        // The wheel zooms about the pointer once the view no longer follows the player.
        h.Drag(new System.Numerics.Vector2(100, 300), new System.Numerics.Vector2(140, 320));
        var under = new System.Numerics.Vector2(400, 800);
        var before = map.ScreenToGeo(under);
        map.ZoomAt(1.5f, under);
        h.Step(3);
        var after = map.ScreenToGeo(under);
        Assert.Equal(before.latitude, after.latitude, 7);
        Assert.Equal(before.longitude, after.longitude, 7);
        // Zoom Out left the map at z - 1, and adding 1.5 gives z + 0.5.
        Assert.Equal(z + 0.5f, map.zoom);
    }
}

/// <summary>Standalone play, without any host: Boot chooses the home venue and opens the map.</summary>
[Collection(SessionCollection.Name)]
public class StandaloneMapTests
{
    [Fact]
    public void A_newcomer_lands_on_the_map_of_the_home_venue_with_the_walking_hint()
    {
        SessionReset.Reset();
        var probe = new Harness(new SceneCatalog().Add("Empty", _ => { })); // its content store holds the shipped city list
        var services = new ServiceSet { Content = probe.Content, Permissions = new GrantAllPermissions() };
        var svc = new LocationService(services.Permissions);
        // One service object fills both the location and the compass slot, and it needs the
        // permissions, so the set is created before it.
        services.Location = svc;
        services.Compass = svc;
        var rt = GameRuntime.Create(services);
        rt.Screen.SetSize(540, 1170);
        for (int i = 0; i < 3; i++) rt.Tick(Harness.FrameTime);
        Assert.Equal(SceneNames.Map, rt.Scenes.activeScene.name);
        Assert.Equal("start", Coordinate.coord_start.title);
        Assert.Equal(Venue.IntroLong, Coordinate.coord_start.longitude);
        var texts = new List<string>();
        // Reads what would be drawn, not the scene's objects. A text can be split into runs, so
        // they are joined: firstRun 4 with runCount 3 gives runs 4, 5 and 6.
        var list = rt.UI.BuildRenderList();
        foreach (var item in list.items)
            if (item.kind == UiDrawKind.Text)
                texts.Add(string.Concat(Enumerable.Range(item.firstRun, item.runCount).Select(r => list.runs[r].text)));
        Assert.Contains(Quellspire.Game.Scenes.Flow.MapScene.WalkHint, texts);
        Assert.Contains(texts, t => t.StartsWith("Next checkpoint: start"));
    }
}
