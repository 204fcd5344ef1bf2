using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Location;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The map leads the walker: the header, pins and arrival agree, an edge arrow points to an off-screen checkpoint, a pin's "Walk here" and a click beside it end on it.</summary>
[Collection(SessionCollection.Name)]
public class MapGuidanceTests
{
    private readonly ITestOutputHelper _out;

    public MapGuidanceTests(ITestOutputHelper output) => _out = output;

    private static Harness Map(int width = 540, int height = 1170)
    {
        SessionReset.Reset();
        var h = Harness.Standalone(width: width, height: height);
        h.Step(3);
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
        h.StepSeconds(1f);
        return h;
    }

    private static MapView View(Harness h) => h.Get("Map View").GetComponent<MapView>()!;
    private static MapPin Pin(Harness h) => Assert.Single(View(h).markers);
    private static string PinTitle(Harness h) => ((CData)Pin(h).GetData("data")!).title;
    private static double Metres(Harness h, CData c) => Geo.Haversine((float)h.Walker.latitude, (float)h.Walker.longitude, c.longitude, c.latitude);

    [Fact]
    public void A_stage_changed_while_the_map_shows_moves_the_header_the_pin_and_the_arrival_together()
    {
        var h = Map();
        Assert.Equal("start", PinTitle(h));
        Data.start = false; // as the intro's answer does, here while the map is up (a host's skip, the host panel)
        h.Step(2);
        Assert.Equal("1a", Assert.Single(Data.coords).title);
        Assert.Equal("1a", PinTitle(h));
        Assert.StartsWith("Next checkpoint: 1a", h.TextOf("Next Checkpoint"));
        h.StepSeconds(4f);
        h.Walker.Place(Coordinate.coord_1a.longitude, Coordinate.coord_1a.latitude);
        h.Step(2);
        Assert.NotNull(h.Find("Confirm Popup"));
        Assert.Equal("1a", h.Get("Map Marker").GetComponent<MapMarker>()!.lastTitle);
    }

    [Fact]
    public void The_stage_panel_s_button_is_off_a_player_s_map_until_the_debug_overlay_or_switch_is_on()
    {
        var h = Map();
        h.Step(2);
        Assert.Null(h.Find("Debug Button"));
        h.PressKey(DebugOverlay.ToggleKey);
        h.Step();
        Assert.True(h.Drawn("Debug Button"));
        // The overlay stays on through a reload of the map (a stage ticked on the panel reloads it).
        h.Load(SceneNames.Map);
        h.Step(2);
        Assert.True(h.Drawn("Debug Button"));
        h.Tap("Debug Button");
        Assert.NotNull(h.Find("Debug Panel"));
        // F3 again: button and panel go.
        h.PressKey(DebugOverlay.ToggleKey);
        h.Step();
        Assert.Null(h.Find("Debug Button"));
        Assert.Null(h.Find("Debug Panel"));
        Data.DebugMode = true;
        h.Step();
        Assert.True(h.Drawn("Debug Button"));
    }

    [Fact]
    public void With_the_debug_stages_the_header_names_the_nearest_checkpoint_and_its_pin_raises_the_popup()
    {
        var h = Map();
        Data.DebugMode = true; // the developer's stage panel shows only with the debug switch on
        h.Step();
        h.Tap("Debug Button");
        h.Tap("Future"); // "future done": with the intro still to play, two checkpoints are active
        h.Step(2);
        h.StepSeconds(1f);
        Assert.Equal("start,2a", string.Join(",", Data.coords.Select(c => c.title)));
        Assert.Equal(2, View(h).markers.Count);
        h.Walker.Place(Coordinate.coord_2a.longitude, Coordinate.coord_2a.latitude);
        h.Step();
        Assert.StartsWith("Next checkpoint: 2a · 0 m", h.TextOf("Next Checkpoint"));
        h.StepSeconds(4f);
        Assert.NotNull(h.Find("Confirm Popup"));
        Assert.Equal("2a", h.Get("Map Marker").GetComponent<MapMarker>()!.lastTitle);
    }

    [Theory]
    [InlineData(540, 1170, -0.012, 0.004)]  // the checkpoint north, a little west: the top edge
    [InlineData(540, 1170, 0.001, -0.02)]   // east: the right edge, by the zoom buttons
    [InlineData(1280, 720, 0.012, 0.01)]    // south-west
    [InlineData(1280, 720, 0.0, 0.03)]      // west
    [InlineData(900, 700, 0.004, -0.03)]    // east
    [InlineData(900, 700, 0.015, 0.0)]      // south: the bottom edge, over the hint
    [InlineData(540, 1170, 0.015, 0.004)]   // south-west: the bottom left, by the attribution
    [InlineData(900, 700, 0.012, 0.006)]    // south-west
    public void An_off_screen_checkpoint_gets_an_edge_arrow_with_its_distance_clear_of_the_controls(int w, int hgt, double dLat, double dLon)
    {
        var h = Map(w, hgt);
        Data.start = false; Data.oneAComplete = true; Data.completeA = true; Data.oneBComplete = true; // next: 2b
        Data.DebugMode = true; // the developer's stage panel button takes its place too
        h.Walker.Place(Coordinate.coord_2b.longitude + dLat, Coordinate.coord_2b.latitude + dLon); // the walker stands off from it
        h.Step(2);
        var view = View(h);
        var pin = Pin(h);
        Assert.False(view.InView(pin));
        Assert.True(h.Drawn(MapScene.EdgeArrowName));
        var arrow = h.ScreenRectOf(MapScene.EdgeArrowName);
        var label = h.ScreenRectOf("Edge Distance");
        // The attribution's strip, its text as wide as the map at most.
        var v = view.screenRect;
        var strip = new Rect(v.x, v.y + MapView.AttributionBottom, v.width, MapView.AttributionTop - MapView.AttributionBottom);
        var distance = h.Get("Edge Distance").transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        _out.WriteLine($"arrow {arrow}, distance {label} \"{distance.text}\"");
        foreach (var (name, r) in new[] { ("arrow", arrow), ("distance", label) })
        {
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w && r.yMax <= hgt, $"{name} {r} leaves the window");
            foreach (var (ui, b) in new[] { "Top Card", "Debug Button", "Zoom In", "Zoom Out", "Recenter", "Walk Hint", NewHuntPrompt.ButtonName }
                         .Select(n => (n, h.ScreenRectOf(n))).Append(("attribution", strip)))
            {
                bool apart = r.xMax <= b.xMin || b.xMax <= r.xMin || r.yMax <= b.yMin || b.yMax <= r.yMin;
                Assert.True(apart, $"{name} {r} overlaps {ui} {b}");
            }
        }
        // The distance is one line: its box holds the text's width.
        Assert.True(distance.textInfo.lineCount == 1, $"the distance \"{distance.text}\" wraps in {label}");
        // It stands at the map's edge on the pin's side, not inside the map.
        var c = arrow.center;
        float edge = MathF.Min(MathF.Min(c.X, w - c.X) / w, MathF.Min(c.Y, hgt - c.Y) / hgt);
        Assert.True(edge <= 0.25f, $"arrow at {c} is {edge:P0} of the window in from its nearest edge");
        // It points from the middle of the view towards the pin.
        var toPin = Vector2.Normalize(view.ScreenOf(pin) - view.screenRect.center);
        var up = Vector3.Transform(Vector3.UnitY, h.Get(MapScene.EdgeArrowName).transform.rotation);
        Assert.True(Vector2.Dot(toPin, Vector2.Normalize(new Vector2(up.X, up.Y))) > 0.95f, $"arrow {up} vs pin direction {toPin}");
        var text = h.ShownTexts().Single(t => t.StartsWith("2b · ", StringComparison.Ordinal));
        Assert.Equal("2b · " + MapHud.FormatDistance((int)Math.Round(Metres(h, Coordinate.coord_2b))), text);

        // Centred on the checkpoint, the arrow goes.
        h.Walker.Place(Coordinate.coord_2b.longitude, Coordinate.coord_2b.latitude);
        h.Step(2);
        Assert.True(view.InView(pin), $"{view.ScreenOf(pin)} {view.screenRect} follow={view.followPlayer}");
        Assert.False(h.Drawn(MapScene.EdgeArrowName));
        Assert.False(h.Drawn("Edge Distance"));
    }

    [Fact]
    public void A_standalone_map_with_its_arrow_and_its_saved_progress_makes_no_garbage_in_a_steady_frame()
    {
        var h = Map();
        Data.start = false; Data.oneAComplete = true; Data.completeA = true; Data.oneBComplete = true;
        h.Walker.Place(Coordinate.coord_2b.longitude + 0.012, Coordinate.coord_2b.latitude);
        h.Step(30);
        Assert.True(h.Drawn(MapScene.EdgeArrowName));
        Assert.NotNull(h.Find(NewHuntPrompt.ButtonName));
        Assert.Equal(1, h.Settings.GetInt("hunt.oneBComplete"));
        var (bytes, _) = Allocation.OfSteadyLoop(() => h.Step(60));
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(540, 1170, true)]   // the pin dragged near the left edge: the bubble beside it
    [InlineData(1280, 720, false)]  // where a wide window shows it, near the top: the bubble under its tip
    public void A_pin_s_walk_here_walks_to_it_and_the_arrival_asks(int w, int hgt, bool dragLeft)
    {
        var h = Map(w, hgt);
        var view = View(h);
        var pin = Pin(h);
        // The bubble stays whole on the screen, its button clear of its text.
        var at = view.ScreenOf(pin);
        if (dragLeft) h.Drag(new Vector2(300, 600), new Vector2(300 - (at.X - 30), 600), 12);
        h.TapScreen(view.ScreenOf(pin) + new Vector2(0, pin.height * 0.7f));
        Assert.NotNull(h.Find("Bubble"));
        var bubble = h.ScreenRectOf("Bubble");
        Assert.True(bubble.xMin >= 0 && bubble.xMax <= w && bubble.yMin >= 0 && bubble.yMax <= hgt, $"bubble {bubble} leaves the {w}x{hgt} window");
        var (button, text) = (h.ScreenRectOf(MapScene.WalkHereName), h.ScreenRectOf("Bubble Text"));
        Assert.True(button.yMax <= text.yMin || text.yMax <= button.yMin, $"Walk here {button} covers the bubble's text {text}");
        h.Tap(MapScene.WalkHereName);
        Assert.Null(h.Find("Bubble"));
        Assert.True(h.StepUntil(() => h.Find("Confirm Popup") != null, 200f), "never arrived");
        Assert.True(Metres(h, Coordinate.coord_start) <= Data.targetRadius, $"stopped {Metres(h, Coordinate.coord_start):0.0} m away");
    }

    [Theory]
    [InlineData(0, -20)]
    [InlineData(25, -10)]
    [InlineData(-40, 30)]
    public void A_click_beside_a_pin_walks_onto_the_checkpoint(float dx, float dy)
    {
        var h = Map();
        h.Tap("Walk Hint"); // put away, as a player does
        var view = View(h);
        h.TapScreen(view.ScreenOf(Pin(h)) + new Vector2(dx, dy));
        Assert.Null(h.Find("Bubble"));
        Assert.True(h.StepUntil(() => !h.Walker.moving && h.Walker.target == null, 200f));
        Assert.True(Metres(h, Coordinate.coord_start) < 1, $"the walk ended {Metres(h, Coordinate.coord_start):0.0} m from the checkpoint");
        Assert.True(h.StepUntil(() => h.Find("Confirm Popup") != null, 5f));
    }
}
