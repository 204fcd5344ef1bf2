/*
 * Plays two versions of the four-disc tower of Hanoi by tapping pegs and compares what they show
 * with codes such as p0111. In both, the first tap takes the top disc and the next one places it.
 * Build sets up the 3D tower, whose win raises a tomb and reports to the host; BuildFlat sets up
 * the picture version, whose win loads the next scene. Models and pictures are replaced by empty
 * objects that carry the requested name, so Shown and Pictures can read the state from names.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Tests;

/// <summary>The 3D and the flat tower of Hanoi on small benches: three pegs in front of a camera.</summary>
[Collection(SessionCollection.Name)]
public class TowerTests
{
    private const string Bench = "TowerBench", FlatBench = "FlatTowerBench", AfterFlat = "AfterFlat";

    /// <summary>
    /// Each version gets its own catalog. The 3D one needs Boot and a prepared runtime to talk to
    /// the host; the flat one needs AfterFlat behind it as the scene to go on to. No frame is
    /// stepped, so tests can look at the state before the first one and must step before tapping.
    /// </summary>
    private static Harness Open(string scene)
    {
        SessionReset.Reset();
        var catalog = scene == FlatBench
            ? new SceneCatalog().Add(FlatBench, BuildFlat).Add(AfterFlat, rt => { })
            : new SceneCatalog().Add(GameScenes.Boot, BootScene.Build).Add(Bench, Build);
        var h = new Harness(catalog);
        if (scene == Bench) GameRuntime.Prepare(h.Runtime);
        h.Load(scene);
        return h;
    }

    /// <summary>
    /// Looks level at the pegs from three units away, at half their height, so that all three can
    /// be tapped.
    /// </summary>
    private static void Camera(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0.5f, 3f);
        cam.transform.LookAt(new Vector3(0, 0.5f, 0));
    }

    private static void Build(Runtime rt)
    {
        Camera(rt);
        var am = WorldKit.EffectsAudio(rt, "crunch", "grind");
        var c = new GameObject(rt, TowerController3d.ObjectName, null).AddComponent<TowerController3d>();
        c.audiomanager = am;
        // Each model is an empty object named after the requested code, which is what Shown reads
        // back.
        c.SetModels(name => new Template(name, r => new GameObject(r, name, null)));
        // The tomb gets a parent because its movement is checked in local position against
        // TombTarget.
        var frame = new GameObject(rt, "Tomb Frame", null);
        c.tomb = new GameObject(rt, "Tomb", frame.transform);
        var lights = new GameObject(rt, "Inside Light", null);
        var inside = new GameObject(rt, "Inside", null).AddComponent<OnlyInside>();
        inside.objects = [lights];
        c.manager = inside;
        c.tower = new GameObject[3];
        // Pegs stand at x = -1, 0 and 1 and are 0.6 wide, which leaves 0.4 between them. The array
        // counts from 0 but whichTower counts from 1.
        for (int i = 0; i < 3; i++)
        {
            c.tower[i] = new GameObject(rt, $"Anchor {i + 1}", null);
            c.tower[i].transform.position = new Vector3(i - 1, 0, 0);
            var peg = Primitives.Create(PrimitiveType.Cube, $"Peg {i + 1}", null);
            peg.transform.position = new Vector3(i - 1, 0.5f, 0);
            peg.transform.localScale = new Vector3(0.6f, 1f, 0.6f);
            var b = peg.AddComponent<TowerButton3d>();
            b.controller = c;
            b.whichTower = i + 1;
        }
    }

    private static TowerController3d Tower(Harness h) => h.Get(TowerController3d.ObjectName).GetComponent<TowerController3d>()!;

    /// <summary>
    /// Skips children that are destroyed but still listed under the anchor. An empty peg gives an
    /// empty string, and several live models are joined with a plus sign, so a model that was not
    /// cleaned up fails the comparison.
    /// </summary>
    private static string Shown(Harness h, int peg)
    {
        var anchor = Tower(h).tower[peg - 1].transform;
        var live = anchor.children.Where(t => !t.gameObject.destroyed).Select(t => t.gameObject.name).ToList();
        return live.Count == 1 ? live[0].Replace("(Clone)", "") : string.Join("+", live);
    }

    private static void TapPegs(Harness h, string pegs)
    {
        foreach (var p in pegs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) h.Tap("Peg " + p);
    }


    [Fact]
    public void The_stacks_appear_on_the_first_frame_and_not_before()
    {
        var h = Open(Bench);
        Assert.Equal("", Shown(h, 1));
        h.Step(2);
        Assert.Equal(["p1111", "p0000", "p0000"], new[] { Shown(h, 1), Shown(h, 2), Shown(h, 3) });
    }

    /// <summary>
    /// The first digit is the top, smallest disc. In the last row it goes to peg 2, the second disc
    /// to peg 3, and then the first on top of it, giving p0011 p0000 p1100. Each finished pair of
    /// taps crunches once, also when the disc goes back to its own peg; a tap on an empty peg takes
    /// nothing and stays silent.
    /// </summary>
    [Theory]
    [InlineData("1 2", "p0111 p1000 p0000", 0, 1)]
    [InlineData("1 2 1 2", "p0111 p1000 p0000", 1, 2)]
    [InlineData("1 1", "p1111 p0000 p0000", 0, 1)]
    [InlineData("2", "p1111 p0000 p0000", 0, 0)]
    [InlineData("1 2 1 3 2 3", "p0011 p0000 p1100", 0, 3)]
    public void Taps_move_the_top_disc_and_an_illegal_placement_returns_it(string taps, string models, int screwups, int crunches)
    {
        var h = Open(Bench);
        h.Step(2);
        TapPegs(h, taps);
        Assert.Equal(models, $"{Shown(h, 1)} {Shown(h, 2)} {Shown(h, 3)}");
        Assert.Equal(screwups, Tower(h).screwupCounter);
        Assert.Equal(0, Tower(h).heldInt);
        Assert.Equal(crunches, h.Played.Count(p => p.clip == "crunch"));
    }

    [Fact]
    public void The_third_illegal_attempt_logs_the_warning_once()
    {
        var h = Open(Bench);
        h.Step(2);
        // One legal move puts the smallest disc on peg 2. Every later "1 2" tries to lay the
        // second disc on it, fails and returns it, so the loop makes four illegal attempts from
        // the same position.
        TapPegs(h, "1 2");
        for (int i = 0; i < 4; i++) TapPegs(h, "1 2");
        Assert.Equal(4, Tower(h).screwupCounter);
        Assert.Single(h.Logged, e => e.level == LogLevel.Warning && e.message == "Warning sign should show up");
    }

    [Fact]
    public void Solving_by_taps_raises_the_tomb_reports_once_and_a_replay_reports_again()
    {
        var h = Open(Bench);
        h.Step(2);
        // Four discs need 2^4 - 1 = 15 moves, each a tap to take and a tap to place, so 30 taps.
        // After 29 the last disc is still held and nothing may have been reported.
        var moves = Gestures.TowerSolution(4, 1, 3, 2);
        Assert.Equal(30, moves.Count);
        foreach (var peg in moves.Take(29)) h.Tap("Peg " + peg);
        Assert.Empty(h.Sent);
        int played = h.Played.Count;
        h.Tap("Peg " + moves[29]);
        // The order matters: the tomb's sound starts before the crunch of the disc that completed
        // the peg.
        Assert.Equal(["grind", "crunch"], h.Played.Skip(played).Select(p => p.clip));
        Assert.Equal([PuzzleIds.EgyptPyramid], h.Sent);
        Assert.True(h.Runtime.FindObjectOfType<OnlyInside>()!.tombIsUp);
        Assert.Equal("p1111", Shown(h, 3));

        h.StepSeconds(2.1f);
        Assert.True(Vector3.Distance(TowerController3d.TombTarget, h.Get("Tomb").transform.localPosition) < 1e-4f);
        Assert.False(Tower(h).isMoving);

        // Taking the top disc off the finished peg and putting it back completes the tower again,
        // which sends a second report.
        TapPegs(h, "3 3");
        Assert.Equal([PuzzleIds.EgyptPyramid, PuzzleIds.EgyptPyramid], h.Sent);
    }

    /// <summary>
    /// A host skip plays the win without reporting it back and leaves the discs where they are, so
    /// the tower can still be played afterwards.
    /// </summary>
    [Fact]
    public void Two_host_skips_within_two_seconds_move_the_tomb_once_and_report_nothing()
    {
        var h = Open(Bench);
        h.Step(2);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.EgyptPyramid);
        h.StepSeconds(1f);
        var halfway = h.Get("Tomb").transform.localPosition;
        Assert.InRange(Vector3.Distance(halfway, TowerController3d.TombTarget / 2), 0f, 0.2f);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.EgyptPyramid);
        // This is 2.5 seconds after the first skip but 1.5 after the second. The first two-second
        // movement has finished by now, while one restarted by the second skip would still be
        // under way.
        h.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(TowerController3d.TombTarget, h.Get("Tomb").transform.localPosition) < 1e-4f);
        Assert.Equal(2, h.LogLines.Count(l => l == "YOU WIN"));
        Assert.Equal(2, h.Played.Count(p => p.clip == "grind"));
        Assert.Empty(h.Sent);
        Assert.Equal("p1111", Shown(h, 1));
        TapPegs(h, "1 2");
        Assert.Equal("p1000", Shown(h, 2));
    }

    // ---- The flat tower -----------------------------------------------------------------------

    private static void BuildFlat(Runtime rt)
    {
        Camera(rt);
        var am = WorldKit.EffectsAudio(rt, "crunch");
        var c = new GameObject(rt, "Flat Tower", null).AddComponent<TowerController>();
        c.audiomanager = am;
        // As with the 3D models, the picture's name is the code asked for, and Pictures reads it
        // back.
        c.SetPictures(name => new Sprite(name, null));
        c.englishPopup = new Sprite("english popup", null);
        c.frenchPopup = new Sprite("french popup", null);
        c.Popup = new GameObject(rt, "Popup", null).AddComponent<SpriteRenderer>();
        // A third picture, different from both language pictures, shows when the controller has
        // left the popup alone.
        c.Popup.sprite = new Sprite("scene popup", null);
        c.warningSign = new GameObject(rt, "Warning", null);
        c.warningSign.SetActive(false);
        var pegs = new SpriteRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            var peg = Primitives.Create(PrimitiveType.Cube, $"Peg {i + 1}", null);
            peg.transform.position = new Vector3(i - 1, 0.5f, 0);
            peg.transform.localScale = new Vector3(0.6f, 1f, 0.1f);
            var b = peg.AddComponent<TowerButton>();
            b.controller = c;
            b.whichTower = i + 1;
            pegs[i] = new GameObject(rt, $"Picture {i + 1}", null).AddComponent<SpriteRenderer>();
        }
        (c.tower1, c.tower2, c.tower3) = (pegs[0], pegs[1], pegs[2]);
    }

    private static TowerController Flat(Harness h) => h.Runtime.FindObjectOfType<TowerController>()!;
    private static string Pictures(Harness h) => $"{Flat(h).tower1!.sprite?.name} {Flat(h).tower2!.sprite?.name} {Flat(h).tower3!.sprite?.name}";

    /// <summary>
    /// The codes are logged as numbers, so an empty peg reads 0 in the log while its picture is
    /// s0000.
    /// </summary>
    [Fact]
    public void The_flat_tower_starts_full_on_peg_one_and_logs_the_three_codes()
    {
        var h = Open(FlatBench);
        h.Step();
        Assert.Equal("s1111 s0000 s0000", Pictures(h));
        Assert.Equal(["1111", "0", "0"], h.LogLines.Where(l => l is "1111" or "0"));
    }

    /// <summary>
    /// The digits run the other way from the 3D tower: the top disc is the last digit, so taking it
    /// turns s1111 into s1110. The sound also differs, with one crunch for taking and one for
    /// placing.
    /// </summary>
    [Fact]
    public void Moving_disc_four_shows_its_picture_with_the_digits_disc_one_first()
    {
        var h = Open(FlatBench);
        h.Step();
        TapPegs(h, "1 2");
        Assert.Equal("s1110 s0001 s0000", Pictures(h));
        Assert.Equal(2, h.Played.Count(p => p.clip == "crunch"));
    }

    [Fact]
    public void The_third_illegal_attempt_shows_the_warning_and_the_fourth_leaves_it_alone()
    {
        var h = Open(FlatBench);
        h.Step();
        // The first pair is legal and the next two are not, so the count stands at two and the
        // sign must still be hidden. The null handling covers a lookup that does not find the
        // inactive sign.
        TapPegs(h, "1 2 1 2 1 2");
        Assert.False(h.Find("Warning")?.activeSelf ?? false);
        TapPegs(h, "1 2");
        Assert.True(h.Get("Warning").activeSelf);
        // Closing the sign by hand lets the fourth attempt show that the warning is tied to the
        // third one and does not come back.
        Flat(h).closeSign();
        TapPegs(h, "1 2");
        Assert.Equal(4, Flat(h).screwupCounter);
        Assert.Null(h.Find("Warning"));
        Assert.Equal("s1110 s0001 s0000", Pictures(h));
    }

    [Fact]
    public void The_placement_that_completes_peg_three_loads_the_next_scene_in_build_order()
    {
        var h = Open(FlatBench);
        h.Step();
        var moves = Gestures.TowerSolution(4, 1, 3, 2);
        // With 29 of the 30 taps done the last disc is in the hand, so the scene must not have
        // changed yet.
        foreach (var peg in moves.Take(29)) h.Tap("Peg " + peg);
        Assert.Equal(FlatBench, h.ActiveScene.name);
        h.Tap("Peg " + moves[29]);
        Assert.Equal(AfterFlat, h.ActiveScene.name);
        Assert.Contains("YOU WIN", h.LogLines);
    }

    /// <summary>
    /// "en" matches neither language word, so the popup keeps the picture it had in the scene.
    /// </summary>
    [Theory]
    [InlineData("english", "english popup")]
    [InlineData("french", "french popup")]
    [InlineData("en", "scene popup")]
    public void The_popup_follows_the_selected_language(string language, string popup)
    {
        // Open is not used here because it resets the session and loads in one go. The language
        // has to be set after the reset and before the scene starts.
        SessionReset.Reset();
        PlayerData.languageSelected = language;
        var h = new Harness(new SceneCatalog().Add(FlatBench, BuildFlat));
        h.Load(FlatBench);
        h.Step();
        Assert.Equal(popup, Flat(h).Popup!.sprite!.name);
    }
}
