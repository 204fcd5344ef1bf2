/*
 * Builds a small tomb puzzle in code and drives it with simulated finger traces, then checks logs,
 * sounds, host messages and the scene change. Open loads the playable bench, and Path turns a word
 * into screen points for Trace, beginning on the start symbol, because a trace from elsewhere is
 * ignored. OpenShowcase reuses the same tiles, adds a VideoController, and lets the tests step
 * frames while the tiles light by themselves. Both openers reset the session before anything is
 * built, since the results land in static session data.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Tests;

/// <summary>The start symbol and a row of lettered tiles on a screen canvas, a lid, Boot for the host; and the showcase that lights them.</summary>
[Collection(SessionCollection.Name)]
public class TombTileTests
{
    private const string Bench = "TileBench", Showcase = "ShowcaseBench", After = "AfterShowcase";
    /// <summary>
    /// The spare A lets a test trace one letter too many. The letters must stay distinct, because
    /// tiles are looked up by the name "Tile " plus the letter.
    /// </summary>
    private const string Letters = "NILEA";

    /// <summary>
    /// Boot and the reward scene are in the catalog because a win reports to the host and then
    /// loads the reward. The runtime is prepared before the bench loads, and one frame is stepped
    /// so the components have started when a test begins tracing.
    /// </summary>
    private static Harness Open(string answer = "nile")
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(GameScenes.Boot, BootScene.Build).Add(Bench, rt => Build(rt, answer))
            .Add(SceneNames.YouGotAScene, rt => { });
        var h = new Harness(catalog);
        GameRuntime.Prepare(h.Runtime);
        h.Load(Bench);
        h.Step();
        return h;
    }

    private static Font Base = new("Base"), Glow = new("Glow") { glowColor = Color.yellow };

    /// <summary>
    /// Shared by both benches. The controller is created first because each tile needs a reference
    /// to it.
    /// </summary>
    private static TileController Build(Runtime rt, string answer)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var am = WorldKit.EffectsAudio(rt, "grind");
        var canvas = UiFactory.CreateCanvas(rt, "Tomb Canvas");
        var start = UiFactory.CreateText(canvas.transform, TileController.ObjectName, "☥", 60, new Vector2(0.5f), new Vector2(-300, 0), new Vector2(100, 100), TextAnchor.MiddleCenter, Color.white);
        var c = start.gameObject.AddComponent<TileController>();
        c.correctAnswer = answer;
        c.baseFont = Base;
        c.glowFont = Glow;
        c.am = am;
        // The lid hangs under a frame because the tests compare its local position with LidTarget.
        var frame = new GameObject(rt, "Lid Frame", null);
        c.tombLid = new GameObject(rt, "Lid", frame.transform);
        // Tiles are 100 wide and 130 apart, so their centres run from -150 to 370 with a gap of 30
        // between neighbours.
        for (int i = 0; i < Letters.Length; i++)
        {
            var t = UiFactory.CreateText(canvas.transform, "Tile " + Letters[i], Letters[i].ToString(), 60, new Vector2(0.5f),
                new Vector2(-150 + 130 * i, 0), new Vector2(100, 100), TextAnchor.MiddleCenter, Color.white);
            var tile = t.gameObject.AddComponent<TileScript>();
            tile.controller = c;
            tile.letter = Letters[i];
            tile.baseFont = Base;
            tile.glowFont = Glow;
        }
        return c;
    }

    private static TileController Tiles(Harness h) => h.Get(TileController.ObjectName).GetComponent<TileController>()!;
    private static Vector2 At(Harness h, string name) => h.ScreenPointOf(h.Get(name));

    private static void Trace(Harness h, params Vector2[] points) => h.Trace(points);

    /// <summary>
    /// Gives the start symbol, then three points per letter: below the tile, on it, below it again.
    /// "NILE" with an end point makes 1 + 4 * 3 + 1 = 14 points. An empty word leaves just the
    /// press on the start symbol.
    /// </summary>
    private static Vector2[] Path(Harness h, string tiles, Vector2? end = null)
    {
        var list = new List<Vector2> { At(h, TileController.ObjectName) };
        // Between tiles the finger passes just below the row, so it leaves one before entering the next.
        foreach (var ch in tiles)
        {
            var p = At(h, "Tile " + ch);
            list.Add(p + new Vector2(0, -80));
            list.Add(p);
            list.Add(p + new Vector2(0, -80));
        }
        if (end is { } e) list.Add(e);
        return list.ToArray();
    }

    [Fact]
    public void Tracing_the_word_and_releasing_anywhere_wins_and_the_reward_loads_after_the_lid_has_stopped()
    {
        var h = Open();
        Trace(h, Path(h, "NILE", end: new Vector2(20, 20)));
        Assert.Equal([PuzzleIds.EgyptTomb], h.Sent);
        Assert.Contains("You win", h.LogLines);
        Assert.Contains(h.Played, p => p.clip == "grind");
        Assert.True(Data.egyptComplete && Data.completeA);
        // The trace has already released the finger here, so the times below count from the win.
        float wonAt = h.Clock.time;

        // The lid must have arrived within 2.05 seconds while the bench is still active; the
        // reward scene follows about three seconds after the win.
        h.StepSeconds(2.05f);
        Assert.True(Vector3.Distance(TileController.LidTarget, h.Get("Lid").transform.localPosition) < 1e-4f);
        Assert.False(Tiles(h).isMoving);
        Assert.Equal(Bench, h.ActiveScene.name);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.YouGotAScene, 2f));
        Assert.InRange(h.Clock.time - wonAt, 2.98f, 3.05f);
    }

    /// <summary>
    /// The last row presses and releases on the start symbol without touching a tile, and the empty
    /// trace matches the empty answer. "NILEA" shows that a correct beginning is not enough.
    /// </summary>
    [Theory]
    [InlineData("nile", "NILE", true)]
    [InlineData("NiLe", "NILE", true)]
    [InlineData("nile", "NIL", false)]
    [InlineData("nile", "NILEA", false)]
    [InlineData("", "", true)]
    public void The_check_ignores_letter_case_and_nothing_else(string answer, string traced, bool wins)
    {
        var h = Open(answer);
        Trace(h, Path(h, traced));
        Assert.Equal(wins ? [PuzzleIds.EgyptTomb] : [], h.Sent);
        // Comparing the whole filtered list proves that the failure is logged exactly once per
        // release.
        if (!wins) Assert.Equal(["WRONG"], h.LogLines.Where(l => l == "WRONG"));
        if (!wins) Assert.Contains(traced + " instead of " + answer, h.LogLines);
    }

    [Fact]
    public void Back_and_forth_over_one_tile_adds_its_letter_once_per_entry()
    {
        var h = Open("nille");
        var l = At(h, "Tile L");
        // Path ends below I. The added points enter L, leave it downwards, enter it again, leave
        // it upwards and finish on E, which gives N, I, L, L, E.
        var path = Path(h, "NI").Concat([l, l + new Vector2(0, -80), l, l + new Vector2(0, 80), At(h, "Tile E")]).ToArray();
        Trace(h, path);
        Assert.Equal([PuzzleIds.EgyptTomb], h.Sent);
        Assert.Equal("NILLE", new string(Tiles(h).ans.ToArray()));
    }

    [Fact]
    public void A_press_on_a_tile_starts_nothing_and_records_no_letter()
    {
        var h = Open();
        // Dropping the first point removes the start symbol, so the press lands just below tile N
        // and the finger then crosses all four tiles without a trace having begun.
        var path = Path(h, "NILE").Skip(1).ToArray();
        Trace(h, path);
        Assert.Empty(Tiles(h).ans);
        Assert.Empty(h.Sent);
        Assert.DoesNotContain("WRONG", h.LogLines);
        Assert.False(h.Get("Tile N").GetComponent<TileScript>()!.lit);
    }

    /// <summary>
    /// The letters are gone as soon as the trace ends, but the tiles need one more frame to go
    /// dark. The second trace wins in the same scene, which it could not do if letters of "LINE"
    /// were left over.
    /// </summary>
    [Fact]
    public void A_wrong_word_leaves_no_trace_and_the_tiles_go_dark_after_the_release()
    {
        var h = Open();
        Trace(h, Path(h, "LINE"));
        Assert.Empty(Tiles(h).ans);
        h.Step();
        Assert.All("NILEA", ch => Assert.False(h.Get("Tile " + ch).GetComponent<TileScript>()!.lit));
        Trace(h, Path(h, "NILE"));
        Assert.Equal([PuzzleIds.EgyptTomb], h.Sent);
    }

    /// <summary>
    /// Nothing is traced here, so the win comes from the host message alone. The limit of 3.5
    /// seconds leaves room for the three-second delay before the reward.
    /// </summary>
    [Fact]
    public void The_hosts_skip_runs_the_whole_win_whatever_was_traced()
    {
        var h = Open();
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.EgyptTomb);
        h.Step();
        Assert.Equal([PuzzleIds.EgyptTomb], h.Sent);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.YouGotAScene, 3.5f));
    }

    // ---- The showcase ---------------------------------------------------------------------------

    private static Harness OpenShowcase(int tiles, bool egypt = true)
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(Showcase, rt =>
        {
            var c = Build(rt, "nile");
            var video = new GameObject(rt, "Video", null).AddComponent<VideoController>();
            video.egypt = egypt;
            video.tileDelay = 1f;
            // Limits what the showcase lights; all five tiles still exist in the scene. Zero gives
            // an empty array.
            video.tiles = rt.FindObjectsOfType<TileScript>().Take(tiles).ToArray();
            video.talker = new GameObject(rt, "Narrator", null).AddComponent<Animator>();
            video.anim = new GameObject(rt, "Tomb", null).AddComponent<Animator>();
            var fire = new GameObject(rt, "Fire", null).AddComponent<ParticleBurst>();
            fire.makeParticle = (parent, i) => new GameObject(rt, "Flame " + i, parent);
            video.fiya = fire;
        }).Add(After, rt => { });
        var h = new Harness(catalog);
        h.Load(Showcase);
        return h;
    }

    private static int Lit(Harness h) => h.Runtime.FindObjectsOfType<TileScript>().Count(t => t.lit);
    private static bool Opened(Harness h) => h.Get("Tomb").GetComponent<Animator>()!.IsTriggerSet("Open");

    [Fact]
    public void The_tiles_light_faster_and_faster_then_the_fire_and_the_opening()
    {
        var h = OpenShowcase(3);
        var lit = new List<float>();
        float fire = -1;
        // The frame limit ends the loop if the fire never starts; fire then stays at -1 and fails
        // the range check below.
        for (int f = 0; f < 240 && fire < 0; f++)
        {
            h.Step();
            while (Lit(h) > lit.Count) lit.Add(h.Clock.time);
            if (h.Get("Fire").GetComponent<ParticleBurst>()!.isPlaying) fire = h.Clock.time;
        }
        Assert.Equal(3, lit.Count);
        // Each wait is the one before divided by 1.2: 1, 0.833, 0.694 and 0.579 seconds. The sums
        // are 1, 1.833, 2.528 and, for the fire, 3.106.
        float[] expected = [1f, 1.833f, 2.528f];
        // Each wait ends on the first frame at or after its time, so the n-th event is at most n frames late.
        for (int i = 0; i < 3; i++) Assert.InRange(lit[i], expected[i] - 0.002f, expected[i] + (i + 1) * Harness.FrameTime + 0.002f);
        Assert.InRange(fire, 3.106f - 0.002f, 3.106f + 4 * Harness.FrameTime + 0.002f);
        Assert.True(Opened(h));
        Assert.True(h.Get("Narrator").GetComponent<Animator>()!.GetBool("talking"));
        Assert.True(Tiles(h).gameStarted);
    }

    [Fact]
    public void Without_tiles_the_fire_comes_right_after_the_first_wait()
    {
        // The first wait of one second runs even with nothing to light: closed at 0.98 seconds,
        // open at 1.02.
        var h = OpenShowcase(0);
        h.StepSeconds(0.98f);
        Assert.False(Opened(h));
        h.StepSeconds(0.04f);
        Assert.True(Opened(h));
    }

    [Fact]
    public void Without_the_tomb_flag_only_the_talking_flag_is_set_and_space_goes_on()
    {
        var h = OpenShowcase(3, egypt: false);
        // Five seconds is longer than the whole 3.1-second sequence, so a late start of the tiles
        // or the opening would show up here.
        h.StepSeconds(5f);
        Assert.Equal(0, Lit(h));
        Assert.False(Opened(h));
        Assert.True(h.Get("Narrator").GetComponent<Animator>()!.GetBool("talking"));
        h.PressKey("space");
        h.Step();
        Assert.Equal(After, h.ActiveScene.name);
    }
}
