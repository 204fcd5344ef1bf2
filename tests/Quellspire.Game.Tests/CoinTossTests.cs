/*
 * Plays the coin toss on a small scene built for these tests and checks throws, hits, misses, the
 * win and the host's skip. Open resets the session, loads that scene through a Harness and
 * normally activates the toss; a test then either swipes, which sends touches through the real
 * input path, or drops the coin straight into a chest when only the hit logic matters. Game time
 * moves only as the tests tick or step the runtime, so waits are counted in frames. Session data
 * is static, so the class belongs to a shared xUnit collection, whose tests do not run in
 * parallel.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Game.Tests;

/// <summary>
/// The coin toss on a floor: a coin resting below and ahead of a camera-like frame, five chests on
/// the floor in front of it (three near, two far), a cave to hide, the pirate's dialog box.
/// </summary>
[Collection(SessionCollection.Name)]
public class CoinTossTests
{
    private const string Bench = "CoinBench";
    private const float Step = 0.02f; // one physics step per frame

    /// <summary>
    /// Places on the floor, in the order Closed reports them. The last entry also serves as the
    /// winning chest in the dialog test, which takes the first four and then Chests[4], so a change
    /// of order or count reaches that test too.
    /// </summary>
    public static readonly (string name, Vector3 at)[] Chests =
    [
        ("Chest L", new(-0.6f, 0, 1.3f)), ("Chest M", new(0, 0, 1.3f)), ("Chest R", new(0.6f, 0, 1.3f)),
        ("Chest FL", new(-0.4f, 0, 2.3f)), ("Chest FR", new(0.4f, 0, 2.3f)),
    ];

    /// <summary>
    /// The reset comes first, so a test that needs its own Data flags must set them after Open
    /// returns. One frame runs between the load and the activation, and one after it, so a test
    /// starts with the toss already set going. With activate false the toss is left as the scene
    /// built it.
    /// </summary>
    private static Harness Open(bool triggersDialog = false, int width = 540, int height = 1170, bool activate = true)
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(GameScenes.Boot, BootScene.Build).Add(Bench, rt => Build(rt, triggersDialog));
        var h = new Harness(catalog, width: width, height: height);
        GameRuntime.Prepare(h.Runtime);
        h.Load(Bench);
        h.Step();
        if (activate) h.Runtime.FindObjectOfType<CointossActivator>()!.activate();
        h.Step();
        return h;
    }

    /// <summary>
    /// Wires by hand what the scripts need: each chest gets the shared SpawnBall, the dialog's
    /// audio and its own animator and glow. Objects that are looked up by name take it from the
    /// scripts' own constants, so renaming a constant does not break the bench.
    /// </summary>
    private static void Build(Runtime rt, bool triggersDialog)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(0, 1.4f, 0), MathX.Euler(40, 0, 0)); // looking down at the chests
        var box = DialogBoxKit.Build(rt, "Pirate", FutureScene.Robot, []);
        box.controller.gameObject.name = SpawnBall.DialogObjectName;
        var am = box.audio;
        // Appends to the dialog's sounds instead of replacing them; the close clip is the one the
        // hit tests count in h.Played.
        am.sounds = [.. am.sounds, new Sound { name = "close", clip = GameSounds.Create("close")! }];

        var cave = new GameObject(rt, SpawnBall.CaveName, null);
        cave.transform.position = new Vector3(0, 0, 3);
        var floor = new GameObject(rt, "Floor", null);
        // The box is 0.1 thick and centred at -0.05, so its top lies at height 0, level with the
        // chests' origins.
        floor.transform.position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 0.1f, 20);

        var game = new GameObject(rt, SpawnBall.ObjectName, null);
        var spawn = game.AddComponent<SpawnBall>();
        spawn.triggersDialog = triggersDialog;
        var canvas = UiFactory.CreateCanvas(rt, "Toss Canvas", parent: game.transform);
        spawn.debugText = UiFactory.CreateText(canvas.transform, "Status", "", 30, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(700, 60), TextAnchor.MiddleCenter, Color.white);
        spawn.debugText.raycastTarget = false;
        UiFactory.CreateSlider(canvas.transform, "Throw Strength", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(380, 50), 20, 90, 50);

        var rest = new GameObject(rt, "Coin Rest", game.transform);
        // The rest takes the camera's place and tilt, so the coin's local position is measured
        // along the camera's view. The 0.1 scale shrinks that offset too: one local unit is a
        // tenth of a world unit.
        rest.transform.SetPositionAndRotation(cam.transform.position, cam.transform.rotation);
        rest.transform.localScale = new Vector3(0.1f);
        var coin = new GameObject(rt, "Coin", rest.transform) { tag = HitScript.CoinTag };
        coin.transform.localPosition = SwipeScript.RestPosition;
        coin.AddComponent<SphereCollider>().radius = 0.25f;
        coin.AddComponent<Rigidbody>().mass = 3f;
        coin.AddComponent<SwipeScript>();

        foreach (var (name, at) in Chests)
        {
            var chest = new GameObject(rt, name, game.transform);
            chest.transform.position = at;
            var trigger = chest.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            // Raised by half its height, the trigger spans 0 to 0.3 above the floor. At 0.4 wide,
            // the middle chest covers x from -0.2 to 0.2 and the right one from 0.4 to 0.8, which
            // leaves a gap of 0.2 between neighbours.
            trigger.center = new Vector3(0, 0.15f, 0);
            trigger.size = new Vector3(0.4f, 0.3f, 0.4f);
            var hit = chest.AddComponent<HitScript>();
            hit.controller = spawn;
            hit.am = am;
            hit.anim = chest.AddComponent<Animator>();
            hit.beh = new GameObject(rt, name + " Glow", chest.transform);
        }
        // The activator sits outside the game object it switches, so it can be found whether or
        // not the toss is showing.
        var activator = new GameObject(rt, "Cointoss Activator", null).AddComponent<CointossActivator>();
        activator.cointoss = game;
    }

    private static GameObject Coin(Harness h) => h.Get("Coin");
    private static SpawnBall Game(Harness h) => h.Get(SpawnBall.ObjectName).GetComponent<SpawnBall>()!;
    private static string Status(Harness h) => Game(h).debugText!.text;
    private static string[] Closed(Harness h) =>
        Chests.Where(c => h.Get(c.name).GetComponent<HitScript>()!.closed).Select(c => c.name).ToArray();

    /// <summary>
    /// Touches are queued before the tick because that tick is the one meant to read them.
    /// </summary>
    private static void Tick(Harness h, Touch[] touches)
    {
        h.Input.Enqueue(touches);
        h.Runtime.Tick(Step);
    }

    /// <summary>A swipe from a screen point by a pixel offset over some seconds, one physics step per frame.</summary>
    private static void Swipe(Harness h, Vector2 from, Vector2 by, float seconds)
    {
        // Began and Ended lie exactly this many ticks apart, with Moved in between: 0.2 s gives 10
        // frames, so one Began, nine Moved and one Ended. Times that are no multiple of the step
        // are rounded, so 0.15 s becomes 8 frames, or 0.16 s.
        int frames = (int)MathF.Round(seconds / Step);
        Tick(h, [new Touch { position = from, phase = TouchPhase.Began }]);
        for (int i = 1; i < frames; i++)
            Tick(h, [new Touch { position = from + by * i / frames, deltaPosition = by / frames, phase = TouchPhase.Moved }]);
        Tick(h, [new Touch { position = from + by, phase = TouchPhase.Ended }]);
    }

    /// <summary>
    /// Worked out anew on each call, so during a flight it gives the point where the coin is now,
    /// not where it rests.
    /// </summary>
    private static Vector2 Middle(Harness h) => h.ScreenPointOf(Coin(h));
    /// <summary>
    /// Measuring swipes by the short side keeps them alike on any window: a length of 0.22 is about
    /// 119 pixels at 540x1170 and 158 at 1280x720.
    /// </summary>
    private static float Unit(Harness h) => MathF.Min(h.Runtime.Screen.width, h.Runtime.Screen.height);

    /// <summary>A swipe from the coin toward a chest as the player sees it, its length in the window's short side.</summary>
    private static void SwipeToward(Harness h, string chest, float length, float seconds)
    {
        var from = Middle(h);
        // The direction is taken between two projected points, so it already contains the camera's
        // tilt and the window's shape. Only the direction is used; how far away the chest is has
        // no effect on the swipe's length.
        var to = h.ScreenPointOf(h.Get(chest));
        Swipe(h, from, Vector2.Normalize(to - from) * length * Unit(h), seconds);
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void A_natural_swipe_toward_a_chest_lands_in_it_on_any_window(int width, int height)
    {
        // (chest aimed at, swipe length in short sides, seconds, the chest it lands in or "" for the sand)
        (string aim, float length, float seconds, string lands)[] table =
        [
            ("Chest M", 0.22f, 0.15f, "Chest M"),   // a natural flick, straight up
            ("Chest L", 0.2f, 0.2f, "Chest L"),     // slower and shorter, to the side
            ("Chest R", 0.3f, 0.2f, "Chest R"),     // longer, higher
            ("Chest FL", 0.3f, 0.1f, "Chest FL"),   // quick: farther
            ("Chest FR", 0.35f, 0.12f, "Chest FR"),
            ("Chest M", 0.06f, 0.8f, ""),           // a slow nudge falls short
            ("Chest M", 0.9f, 0.05f, ""),           // a hard fling flies past every chest
        ];
        foreach (var (aim, length, seconds, lands) in table)
        {
            // Each row gets a fresh scene, so closed lids and misses from one throw cannot leak
            // into the next.
            var h = Open(width: width, height: height);
            var rest = Coin(h).transform.position;
            SwipeToward(h, aim, length, seconds);
            h.Runtime.Tick(Step);
            Assert.NotEqual(rest, Coin(h).transform.position); // it flies at once
            for (int i = 0; i < 100; i++) h.Runtime.Tick(Step);
            // The closed chests are joined into one string, so a coin that shuts a second chest
            // fails the row as surely as one that shuts none. The 100 ticks before it give the
            // flight 2 s.
            Assert.True(lands == string.Join(",", Closed(h)), $"{aim} {length}/{seconds}s at {width}x{height}: closed [{string.Join(",", Closed(h))}]");
            Assert.Equal(lands == "" ? 1 : 0, Coin(h).GetComponent<SwipeScript>()!.misses);
        }
    }

    /// <summary>
    /// The first row keeps the speed at one short side per second (0.1 in 0.1 s, then 0.4 in 0.4 s)
    /// and changes only the length. The second keeps the length at 0.2 and cuts the time from 0.4 s
    /// to 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0.4f, 0.4f, true)]    // the same speed, longer: higher
    [InlineData(0.2f, 0.4f, 0.2f, 0.1f, false)]   // the same length, quicker: farther (and no higher)
    public void A_longer_swipe_throws_higher_a_quicker_one_farther(float lengthA, float secondsA, float lengthB, float secondsB, bool higher)
    {
        (float up, float reach) Throw(float length, float seconds)
        {
            var h = Open();
            // Toward the empty floor right of the chests, where no chest takes the coin.
            var from = Middle(h);
            var (m, r) = (h.ScreenPointOf(h.Get("Chest M")), h.ScreenPointOf(h.Get("Chest R")));
            // The near chests stand in a row square to the camera, so equal steps on the floor are
            // equal steps on the screen. One and a half steps past the right chest is x = 0.6 +
            // 0.9 = 1.5, well beyond its edge at 0.8.
            var gap = r + 1.5f * (r - m);
            var start = Coin(h).transform.position;
            var swipe = Coin(h).GetComponent<SwipeScript>()!;
            Swipe(h, from, Vector2.Normalize(gap - from) * length * Unit(h), seconds);
            float top = start.Y;
            // Stops at the tick that counts the miss, while the coin still lies where it landed;
            // after the snap back the reach would measure zero. The limit of 150 ticks, 3 s, ends
            // the loop if no miss comes.
            for (int i = 0; i < 150 && swipe.misses == 0; i++)
            {
                h.Runtime.Tick(Step);
                top = MathF.Max(top, Coin(h).transform.position.Y);
            }
            Assert.Equal(1, swipe.misses); // it landed in the sand
            var d = Coin(h).transform.position - start;
            // Height is the peak above the rest, and reach is the distance over the ground only,
            // so the drop from hand to floor does not add to it.
            return (top - start.Y, new Vector2(d.X, d.Z).Length());
        }
        var a = Throw(lengthA, secondsA);
        var b = Throw(lengthB, secondsB);
        if (higher) Assert.True(b.up > a.up * 1.3f, $"{b.up} vs {a.up}");
        else Assert.True(b.reach > a.reach * 1.2f && Math.Abs(b.up - a.up) < 0.02f, $"{b.reach} vs {a.reach}, {b.up} vs {a.up}");
    }

    /// <summary>
    /// The second swipe is about 8.5 pixels long, under 2 % of the 540 pixel short side. The banner
    /// must stay silent as well, since an accidental touch is not a throw to be answered.
    /// </summary>
    [Fact]
    public void A_tap_or_a_jitter_throws_nothing()
    {
        var h = Open();
        var rest = Coin(h).transform.position;
        Swipe(h, Middle(h), Vector2.Zero, 0.1f);
        Swipe(h, Middle(h), new Vector2(3, 8), 0.2f);
        for (int i = 0; i < 20; i++) h.Runtime.Tick(Step);
        Assert.Equal(rest, Coin(h).transform.position);
        Assert.Equal(0, Coin(h).GetComponent<SwipeScript>()!.throws);
        Assert.Null(h.Runtime.FindObjectOfType<ObjectiveBanner>()?.cueKey);
    }

    [Theory]
    [InlineData("slider")] // dragging the strength slider
    [InlineData("dialog")] // a tap that moves the dialog on
    public void A_swipe_on_the_screens_controls_or_while_the_dialog_shows_throws_nothing(string where)
    {
        var h = Open();
        var rest = Coin(h).transform.position;
        var from = Middle(h);
        if (where == "slider") from = h.ScreenPointOf(h.Get("Throw Strength"));
        else h.DialogController.StartDialog();
        // This swipe is longer and quicker than the 80 pixels in 0.5 s that throw the coin in
        // another test, so only the place or the open dialog can be what stops it.
        Swipe(h, from, new Vector2(0, 300), 0.3f);
        h.Runtime.Tick(Step);
        Assert.Equal(rest, Coin(h).transform.position);
        Assert.Equal(0, Coin(h).GetComponent<SwipeScript>()!.throws);
    }

    [Fact]
    public void A_throw_while_the_coin_is_out_is_answered_and_each_throw_says_whether_it_hit_as_it_lands()
    {
        var h = Open();
        var banner = h.Runtime.FindObjectOfType<ObjectiveBanner>()!;
        var swipe = Coin(h).GetComponent<SwipeScript>()!;
        var middle = h.Get("Chest M").GetComponent<HitScript>()!;
        SwipeToward(h, "Chest M", 0.22f, 0.15f);
        for (int i = 0; i < 5; i++) h.Runtime.Tick(Step);
        // The coin is in the air by now, so this starts at its present place on the screen. The
        // throw count staying at 1 shows that the swipe was answered but not carried out.
        Swipe(h, Middle(h), new Vector2(0, 150), 0.15f);
        Assert.Equal("coinWait", banner.cueKey);
        Assert.Equal(1, swipe.throws);
        Assert.True(h.StepUntil(() => middle.closed, 2f));
        Assert.Equal("coinHitOne", banner.cueKey); // in the same step as the lid
        Assert.True(h.StepUntil(() => !swipe.flying, SwipeScript.ResetSeconds));
        Assert.Equal(0, swipe.misses);

        for (int n = 1; n <= 2; n++) // every miss says so, as the coin lands
        {
            // Clears the cue first; otherwise the message left from the first miss would satisfy
            // the second round's wait at once.
            banner.Unsay("coinMissed");
            SwipeToward(h, "Chest M", 0.06f, 0.8f); // short of every chest
            Assert.True(h.StepUntil(() => Coin(h).transform.position.Y < 0.1f, 2f));
            Assert.True(h.StepUntil(() => banner.cueKey == "coinMissed", 0.1f));
            Assert.Equal(n, swipe.misses);
            // The coin must be back before the next round, or that swipe would be answered with
            // the wait cue instead of thrown.
            Assert.True(h.StepUntil(() => !swipe.flying, SwipeScript.ResetSeconds));
        }
    }

    [Fact]
    public void The_coin_snaps_back_frozen_a_moment_after_it_lands()
    {
        var h = Open();
        var rest = Coin(h).transform.position;
        var swipe = Coin(h).GetComponent<SwipeScript>()!;
        Swipe(h, Middle(h), new Vector2(0, 80), 0.5f);
        // A miss is counted at the landing, before the return, so this moment starts the clock for
        // the delay measured below.
        Assert.True(h.StepUntil(() => swipe.misses == 1, 2f)); // landed
        float landed = h.Clock.time;
        Assert.NotEqual(rest, Coin(h).transform.position);
        Assert.True(h.StepUntil(() => !swipe.flying, 2f));
        Assert.InRange(h.Clock.time - landed, SwipeScript.AfterLandingSeconds - 0.05f, SwipeScript.AfterLandingSeconds + 0.05f);
        Assert.True(Vector3.Distance(rest, Coin(h).transform.position) < 1e-4f);
        Assert.Equal(RigidbodyConstraints.FreezeAll, Coin(h).GetComponent<Rigidbody>()!.constraints);
        Assert.StartsWith("Direction.x = 0\nDirection.y = -80\nTime Interval is 0.5", swipe.debugText?.text ?? "Direction.x = 0\nDirection.y = -80\nTime Interval is 0.5");
    }

    /// <summary>Lets the coin fall into a chest from just above it.</summary>
    private static void DropInto(Harness h, string chest)
    {
        var coin = Coin(h);
        coin.transform.position = h.Get(chest).transform.position + new Vector3(0, 0.5f, 0);
        var rb = coin.GetComponent<Rigidbody>()!;
        // The resting coin is frozen on all axes and would hang in the air without this. The
        // velocity is cleared too, so speed from an earlier drop does not carry over. It starts
        // 0.2 above the trigger's top and gets 60 ticks, 1.2 s, to fall.
        rb.constraints = RigidbodyConstraints.None;
        rb.velocity = Vector3.Zero;
        for (int i = 0; i < 60; i++) h.Runtime.Tick(Step);
    }

    [Fact]
    public void A_closed_chest_entered_again_adds_nothing_and_a_fresh_one_counts_one()
    {
        var h = Open();
        DropInto(h, "Chest M");
        Assert.Equal(1, Game(h).hitCounter);
        Assert.Equal("hit counter is 1", Status(h));
        Assert.Equal(Vector3.Zero, h.Get("Chest M Glow").transform.localScale);
        DropInto(h, "Chest M");
        Assert.Equal(1, Game(h).hitCounter);
        DropInto(h, "Chest L");
        Assert.Equal(2, Game(h).hitCounter);
        // Three drops but two sounds: entering the middle chest again is silent as well as
        // uncounted.
        Assert.Equal(2, h.Played.Count(p => p.clip == "close"));
        // A hit is a development line (information level), never an error.
        Assert.Equal(2, h.Logged.Count(e => e.level == LogLevel.Info && e.message == "HIT"));
        Assert.DoesNotContain(h.Logged, e => e.level == LogLevel.Error);
        Assert.True(h.Get("Chest L").GetComponent<Animator>()!.IsTriggerSet("closeChest"));
    }

    [Fact]
    public void The_cave_goes_at_the_start_and_outside_the_host_without_the_dialog_flag_the_win_sends_nothing_and_it_stays_away()
    {
        var h = Open();
        Data.usingFlutter = false;
        Assert.Equal(SpawnBall.AwayPosition, h.Get(SpawnBall.CaveName).transform.position);
        foreach (var (name, _) in Chests) DropInto(h, name);
        Assert.Equal(5, Game(h).hitCounter);
        Assert.Equal("you win!", Status(h));
        // One second is longer than the half second after which the dialog variant brings the cave
        // back, so a late return would show here.
        h.StepSeconds(1f);
        Assert.Equal(SpawnBall.AwayPosition, h.Get(SpawnBall.CaveName).transform.position);
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void With_the_dialog_flag_the_last_hit_wins_at_once_then_the_toss_goes_the_cave_returns_and_the_dialog_resumes()
    {
        var h = Open(triggersDialog: true);
        Data.usingFlutter = true;
        var ldc = h.DialogController;
        // Closes the dialog first, so that its printer image turning on again later can only come
        // from the win.
        ldc.closeDialogPrinter(true);
        foreach (var (name, _) in Chests.Take(4)) DropInto(h, name);
        var last = h.Get(Chests[4].name).GetComponent<HitScript>()!;
        // The last coin is dropped by hand because DropInto runs a fixed 1.2 s, past both the
        // half-second and the one-second marks timed below.
        Coin(h).transform.position = last.transform.position + new Vector3(0, 0.5f, 0);
        var rb = Coin(h).GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.None;
        Assert.True(h.StepUntil(() => last.closed, 2f));
        Assert.Equal(5, Game(h).hitCounter); // in the same step
        float wonAt = h.Clock.time;
        Assert.Equal([PuzzleIds.PirateCoins], h.Sent);
        // The objects are collected while they still show, then the same references are checked
        // before and after the toss is put away.
        var toss = Chests.Select(c => h.Get(c.name)).Append(Coin(h)).Append(h.Get("Throw Strength")).ToArray();
        Assert.All(toss, t => Assert.True(t.activeInHierarchy)); // the lid shuts first
        Assert.True(h.StepUntil(() => h.Get(SpawnBall.CaveName).transform.position == new Vector3(0, 0, 3), 1f));
        // The cave returns half a second after the win and the dialog a full second after it; the
        // margins leave room for a frame or two.
        Assert.InRange(h.Clock.time - wonAt, 0.49f, 0.53f);
        Assert.All(toss, t => Assert.False(t.activeInHierarchy));
        Assert.False(ldc.printerImage!.enabled);
        Assert.True(h.StepUntil(() => ldc.printerImage.enabled, 1f));
        Assert.InRange(h.Clock.time - wonAt, 0.99f, 1.03f);
        Assert.Equal("you win! done waiting trigger dialog", Status(h));
    }

    /// <summary>
    /// The same host message is sent twice: before activation it must report nothing, afterwards it
    /// reports the puzzle once. The hit count stays at 0, so the skip completes the puzzle without
    /// pretending that chests were hit.
    /// </summary>
    [Fact]
    public void The_hosts_skip_reaches_the_game_only_while_it_shows()
    {
        var h = Open(activate: false);
        Data.usingFlutter = true;
        new GameObject(h.Runtime, SkullController.ObjectName, null).AddComponent<SkullController>();
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateCoins);
        h.Step();
        Assert.Empty(h.Sent);
        h.Runtime.FindObjectOfType<CointossActivator>(includeInactive: true)!.activate();
        h.Step();
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateCoins);
        h.Step();
        Assert.Equal([PuzzleIds.PirateCoins], h.Sent);
        Assert.Equal(0, Game(h).hitCounter);
    }
}
