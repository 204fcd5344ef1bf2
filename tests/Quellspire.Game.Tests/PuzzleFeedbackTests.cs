/*
 * Plays the saloon's torn page, piano and cards, the tomb's stones and word, and the lab's keypad,
 * checking what the player is shown after each action. Tests enter a world through a WorldWalk,
 * stand before the puzzle, send touches through the harness and step frames until the answer
 * shows. Answers are read from three places: the look on a part's PartFeedback, the cue and
 * objective keys on the ObjectiveBanner, and the sounds played. The puzzles keep their state from
 * step to step, so the order inside a test matters: the piano, for one, answers with "sheetsFirst"
 * until the page is mended.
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
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Saloon;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Tests;

/// <summary>Each kind of puzzle interaction answers on screen: on the press, on a wrong try and on a right one.</summary>
[Collection(SessionCollection.Name)]
public class PuzzleFeedbackTests
{
    /// <summary>
    /// Looked up afresh on each call and assumed to exist; a check made before the banner is there
    /// has to do its own null-tolerant lookup.
    /// </summary>
    private static ObjectiveBanner Banner(Harness h) => h.Runtime.FindObjectOfType<ObjectiveBanner>()!;

    [Fact]
    public void A_torn_piece_lifts_and_shows_its_home_while_held_flashes_red_dropped_wrong_in_the_frame_and_glows_home()
    {
        var w = SaloonPlaythroughTests.Enter();
        var h = w.h;
        Assert.Equal("saloonObjective", Banner(h).objectiveKey);
        var board = h.Get("Sheet Board");
        // The offset of one metre is turned by the easel's own rotation, so the player faces the
        // board squarely however the easel stands.
        WorldPlays.StandBefore(w, board, Vector3.Transform(new Vector3(0, 0, 1.0f), h.Get(WesternScene.EaselName).transform.localRotation));
        // The missing piece is left out here; the later lookup with includeInactive finds it too
        // and counts 4.
        var pieces = board.GetComponentsInChildren<DragSheet>().Where(p => p.transform.localScale != Vector3.Zero).ToArray();
        // Every piece starts outside the frame, none over another.
        foreach (var p in pieces)
        {
            var at = p.transform.localPosition;
            // The frame holds two rows, so it reaches one piece height from its centre; a piece
            // clears it when its own half height is added, hence 1.5. The 0.001 absorbs rounding.
            Assert.True(MathF.Abs(at.Y - WesternScene.FrameCentre.Y) >= WesternScene.PieceHeight * 1.5f - 0.001f, $"{p.name} starts at {at}, in the frame");
            // Two pieces of equal size do not overlap if their centres are at least a width apart
            // in X or a height apart in Y; one of the two is enough.
            Assert.All(pieces.Where(o => o != p), o => Assert.True(
                MathF.Abs(o.transform.localPosition.X - at.X) >= WesternScene.PieceWidth - 0.001f || MathF.Abs(o.transform.localPosition.Y - at.Y) >= WesternScene.PieceHeight - 0.001f,
                $"{p.name} overlaps {o.name}"));
        }

        // A tap on the board between the pieces says how they move.
        h.TapScreen(w.ScreenOf(board.transform.TransformPoint(new Vector3(-0.4f, -0.04f, 0))));
        Assert.Equal("sheetsHowTo", Banner(h).cueKey);
        h.StepSeconds(ObjectiveBanner.CueSeconds + 0.1f);
        Assert.Null(Banner(h).cueKey);

        // Every piece's place is marked in the frame from the start, the hidden piece's too.
        var all = board.GetComponentsInChildren<DragSheet>(includeInactive: true);
        Assert.Equal(4, all.Length);
        foreach (var p in all)
        {
            Assert.NotNull(p.slot);
            Assert.Equal(SheetSlot.Look.Faint, p.slot!.look);
            Assert.True(p.slot.gameObject.activeInHierarchy);
            Assert.True(p.slot.Contains(new Vector2(p.rightLocalPosition.X, p.rightLocalPosition.Y)));
            // With the page cut two by two, a slot belongs to the frame when its centre is less
            // than one piece from the frame's centre in both directions.
            var d = new Vector2(p.rightLocalPosition.X, p.rightLocalPosition.Y) - WesternScene.FrameCentre;
            Assert.True(MathF.Abs(d.X) < WesternScene.PieceWidth && MathF.Abs(d.Y) < WesternScene.PieceHeight, $"{p.name}'s slot is in the frame");
        }

        var piece = pieces[0];
        var feedback = piece.GetComponent<PartFeedback>()!;
        var grab = w.ScreenOf(piece.transform.position);
        // The last character of the piece's name picks its glow, so a piece and its "Home" object
        // must end alike.
        var homeGlow = board.transform.Find("Home " + piece.name[^1])!.gameObject;
        // Press and hold: the piece lifts, tinted, its home and the frame lit.
        h.Input.Enqueue([new Touch { fingerId = 0, position = grab, phase = TouchPhase.Began }]);
        // A second, unmoving touch keeps the finger down. The queue gives out one touch per step,
        // so two steps are needed to play both.
        h.Input.Enqueue([new Touch { fingerId = 0, position = grab, phase = TouchPhase.Stationary }]);
        h.Step(2);
        Assert.True(piece.held);
        Assert.Equal(PartFeedback.Look.Pressed, feedback.look);
        Assert.Equal(DragSheet.Lift, piece.transform.localPosition.Z, 3);
        Assert.True(homeGlow.activeInHierarchy);
        Assert.True(h.Get(DragSheetsManager.PageTargetName).activeInHierarchy);
        h.Input.Enqueue([new Touch { fingerId = 0, position = grab, phase = TouchPhase.Ended }]);
        h.Step(2);
        Assert.False(homeGlow.activeInHierarchy);
        Assert.Equal("sheetsHowTo", Banner(h).cueKey); // a tap that did not move the piece says how they go

        // Dropped in the frame but on another piece's place: red and shaken, then back to its look.
        var other = board.GetComponentsInChildren<DragSheet>(includeInactive: true).First(p => p != piece);
        var wrongSpot = board.transform.TransformPoint(other.rightLocalPosition);
        // Dropped in the frame on another piece's slot: refused. The piece and that slot turn red, the
        // cue says so, and the piece goes back to where it was taken.
        var takenAt = piece.transform.localPosition;
        h.Drag(w.ScreenOf(piece.transform.position), w.ScreenOf(wrongSpot), 12);
        Assert.Equal(1, piece.wrongDrops);
        Assert.Equal(PartFeedback.Look.Wrong, feedback.look);
        Assert.Equal(SheetSlot.Look.Refused, other.slot!.look);
        Assert.Equal(SheetSlot.Look.Faint, piece.slot!.look);
        Assert.Equal("sheetsRefused", Banner(h).cueKey);
        Assert.True(piece.refused);
        Assert.Contains(h.Played, p => p.clip == "error");
        // The red flash comes first and the slide back after it, so both times are added, with 0.1
        // s to spare, before the piece is expected at rest.
        h.StepSeconds(PartFeedback.WrongSeconds + DragSheet.ReturnSeconds + 0.1f);
        Assert.Equal(PartFeedback.Look.None, feedback.look);
        Assert.Equal(SheetSlot.Look.Faint, other.slot.look);
        Assert.False(piece.refused);
        Assert.True(Vector3.Distance(takenAt, piece.transform.localPosition) < 0.002f, $"refused piece at {piece.transform.localPosition}, taken at {takenAt}");

        // Home: locked in with a glow and a click.
        h.Drag(w.ScreenOf(piece.transform.position), w.ScreenOf(board.transform.TransformPoint(piece.rightLocalPosition)), 12);
        Assert.True(piece.isPlacedInRightPosition);
        Assert.Equal(PartFeedback.Look.Right, feedback.look);
        Assert.Equal(SheetSlot.Look.Lit, piece.slot.look);
        Assert.Contains(h.Played, p => p.clip == "clink");
        // It settles: what it shows slides into the slot and stays there, its rim lit.
        var paper = piece.transform.Find("Paper")!;
        h.StepSeconds(DragSheet.SettleSeconds + 1f);
        Assert.Equal(SheetSlot.Look.Lit, piece.slot.look);
        var onBoard = board.transform.InverseTransformPoint(paper.position);
        Assert.True(Vector2.Distance(new Vector2(onBoard.X, onBoard.Y), new Vector2(piece.rightLocalPosition.X, piece.rightLocalPosition.Y)) < 0.002f, $"the paper rests at {onBoard}");

        // The whole page: said, and the objective moves on to the tune.
        WorldPlays.MendSheets(w);
        Assert.Equal("sheetsDone", Banner(h).cueKey);
        Assert.Equal("saloonObjectivePiano", Banner(h).objectiveKey);
    }

    [Fact]
    public void A_torn_piece_snaps_home_anywhere_over_its_slot_shakes_when_refused_and_the_missing_piece_is_told_and_glows_in_view_of_the_easel()
    {
        var w = SaloonPlaythroughTests.Enter();
        var h = w.h;
        var board = h.Get("Sheet Board");
        var front = Vector3.Transform(new Vector3(0, 0, 1.0f), h.Get(WesternScene.EaselName).transform.localRotation);
        WorldPlays.StandBefore(w, board, front);
        // Selects by onBoard, which leaves out the piece still lying crumpled elsewhere: three of
        // four.
        var pieces = board.GetComponentsInChildren<DragSheet>().Where(p => p.onBoard).ToArray();
        Assert.Equal(3, pieces.Length);
        Vector2 Screen(Vector3 boardLocal) => w.ScreenOf(board.transform.TransformPoint(boardLocal));

        // Refused: the piece shakes sideways as it flashes red, well past a tremble.
        var first = pieces[0];
        var other = board.GetComponentsInChildren<DragSheet>(includeInactive: true).First(p => p != first);
        // The piece is held by its centre, so it is let go exactly on the other piece's home, and
        // that X is the line the shake is measured from.
        h.Drag(Screen(first.transform.localPosition), Screen(other.rightLocalPosition), 12);
        Assert.Equal(PartFeedback.Look.Wrong, first.GetComponent<PartFeedback>()!.look);
        float dropX = other.rightLocalPosition.X, swing = 0;
        for (int i = 0; i < 20; i++)
        {
            h.Step();
            swing = MathF.Max(swing, MathF.Abs(first.transform.localPosition.X - dropX));
        }
        // Sampled frames need not hit the peak of the shake, so half of WrongShake is enough to
        // pass.
        Assert.True(swing >= WesternScene.WrongShake * 0.5f, $"shook {swing}");
        h.StepSeconds(PartFeedback.WrongSeconds + DragSheet.ReturnSeconds);

        // Taken off its centre and let go with its centre near a corner of its slot: home.
        var glow = h.Get(WesternScene.CrumpledPageName).GetComponent<MissingPieceGlow>()!;
        var grabOff = new Vector3(0.1f, 0.06f, 0);
        // Puts the centre 70% of the way from the slot's middle to its lower right corner: still
        // over the slot, but far from its home.
        var dropOff = new Vector3(0.7f * WesternScene.PieceWidth / 2, -0.7f * WesternScene.PieceHeight / 2, 0);
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            // Checked before each drop, so the glow and the cue may not appear with none, one or
            // two pieces home, only after the third.
            Assert.False(glow.pulsing);
            Assert.NotEqual("sheetsMissing", Banner(h).cueKey);
            // The grab offset is added at both ends, so the finger moves by the same amount as the
            // piece should; a piece that jumped to centre on the finger would land elsewhere.
            h.Drag(Screen(p.transform.localPosition + grabOff), Screen(p.rightLocalPosition + grabOff + dropOff), 12);
            Assert.True(p.isPlacedInRightPosition, $"{p.name} let go at {dropOff} from its home");
        }

        // The three on the board are home, one is still missing: said, and its crumpled page glows.
        var manager = board.GetComponent<DragSheetsManager>()!;
        Assert.True(manager.waitingForMissing);
        Assert.False(manager.complete);
        Assert.Equal("sheetsMissing", Banner(h).cueKey);
        var page = h.Get(WesternScene.CrumpledPageName);
        var paperMat = page.transform.Find("Crumpled Paper")!.gameObject.GetComponent<MeshRenderer>()!.material;
        var lit = new List<float>();
        // Records 90 frames, because a pulse shows only over time: the minimum proves that the
        // page never goes dark, and the spread of more than 0.1 that the light really changes.
        for (int i = 0; i < 90; i++) { h.Step(); lit.Add(paperMat.emission); }
        Assert.True(glow.pulsing);
        Assert.True(lit.Min() > 0.35f && lit.Max() - lit.Min() > 0.1f, $"emission {lit.Min()}..{lit.Max()}");
        h.StepSeconds(WesternScene.MissingCueSeconds);
        Assert.Null(Banner(h).cueKey);
        h.TapScreen(Screen(new Vector3(-0.4f, -0.04f, 0)));
        Assert.Equal("sheetsMissing", Banner(h).cueKey); // a tap on the board says it again

        // Turning round from the easel, the page is in plain view: nothing stands between.
        h.LookAt(w.SessionOf(page));
        h.Step();
        var paper = page.transform.Find("Crumpled Paper")!.gameObject;
        // Pick returns what the pointer meets first, so getting the paper itself means that
        // nothing covers it from where the player stands.
        Assert.Equal(paper, h.Runtime.Pointer.Pick(w.ScreenOf(paper.transform.position), out _));

        // Found: the glow stops and the last piece goes home.
        WorldPlays.MendSheets(w);
        Assert.False(glow.pulsing);
        Assert.Equal("sheetsDone", Banner(h).cueKey);
    }

    [Fact]
    public void A_piano_key_goes_down_when_pressed_a_note_breaking_the_tune_flashes_red_and_the_whole_tune_glows_and_clears_the_objective()
    {
        var w = SaloonPlaythroughTests.Enter();
        var h = w.h;
        StandAtPiano(w);
        // Both the key and its rest position are taken before the first press, so the later
        // comparison is with the untouched key.
        var g4 = Key(h, "G4");
        var rest = g4.transform.localPosition;
        // Before the page is mended: down, and told to mend it first.
        h.Tap(g4.transform.Find("Key Shape")!.gameObject);
        Assert.Equal("sheetsFirst", Banner(h).cueKey);

        WorldPlays.MendSheets(w);
        // Mending the page took the player to the easel, so the piano view must be set up again
        // before a key's screen point is read.
        StandAtPiano(w);
        var shape = g4.transform.Find("Key Shape")!.gameObject;
        // Only the start of the touch is sent, which keeps the key held while its look and height
        // are checked.
        h.Input.Enqueue([new Touch { fingerId = 0, position = h.ScreenPointOf(shape), phase = TouchPhase.Began }]);
        h.Step();
        Assert.Equal(PartFeedback.Look.Pressed, g4.GetComponent<PartFeedback>()!.look);
        Assert.True(g4.transform.localPosition.Y < rest.Y - 0.005f, "the key goes down");
        h.Input.Enqueue([new Touch { fingerId = 0, position = h.ScreenPointOf(shape), phase = TouchPhase.Ended }]);
        // Turns the press time into frames at 60 a second and adds two for the release and for
        // rounding; the key must then be exactly at rest, not just close.
        h.Step((int)(PartFeedback.PressSeconds * 60) + 2);
        Assert.Equal(rest, g4.transform.localPosition);

        // G then B: the tune broken.
        var b4 = Key(h, "B4");
        h.Tap(b4.transform.Find("Key Shape")!.gameObject);
        Assert.Equal(PianoManager.Verdict.Wrong, b4.GetComponent<PlayNote>()!.lastVerdict);
        Assert.Equal(PartFeedback.Look.Wrong, b4.GetComponent<PartFeedback>()!.look);
        Assert.Equal("pianoWrong", Banner(h).cueKey);

        // The tune starts again from its first note straight after the wrong one, so a mistake
        // must not need any reset by the player.
        for (int i = 0; i < WesternScene.MelodyNotes.Length; i++)
        {
            // A note is found by letter and colour together, and the match gives the sound name by
            // which the key object is called.
            var sound = WesternScene.WhiteKeys.First(k => k.note == WesternScene.MelodyNotes[i] && k.colour == WesternScene.MelodyColours[i]).sound;
            h.Tap(Key(h, sound).transform.Find("Key Shape")!.gameObject);
        }
        // Exactly one message: neither the early tap nor the broken tune may have reported the
        // puzzle as solved.
        Assert.Equal(["WesternPiano"], h.Sent);
        Assert.Equal(PartFeedback.Look.Right, Key(h, "F4").GetComponent<PartFeedback>()!.look);
        Assert.Equal("pianoDone", Banner(h).cueKey);
        Assert.Null(Banner(h).objectiveKey);
    }

    [Fact]
    public void Every_white_key_shows_its_letter_on_itself_large_and_clear_of_the_black_keys()
    {
        var w = SaloonPlaythroughTests.Enter();
        var h = w.h;
        StandAtPiano(w);
        var black = WesternScene.BlackKeys.Select(k => Key(h, k.sound).transform.Find("Key Shape")!.gameObject.GetComponent<Collider>()!.worldBounds).ToArray();
        // One buffer is refilled for each letter by GetWorldCorners, so the corners have to be
        // used before the next pass.
        var corners = new Vector3[4];
        for (int i = 0; i < WesternScene.WhiteKeys.Length; i++)
        {
            var (note, _, sound) = WesternScene.WhiteKeys[i];
            var letter = h.Get("Letter " + sound);
            Assert.Equal(note.ToString(), letter.GetComponent<Text>()!.text);
            var (min, max) = Key(h, sound).transform.Find("Key Shape")!.gameObject.GetComponent<Collider>()!.worldBounds;
            var at = letter.transform.position;
            // Only X and Z are compared, as the letter lies on top of the key and its height says
            // nothing about being on it.
            Assert.True(at.X > min.X && at.X < max.X && at.Z > min.Z && at.Z < max.Z, $"letter {sound} at {at} is off its key {min}..{max}");
            ((RectTransform)letter.transform).GetWorldCorners(corners);
            // Letter and key overlap only if their ranges cross in both X and Z. The comparisons
            // are strict, so a letter ending exactly where a black key begins still passes.
            foreach (var (bMin, bMax) in black)
                Assert.False(corners.Min(c => c.X) < bMax.X && corners.Max(c => c.X) > bMin.X && corners.Min(c => c.Z) < bMax.Z && corners.Max(c => c.Z) > bMin.Z,
                    $"letter {sound} runs under a black key");
        }
        // On screen, seen at the bench's slant: a third of a key's width tall at least, so it reads at a glance.
        float pitch = MathF.Abs(h.ScreenPointOf(Key(h, "G4").transform.Find("Key Shape")!.gameObject).X - h.ScreenPointOf(Key(h, "A4").transform.Find("Key Shape")!.gameObject).X);
        float tall = h.ScreenRectOf("Letter G4").height;
        Assert.True(tall >= 0.3f * pitch, $"letter {tall:F0} px tall on keys {pitch:F0} px apart");
    }

    [Fact]
    public void A_lifted_stone_shows_above_its_pillar_and_a_stone_refused_on_a_smaller_one_flashes_that_pillar_and_says_why()
    {
        var r = EgyptTombTests.Enter();
        var h = r.h;
        // Turns to the peg and steps before tapping, so that the peg is in view and the tap uses
        // the new camera position.
        void TapPeg(int peg)
        {
            h.LookAt(r.SessionOf("Peg " + peg));
            h.Step();
            h.Tap("Peg " + peg);
        }
        // Inside, every stone shows (the stones are made after the doorway's start, and the granite is only theirs).
        var stones = h.Get("Pyramid Puzzle").GetComponentsInChildren<MeshRenderer>().Where(m => m.name.StartsWith("Stone ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, stones.Length);
        Assert.All(stones, s => Assert.Equal(PortalManager.StencilOutsideMark, s.sharedMaterial.GetInt(PortalManager.StencilProperty)));
        var anchor = h.Get("Held Stone Anchor").transform;
        Assert.Equal(0, anchor.childCount);
        TapPeg(1);
        // Assert.Single also rules out a second copy left hanging; the number 4 is the smallest
        // stone, as it lies on top of the starting pillar.
        var held = Assert.Single(Enumerable.Range(0, anchor.childCount).Select(anchor.GetChild));
        Assert.Equal("Held 4", held.name);
        Assert.NotEmpty(held.gameObject.GetComponentsInChildren<MeshRenderer>());
        // The pillar's top is taken as 0.44 above the peg object's own position.
        var pillarTop = h.Get("Peg 1").transform.position.Y + 0.44f;
        Assert.True(held.position.Y > pillarTop, $"the held stone at {held.position.Y} is above the pillar's top {pillarTop}");
        // What is held is said on the banner's cue line while it is held (the window keeps it whole).
        h.Step();
        Assert.Equal("tombHold4", Banner(h).cueKey);
        // Waits longer than an ordinary cue lasts, which separates a cue tied to the held stone
        // from one that simply runs out.
        h.StepSeconds(ObjectiveBanner.CueSeconds + 1f);
        Assert.Equal("tombHold4", Banner(h).cueKey);
        TapPeg(2);
        Assert.Equal(0, anchor.childCount);
        h.Step();
        Assert.Null(Banner(h).cueKey);
        TapPeg(1); // the lapis stone, larger than the golden one on peg 2
        Assert.Equal("Held 3", anchor.GetChild(0).name);
        h.Step();
        Assert.Equal("tombHold3", Banner(h).cueKey);
        TapPeg(2);
        Assert.Equal(PartFeedback.Look.Wrong, h.Get("Peg 2").GetComponent<PartFeedback>()!.look);
        Assert.Equal("stoneRefused", Banner(h).cueKey);
        // Pegs are numbered from 1 but stones are indexed from 0, so index 2 is the stone shown as
        // "Held 3".
        Assert.True(h.Get(TowerController3d.ObjectName).GetComponent<TowerController3d>()!.Peg(1)[2], "the lapis stone is back on peg 1");
        Assert.Equal(0, anchor.childCount);
    }

    [Fact]
    public void The_tombs_objective_moves_from_the_stones_to_the_word_and_a_wrong_or_untraced_word_is_answered()
    {
        var r = EgyptTombTests.Enter();
        var h = r.h;
        h.Step();
        Assert.Equal("tombObjectivePyramid", Banner(h).objectiveKey);
        // The solution is a plain list of pegs to tap in order, a lift and a set-down being one
        // tap each.
        foreach (var peg in Gestures.TowerSolution(4, 1, 3, 2))
        {
            h.LookAt(r.SessionOf("Peg " + peg));
            h.Tap("Peg " + peg);
        }
        Assert.Equal("tombObjectiveWord", Banner(h).objectiveKey);
        // The tomb needs time to rise after the last stone, and its tiles are tapped only once it
        // is up; the wait fails the test after 2.5 s.
        Assert.True(h.StepUntil(() => WorldPlays.TombRaised(h), 2.5f));
        h.Step();
        var start = h.Get(TileController.ObjectName).GetComponent<TileController>()!;
        h.Tap("Tile R"); // a tile pressed on its own
        Assert.Equal("tombHowTo", Banner(h).cueKey);
        WorldPlays.TraceWord(r, "HORS");
        // The single tile tapped before only brought up the how-to cue; just the traced word may
        // count as wrong.
        Assert.Equal(1, start.wrongWords);
        Assert.Equal("tombWrong", Banner(h).cueKey);
        Assert.Contains(h.Played, p => p.clip == "error");
        WorldPlays.TraceWord(r, EgyptScene.TracedWord);
        Assert.Null(Banner(h).objectiveKey);
        Assert.Equal("tombOpen", Banner(h).cueKey);
    }

    [Fact]
    public void The_labs_objective_names_the_clue_a_wrong_code_blinks_red_and_points_to_it_and_the_right_one_wakes_the_sign()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Future);
        var h = w.h;
        w.Place(FutureScene.TemplateName);
        Assert.Null(h.Runtime.FindObjectOfType<ObjectiveBanner>()?.objectiveKey); // not before the player is in
        var robot = h.Get("Keypad Robot");
        // Goes through the doorway first and only then on to the robot, stopping 0.9 m short of it
        // with the keys in reach.
        w.WalkTo(new Vector3(0, 0, 1.2f));
        w.WalkTo(WorldPlays.Local(w, robot) + new Vector3(0, 0, 0.9f));
        h.Step();
        Assert.Equal("labObjective", Banner(h).objectiveKey);
        w.LookAt(h.Get("Key 5"));
        h.Step();
        foreach (var k in new[] { "1", "1", "1" }) h.Tap("Key " + k);
        Assert.Equal("labWrong", Banner(h).cueKey);
        Assert.True(h.Runtime.FindObjectOfType<Quellspire.Game.Puzzles.FutureWesternBedroom.FailureCue>()!.showing);
        h.StepSeconds(1f);
        foreach (var k in FutureScene.Code) h.Tap("Key " + k);
        // The whole list is compared, so the wrong 1-1-1 must not have sent anything.
        Assert.Equal(["FutureNumpad"], h.Sent);
        Assert.Null(Banner(h).objectiveKey);
        Assert.Equal("labAwake", Banner(h).cueKey);
        h.Step();
        Assert.Equal(FutureLabKit.OnlineSign, h.Get("Wall Screen Text").GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// Both rows lay the same cards, 2, 5, 7 and 9, so only the arrangement decides. Places 3 and 4
    /// hold 7 + 5 = 12 in the right row and 5 + 9 = 14 in the wrong one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 7, 5, 9 }, "cardsWrong")] // every place filled, the hands wrong
    [InlineData(new[] { 2, 9, 7, 5 }, "cardsDone")] // places 3 and 4 go by their sum
    public void A_card_lights_while_held_glows_on_its_place_and_a_full_table_says_whether_the_hands_are_right(int[] cards, string said)
    {
        var w = SaloonPlaythroughTests.Enter();
        var h = w.h;
        WorldPlays.StandBefore(w, h.Get("Card Table"), new Vector3(-0.2f, 0, 1.25f));
        var places = Enumerable.Range(1, 4).Select(i => h.Get($"Place {i}").transform).ToArray();
        var cm = h.Runtime.FindObjectOfType<CardManager>()!;
        // Builds the drag touch by touch instead of using Drag, because the card's look must be
        // read while the finger is still down.
        void Move(int card, int place, bool checkHeld = false)
        {
            var go = h.Get($"Card {card}");
            // The view is turned to the target place before either screen point is read, so start
            // and end belong to the same camera position.
            h.LookAt(w.SessionOf(places[place - 1].gameObject));
            h.Step();
            var from = h.ScreenPointOf(go);
            var to = w.ScreenOf(places[place - 1].position + places[place - 1].forward * 0.01f);
            h.Input.Enqueue([new Touch { fingerId = 0, position = from, phase = TouchPhase.Began }]);
            for (int i = 1; i <= 12; i++)
                h.Input.Enqueue([new Touch { fingerId = 0, position = Vector2.Lerp(from, to, i / 12f), deltaPosition = (to - from) / 12f, phase = TouchPhase.Moved }]);
            // One step for the first touch and 12 for the moves; the release is queued only
            // afterwards, so the card is still held at this point.
            h.Step(13);
            if (checkHeld) Assert.Equal(PartFeedback.Look.Pressed, go.GetComponent<PartFeedback>()!.look);
            h.Input.Enqueue([new Touch { fingerId = 0, position = to, phase = TouchPhase.Ended }]);
            h.Step(2);
            Assert.Equal(card, cm.CardOn(place));
            Assert.Equal(PartFeedback.Look.Right, go.GetComponent<PartFeedback>()!.look);
        }
        for (int i = 0; i < 4; i++)
        {
            Move(cards[i], i + 1, checkHeld: i == 0);
            // With fewer than four cards down the verdict must not be given yet, even if the cards
            // laid so far are right.
            if (i < 3) Assert.NotEqual(said, Banner(h).cueKey);
        }
        Assert.Equal(said == "cardsDone", cm.gameOver);
        // A full table with wrong hands counts as one try; the right one ends the game with no try
        // counted.
        Assert.Equal(said == "cardsDone" ? 0 : 1, cm.wrongTries);
        Assert.Equal(said, Banner(h).cueKey);
    }

    private static GameObject Key(Harness h, string sound) => h.Get("Key " + sound);

    /// <summary>
    /// Looks at B4 to bring the keys into view, then steps once so that screen points read
    /// afterwards match the new view.
    /// </summary>
    private static void StandAtPiano(WorldWalk w)
    {
        WorldPlays.StandBefore(w, w.h.Get(WesternScene.PianoName), new Vector3(0, 0, 1.1f));
        w.LookAt(w.h.Get("Key B4"));
        w.h.Step();
    }
}
