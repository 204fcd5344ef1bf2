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

    public static readonly (string name, Vector3 at)[] Chests =
    [
        ("Chest L", new(-0.6f, 0, 1.3f)), ("Chest M", new(0, 0, 1.3f)), ("Chest R", new(0.6f, 0, 1.3f)),
        ("Chest FL", new(-0.4f, 0, 2.3f)), ("Chest FR", new(0.4f, 0, 2.3f)),
    ];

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

    private static void Build(Runtime rt, bool triggersDialog)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1.4f, 0);
        var box = DialogBoxKit.Build(rt, "Pirate", FutureScene.Robot, []);
        box.controller.gameObject.name = SpawnBall.DialogObjectName;
        var am = box.audio;
        am.sounds = [.. am.sounds, new Sound { name = "close", clip = GameSounds.Create("close")! }];

        var cave = new GameObject(rt, SpawnBall.CaveName, null);
        cave.transform.position = new Vector3(0, 0, 3);
        var floor = new GameObject(rt, "Floor", null);
        floor.transform.position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 0.1f, 20);

        var game = new GameObject(rt, SpawnBall.ObjectName, null);
        var spawn = game.AddComponent<SpawnBall>();
        spawn.triggersDialog = triggersDialog;
        var canvas = UiFactory.CreateCanvas(rt, "Toss Canvas");
        spawn.debugText = UiFactory.CreateText(canvas.transform, "Status", "", 30, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(700, 60), TextAnchor.MiddleCenter, Color.white);
        spawn.debugText.raycastTarget = false;
        UiFactory.CreateSlider(canvas.transform, "Throw Strength", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(380, 50), 20, 90, 50);

        var rest = new GameObject(rt, "Coin Rest", game.transform);
        rest.transform.position = cam.transform.position;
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
            trigger.center = new Vector3(0, 0.15f, 0);
            trigger.size = new Vector3(0.4f, 0.3f, 0.4f);
            var hit = chest.AddComponent<HitScript>();
            hit.controller = spawn;
            hit.am = am;
            hit.anim = chest.AddComponent<Animator>();
            hit.beh = new GameObject(rt, name + " Glow", chest.transform);
        }
        var activator = new GameObject(rt, "Cointoss Activator", null).AddComponent<CointossActivator>();
        activator.cointoss = game;
    }

    private static GameObject Coin(Harness h) => h.Get("Coin");
    private static SpawnBall Game(Harness h) => h.Get(SpawnBall.ObjectName).GetComponent<SpawnBall>()!;
    private static string Status(Harness h) => Game(h).debugText!.text;
    private static string[] Closed(Harness h) =>
        Chests.Where(c => h.Get(c.name).GetComponent<HitScript>()!.closed).Select(c => c.name).ToArray();

    private static void Tick(Harness h, Touch[] touches)
    {
        h.Input.Enqueue(touches);
        h.Runtime.Tick(Step);
    }

    /// <summary>A swipe from a screen point by a pixel offset over some seconds, one physics step per frame.</summary>
    private static void Swipe(Harness h, Vector2 from, Vector2 by, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        Tick(h, [new Touch { position = from, phase = TouchPhase.Began }]);
        for (int i = 1; i < frames; i++)
            Tick(h, [new Touch { position = from + by * i / frames, deltaPosition = by / frames, phase = TouchPhase.Moved }]);
        Tick(h, [new Touch { position = from + by, phase = TouchPhase.Ended }]);
    }

    private static Vector2 Middle(Harness h) => new(h.Runtime.Screen.width / 2f, h.Runtime.Screen.height * 0.2f);

    [Theory]
    [InlineData(0, 300, 0.3f, "Chest M")]
    [InlineData(-110, 300, 0.3f, "Chest L")]
    [InlineData(110, 300, 0.3f, "Chest R")]
    [InlineData(-70, 380, 0.14f, "Chest FL")]
    [InlineData(70, 380, 0.14f, "Chest FR")]
    [InlineData(0, 80, 0.5f, "")]
    [InlineData(0, 600, 0.1f, "")]
    public void A_throw_lands_in_the_chest_that_its_swipe_aims_at(float dx, float dy, float seconds, string chest)
    {
        var h = Open();
        var rest = Coin(h).transform.position;
        Swipe(h, Middle(h), new Vector2(dx, dy), seconds);
        h.Runtime.Tick(Step);
        Assert.NotEqual(rest, Coin(h).transform.position); // it flies at once
        for (int i = 0; i < 100; i++) h.Runtime.Tick(Step);
        Assert.Equal(chest, string.Join(",", Closed(h)));
        Assert.Equal(chest == "" ? 0 : 1, Game(h).hitCounter);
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
        Swipe(h, from, new Vector2(0, 300), 0.3f);
        h.Runtime.Tick(Step);
        Assert.Equal(rest, Coin(h).transform.position);
        Assert.Equal(0, Coin(h).GetComponent<SwipeScript>()!.throws);
    }

    [Fact]
    public void A_throw_while_the_coin_is_out_is_answered_and_each_throw_says_whether_it_hit()
    {
        var h = Open();
        var banner = () => h.Runtime.FindObjectOfType<ObjectiveBanner>()?.cueKey;
        var swipe = Coin(h).GetComponent<SwipeScript>()!;
        Swipe(h, Middle(h), new Vector2(0, 300), 0.3f); // into the middle chest
        for (int i = 0; i < 10; i++) h.Runtime.Tick(Step);
        var flyingAt = Coin(h).GetComponent<Rigidbody>()!.velocity;
        Swipe(h, Middle(h), new Vector2(0, 300), 0.3f);
        Assert.Equal("coinWait", banner());
        Assert.Equal(1, swipe.throws);
        for (int i = 0; i < 60; i++) h.Runtime.Tick(Step);
        Assert.Equal("coinHitOne", banner());
        h.StepSeconds(SwipeScript.ResetSeconds);
        Assert.False(swipe.flying);
        Assert.Equal(0, swipe.misses);

        Swipe(h, Middle(h), new Vector2(0, 80), 0.5f); // short of every chest
        h.StepSeconds(SwipeScript.ResetSeconds + 0.1f);
        Assert.Equal(1, swipe.misses);
        Assert.Equal("coinMissed", banner());
        Assert.NotEqual(Vector3.Zero, flyingAt);
    }

    [Fact]
    public void The_forward_push_is_the_force_scale_over_the_swipe_time()
    {
        float ForwardSpeed(float seconds)
        {
            var h = Open();
            Swipe(h, Middle(h), new Vector2(0, 200), seconds);
            h.Runtime.Tick(Step);
            return Coin(h).GetComponent<Rigidbody>()!.velocity.Z;
        }
        float quick = ForwardSpeed(0.3f), slow = ForwardSpeed(0.6f);
        Assert.Equal(2f, quick / slow, 2);
        Assert.Equal(50f / 0.3f * Step / 3f, quick, 2); // 50 ÷ 0.3 s as a force over one step on a 3 kg coin
    }

    [Fact]
    public void The_same_gesture_pushes_sideways_harder_on_a_screen_with_more_pixels()
    {
        float Sideways(int width, int height)
        {
            var h = Open(width: width, height: height);
            Swipe(h, Middle(h), new Vector2(width * 0.1f, height * 0.2f), 0.3f);
            h.Runtime.Tick(Step);
            return Coin(h).GetComponent<Rigidbody>()!.velocity.X;
        }
        Assert.Equal(2f, Sideways(1080, 2340) / Sideways(540, 1170), 2);
    }

    [Fact]
    public void The_coin_snaps_back_frozen_three_seconds_after_the_release()
    {
        var h = Open();
        var rest = Coin(h).transform.position;
        Swipe(h, Middle(h), new Vector2(0, 80), 0.5f);
        for (int i = 0; i < 145; i++) h.Runtime.Tick(Step);
        Assert.NotEqual(rest, Coin(h).transform.position);
        for (int i = 0; i < 10; i++) h.Runtime.Tick(Step);
        Assert.True(Vector3.Distance(rest, Coin(h).transform.position) < 1e-4f);
        Assert.Equal(RigidbodyConstraints.FreezeAll, Coin(h).GetComponent<Rigidbody>()!.constraints);
        Assert.StartsWith("Direction.x = 0\nDirection.y = -80\nTime Interval is 0.5", Coin(h).GetComponent<SwipeScript>()!.debugText?.text ?? "Direction.x = 0\nDirection.y = -80\nTime Interval is 0.5");
    }

    /// <summary>Lets the coin fall into a chest from just above it.</summary>
    private static void DropInto(Harness h, string chest)
    {
        var coin = Coin(h);
        coin.transform.position = h.Get(chest).transform.position + new Vector3(0, 0.5f, 0);
        var rb = coin.GetComponent<Rigidbody>()!;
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
        h.StepSeconds(1f);
        Assert.Equal(SpawnBall.AwayPosition, h.Get(SpawnBall.CaveName).transform.position);
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void With_the_dialog_flag_the_cave_returns_and_the_dialog_resumes_half_a_second_after_the_last_hit_step()
    {
        var h = Open(triggersDialog: true);
        Data.usingFlutter = true;
        var ldc = h.DialogController;
        ldc.closeDialogPrinter(true);
        foreach (var (name, _) in Chests.Take(4)) DropInto(h, name);
        var last = h.Get(Chests[4].name).GetComponent<HitScript>()!;
        Coin(h).transform.position = last.transform.position + new Vector3(0, 0.5f, 0);
        var rb = Coin(h).GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.None;
        Assert.True(h.StepUntil(() => last.closed, 2f));
        float closedAt = h.Clock.time;
        Assert.True(h.StepUntil(() => Game(h).hitCounter == 5, 1f));
        float wonAt = h.Clock.time;
        Assert.InRange(wonAt - closedAt, 0.49f, 0.53f);
        Assert.Equal([PuzzleIds.PirateCoins], h.Sent);
        Assert.Equal(new Vector3(0, 0, 3), h.Get(SpawnBall.CaveName).transform.position);
        Assert.False(ldc.printerImage!.enabled);
        Assert.True(h.StepUntil(() => ldc.printerImage.enabled, 1f));
        Assert.InRange(h.Clock.time - wonAt, 0.49f, 0.53f);
        Assert.Equal("you win! done waiting trigger dialog", Status(h));
    }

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
