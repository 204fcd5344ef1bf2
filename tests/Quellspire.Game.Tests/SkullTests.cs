/*
 * Plays the skull puzzle through taps on a bench scene built in code, and reads the result from
 * the controller, the skulls, the popup and the messages sent to the host. Open resets the static
 * records, loads the bench and normally unlocks the skulls; Carry and PlaceAll then do the moves.
 * A treasure goes from its place to the controller's hand and from there to a skull, and a
 * placement that matches the answer sends the puzzle id. Because the records are static, a second
 * Open also resets what an earlier harness was using.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Game.Tests;

/// <summary>Five skulls on a shelf and four treasures below them, a popup, the pirate's dialog box, Boot for the host.</summary>
[Collection(SessionCollection.Name)]
public class SkullTests
{
    private const string Bench = "SkullBench";
    /// <summary>
    /// The expected treasure for each skull from left to right: index 0 is skull 1, and skull 3
    /// must stay bare.
    /// </summary>
    private static readonly string[] Answer = ["coins", "sword", SkullController.Empty, "eyepatch", "hat"];

    /// <summary>
    /// The reset comes first because the scene is built on the static records. ActivateSkull is
    /// added only after the bench has run a frame, and gets a frame of its own to take effect;
    /// without it taps on skulls and treasures change nothing.
    /// </summary>
    private static Harness Open(string[]? answer = null, bool unlock = true)
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(GameScenes.Boot, BootScene.Build).Add(Bench, rt => Build(rt, answer ?? Answer));
        var h = new Harness(catalog);
        GameRuntime.Prepare(h.Runtime);
        h.Load(Bench);
        h.Step();
        if (unlock)
        {
            new GameObject(h.Runtime, "Unlock", null).AddComponent<ActivateSkull>();
            h.Step();
        }
        return h;
    }

    /// <summary>
    /// Lays everything out in the plane z = 0 in front of a camera at z = 4, so a tap on an
    /// object's position meets only that object. Skulls stand at x = -1.6, -0.8, 0, 0.8 and 1.6 at
    /// height 1, treasures at x = -1.2, -0.4, 0.4 and 1.2 at height 0.1; cubes 0.4 and 0.3 wide
    /// leave gaps between neighbours.
    /// </summary>
    private static void Build(Runtime rt, string[] answer)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0.4f, 4f);
        cam.transform.LookAt(new Vector3(0, 0.4f, 0));
        var box = DialogBoxKit.Build(rt, "Pirate", FutureScene.Robot, []);
        var canvas = UiFactory.CreateCanvas(rt, "Popup Canvas");
        var popup = UiFactory.CreateImage(canvas.transform, "Popup", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(600, 200), Color.white);
        var hint = UiFactory.CreateText(canvas.transform, "Hint", "", 40, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(600, 200), TextAnchor.MiddleCenter, Color.black);
        // The popup and its text must not take part in pointer hits, or they could swallow taps
        // meant for what lies behind them.
        popup.raycastTarget = hint.raycastTarget = false;

        var c = new GameObject(rt, SkullController.ObjectName, null).AddComponent<SkullController>();
        c.ldc = box.controller;
        c.skulltextPopup = popup;
        c.hint = hint;
        c.tooManyItemsPopup = new Sprite("too many", null);
        c.blanksprite = new Sprite("blank", null);
        c.SetAnswer(answer);
        // Each treasure gets a template that makes a bare named object, which is enough for
        // counting the models on a skull.
        var models = SkullController.Treasures.ToDictionary(n => n, n => new Template(n, r => new GameObject(r, "Model " + n, null)));
        var skulls = new TapSkull[5];
        for (int i = 0; i < 5; i++)
        {
            var go = Primitives.Create(PrimitiveType.Cube, "Skull" + (i + 1), null);
            go.transform.position = new Vector3(-1.6f + 0.8f * i, 1f, 0);
            go.transform.localScale = new Vector3(0.4f);
            var s = skulls[i] = go.AddComponent<TapSkull>();
            s.controller = c;
            s.skulltextPopup = popup;
            s.riddleText = hint;
            s.skulltext = new Sprite("riddle " + (i + 1), null);
            (s.coins, s.sword, s.eyepatch, s.hat) = (models["coins"], models["sword"], models["eyepatch"], models["hat"]);
            // The model of a placed treasure hangs under this socket, so the socket's child count
            // tells whether the skull shows one.
            s.itemSocket = new GameObject(rt, "Socket", go.transform);
        }
        (c.skull1, c.skull2, c.skull3, c.skull4, c.skull5) = (skulls[0], skulls[1], skulls[2], skulls[3], skulls[4]);
        for (int i = 0; i < 4; i++)
        {
            var name = SkullController.Treasures[i];
            var go = Primitives.Create(PrimitiveType.Cube, "Treasure " + name, null);
            go.transform.position = new Vector3(-1.2f + 0.8f * i, 0.1f, 0);
            go.transform.localScale = new Vector3(0.3f);
            var item = go.AddComponent<TapItem>();
            item.itemName = name;
            item.controller = c;
            item.itemHolder = go;
        }
    }

    private static SkullController Skulls(Harness h) => h.Get(SkullController.ObjectName).GetComponent<SkullController>()!;
    private static TapSkull Skull(Harness h, int n) => h.Get("Skull" + n).GetComponent<TapSkull>()!;
    private static string Hint(Harness h) => Skulls(h).hint!.text;
    /// <summary>
    /// Gives an empty string when the popup has no sprite at all, which differs from "blank", the
    /// sprite the controller shows when it closes the popup.
    /// </summary>
    private static string PopupSprite(Harness h) => Skulls(h).skulltextPopup!.sprite?.name ?? "";
    private static int Models(Harness h, int n) => Skull(h, n).itemSocket!.transform.childCount;

    /// <summary>
    /// Expects an empty hand and a bare skull. With a full hand the first tap only warns, and on an
    /// occupied skull the second tap leaves the treasure in the hand.
    /// </summary>
    private static void Carry(Harness h, string treasure, int skull)
    {
        h.Tap("Treasure " + treasure);
        h.Tap("Skull" + skull);
    }

    /// <summary>
    /// skipSkull counts from 1, so the default 0 skips none. Bare entries are passed over because
    /// there is no treasure to fetch for them. With Answer and skipSkull 5, coins, sword and
    /// eyepatch are placed and the hat stays behind.
    /// </summary>
    private static void PlaceAll(Harness h, string[] answer, int skipSkull = 0)
    {
        for (int i = 0; i < 5; i++)
            if (answer[i] != SkullController.Empty && i + 1 != skipSkull) Carry(h, answer[i], i + 1);
    }

    [Theory]
    [InlineData("Treasure coins")]
    [InlineData("Skull1")]
    public void Before_unlocking_a_tap_changes_nothing(string target)
    {
        var h = Open(unlock: false);
        h.Tap(target);
        Assert.Equal(SkullController.Empty, Skulls(h).heldItem);
        Assert.Equal("", Hint(h));
        Assert.NotNull(h.Find("Treasure coins"));
        // A locked skull still logs the tap, which shows that the tap did reach it and was then
        // ignored; a treasure target leaves the count at 0.
        Assert.Equal(target.StartsWith("Skull") ? 1 : 0, h.LogLines.Count(l => l == "skull tapped"));
        Assert.DoesNotContain("Tapped item", h.LogLines);
    }

    [Fact]
    public void An_empty_hand_on_a_bare_skull_shows_its_riddle_and_runs_no_win_test()
    {
        // Every skull bare is the expected arrangement here, so a win test would win at once.
        var h = Open(answer: [SkullController.Empty, SkullController.Empty, SkullController.Empty, SkullController.Empty, SkullController.Empty]);
        h.Tap("Skull3");
        Assert.Equal(Data.dialogEN["Skull3"], Hint(h));
        Assert.Equal("riddle 3", PopupSprite(h));
        Assert.Empty(h.Sent);
        Assert.False(Skulls(h).gameOver);
    }

    [Fact]
    public void An_empty_hand_takes_a_treasure_back_and_that_can_complete_the_puzzle()
    {
        var h = Open();
        // Four placements win although skull 3 has nothing on it, so a bare skull counts as
        // correct where the answer wants it bare.
        PlaceAll(h, Answer);
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);

        var h2 = Open();
        // Sword, eyepatch and hat are right, while the coins go to skull 3 instead of skull 1.
        // Taking them back fixes skull 3 but leaves skull 1 bare, so only the last tap, which puts
        // them on skull 1, sends the id.
        PlaceAll(h2, Answer, skipSkull: 1);
        Carry(h2, "coins", 3); // on the skull that should stay bare
        Assert.Equal(1, Models(h2, 3));
        Assert.Empty(h2.Sent);
        h2.Step();
        h2.Tap("Skull3");
        Assert.Equal("coins", Skulls(h2).heldItem);
        Assert.Equal(0, Models(h2, 3));
        Assert.Empty(h2.Sent); // skull 1 still lacks its coins
        h2.Tap("Skull1");
        Assert.Equal([PuzzleIds.PirateSkulls], h2.Sent);
    }

    [Fact]
    public void A_full_hand_on_an_occupied_skull_changes_nothing_and_shows_no_popup()
    {
        var h = Open();
        Carry(h, "coins", 1);
        h.Tap("Skull2"); // the riddle of skull 2, hand empty
        h.Tap("Treasure sword");
        // Closing the popup gives a known blank state, so anything the next tap showed would be
        // noticed.
        Skulls(h).closePopup();
        h.Tap("Skull1");
        Assert.Equal("sword", Skulls(h).heldItem);
        Assert.Equal("coins", Skull(h, 1).heldItem);
        Assert.Equal("", Hint(h));
        Assert.Equal("blank", PopupSprite(h));
    }

    [Fact]
    public void A_full_hand_on_another_treasure_warns_and_both_treasures_stay()
    {
        var h = Open();
        h.Tap("Treasure hat");
        h.Tap("Treasure sword");
        Assert.Equal(Data.dialogEN[SkullController.ErrorKey], Hint(h));
        Assert.Equal("too many", PopupSprite(h));
        Assert.Equal("hat", Skulls(h).heldItem);
        Assert.NotNull(h.Find("Treasure sword"));
        // Setting the hat down empties the hand, after which the sword can be taken: the refused
        // tap left it in place and usable.
        h.Tap("Skull5");
        h.Tap("Treasure sword");
        Assert.Equal("sword", Skulls(h).heldItem);
    }

    [Fact]
    public void The_completing_placement_closes_the_popup_reports_once_resumes_the_dialog_and_locks()
    {
        var h = Open();
        var box = h.DialogController;
        // The printer is hidden first, so finding it enabled at the end can only mean that the win
        // resumed the dialog.
        box.closeDialogPrinter(true);
        PlaceAll(h, Answer, skipSkull: 5);
        // Lifting the sword brings up a riddle, which gives the winning placement an open popup to
        // close. With the sword back, only the hat is lacking and nothing has been sent.
        h.Tap("Skull2"); // takes the sword back, showing the riddle
        Assert.Equal(Data.dialogEN["Skull2"], Hint(h));
        h.Tap("Skull2"); // puts it down again
        Assert.Empty(h.Sent);
        h.Tap("Treasure hat");
        h.Tap("Skull5");
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        Assert.Equal("", Hint(h));
        Assert.Equal("blank", PopupSprite(h));
        Assert.True(Data.pirateComplete && Data.oneBComplete);
        Assert.True(box.printerImage!.enabled);
        Assert.True(Skulls(h).gameOver);

        // Before the win this tap would have lifted the coins into the empty hand. Now they stay,
        // and no second report goes out.
        h.Tap("Skull1");
        Assert.Equal("coins", Skull(h, 1).heldItem);
        Assert.Equal(SkullController.Empty, Skulls(h).heldItem);
        Assert.Single(h.Sent);
    }

    [Fact]
    public void A_host_skip_before_anything_is_placed_wins_at_once_locked_or_not()
    {
        var h = Open(unlock: false);
        // The skip arrives as a host message and gets one frame to be carried out. It takes the
        // same winning path as the taps, down to the log line and the report.
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.PirateSkulls);
        h.Step();
        Assert.Equal([PuzzleIds.PirateSkulls], h.Sent);
        Assert.True(Data.pirateComplete);
        Assert.Contains("All Skull items correct!", h.LogLines);
    }

    [Fact]
    public void The_plain_riddle_viewer_shows_the_picture_of_the_pressed_skull_locked_or_not()
    {
        var h = Open(unlock: false);
        var viewer = new GameObject(h.Runtime, "Riddle Viewer", null).AddComponent<TouchSkulls>();
        // The viewer draws on the same popup image as the controller. The bench stays locked, so
        // the tapped skull does not put its own riddle sprite there.
        viewer.skulltextPopup = Skulls(h).skulltextPopup;
        var pictures = Enumerable.Range(1, 5).Select(i => new Sprite("picture " + i, null)).ToArray();
        (viewer.skulltext1, viewer.skulltext2, viewer.skulltext3, viewer.skulltext4, viewer.skulltext5) = (pictures[0], pictures[1], pictures[2], pictures[3], pictures[4]);
        h.Step();
        h.Tap("Skull4");
        Assert.Equal("picture 4", PopupSprite(h));
        h.Tap("Treasure hat");
        Assert.Equal("picture 4", PopupSprite(h));
        viewer.closePopup();
        // This viewer closes by clearing the sprite, whereas the controller puts its blank sprite
        // in.
        Assert.Null(Skulls(h).skulltextPopup!.sprite);
    }

    [Fact]
    public void A_riddle_replaced_by_the_host_is_the_one_shown()
    {
        var h = Open();
        // The key is the skull's name, the same one that looks up the built-in riddle. The message
        // is sent after the scene has loaded, so the text must be looked up at the tap and not
        // kept from the start.
        h.SendHost("LoadJSONDialog", "LoadJSON", "{\"Skull4\":\"THE COINS SLEEP AT THE LEFT\"}");
        h.Step();
        h.Tap("Skull4");
        Assert.Equal("THE COINS SLEEP AT THE LEFT", Hint(h));
    }
}
