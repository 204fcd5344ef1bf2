/*
 * Builds a small card table scene in code and tests the card puzzle on it: snapping to places,
 * swapping cards, judging the win, dragging by touch, and the bubbles. Open registers the scene in
 * its own catalog and loads it, so positions and sizes are known exactly. Some tests set the
 * manager's fields or call Drop to reach the rules directly, while others send touches through the
 * camera to cover the whole path. In the manager, 99 marks a place without a card.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Effects;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Four cards on a table seen from above, four places, the card manager and a card player's bubble.</summary>
[Collection(SessionCollection.Name)]
public class CardTableTests
{
    private const string Bench = "CardBench";
    /// <summary>
    /// Places three and four lie only 0.1 apart, the others 0.2, so the 0.05 snap ranges of three
    /// and four do not overlap.
    /// </summary>
    internal static readonly Vector3[] Places = [new(-0.3f, 0, 0.1f), new(-0.1f, 0, 0.1f), new(0.1f, 0, 0.1f), new(0.2f, 0, 0.1f)];
    internal static readonly int[] Numbers = [2, 5, 7, 9];

    private static Harness Open()
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(Bench, rt =>
        {
            var cam = new GameObject(rt, "AR Camera", null) { tag = "MainCamera" };
            cam.AddComponent<Camera>().nearClipPlane = 0.05f;
            cam.transform.position = new Vector3(0, 1.2f, 0);
            // The tiny z offset keeps the view from being exactly parallel to the up axis, where a
            // look-at rotation has no defined roll.
            cam.transform.LookAt(new Vector3(0, 0, 0.001f));
            var table = new GameObject(rt, "Table", null).transform;
            var top = Primitives.Create(PrimitiveType.Cube, "Table Top", table);
            top.tag = RaycastDrag.SurfaceTag;
            // Half the 0.02 thickness below zero, so the upper face lies at y = 0, the height of
            // the places and cards.
            top.transform.localPosition = new Vector3(0, -0.01f, 0);
            top.transform.localScale = new Vector3(1.0f, 0.02f, 0.6f);
            var cmGo = new GameObject(rt, "Card Manager", table);
            var cm = cmGo.AddComponent<CardManager>();
            (cm.correct1, cm.correct2, cm.correct3, cm.correct4) = (2, 9, 5, 7);
            var prize = new GameObject(rt, "Prize", table);
            cm.prize = prize.transform;
            cm.winBubble = new GameObject(rt, "Win Bubble", null);
            var targets = new Transform[4];
            // The places have to exist before the cards, since each card is handed all four of
            // them in the next loop.
            for (int i = 0; i < 4; i++)
            {
                targets[i] = new GameObject(rt, $"Place {i + 1}", table).transform;
                targets[i].localPosition = Places[i];
            }
            for (int i = 0; i < 4; i++)
            {
                var card = Primitives.Create(PrimitiveType.Cube, $"Card {Numbers[i]}", table);
                card.transform.localScale = new Vector3(0.06f, 0.004f, 0.09f);
                // A row at x = -0.3, -0.15, 0 and 0.15, which is 0.25 away from the row of places
                // in z, so no card starts within snapping range.
                card.transform.localPosition = new Vector3(-0.3f + 0.15f * i, 0, -0.15f);
                var drag = card.AddComponent<RaycastDrag>();
                drag.cm = cm;
                drag.cardNumber = Numbers[i];
                (drag.target1, drag.target2, drag.target3, drag.target4) = (targets[0], targets[1], targets[2], targets[3]);
            }
            (cm.Card2, cm.Card5, cm.Card7, cm.Card9) = (rt.Find("Card 2"), rt.Find("Card 5"), rt.Find("Card 7"), rt.Find("Card 9"));
            var player = Primitives.Create(PrimitiveType.Cube, "Card Player", table);
            player.transform.localPosition = new Vector3(0.4f, 0.05f, -0.2f);
            player.transform.localScale = new Vector3(0.08f);
            var bubble = new GameObject(rt, "Player Bubble", player.transform);
            var bc = player.AddComponent<BubbleController>();
            bc.bubble = bubble.transform;
            bc.cm = cm;
            var cow = Primitives.Create(PrimitiveType.Cube, "Cow", table);
            cow.tag = RaycastRemover.AnimalTag;
            cow.transform.localPosition = new Vector3(-0.4f, 0.05f, 0.2f);
            cow.transform.localScale = new Vector3(0.06f);
            new GameObject(rt, "Remover", null).AddComponent<RaycastRemover>();
        });
        var h = new Harness(catalog);
        h.Load(Bench);
        h.Step();
        return h;
    }

    private static CardManager Cm(Harness h) => h.Get("Card Manager").GetComponent<CardManager>()!;
    private static RaycastDrag Card(Harness h, int n) => h.Get($"Card {n}").GetComponent<RaycastDrag>()!;

    /// <summary>Puts a card (its press, then its release) at a local spot of the table.</summary>
    private static int Drop(Harness h, int n, Vector3 at)
    {
        var c = Card(h, n);
        // A press empties the card's place in the manager before the card moves; without this step
        // the card could be recorded on its old place and its new one.
        Cm(h).cardRemoved(n);
        c.transform.localPosition = at;
        // Returns the number of the place it snapped to, 1 to 4, or 0 when none was in range.
        return c.Release();
    }

    /// <summary>
    /// The expected cards are 2, 9, 5 and 7, so places three and four must add up to 12: 7 + 5 and
    /// 2 + 10 both win, while an empty place counts as 99 and spoils the sum.
    /// </summary>
    [Theory]
    [InlineData(2, 9, 5, 7, true)]
    [InlineData(2, 9, 7, 5, true)]
    [InlineData(9, 2, 5, 7, false)]
    [InlineData(2, 9, 2, 10, true)] // the sum alone is judged
    [InlineData(2, 9, 99, 7, false)]
    [InlineData(2, 9, 5, 99, false)]
    public void Places_one_and_two_need_their_card_three_and_four_their_sum(int on1, int on2, int on3, int on4, bool win)
    {
        var h = Open();
        var cm = Cm(h);
        (cm.cardOn1, cm.cardOn2, cm.cardOn3, cm.cardOn4) = (on1, on2, on3, on4);
        cm.checkWin();
        Assert.Equal(win, cm.gameOver);
        // The prize is hidden by a zero scale, not by deactivating it, and gets its size only on a
        // win.
        Assert.Equal(win ? CardManager.PrizeScale : Vector3.Zero, h.Get("Prize").transform.localScale);
    }

    [Fact]
    public void Only_five_and_seven_make_the_straights_sum_among_the_four_cards()
    {
        // The other sums are 7, 9, 11, 14 and 16, so with the real cards the sum rule accepts just
        // 5 and 7, in either order.
        var pairs = from a in Numbers from b in Numbers where a < b && a + b == 12 select (a, b);
        Assert.Equal([(5, 7)], pairs);
    }

    [Theory]
    [InlineData(0, 0.09f, 1)]
    [InlineData(2, 0.09f, 0)]
    [InlineData(2, 0.04f, 3)]
    [InlineData(3, 0.049f, 4)]
    public void A_card_snaps_within_point_one_of_places_one_and_two_and_point_oh_five_of_three_and_four(int place, float off, int expected)
    {
        var h = Open();
        // Moves away along z only, which keeps the neighbouring places out of range: 0.09 from
        // place three is still about 0.13 from place four.
        var at = Places[place] + new Vector3(0, 0, -off);
        Assert.Equal(expected, Drop(h, 5, at));
        var pos = Card(h, 5).transform.localPosition;
        // Without a snap the card stays exactly where it was let go; with one it takes the place's
        // own position.
        Assert.Equal(expected == 0 ? at : Places[expected - 1], pos);
        // There is no place 0, so the case without a snap looks at place one instead, which must
        // still be empty.
        Assert.Equal(expected == 0 ? 99 : 5, Cm(h).CardOn(Math.Max(expected, 1)));
    }

    [Fact]
    public void In_range_of_places_one_and_two_the_card_goes_to_place_one()
    {
        var h = Open();
        Assert.Equal(1, Drop(h, 2, (Places[0] + Places[1]) / 2 + new Vector3(-0.005f, 0, 0)));
    }

    [Fact]
    public void A_dropped_card_moves_the_card_it_displaces_to_where_it_was_released_and_an_empty_place_moves_none()
    {
        var h = Open();
        Drop(h, 7, Places[2]);
        var others = Numbers.ToDictionary(n => n, n => Card(h, n).transform.localPosition);
        // About 0.022 from place three and 0.081 from place four, so the 5 snaps to three, and the
        // 7 pushed out to this spot is on no place.
        var release = Places[2] + new Vector3(0.02f, 0, 0.01f);
        Drop(h, 5, release);
        Assert.Equal(release, Card(h, 7).transform.localPosition);
        Assert.Equal(5, Cm(h).cardOn3);
        Assert.Equal(99, Cm(h).cardOn4);
        Assert.DoesNotContain(7, new[] { Cm(h).cardOn1, Cm(h).cardOn2, Cm(h).cardOn3, Cm(h).cardOn4 });

        Drop(h, 9, Places[3]);
        // Compares with the position saved before the drops: filling the empty place four must
        // leave a bystander where it was.
        Assert.Equal(others[2], Card(h, 2).transform.localPosition);
    }

    [Fact]
    public void The_winning_drop_shows_the_prize_and_the_bubble_for_ten_seconds_and_a_pick_up_empties_its_place()
    {
        var h = Open();
        Drop(h, 2, Places[0]);
        Drop(h, 9, Places[1]);
        // The 7 and 5 go in the opposite order to the manager's correct cards, so this win rests
        // on the sum.
        Drop(h, 7, Places[2]);
        Assert.False(Cm(h).gameOver);
        Drop(h, 5, Places[3]);
        Assert.True(Cm(h).gameOver);
        Assert.Equal(CardManager.PrizeScale, h.Get("Prize").transform.localScale);
        Assert.Contains("A WINNER IS YOU", h.LogLines);
        Assert.NotNull(h.Find("Win Bubble"));
        // The two waits come to 10.1 seconds and so bracket the ten-second limit from both sides.
        h.StepSeconds(9.9f);
        Assert.NotNull(h.Find("Win Bubble"));
        h.StepSeconds(0.2f);
        Assert.Null(h.Find("Win Bubble"));

        // Card 9 lies on place two, so press and release at the same point should first empty that
        // place and then fill it again.
        var at = h.ScreenPointOf(h.Get("Card 9"));
        h.Input.Enqueue([new Touch { fingerId = 0, position = at, phase = TouchPhase.Began }]);
        h.Step();
        Assert.Equal(99, Cm(h).cardOn2); // picked up: the place is empty before any drop
        h.Input.Enqueue([new Touch { fingerId = 0, position = at, phase = TouchPhase.Ended }]);
        h.Step();
        Assert.Equal(9, Cm(h).cardOn2); // released where it lay: back on its place
    }

    [Fact]
    public void A_touch_drag_moves_the_card_over_the_table_and_off_the_table_it_stays_at_the_last_spot()
    {
        var h = Open();
        var cam = h.Runtime.MainCamera!;
        var table = h.Get("Table").transform;
        // Goes from table space to world space to screen pixels, so a drag can be aimed at a spot
        // on the table.
        Vector2 Screen(Vector3 local) { var s = cam.WorldToScreenPoint(table.TransformPoint(local)); return new(s.X, s.Y); }
        var card = Card(h, 2);
        h.Drag(h.ScreenPointOf(card.gameObject), Screen(Places[0] + new Vector3(0.01f, 0, 0)), 12);
        // The drag ends 0.01 beside the place, so exact equality shows that the release snapped
        // the card.
        Assert.Equal(Places[0], card.transform.localPosition);
        Assert.Equal(2, Cm(h).cardOn1);

        var before = card.transform.localPosition;
        var start = h.ScreenPointOf(card.gameObject);
        h.Drag(start, new Vector2(-50, -50), 12); // toward a point beyond the table's edge
        Assert.Equal(99, Cm(h).cardOn1);
        Assert.NotEqual(before, card.transform.localPosition);
        // The table top is 1.0 by 0.6 around its centre, which makes its edges 0.5 and 0.3 away;
        // the card must not follow the finger past them.
        Assert.InRange(card.transform.localPosition.X, -0.5f, 0.5f);
        Assert.InRange(card.transform.localPosition.Z, -0.3f, 0.3f);
    }

    [Fact]
    public void A_held_finger_destroys_an_animal_in_the_first_frame_and_nothing_else()
    {
        var h = Open();
        // Card 7 does not carry the animal tag, so three frames of holding must leave it in the
        // scene.
        h.Hold(h.ScreenPointOf(h.Get("Card 7")), 3);
        Assert.NotNull(h.Find("Card 7"));
        var at = h.ScreenPointOf(h.Get("Cow"));
        h.Input.Enqueue([new Touch { fingerId = 0, position = at, phase = TouchPhase.Began }]);
        h.Step();
        h.Step();
        Assert.Null(h.Find("Cow"));
    }

    [Fact]
    public void A_players_bubble_shows_for_five_seconds_a_second_tap_does_not_extend_it_and_after_the_win_it_stays_shut()
    {
        var h = Open();
        h.Tap("Card Player");
        Assert.NotNull(h.Find("Player Bubble"));
        h.StepSeconds(3f);
        h.Tap("Card Player");
        // About 5.05 seconds after the first tap but only 2.05 after the second; a timer restarted
        // by the second tap would still be showing the bubble.
        h.StepSeconds(2.05f);
        Assert.Null(h.Find("Player Bubble"));
        // Sets the flag directly, since the bubble depends on the manager's state and not on how
        // the game was won.
        Cm(h).gameOver = true;
        h.Tap("Card Player");
        Assert.Null(h.Find("Player Bubble"));
    }
}
