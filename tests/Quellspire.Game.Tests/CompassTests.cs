/*
 * Runs the compass scene with a simulated position and heading, and checks the needle, the
 * distance line, the win and the way out. Open resets the session, starts the game and loads the
 * scene; a test then moves the player or turns the phone and steps frames until the scene has
 * caught up. Data.westernLong holds the target's latitude and Data.westernLat its longitude, so
 * the tests pass them in that order wherever latitude comes first.
 */
using Quellspire.Engine;
using Quellspire.Game.Location;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Tests;

/// <summary>The compass scene: needle, distance line, win radius, the exit question.</summary>
[Collection(SessionCollection.Name)]
public class CompassTests
{
    private static Harness Open(string language = "en")
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Step();
        // Set after the reset and before the load, so the scene is built with this language
        // already chosen.
        Data.languageSelected = language;
        h.Load(SceneNames.CompassScene);
        return h;
    }

    private static LighthouseCompass Compass(Harness h) => h.Get("Needle").GetComponent<LighthouseCompass>()!;

    [Fact]
    public void Start_takes_the_western_checkpoint_and_earns_the_compass()
    {
        var h = Open();
        // The player stands 0.01 degrees of latitude south of the target. A degree of latitude is
        // about 111 km, hence the 1.1 km on the screen and the 1110 to 1115 m below.
        h.Location.MoveTo(Data.westernLong - 0.01, Data.westernLat);
        h.Step();
        var c = Compass(h);
        Assert.True(Data.enableCompass);
        Assert.Equal(Data.westernLong, c.targetLat);
        Assert.Equal(Data.westernLat, c.targetLong);
        Assert.True(h.Compass.enabled);
        Assert.Equal("Distance: 1.1 km", h.TextOf("Distance"));
        Assert.InRange(c.distance, 1110, 1115);
        // The raw fix is for the developer: on the debug overlay (F3), not on the screen.
        Assert.DoesNotContain(h.ShownTexts(), t => t.Contains(" vs ", StringComparison.Ordinal));
        h.PressKey(Quellspire.Game.Scenes.Kit.DebugOverlay.ToggleKey);
        h.Step();
        // The line reads target, then fix. The fix is cast to float before formatting because at
        // seven digits a double could round differently; the invariant culture keeps the decimal
        // point on any machine.
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Data.westernLong:G7} {Data.westernLat:G7} vs {(float)(Data.westernLong - 0.01):G7} {Data.westernLat:G7}"),
            Quellspire.Game.Scenes.Kit.DebugOverlay.Of(h.Runtime).Line("Compass fix"));
    }

    /// <summary>
    /// With the target due east the needle has to reach 270, the short way round being 90 degrees
    /// from 0. After about a second it has covered some 20 of them, and the further 20 s are far
    /// more than the rest needs.
    /// </summary>
    [Fact]
    public void With_the_phone_facing_north_the_needle_turns_toward_an_eastern_target_at_twenty_degrees_a_second()
    {
        var h = Open();
        h.Location.MoveTo(Data.westernLong, Data.westernLat - 0.01);
        h.Compass.magneticHeading = 0;
        h.Step();
        var needle = h.Get("Needle").transform;
        h.StepSeconds(1f);
        float z1 = MathX.ToEuler(needle.localRotation).Z;
        Assert.InRange(Math.Abs(MathX.DeltaAngle(z1, 0)), 19f, 21.5f);
        h.StepSeconds(20f);
        Assert.InRange(Math.Abs(MathX.DeltaAngle(MathX.ToEuler(needle.localRotation).Z, 270f)), 0f, 0.5f);
    }

    /// <summary>
    /// Angles run counter-clockwise, so the result is the heading less the target's compass
    /// bearing: facing west with the target east gives 270 - 90 = 180. Negative offsets put the
    /// player south or west of the target, which therefore lies north or east.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0, -0.01, 270f)]   // facing north, target east: to the right
    [InlineData(90f, -0.01, 0.0, 90f)]   // facing east, target north: to the left
    [InlineData(90f, 0.0, -0.01, 0f)]    // facing east, target east: straight ahead
    [InlineData(270f, 0.0, -0.01, 180f)] // facing west, target east: behind
    public void The_needle_settles_on_the_bearing_plus_the_heading(float heading, double dLat, double dLong, float needleZ)
    {
        var h = Open();
        h.Location.MoveTo(Data.westernLong + dLat, Data.westernLat + dLong);
        h.Compass.magneticHeading = heading;
        // Twenty seconds at 20 degrees a second allow 400 degrees of turn, more than the longest
        // way to any angle here.
        h.StepSeconds(20f);
        // As the screen shows it: the needle on the dial, which turns with the heading.
        Assert.InRange(Math.Abs(MathX.DeltaAngle(MathX.ToEuler(h.Get("Needle").transform.rotation).Z, needleZ)), 0f, 0.5f);
    }

    /// <summary>
    /// The unit is chosen after rounding to whole metres: 999.6 rounds to 1000 and so reads as 1.0
    /// km, never as 1000 m.
    /// </summary>
    [Theory]
    [InlineData(296.6, "Distance: 297 m")]
    [InlineData(0.2, "Distance: 0 m")]
    [InlineData(999.6, "Distance: 1.0 km")]
    [InlineData(12345, "Distance: 12.3 km")]
    public void The_distance_reads_in_whole_metres_or_tenths_of_a_kilometre(double metres, string line) =>
        Assert.Equal(line, LighthouseCompass.DistanceLine(metres));

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)] // facing east: the dial's N turns to the phone's left, the needle to straight ahead
    [InlineData(200f)]
    public void The_dials_north_points_north_and_the_needle_to_the_target_whatever_the_heading(float heading)
    {
        var h = Open();
        h.Location.MoveTo(Data.westernLong, Data.westernLat - 0.01); // the target lies due east
        h.Compass.magneticHeading = heading;
        h.StepSeconds(20f);
        // The needle hangs on the dial, so its local angle is its place on the dial's face and its
        // world angle is what the player sees. The local one stays at 270, east, for every
        // heading.
        var dial = h.Get("Dial").transform;
        var needle = h.Get("Needle").transform;
        Assert.InRange(Math.Abs(MathX.DeltaAngle(MathX.ToEuler(dial.localRotation).Z, heading)), 0f, 0.5f);
        // On the screen the needle points at the target's bearing less the heading (counter-clockwise angles).
        float onScreen = MathX.ToEuler(needle.rotation).Z;
        // For a heading of 200 this expects 470, which is 110 after a full turn; DeltaAngle takes
        // care of the wrap. The tolerance is 1 because the errors of dial and needle, 0.5 each,
        // can add up.
        Assert.InRange(Math.Abs(MathX.DeltaAngle(onScreen, 270f + heading)), 0f, 1f);
        // And it points at the dial's E.
        Assert.InRange(Math.Abs(MathX.DeltaAngle(MathX.ToEuler(needle.localRotation).Z, 270f)), 0f, 0.5f);
    }

    /// <summary>
    /// The limit is inclusive: exactly 20 m wins. The distance is written directly and winCheck
    /// called at once, so no frame can recompute it in between. The scene itself changes only with
    /// the step that follows.
    /// </summary>
    [Theory]
    [InlineData(20.0, true)]
    [InlineData(20.0001, false)]
    public void The_compass_wins_within_twenty_metres(double distance, bool wins)
    {
        var h = Open();
        h.Step();
        var c = Compass(h);
        c.distance = distance;
        c.winCheck();
        Assert.Equal(wins, Data.oneBComplete && Data.pirateComplete);
        Assert.Equal(wins ? ThemedContentNames.Western : null, Data.currentScene);
        h.Step();
        Assert.Equal(wins ? SceneNames.PortalFinal : SceneNames.CompassScene, h.ActiveScene.name);
    }

    /// <summary>
    /// No position is ever given here, so the win cannot come from a measured distance. The text is
    /// compared with what stood there before, which shows that the forced win does not leak into
    /// the distance line.
    /// </summary>
    [Fact]
    public void After_the_debug_win_the_next_frame_wins_without_a_fix_and_the_distance_line_keeps_its_text()
    {
        var h = Open();
        h.Step(2);
        var line = h.Get("Distance").GetComponent<Text>()!;
        string before = line.text;
        Compass(h).DebugComplete();
        h.Step();
        Assert.Contains("You Win!", h.LogLines);
        Assert.Equal(before, line.text);
        Assert.Equal(SceneNames.PortalFinal, h.ActiveScene.name);
    }

    /// <summary>
    /// The last row is a language without its own translation here: it gets a shorter English
    /// question, not the one from the first row. The popup must be absent both before the tap and
    /// after the cancel.
    /// </summary>
    [Theory]
    [InlineData("en", "Are you sure you want to exit to the map?")]
    [InlineData("fr", "Êtes-vous sûr de vouloir revenir à la carte ?")]
    [InlineData("de", "Exit to the map?")]
    public void The_exit_question_is_in_the_players_language(string language, string question)
    {
        var h = Open(language);
        h.Step();
        Assert.Null(h.Find("Exit Popup"));
        h.Tap("Exit Button");
        Assert.Equal(question, h.TextOf("Exit Question"));
        h.Tap("Exit Cancel");
        Assert.Null(h.Find("Exit Popup"));
    }

    /// <summary>
    /// The popup has to be opened first, since its Yes button belongs to it, and the map is active
    /// only after a further step.
    /// </summary>
    [Fact]
    public void Exit_loads_the_map_by_its_other_name()
    {
        var h = Open();
        h.Step();
        h.Tap("Exit Button");
        h.Tap("Exit Yes");
        h.Step();
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
    }

    /// <summary>
    /// Only x and z are copied: a beam at height 3 and a player at (2, 1, -5) give (2, 3, -5). Both
    /// are placed before the step, because the following happens during the frame.
    /// </summary>
    [Fact]
    public void PlayerLocation_keeps_its_height_and_follows_the_player_on_the_ground()
    {
        var h = Open();
        h.Step();
        var beam = h.Get("Lighthouse Beam").transform;
        beam.position = new System.Numerics.Vector3(0, 3, 0);
        h.Get("Player").transform.position = new System.Numerics.Vector3(2, 1, -5);
        h.Step();
        Assert.Equal(new System.Numerics.Vector3(2, 3, -5), beam.position);
    }
}
