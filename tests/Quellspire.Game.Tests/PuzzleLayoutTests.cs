/*
 * Drives each puzzle world through the live path until its pieces exist, then measures how they
 * appear on screen. Most tests hand the pieces, a facing direction and a label to
 * ScreenLayout.Check and pass the problems it returns to Reads. Where a single check does not fit,
 * a test projects mesh vertices itself or resizes the window and compares screen rectangles. The
 * order is shared: place the world, walk in, close the dialog, and only then tap or measure. Later
 * stages are reached by sending the puzzle manager a completion message instead of playing the
 * puzzle out.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Bedroom;
using Quellspire.Game.Scenes.Worlds.Cave;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Saloon;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Tests;

/// <summary>
/// Each world played by the live path (placement, walking in, its dialog), then each puzzle looked at
/// on a tall, a wide and a squat window: every piece in the window, clear of the UI, tappable; no
/// text over another.
/// </summary>
[Collection(SessionCollection.Name)]
public class PuzzleLayoutTests
{
    /// <summary>
    /// Joins all the problems into the failure message, so one run lists every bad piece and window
    /// instead of stopping at the first.
    /// </summary>
    private static void Reads(List<string> problems) => Assert.True(problems.Count == 0, string.Join("\n", problems));

    private static GameObject[] Named(Harness h, params string[] names) => names.Select(h.Get).ToArray();

    [Fact]
    public void The_saloons_cards_sheets_and_piano_read_on_every_window()
    {
        var w = SaloonPlaythroughTests.Enter();
        var h = w.h;
        var table = h.Get("Card Table").transform;
        Reads(ScreenLayout.Check(w, WesternScene.LooseCards.Select(c => h.Get($"Card {c}")).ToArray(), table.forward, "the cards"));
        var easel = h.Get(WesternScene.EaselName).transform;
        // A sheet scaled to exactly zero has no size on screen, so it is left out before
        // measuring.
        var pieces = h.Get("Sheet Board").GetComponentsInChildren<DragSheet>().Where(p => p.transform.localScale != Vector3.Zero).Select(p => p.gameObject).ToArray();
        Reads(ScreenLayout.Check(w, pieces, easel.forward, "the torn pieces"));
        // Zip pairs the tune's notes with its colours by position, and a key stays only if its own
        // note and colour form one of those pairs. A key with a note from the tune but the colour
        // of a different step is dropped.
        var melodyKeys = WesternScene.WhiteKeys.Where(k => WesternScene.MelodyNotes.Zip(WesternScene.MelodyColours).Contains((k.note, k.colour)))
            .Select(k => h.Get("Key " + k.sound).transform.Find("Key Shape")!.gameObject).ToArray();
        Reads(ScreenLayout.Check(w, melodyKeys, h.Get(WesternScene.PianoName).transform.forward, "the tune's keys"));
    }

    /// <summary>
    /// Runs at the window size the harness starts with. Each treasure is judged by the pixel extent
    /// of its own vertices once it sits in the skull's socket.
    /// </summary>
    [Fact]
    public void Every_treasure_given_to_a_skull_shows_on_it_from_where_the_player_stands()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Pirate);
        var h = w.h;
        w.Place(PirateScene.TemplateName);
        w.WalkTo(new Vector3(0, 0, 1.2f));
        w.WalkTo(new Vector3(0, 0, -2.6f));
        w.ReadUntilClosed();
        var cam = h.Runtime.MainCamera!;
        // The answer array counts from 0 while the skull objects count from 1, so entry 0 belongs
        // to Skull1. Entries marked Empty get no treasure and are skipped.
        for (int i = 0; i < PirateScene.SkullAnswer.Length; i++)
        {
            var treasure = PirateScene.SkullAnswer[i];
            if (treasure == SkullController.Empty) continue;
            var skull = h.Get("Skull" + (i + 1));
            // Giving takes two taps, first the treasure and then the skull. The view turns before
            // each one and a frame runs in between, so the tap is made from the new view.
            w.LookAt(h.Get("Treasure " + treasure));
            h.Step();
            h.Tap(h.Get("Treasure " + treasure));
            w.LookAt(skull);
            h.Step();
            h.Tap(skull);
            h.Step(2);
            var socket = skull.GetComponent<TapSkull>()!.itemSocket!.transform;
            // Every mesh vertex under the socket goes from local to world space and then to screen
            // pixels.
            var points = socket.gameObject.GetComponentsInChildren<MeshFilter>()
                .SelectMany(f => f.mesh!.vertices.Select(v => cam.WorldToScreenPoint(f.transform.TransformPoint(v)))).ToArray();
            // An empty socket means the treasure never arrived. Stopping here reports that
            // plainly, where Max on an empty sequence would throw.
            Assert.NotEmpty(points);
            // The spread of the points gives the size on screen: x from 400 to 415 and y from 300
            // to 310 is 15x10, which fails because both sides must reach 12.
            float wide = points.Max(p => p.X) - points.Min(p => p.X), tall = points.Max(p => p.Y) - points.Min(p => p.Y);
            Assert.True(wide >= 12 && tall >= 12, $"the {treasure} on skull {i + 1} shows {wide:F0}x{tall:F0} px");
        }
    }

    [Fact]
    public void The_caves_skulls_and_treasures_read_on_every_window()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Pirate);
        var h = w.h;
        w.Place(PirateScene.TemplateName);
        w.WalkTo(new Vector3(0, 0, 1.2f));
        w.WalkTo(new Vector3(0, 0, -2.6f));
        w.ReadUntilClosed();
        var skulls = Named(h, "Skull1", "Skull2", "Skull3", "Skull4", "Skull5");
        Reads(ScreenLayout.Check(w, skulls, w.content.transform.forward, "the skulls"));
        Reads(ScreenLayout.Check(w, SkullController.Treasures.Select(t => h.Get("Treasure " + t)).ToArray(), w.content.transform.forward, "the treasures"));
        // With a riddle on its scroll, the skulls still read above it.
        w.LookAt(skulls[2]);
        h.Step();
        h.Tap(skulls[2]);
        // Proves the tap on Skull3 put up a riddle. Without it the next check could measure the
        // same bare scene as the first one.
        Assert.NotEqual("", h.Get(SkullController.ObjectName).GetComponent<SkullController>()!.hint!.text);
        Reads(ScreenLayout.Check(w, skulls, w.content.transform.forward, "the skulls with a riddle shown"));
        // The longest riddle's lines keep well clear of the scroll's close button, on every shape.
        h.Tap(skulls[0]);
        foreach (var (width, height) in new[] { (540, 1170), (1280, 720), (900, 700) })
        {
            h.Runtime.Screen.SetSize(width, height);
            h.Step(2);
            var texts = ScreenLayout.DrawnTexts(h);
            var riddle = Assert.Single(texts, t => t.name == "Riddle Text").box;
            var button = h.ScreenRectOf("Close Riddle");
            // The close label is recognised by its centre lying inside the button's rectangle.
            // Single fails if no text or more than one qualifies.
            var close = Assert.Single(texts, t => button.Contains(t.box.center)).box;
            // Takes the larger of the sideways and the vertical gap, since being apart on one axis
            // is enough. With 20 px sideways and -30 px vertically the gap is 20. In a 540x1170
            // window the minimum is 0.025 * 540 = 13.5 px, so that passes.
            float gap = MathF.Max(close.xMin - riddle.xMax, riddle.yMin - close.yMax);
            Assert.True(gap >= 0.025f * MathF.Min(width, height), $"{width}x{height}: the riddle {riddle} comes within {gap:F0} px of the × {close}");
        }
    }

    [Fact]
    public void The_tombs_pillars_and_tiles_read_on_every_window()
    {
        var r = EgyptTombTests.Enter();
        var h = r.h;
        // The tomb is entered through its own test helper, so its harness and content are wrapped
        // to give ScreenLayout.Check the WorldWalk it takes.
        var w = WorldWalk.Wrap(h, r.content);
        h.Step();
        Reads(ScreenLayout.Check(w, Named(h, "Peg 1", "Peg 2", "Peg 3"), r.content.transform.forward, "the pillars"));
        // Completing the pyramid by message starts the tomb rising. The tiles are measured only
        // once TombRaised reports true, and the wait fails if that takes longer than its limit.
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.EgyptPyramid);
        Assert.True(h.StepUntil(() => WorldPlays.TombRaised(h), 2.5f));
        h.Step();
        // A letter that occurs twice in the traced word names the same tile, so Distinct keeps
        // that tile from being listed twice.
        var tiles = EgyptScene.TracedWord.Distinct().Select(c => h.Get("Tile " + c)).Append(h.Get(TileController.ObjectName)).ToArray();
        Reads(ScreenLayout.Check(w, tiles, r.content.transform.forward, "the tiles"));
    }

    [Fact]
    public void The_labs_keypad_reads_on_every_window()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Future);
        var h = w.h;
        w.Place(FutureScene.TemplateName);
        w.WalkIn();
        var keys = new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0" }.Select(k => h.Get("Key " + k)).ToArray();
        Reads(ScreenLayout.Check(w, keys, w.content.transform.forward, "the keypad"));
    }

    [Fact]
    public void The_bedrooms_clock_outlet_and_curtain_read_on_every_window()
    {
        var w = BedroomPlaythroughTests.Caught();
        var h = w.h;
        var clock = h.Get(BedroomClock.BedsideClockName).transform.Find("Clock Body")!.gameObject;
        Reads(ScreenLayout.Check(w, [clock, h.Get("Outlet Plate")], w.content.transform.forward, "the clock and its outlet"));
        var curtain = h.Get(Quellspire.Game.Puzzles.FutureWesternBedroom.CloseCurtain.ObjectName);
        // The curtain is judged along its own forward axis and the clock and outlet along the
        // room's, hence two separate checks.
        Reads(ScreenLayout.Check(w, [curtain.transform.Find("Curtain Hit Area")!.gameObject], curtain.transform.forward, "the curtain"));
    }

    [Fact]
    public void The_coin_and_its_slider_read_on_every_window()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Pirate);
        var h = w.h;
        w.Place(PirateScene.TemplateName);
        w.WalkTo(new Vector3(0, 0, 1.2f));
        w.WalkTo(new Vector3(0, 0, -0.8f));
        w.ReadUntilClosed();
        // Marks the skull puzzle complete without giving any treasures. The dialog is then read to
        // its end again, and the coin's object must be active before anything is measured.
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateSkulls);
        h.Step();
        w.ReadUntilClosed();
        h.Step(2);
        Assert.True(h.Get(SpawnBall.ObjectName).activeInHierarchy);
        foreach (var (width, height) in ScreenLayout.Shapes)
        {
            h.SetScreen(width, height);
            h.Step(3);
            // Taking Value makes the test fail when the coin has no screen rectangle at all.
            var coin = ScreenLayout.ScreenRect(h.Runtime.MainCamera!, h.Get("Coin"))!.Value;
            var slider = h.ScreenRectOf("Throw Strength");
            // The coin needs a margin of 8% of the height at the low end of y, 80 px in a window
            // 1000 px high, while at the sides it only has to stay within the window.
            Assert.True(coin.yMin >= 0.08f * height && coin.xMin >= 0 && coin.xMax <= width, $"{width}x{height}: the coin at {coin} is at the window's very edge");
            Assert.True(slider.yMin >= 0 && slider.yMax <= height, $"{width}x{height}: the slider at {slider}");
            // Two rectangles overlap only when their spans cross on both axes. The comparisons are
            // strict, so edges that just touch still pass.
            Assert.False(coin.xMin < slider.xMax && slider.xMin < coin.xMax && coin.yMin < slider.yMax && slider.yMin < coin.yMax, $"{width}x{height}: the slider covers the coin");
            var texts = ScreenLayout.OverlappingTexts(h);
            Assert.True(texts.Count == 0, string.Join("\n", texts));
        }
    }
}
