using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Game.Scenes.Worlds.Cave;

namespace Quellspire.Game.Tests;

/// <summary>The pirate checkpoint end to end: the doorway on the floor, the cave, the skulls, the coin toss, the captain's last line.</summary>
[Collection(SessionCollection.Name)]
public class PirateCaveTests
{
    /// <summary>
    /// Placing the doorway must not start the captain's dialog; only walking into the cave does.
    /// The log is therefore checked between the two steps, as afterwards the line could be there
    /// rightly.
    /// </summary>
    private static WorldWalk Enter()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Pirate);
        w.Place(PirateScene.TemplateName);
        Assert.DoesNotContain("StartDialog", w.h.LogLines);
        WorldPlays.EnterTheCave(w);
        return w;
    }

    private static void FinishTheStory(WorldWalk r)
    {
        var h = r.h;
        WorldPlays.ReadPirateLines(h, 11, 12);
        h.ReadAndDismissLine();
        Assert.True(h.StepUntil(() => h.ActiveScene.name != PortalFinalScene.Name, 5f));
        Assert.Equal(PirateScene.NextScene, h.ActiveScene.name);
    }

    [Fact]
    public void The_pirate_checkpoint_by_the_players_hands_alone()
    {
        var r = Enter();
        var h = r.h;
        WorldPlays.ReadPirateLines(h, 1, 8);
        Assert.False(h.BoxVisible);
        h.Step();
        Assert.False(h.DialogBox.Printer!.transform.Find("Edge")!.gameObject.GetComponent<Image>()!.enabled, "a closed box leaves no edge line");

        // The skulls stand left to right as the player sees them, and each tells its riddle.
        h.LookAt(r.SessionOf("Skull3"));
        var xs = Enumerable.Range(1, 5).Select(i => h.ScreenPointOf(h.Get("Skull" + i)).X).ToArray();
        // The list must equal its own sorted copy, which means Skull1 is leftmost on the screen
        // and Skull5 rightmost.
        Assert.Equal(xs.Order(), xs);
        for (int i = 1; i <= 5; i++)
        {
            WorldPlays.LookAndTap(r, "Skull" + i);
            Assert.Equal(Data.dialogEN["Skull" + i], h.Get(SkullController.ObjectName).GetComponent<SkullController>()!.hint!.text);
        }

        WorldPlays.AnswerTheSkulls(r);
        // Checked for equality and not just presence, so a second report, or one sent early for
        // the coins, would fail here.
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        Assert.True(h.BoxVisible);
        WorldPlays.ReadPirateLines(h, 9, 10);

        // The coin toss: the cave steps aside and five chests wait on the floor.
        Assert.Equal(SpawnBall.AwayPosition, h.Get(SpawnBall.CaveName).transform.position);
        WorldPlays.TossIntoEveryChest(r);
        Assert.Equal([PuzzleIds.PirateSkulls, PuzzleIds.PirateCoins], h.Sent);
        Assert.True(h.StepUntil(() => h.BoxVisible, 2f));
        // The cave was moved away for the toss and must be back when the captain speaks again.
        Assert.NotEqual(SpawnBall.AwayPosition, h.Get(SpawnBall.CaveName).transform.position);
        FinishTheStory(r);
        // One closing sound is expected per chest, so five in all.
        Assert.Equal(5, h.Played.Count(p => p.clip == "close"));
        Assert.Contains(h.Played, p => p.clip == "surf");
        Assert.Contains(h.Played, p => p.clip == "clink");
        // Checked again at the very end, to show that finishing the story adds no further report.
        Assert.Equal([PuzzleIds.PirateSkulls, PuzzleIds.PirateCoins], h.Sent);
    }

    /// <summary>
    /// A tall phone, a wide window and a nearly square one; the slider may sit above the coin or
    /// beside it, depending on the shape.
    /// </summary>
    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    [InlineData(900, 700)]
    public void The_toss_opens_on_all_five_chests_whole_between_the_banner_and_slider_and_the_coin(int width, int height)
    {
        var r = Enter();
        var h = r.h;
        h.SetScreen(width, height);
        WorldPlays.ReadPirateLines(h, 1, 8);
        // The skulls are not under test here, so the host skips them to reach the toss sooner.
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateSkulls);
        h.Step();
        WorldPlays.ReadPirateLines(h, 9, 10);
        WorldPlays.StandAtTheTossSpot(r);
        var cam = h.Runtime.MainCamera!;
        // Throws with the element's name when it has no screen rectangle, so a missing element is
        // not mistaken for a layout error.
        Rect Shown(string name) => h.Runtime.UI.TryGetScreenRect(h.Get(name).rectTransform!, out var rect) ? rect : throw new InvalidOperationException(name);
        var control = Shown("Throw Control");
        // Projects the eight corners of the coin's unit box to the screen; the chests are measured
        // the same way with their own centre and size.
        var coin = KeepClear.ScreenRect(cam, [.. ViewFit.Corners(h.Get("Coin").transform, Vector3.Zero, Vector3.One)])!.Value;
        // Screen y grows upwards. A slider wholly above the coin limits the chests with its lower
        // edge; otherwise it stands beside the coin and the screen's height takes its place. The
        // banner's lower edge limits both cases: with the slider from 900 and the banner from
        // 1000, the ceiling is 900.
        float ceiling = MathF.Min(control.yMin > coin.yMax ? control.yMin : height, Shown("Objective Panel").yMin);
        if (control.yMin <= coin.yMax) Assert.True(control.xMax < coin.xMin, $"the slider {control} beside the coin {coin}");
        for (int i = 1; i <= 5; i++)
        {
            var chest = h.Get("Chest " + i).transform;
            var shown = KeepClear.ScreenRect(cam, [.. ViewFit.Corners(chest, PirateScene.ChestCentre, PirateScene.ChestSize)]);
            // A chest that cannot be projected gives null and fails the pattern. Otherwise it must
            // lie inside the screen's width, above the coin and under the ceiling.
            Assert.True(shown is { } c && c.xMin >= 0 && c.xMax <= width && c.yMin >= coin.yMax && c.yMax <= ceiling,
                $"Chest {i} at {shown} in {width}x{height}: the coin's top at {coin.yMax}, the slider and banner from {ceiling}; framed {h.Get(SpawnBall.ObjectName).GetComponent<TossFraming>()!.distance} m, {h.Get(SpawnBall.ObjectName).GetComponent<TossFraming>()!.pitch}°, pitch now {cam.GetComponent<Quellspire.Engine.AR.ARDevicePoseDriver>()?.pitch}, fov {cam.fieldOfView} aspect {cam.aspect} eye {cam.transform.position}, grotto {h.Get(SpawnBall.ObjectName).transform.position}");
        }
        // The cue line comes and goes without moving the slider.
        var slider = Shown("Throw Control");
        // The slider is measured before the cue appears and again two frames later, once the
        // layout has had time to react.
        ObjectiveBanner.Of(h.Runtime).Say("coinMissed");
        h.Step();
        h.Step();
        Assert.Equal(slider, Shown("Throw Control"));
    }

    /// <summary>Development status lines the coin toss and its counters once put on the screen.</summary>
    private static readonly string[] DeveloperLines = ["Direction.", "Time Interval", "hit counter", "you win", "waiting", "trigger dialog", "HIT"];

    [Fact]
    public void The_coin_toss_shows_the_player_no_development_line_and_logs_no_error()
    {
        var r = Enter();
        var h = r.h;
        WorldPlays.ReadPirateLines(h, 1, 8);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateSkulls);
        h.Step();
        WorldPlays.ReadPirateLines(h, 9, 10);
        WorldPlays.StandAtTheTossSpot(r);
        // Looks for each phrase anywhere inside a shown text, with case respected. The pattern
        // then rejects numbers with three or more decimals: 0.125 fails, while 1.5 or a count such
        // as 3 passes.
        void NoDeveloperText(string when)
        {
            var shown = h.ShownTexts();
            foreach (var line in DeveloperLines)
                Assert.False(shown.Any(t => t.Contains(line, StringComparison.Ordinal)), $"{when}: \"{line}\" on the screen: {string.Join(" | ", shown)}");
            // Raw numbers (a position, a time) never stand alone on the screen either.
            Assert.DoesNotContain(shown, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"-?\d+\.\d{3,}"));
        }
        NoDeveloperText("before a throw");
        foreach (var (chest, length, seconds) in WorldPlays.Throws)
        {
            WorldPlays.FlickToward(h, chest, length, seconds);
            // Forty physics steps leave the coin still out, when a status line would be showing;
            // the 120 steps after the check let the throw finish before the next flick.
            for (int i = 0; i < 40; i++) h.Runtime.Tick(WorldPlays.PhysicsStep);
            NoDeveloperText("with the coin out toward " + chest);
            for (int i = 0; i < 120; i++) h.Runtime.Tick(WorldPlays.PhysicsStep);
        }
        // The throws end with the win, so the box opening proves that the texts were watched
        // through a whole successful game.
        Assert.True(h.StepUntil(() => h.BoxVisible, 2f));
        NoDeveloperText("after the win");
        Assert.DoesNotContain(h.Logged, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void The_caves_objectives_follow_its_dialog_and_every_treasure_on_a_wrong_skull_is_said()
    {
        var r = Enter();
        var h = r.h;
        WorldPlays.ReadPirateLines(h, 1, 8);
        h.Step();
        var banner = h.Runtime.FindObjectOfType<ObjectiveBanner>()!;
        Assert.Equal("skullsObjective", banner.objectiveKey);
        var skulls = h.Get(SkullController.ObjectName).GetComponent<SkullController>()!;
        // coins, sword, (empty), eyepatch, hat is the answer: the first two swapped.
        foreach (var (treasure, skull) in new[] { ("coins", 2), ("sword", 1), ("eyepatch", 4), ("hat", 5) })
        {
            // A treasure is tapped to pick it up, then a skull to set it down. Skull 3 is never
            // tapped here, as it must stay bare.
            WorldPlays.LookAndTap(r, "Treasure " + treasure);
            WorldPlays.LookAndTap(r, "Skull" + skull);
        }
        // Four placements give one wrong try, so the answer is judged when the last treasure is
        // down and not after each one.
        Assert.Equal(1, skulls.wrongTries);
        Assert.Equal("skullsWrong", banner.cueKey);
        Assert.Empty(h.Sent);
        // Taps go in pairs, lift then set down: sword from 1 to 3, coins from 2 to 1, sword from 3
        // to 2. The bare centre skull serves as the spare place for the swap.
        foreach (var skull in new[] { 1, 3, 2, 1, 3, 2 }) WorldPlays.LookAndTap(r, "Skull" + skull); // sword aside, coins home, sword home
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        Assert.Equal("skullsDone", banner.cueKey);
        Assert.Null(banner.objectiveKey);
        WorldPlays.ReadPirateLines(h, 9, 10);
        h.Step(2);
        Assert.Equal("coinObjective", banner.objectiveKey);
    }

    [Fact]
    public void The_pirate_checkpoint_with_both_puzzles_skipped_by_the_host()
    {
        var r = Enter();
        var h = r.h;
        WorldPlays.ReadPirateLines(h, 1, 8);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateSkulls);
        h.Step();
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        WorldPlays.ReadPirateLines(h, 9, 10);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateCoins);
        h.Step();
        Assert.Equal([PuzzleIds.PirateSkulls, PuzzleIds.PirateCoins], h.Sent);
        Assert.True(h.StepUntil(() => h.BoxVisible, 2f));
        FinishTheStory(r);
        Assert.True(Data.pirateComplete && Data.oneBComplete);
    }

    /// <summary>
    /// Three moments before the skull puzzle has opened. The test reads that many lines, skips, and
    /// carries on from the next one.
    /// </summary>
    [Theory]
    [InlineData(0)] // before the captain's first line
    [InlineData(4)] // in the middle of his lines
    [InlineData(7)] // on the line that closes the box for the skulls
    public void A_host_skip_of_the_skulls_before_they_are_asked_for_wins_and_the_story_goes_on(int linesRead)
    {
        var r = Enter();
        var h = r.h;
        // For 0 the range runs from 1 to 0, so no line is read and the skip arrives before the
        // captain has spoken.
        WorldPlays.ReadPirateLines(h, 1, linesRead);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateSkulls);
        h.Step();
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        // The line that would close the box for the skulls lets the story go straight on.
        WorldPlays.ReadPirateLines(h, linesRead + 1, 10);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateCoins);
        // The coins' report is waited for and not expected at once, since no frame is stepped
        // after the skip.
        Assert.True(h.StepUntil(() => h.Sent.Count == 2, 2f));
        Assert.True(h.StepUntil(() => h.BoxVisible, 2f));
        FinishTheStory(r);
    }

    /// <summary>Every arrangement of the four treasures and one bare skull that the five riddles allow.</summary>
    [Fact]
    public void The_riddles_allow_exactly_the_arrangement_the_cave_expects()
    {
        // Orders builds the permutations recursively: it takes each item as the first and joins it
        // to the orders of the rest, ending at one empty order. Five items give 120 arrangements.
        string[] items = ["coins", "sword", "eyepatch", "hat", SkullController.Empty];
        IEnumerable<string[]> Orders(string[] rest) => rest.Length == 0 ? [[]]
            : rest.SelectMany((x, i) => Orders(rest.Where((_, j) => j != i).ToArray()).Select(o => new[] { x }.Concat(o).ToArray()));
        // Indexes count from 0, so the centre is 2. A hat at 0 would need the eyepatch at -1, so
        // the hat is at 4 and the eyepatch at 3. The sword, beside the centre, is left with 1, and
        // the coins take 0.
        bool Fits(string[] a)
        {
            int I(string x) => Array.IndexOf(a, x);
            return I("eyepatch") + 1 == I("hat")                       // directly left of the hat
                && a[2] == SkullController.Empty                        // the centre is bare
                && Math.Abs(I("sword") - I(SkullController.Empty)) == 1 // beside the bare skull
                && I("coins") <= 1                                      // first or second
                && (I("hat") == 0 || I("hat") == 4);                    // first or last
        }
        var fits = Orders(items).Where(Fits).ToList();
        // Requiring a single fit matters as much as the match below: if a riddle were loosened, a
        // player could answer correctly and still be told it is wrong.
        Assert.Single(fits);
        Assert.Equal(PirateScene.SkullAnswer, fits[0]);
    }
}
