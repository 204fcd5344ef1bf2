using System.Text;
using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// Starts the real executable. Window tests need a display: the fixture's Xvfb or the session's.
/// When neither exists they are reported skipped, with the reason.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class SmokeTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-smoke-" + Guid.NewGuid().ToString("N"));

    public SmokeTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    /// <summary>Skips the calling test, with the reason, when no window can open; otherwise false.</summary>
    private bool NoDisplay()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        return false;
    }

    private DesktopProcess.Result Run(params string[] args)
    {
        var r = _desktop.Run(_home, Timeout, args);
        _out.WriteLine($"exit {r.exitCode}\nstdout:\n{r.stdout}\nstderr:\n{r.stderr}");
        return r;
    }

    private static bool Near((byte r, byte g, byte b, byte a) px, Engine.Color c, int tolerance = 8)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(px.r - r) <= tolerance && Math.Abs(px.g - g) <= tolerance && Math.Abs(px.b - b) <= tolerance;
    }

    [Fact]
    public void Help_exits_zero_and_unknown_options_exit_two_with_the_usage_line()
    {
        var help = Run("--help");
        Assert.Equal(0, help.exitCode);
        Assert.Contains("--screenshot FILE", help.stdout);

        var bad = Run("--scene", "Showcase", "--warp-drive");
        Assert.Equal(2, bad.exitCode);
        Assert.Contains("unknown option '--warp-drive'", bad.stderr);
        Assert.Contains(CommandLine.Usage, bad.stderr);
        Assert.Equal("", bad.stdout);
    }

    [Fact]
    public void Showcase_screenshot_shows_each_world_on_its_side_of_the_doorway()
    {
        if (NoDisplay()) return;
        var shot = Path.Combine(_home, "shot.png");
        var r = Run("--scene", ShowcaseScene.Name, "--frames", "30", "--size", "540x1170", "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 1170), (png.width, png.height));

        var colours = new HashSet<int>();
        for (int i = 0; i < png.pixels.Length; i += 4 * 7) colours.Add(png.pixels[i] << 16 | png.pixels[i + 1] << 8 | png.pixels[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");

        // The camera looks straight at the doorway's centre: through it, the inside backdrop.
        var centre = png.At(png.width / 2, png.height / 2);
        Assert.True(Near(centre, ShowcaseScene.InsideColor), $"doorway centre is {centre}");
        // Above the door only the outside backdrop can show; the inside one is nearer and would cover
        // it if the stencil test did nothing.
        var above = png.At(png.width / 2, png.height / 25);
        Assert.True(Near(above, ShowcaseScene.OutsideColor), $"above the door is {above}");
        // Left and right of the opening, still outside.
        var side = png.At(png.width / 20, png.height / 2 - png.height / 10);
        Assert.False(Near(side, ShowcaseScene.InsideColor), $"beside the door is {side}");
    }

    [Fact]
    public void Inside_the_cave_its_merged_rock_roof_covers_the_room_overhead()
    {
        if (NoDisplay()) return;
        var shot = Path.Combine(_home, "cave.png");
        var r = Run("--scene", "View Cave Inside", "--frames", "40", "--size", "540x1170", "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        // Straight up the frame is the roof, whose rocks are merged into one mesh with a part per
        // material: if the parts were not drawn, the room's pale ceiling would show there instead.
        for (int y = png.height / 40; y < png.height / 6; y += png.height / 40)
        {
            var px = png.At(png.width / 2, y);
            Assert.True(px.r < 120 && px.g < 120 && px.b < 120, $"the roof at y {y} is {px}");
        }
    }

    [Fact]
    public void Resizing_to_landscape_keeps_drawing_and_the_screenshot_takes_the_new_size()
    {
        if (NoDisplay()) return;
        var shot = Path.Combine(_home, "landscape.png");
        var r = Run("--scene", ShowcaseScene.Name, "--frames", "20", "--size", "540x1170", "--resize-to", "1170x540", "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1170, 540), (png.width, png.height));
        Assert.True(Near(png.At(png.width / 2, png.height / 25), ShowcaseScene.OutsideColor));
    }

    [Fact]
    public void With_a_null_audio_device_the_showcase_plays_sound_without_crashing()
    {
        if (NoDisplay()) return;
        // ALSA's null device opens without sound hardware, so the device path really runs.
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var r = Run("--scene", ShowcaseScene.Name, "--frames", "240");
        Assert.Equal(0, r.exitCode);
        if (DesktopProcess.HasAlsa()) Assert.DoesNotContain("No audio device", r.stderr);
        else _out.WriteLine("ALSA is not installed: only checked that the run ends cleanly.");
    }

    [Fact]
    public void Without_an_audio_device_the_game_runs_silent()
    {
        if (NoDisplay()) return;
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type hw card 99 }\n");
        // No sound server either, so no backend can open a device.
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent", ["XDG_RUNTIME_DIR"] = _home, ["JACK_NO_START_SERVER"] = "1" };
        var r = _desktop.Run(_home, Timeout, null, env, "--scene", ShowcaseScene.Name, "--frames", "30");
        _out.WriteLine($"exit {r.exitCode}\nstderr:\n{r.stderr}");
        Assert.Equal(0, r.exitCode);
        // The game's one line says it; the sound library's and raylib's own complaints stay quiet.
        var lines = r.stderr.Split('\n');
        Assert.Single(lines, l => l.Contains("No audio device: the game runs silent."));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib") || l.Contains("AUDIO:"));
    }

    [Theory]
    [InlineData("missing.ttf", "Font file not found")]
    [InlineData("builtin", "built-in font")]
    public void A_missing_font_falls_back_and_the_frame_still_draws(string font, string logged)
    {
        if (NoDisplay()) return;
        var shot = Path.Combine(_home, "font.png");
        var r = Run("--scene", ShowcaseScene.Name, "--frames", "10", "--size", "540x1170", "--font", font == "builtin" ? font : Path.Combine(_home, font), "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        Assert.Contains(logged, r.stderr);
        Assert.True(Near(PngImage.Decode(File.ReadAllBytes(shot)).At(270, 585), ShowcaseScene.InsideColor));
    }

    [Fact]
    public void Bench_prints_update_and_draw_times_and_the_bare_loop_runs()
    {
        if (NoDisplay()) return;
        var show = Run("--scene", ShowcaseScene.Name, "--frames", "160", "--bench");
        Assert.Equal(0, show.exitCode);
        Assert.Matches(@"bench Showcase: \d+ frames; update median [\d.]+ ms, p95 [\d.]+ ms, slowest [\d.]+ ms; draw median [\d.]+ ms, p95 [\d.]+ ms, slowest [\d.]+ ms", show.stdout);
        Assert.Matches(@"bench Showcase real time: frame work median [\d.]+ ms, p95 [\d.]+ ms, p99 [\d.]+ ms, slowest [\d.]+ ms; \d+ fps uncapped", show.stdout);
        Assert.Matches(@"bench Showcase frame: \d+ draw calls, \d+ objects drawn", show.stdout);
        Assert.Matches(@"bench Showcase memory: allocated [\d.]+ bytes per frame \(median 0, \d+ over 100 steady frames\); GC collections gen0 0, gen1 0, gen2 0", show.stdout);
        // Frames of the window app make no garbage while the floor is scanned: the typical frame allocates nothing
        // (found planes and first uses may), no collection runs. The speech worker's first renders into a fresh
        // cache are its own garbage, not the frames': it is kept out of this count.
        var quiet = new Dictionary<string, string?> { ["QUELLSPIRE_SPEECH"] = "off" };
        var scan = _desktop.Run(_home, Timeout, null, quiet, "--scene", PortalFinalScene.Name, "--frames", "160", "--bench");
        Assert.Equal(0, scan.exitCode);
        Assert.Matches(@"bench PortalFinal memory: allocated [\d.]+ bytes per frame \(median 0, \d+ over 100 steady frames\); GC collections gen0 0, gen1 0, gen2 0", scan.stdout);
        var bare = Run("--bare", "--frames", "60", "--bench");
        Assert.Equal(0, bare.exitCode);
        Assert.Contains("bench bare:", bare.stdout);
    }

    [Fact]
    public void Stdio_bridge_loads_the_scene_the_host_asks_for_and_keeps_stdout_for_protocol_lines()
    {
        if (NoDisplay()) return;
        var shot = Path.Combine(_home, "bridge.png");
        var request = "{\"object\":\"FlutterSceneManager\",\"operation\":\"LoadScene\",\"argument\":\"" + ShowcaseScene.Name + "\"}\n";
        var r = _desktop.RunKeepingInputOpen(_home, Timeout, request, "--bridge", "stdio", "--frames", "60", "--size", "540x1170", "--screenshot", shot, "--bench", "--verbose");
        _out.WriteLine($"exit {r.exitCode}\nstdout:\n{r.stdout}\nstderr:\n{r.stderr}");
        Assert.Equal(0, r.exitCode);
        var lines = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Transport lines only: ready, then the scene the host asked for once it has started.
        Assert.Equal(["{\"ready\":true}", "{\"scene\":\"" + ShowcaseScene.Name + "\"}"], lines);
        Assert.Contains("bench ", r.stderr);
        Assert.True(Near(PngImage.Decode(File.ReadAllBytes(shot)).At(270, 585), ShowcaseScene.InsideColor), "the requested scene is not on screen");
    }

    [Fact]
    public void A_host_that_reads_neither_output_nor_errors_never_stops_the_frames()
    {
        if (NoDisplay()) return;
        // Thousands of messages fill standard output, thousands of warnings fill standard error.
        var sb = new StringBuilder();
        sb.Append("{\"object\":\"FlutterSceneManager\",\"operation\":\"LoadScene\",\"argument\":\"RobotTest\"}\n");
        for (int i = 0; i < 4000; i++)
        {
            sb.Append("{\"object\":\"FlutterPuzzleManager\",\"operation\":\"CompletePuzzle\",\"argument\":\"FutureButtons\"}\n");
            sb.Append("{\"object\":\"Nobody\",\"operation\":\"LoadScene\",\"argument\":\"x\"}\n");
        }
        int exit = _desktop.RunWithoutReading(_home, Timeout, sb.ToString(), "--bridge", "stdio", "--frames", "90", "--size", "540x1170", "--verbose");
        Assert.Equal(0, exit);
    }

    [Fact]
    public void A_mouse_click_on_a_screen_button_reaches_its_click_handler()
    {
        if (NoDisplay()) return;
        // "Oui" sits at design (164, 314) from the bottom-left; at 540 × 1170 that is window (107, 965).
        var hit = Run("--scene", ShowcaseScene.Name, "--frames", "20", "--size", "540x1170", "--tap", "107,965@5", "--verbose");
        Assert.Equal(0, hit.exitCode);
        Assert.Contains("Showcase: Oui", hit.stderr);
        // The same point mirrored vertically (a y-axis mistake would land here) is not the button.
        var miss = Run("--scene", ShowcaseScene.Name, "--frames", "20", "--size", "540x1170", "--tap", "107,205@5", "--verbose");
        Assert.DoesNotContain("Showcase: Oui", miss.stderr);
    }

    [Fact]
    public void Host_panel_loads_a_scene_and_keeps_clicks_from_the_game()
    {
        if (NoDisplay()) return;
        // Narrow window: the panel covers it. Pick "DemoScene" in the list, press Load, then click where "Oui" is.
        var r = Run("--scene", ShowcaseScene.Name, "--frames", "30", "--size", "540x1170", "--panel",
            "--tap", "107,965@3", "--tap", "401,101@8", "--tap", "480,65@13", "--verbose");
        Assert.Equal(0, r.exitCode);
        Assert.Contains("Loading scene DemoScene...", r.stderr);
        Assert.DoesNotContain("Showcase: Oui", r.stderr);
    }

    [Theory]
    [InlineData("off")]
    [InlineData("fxaa")]
    [InlineData("msaa")]
    public void Drawing_straight_to_the_window_shows_the_frame_the_off_screen_copy_holds(string aa)
    {
        if (NoDisplay()) return;
        var direct = Path.Combine(_home, "direct.png");
        var copy = Path.Combine(_home, "copy.png");
        // With nothing needing the copy, frames go straight to the window (a smoothed frame is finished
        // into it); a screenshot draws its frame off screen and keeps the finished copy.
        Assert.Equal(0, Run("--scene", ShowcaseScene.Name, "--frames", "30", "--size", "540x1170", "--aa", aa, "--window-shot", direct).exitCode);
        Assert.Equal(0, Run("--scene", ShowcaseScene.Name, "--frames", "30", "--size", "540x1170", "--aa", aa, "--screenshot", copy).exitCode);
        var a = PngImage.Decode(File.ReadAllBytes(direct));
        var b = PngImage.Decode(File.ReadAllBytes(copy));
        Assert.Equal((a.width, a.height), (b.width, b.height));
        int differing = 0;
        for (int y = 0; y < a.height; y++)
            for (int x = 0; x < a.width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                if (p.r != q.r || p.g != q.g || p.b != q.b) differing++;
            }
        // Mesa rasterizes window buffers upside down, so a few triangle-edge pixels may fall the other way.
        Assert.True(differing <= a.width * a.height / 2000, $"{differing} pixels differ");
    }

    [Theory]
    [InlineData("off", false)]
    [InlineData("fxaa", true)]
    [InlineData("msaa", true)]
    public void Smoothed_edges_blend_into_the_backdrop_and_unsmoothed_ones_step(string aa, bool smooth)
    {
        if (NoDisplay()) return;
        var shot = Path.Combine(_home, "edges.png");
        var r = Run("--scene", ShowcaseScene.Name, "--frames", "30", "--size", "540x1170", "--aa", aa, "--screenshot", shot, "--verbose");
        Assert.Equal(0, r.exitCode);
        Assert.Contains($"Edge smoothing: {(smooth ? aa == "fxaa" ? "Fxaa" : "Msaa" : "Off")}", r.stderr);
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        var backdrop = png.At(png.width / 2, png.height / 30);
        Assert.True(Near(backdrop, ShowcaseScene.OutsideColor), $"the backdrop is {backdrop}");

        // Scan rows across the pyramid's slanted edges against the flat backdrop (upper left of the
        // frame): where the backdrop ends, a smoothed edge has pixels on the way to the solid colour
        // inside; an unsmoothed one steps straight to it.
        static int Dist((byte r, byte g, byte b, byte a) p, (byte r, byte g, byte b, byte a) q) => Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
        bool Between((byte r, byte g, byte b, byte a) c, (byte r, byte g, byte b, byte a) inner)
        {
            float t = Dist(c, backdrop) / (float)Dist(inner, backdrop);
            return t is > 0.1f and < 0.9f && Dist(backdrop, c) + Dist(c, inner) <= 1.15f * Dist(backdrop, inner);
        }
        int edges = 0, blended = 0;
        for (int y = png.height / 5; y < png.height / 3; y++)
            for (int x = 0; x < png.width / 3; x++)
            {
                if (png.At(x, y) != backdrop || png.At(x + 1, y) == backdrop) continue;
                var inner = png.At(x + 4, y);
                // High contrast only, and a solid colour inside (not a second face one or two pixels wide).
                if (Dist(inner, backdrop) < 150 || Dist(inner, png.At(x + 6, y)) > 24) continue;
                edges++;
                if (Between(png.At(x + 1, y), inner) || Between(png.At(x + 2, y), inner)) blended++;
            }
        Assert.True(edges > 50, $"only {edges} edges found");
        if (smooth) Assert.True(blended > edges / 2, $"{blended} of {edges} edges blended");
        else Assert.Equal(0, blended);
    }

    [Fact]
    public void The_bench_replay_with_the_game_s_shaders_draws_the_world_seen_through_the_doorway()
    {
        if (NoDisplay()) return;
        var game = Path.Combine(_home, "game.png");
        var replay = Path.Combine(_home, "replay.png");
        // Standing before the placed doorway: the lab shows only through its stencil mark.
        var r = Run("--scene", PortalFinalScene.Name, "--frames", "240", "--size", "540x1170", "--tap", "270,900@100",
            "--window-shot", game, "--replay-shot", replay);
        Assert.Equal(0, r.exitCode);
        Assert.Contains("bench-replay PortalFinal:", r.stdout);
        var a = PngImage.Decode(File.ReadAllBytes(game));
        var b = PngImage.Decode(File.ReadAllBytes(replay));
        Assert.Equal((a.width, a.height), (b.width, b.height));
        // Inside the frame, clear of its shimmering edge (which moves with time), block by block: the held
        // phone sways a little between the recorded frame and the last, so single pixels may shift.
        int differing = 0, blocks = 0;
        for (int by = 400; by < 850; by += 30)
            for (int bx = 180; bx < 360; bx += 30)
            {
                blocks++;
                double dr = 0, dg = 0, db = 0;
                for (int y = by; y < by + 30; y++)
                    for (int x = bx; x < bx + 30; x++)
                    {
                        var (p, q) = (a.At(x, y), b.At(x, y));
                        dr += p.r - q.r; dg += p.g - q.g; db += p.b - q.b;
                    }
                if (Math.Max(Math.Abs(dr), Math.Max(Math.Abs(dg), Math.Abs(db))) / 900 > 12) differing++;
            }
        Assert.True(differing == 0, $"{differing} of {blocks} blocks differ between the game and its replay");
    }

    [Fact]
    public void A_start_keeps_its_warm_up_profile_in_the_cache_folder_named_from_the_scene_s_letters_only()
    {
        if (NoDisplay()) return;
        var cache = Path.Combine(_home, "cache");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache };
        Assert.Equal(0, _desktop.Run(_home, Timeout, null, env, "--scene", ShowcaseScene.Name, "--frames", "5").exitCode);
        var startup = Path.Combine(cache, "Quellspire", "startup");
        Assert.True(new FileInfo(Path.Combine(startup, "start-Showcase.jit")).Length > 0);
        // A scene name is never a path: the refused start leaves its profile beside the others.
        Assert.Equal(2, _desktop.Run(_home, Timeout, null, env, "--scene", "../../Evil", "--frames", "5").exitCode);
        var profiles = Directory.GetFiles(_home, "*.jit", SearchOption.AllDirectories);
        Assert.All(profiles, f => Assert.Equal(startup, Path.GetDirectoryName(f)));
        Assert.Contains(Path.Combine(startup, "start-Evil.jit"), profiles);
    }

    [Fact]
    public void From_inside_the_lab_the_room_behind_the_doorway_is_not_drawn()
    {
        if (NoDisplay()) return;
        // Place the doorway (low on the screen: the nearest floor that takes it, some 3.3 m ahead), walk
        // through it, then look on with the doorway behind.
        var r = Run("--scene", PortalFinalScene.Name, "--frames", "320", "--size", "540x1170", "--tap", "270,1100@100", "--key", "w@110-270", "--bench");
        Assert.Equal(0, r.exitCode);
        var m = System.Text.RegularExpressions.Regex.Match(r.stdout, @"bench PortalFinal frame: (\d+) draw calls, (\d+) objects drawn, (\d+) left out, (\d+) camera-image boxes drawn");
        Assert.True(m.Success, r.stdout);
        int calls = int.Parse(m.Groups[1].Value), drawn = int.Parse(m.Groups[2].Value), leftOut = int.Parse(m.Groups[3].Value);
        // The furnished room's boxes (the camera image) issue no draws, and instancing needs fewer calls than objects.
        Assert.Equal("0", m.Groups[4].Value);
        Assert.True(leftOut >= Engine.AR.SimulatedRoom.Furnished().boxes.Count, $"only {leftOut} left out");
        Assert.InRange(calls, 1, drawn);
        // Outside, before the doorway is placed, the room is drawn.
        var outside = Run("--scene", PortalFinalScene.Name, "--frames", "60", "--size", "540x1170", "--bench");
        Assert.Matches(@"left out, [1-9]\d* camera-image boxes drawn", outside.stdout);
    }

    [Fact]
    public void An_unknown_scene_name_is_refused()
    {
        if (NoDisplay()) return;
        var r = Run("--scene", "Atlantis", "--frames", "5");
        Assert.Equal(2, r.exitCode);
        Assert.Contains("No scene named 'Atlantis'", r.stderr);
    }

    [Fact]
    public void A_staged_saloon_is_drawn_warm_and_an_unknown_stage_exits_two_naming_the_stages()
    {
        if (NoDisplay()) return;
        var shot = Path.Combine(_home, "saloon.png");
        var r = Run("--stage", "saloon-inside", "--frames", "240", "--size", "540x1170", "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        long red = 0, blue = 0;
        var colours = new HashSet<int>();
        for (int i = 0; i < png.pixels.Length; i += 4 * 5)
        {
            red += png.pixels[i];
            blue += png.pixels[i + 2];
            colours.Add(png.pixels[i] << 16 | png.pixels[i + 1] << 8 | png.pixels[i + 2]);
        }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");
        // Planks, red wallpaper and amber lamps: inside the saloon, not the grey room outside its doorway.
        Assert.True(red > 1.5 * blue, $"red {red} against blue {blue}: not the saloon's warm light");

        var bad = Run("--stage", "moon-base", "--frames", "5");
        Assert.Equal(2, bad.exitCode);
        Assert.Contains("Unknown stage 'moon-base'", bad.stderr);
        Assert.Contains("saloon-inside", bad.stderr);
    }
}
