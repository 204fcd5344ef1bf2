/*
 * Tests two pirate puzzles on scenes built in code. TornSheetTests scatters three pieces on a
 * board and drags them home, and also covers the hidden page with its finder and a UI item dropped
 * on a slot. ItemSlotTests moves treasures into trigger volumes and checks that a press after the
 * last one resumes a waiting dialog. In both classes Open resets the session, loads the bench and
 * steps one frame, so start-up work such as scattering the pieces is done before a test looks.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Torn pieces on a board facing the camera, a hidden page with its finder, UI drag and drop, and the item slots.</summary>
[Collection(SessionCollection.Name)]
public class TornSheetTests
{
    private const string Bench = "SheetBench";
    /// <summary>
    /// Home positions in the board's local space. The pieces are built here, and after the first
    /// frame each keeps its spot in rightLocalPosition while the piece itself lies elsewhere. All
    /// have z zero and lie inside the area from -1 to 1.
    /// </summary>
    private static readonly Vector3[] Layout = [new(0.2f, 0.1f, 0), new(-0.3f, 0.2f, 0), new(0.1f, -0.4f, 0)];

    /// <summary>
    /// Yaw and scale turn and resize the board in the world, so a test can check that dragging
    /// works in board space and not in world space.
    /// </summary>
    private static Harness Open(float boardYaw = 0, float boardScale = 1)
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(Bench, rt =>
        {
            var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, 3f);
            cam.transform.LookAt(Vector3.Zero);
            var board = new GameObject(rt, "Board", null);
            board.transform.localRotation = MathX.Euler(0, boardYaw, 0);
            board.transform.localScale = new Vector3(boardScale);
            board.AddComponent<DragSheetsManager>();
            for (int i = 0; i < Layout.Length; i++)
            {
                var piece = Primitives.Create(PrimitiveType.Cube, $"Piece {i + 1}", board.transform);
                piece.transform.localPosition = Layout[i];
                piece.transform.localScale = new Vector3(0.15f, 0.15f, 0.02f);
                piece.AddComponent<DragSheet>().target = new GameObject(rt, $"Marker {i + 1}", null);
            }
            new GameObject(rt, DragSheetsManager.PageTargetName, null);
            var hidden = new GameObject(rt, "Hidden Page", null);
            // A size with three different values, so the finder test can tell the laid-out scale
            // from a plain scale of one.
            hidden.transform.localScale = new Vector3(0.5f, 0.7f, 1);
            var finder = Primitives.Create(PrimitiveType.Cube, "Finder", null);
            finder.transform.position = new Vector3(0.8f, 0.8f, 0);
            finder.transform.localScale = new Vector3(0.1f);
            finder.AddComponent<FindSheet>().mainSheet = hidden;

            var canvas = UiFactory.CreateCanvas(rt, "Slots Canvas");
            var slot = UiFactory.CreateImage(canvas.transform, "Slot", new Vector2(0.5f), new Vector2(0, -300), new Vector2(160, 160), Color.gray);
            slot.gameObject.AddComponent<ItemSlot>();
            var item = UiFactory.CreateImage(canvas.transform, "Item", new Vector2(0.5f), new Vector2(0, 200), new Vector2(120, 120), Color.white);
            item.gameObject.AddComponent<KXDragAndDrop>().canvas = canvas;
        });
        var h = new Harness(catalog);
        h.Load(Bench);
        h.Step();
        return h;
    }

    private static DragSheet Piece(Harness h, int i) => h.Get($"Piece {i}").GetComponent<DragSheet>()!;
    /// <summary>
    /// Projects a board-local point to the screen through the board's transform and the main
    /// camera, dropping the depth. This lets a test state a drag in board units whatever the yaw
    /// and scale.
    /// </summary>
    private static Vector2 ScreenOfLocal(Harness h, Vector3 local)
    {
        var s = h.Runtime.MainCamera!.WorldToScreenPoint(h.Get("Board").transform.TransformPoint(local));
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(160f, 1.5f)] // a board turned and scaled in the world: the piece still follows the finger
    public void A_piece_starts_scattered_in_its_area_and_a_drag_to_within_point_oh_five_locks_it_home(float yaw, float scale)
    {
        var h = Open(yaw, scale);
        var p = Piece(h, 1);
        Assert.Equal(Layout[0], p.rightLocalPosition);
        var start = p.transform.localPosition;
        Assert.InRange(start.X, -1f, 1f);
        Assert.InRange(start.Y, -1f, 1f);
        Assert.Equal(0f, start.Z);
        Assert.False(h.Find(DragSheetsManager.PageTargetName) != null);

        var grab = h.ScreenPointOf(p.gameObject);
        // The finger moves by the screen distance between the scattered spot and a point 0.03
        // beside home. That is within the 0.05 limit, so the piece must end exactly on Layout[0]
        // and not 0.03 away from it.
        h.Drag(grab, grab + (ScreenOfLocal(h, Layout[0] + new Vector3(0.03f, 0, 0)) - ScreenOfLocal(h, start)), 12);
        Assert.Equal(Layout[0], p.transform.localPosition);
        Assert.True(p.isPlacedInRightPosition);
        Assert.False(p.GetComponent<BoxCollider>()!.enabled);

        // Locked: a press and drag on it do nothing.
        p.OnPointerDown(h.Runtime.Pointer.current);
        p.OnDrag(h.Runtime.Pointer.current);
        Assert.Equal(Layout[0], p.transform.localPosition);
    }

    [Fact]
    public void A_piece_dropped_farther_stays_and_drags_keep_it_in_its_area_at_z_zero()
    {
        var h = Open();
        var p = Piece(h, 2);
        var grab = h.ScreenPointOf(p.gameObject);
        // 2000 pixels lead far past the area, so the clamp decides where the piece ends. Its home
        // is at x = -0.3, at least 0.7 from either edge, so it cannot snap.
        h.Drag(grab, grab + new Vector2(2000, 0), 12);
        // The absolute value keeps the check independent of whether screen right is plus or minus
        // x on the board.
        Assert.Equal(1f, MathF.Abs(p.transform.localPosition.X), 3); // clamped at the area's edge
        Assert.Equal(0f, p.transform.localPosition.Z);
        Assert.False(p.isPlacedInRightPosition);
    }

    /// <summary>
    /// Places each piece 0.02 from home and releases it without a pointer, so the test covers the
    /// snap and the count alone. The callback count must read 0, 0 and then 1.
    /// </summary>
    [Fact]
    public void The_completion_callback_runs_once_when_the_third_piece_snaps_in()
    {
        var h = Open();
        int calls = 0;
        h.Get("Board").GetComponent<DragSheetsManager>()!.setOnPuzzleComplete(() => calls++);
        for (int i = 1; i <= 3; i++)
        {
            var p = Piece(h, i);
            p.transform.localPosition = p.rightLocalPosition + new Vector3(0, 0.02f, 0);
            p.Release();
            Assert.Equal(i == 3 ? 1 : 0, calls);
        }
    }

    /// <summary>
    /// Open has already stepped a frame, so the page has been shrunk to zero. Hiding is done by
    /// scale, and the tap must bring back the size the page had when it was built.
    /// </summary>
    [Fact]
    public void Tapping_the_finder_hides_it_and_shows_the_page_at_its_laid_out_size()
    {
        var h = Open();
        Assert.Equal(Vector3.Zero, h.Get("Hidden Page").transform.localScale);
        h.Tap("Finder");
        Assert.Equal(Vector3.Zero, h.Get("Finder").transform.localScale);
        Assert.Equal(new Vector3(0.5f, 0.7f, 1), h.Get("Hidden Page").transform.localScale);
    }

    [Fact]
    public void A_dragged_ui_item_is_at_sixty_percent_while_dragged_and_snaps_onto_the_slot_it_is_dropped_on()
    {
        var h = Open();
        var item = h.Get("Item");
        var group = item.GetComponent<CanvasGroup>()!;
        var from = h.ScreenPointOf(item);
        // The drop is 10 and 5 pixels off the slot's centre, so the equal positions at the end can
        // come only from snapping.
        var to = h.ScreenPointOf(h.Get("Slot")) + new Vector2(10, 5);
        float during = -1;
        // The touches are queued by hand because the test has to look at the item while the finger
        // is still down. One press and ten moves take the eleven frames stepped below, and the
        // release is queued after the check.
        h.Input.Enqueue([new Touch { fingerId = 0, position = from, phase = TouchPhase.Began }]);
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            var prev = Vector2.Lerp(from, to, (i - 1) / 10f);
            h.Input.Enqueue([new Touch { fingerId = 0, position = p, deltaPosition = p - prev, phase = TouchPhase.Moved }]);
        }
        h.Step(11);
        during = group.alpha;
        Assert.False(group.blocksRaycasts);
        h.Input.Enqueue([new Touch { fingerId = 0, position = to, phase = TouchPhase.Ended }]);
        h.Step();
        Assert.Equal(0.6f, during, 3);
        Assert.Equal(1f, group.alpha);
        Assert.True(group.blocksRaycasts);
        // Both images sit under the same canvas with the same anchor, so their anchored positions
        // can be compared directly.
        Assert.Equal(h.Get("Slot").rectTransform!.anchoredPosition, item.rectTransform!.anchoredPosition);
    }
}

/// <summary>The pirate item slots: five slot volumes, five treasures, the win that resumes the dialog.</summary>
[Collection(SessionCollection.Name)]
public class ItemSlotTests
{
    private const string Bench = "SlotBench";

    private static Harness Open(float boardYaw = 0, float boardScale = 1)
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(Bench, rt =>
        {
            var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 1, 5);
            cam.transform.LookAt(new Vector3(0, 1, 0));
            var box = DialogBoxKit.Build(rt, "Pirate", Quellspire.Game.Scenes.Worlds.Cave.CaveWorld.Blackwake, []);
            var slots = new List<SlotColliders>();
            // Slots stand at x = 0, 2, 4, 6 and 8 and are triggers, so a treasure passes into them
            // and is reported instead of being pushed out.
            for (int i = 0; i < 5; i++)
            {
                var s = new GameObject(rt, $"Slot{i + 1}", null);
                s.transform.position = new Vector3(i * 2f, 0, 0);
                s.AddComponent<BoxCollider>().isTrigger = true;
                var sc = s.AddComponent<SlotColliders>();
                sc.slot = s;
                slots.Add(sc);
            }
            // The treasures take their names from the game's own table and wait at a height of 20,
            // clear of the slots. They are kinematic so that they stay where a test puts them and
            // do not fall.
            foreach (var (t, _) in TreasureSlots.Table)
            {
                var go = new GameObject(rt, t, null);
                go.transform.position = new Vector3(0, 20, 0);
                go.AddComponent<SphereCollider>().radius = 0.2f;
                var body = go.AddComponent<Rigidbody>();
                body.isKinematic = true;
            }
            var win = new GameObject(rt, "Cave Win", null).AddComponent<CheckCaveWin>();
            win.ldc = box.controller;
            win.GetState = slots.ToArray();
        });
        var h = new Harness(catalog);
        h.Load(Bench);
        h.Step();
        // The dialog is started and its printer closed, which leaves it waiting. The win can then
        // be seen as printerClosed going back to false.
        h.DialogController.StartDialog();
        h.DialogController.closeDialogPrinter(true);
        return h;
    }

    /// <summary>
    /// Puts a treasure at the centre of the named slot, or back at its waiting place when slot is
    /// null. The three frames give the physics time to report the enter or exit.
    /// </summary>
    private static void Move(Harness h, string treasure, string? slot)
    {
        h.Get(treasure).transform.position = slot == null ? new Vector3(0, 20, 0) : h.Get(slot).transform.position;
        h.Step(3);
    }

    private static SlotColliders Slot(Harness h, string name) => h.Get(name).GetComponent<SlotColliders>()!;

    /// <summary>
    /// A tap near the screen corner, with press and release in separate frames.
    /// </summary>
    private static void Press(Harness h)
    {
        h.Input.Enqueue([new Touch { fingerId = 0, position = new Vector2(5, 5), phase = TouchPhase.Began }]);
        h.Input.Enqueue([new Touch { fingerId = 0, position = new Vector2(5, 5), phase = TouchPhase.Ended }]);
        h.Step(2);
    }

    [Fact]
    public void A_treasure_in_another_slot_sets_nothing_and_leaving_any_slot_clears_its_flag()
    {
        var h = Open();
        Move(h, "PirateCoin", "Slot2");
        Assert.False(Slot(h, "Slot2").GetActiveState("PirateCoin"));
        // Set by hand, because entering the wrong slot left it false. Moving the coin out must
        // then clear it, even though this is not the coin's own slot.
        Slot(h, "Slot2").pirateCoin = true;
        Move(h, "PirateCoin", null);
        Assert.False(Slot(h, "Slot2").pirateCoin);
        Move(h, "PirateCoin", "Slot1");
        Assert.True(Slot(h, "Slot1").GetActiveState("PirateCoin"));
        Assert.False(Slot(h, "Slot1").GetActiveState("Sword"));
    }

    [Fact]
    public void Every_treasure_in_its_own_slot_then_a_press_logs_win_and_resumes_the_dialog()
    {
        // The win is logged at error level, so the harness is told to expect it.
        var h = Open().ExpectError("WIN!");
        foreach (var (t, s) in TreasureSlots.Table) Move(h, t, s);
        // Five filled slots are not enough: nothing is logged and the dialog stays closed until
        // the press.
        Assert.DoesNotContain("WIN!", h.LogLines);
        Assert.True(h.DialogController.printerClosed);
        // A frame without a physics step can miss a press; two presses are enough.
        Press(h);
        Press(h);
        Assert.Contains(h.Logged, e => e.message == "WIN!" && e.level == LogLevel.Error);
        Assert.False(h.DialogController.printerClosed);
    }
}
