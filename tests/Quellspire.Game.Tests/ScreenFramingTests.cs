/*
 * Opens scenes at three window shapes, projects their subjects to the screen and checks that they
 * stay inside the window and clear of the UI. Open resets the session and loads a scene; tests
 * that need progress flags or AR tracking do those steps themselves, as the flags must be set
 * between the reset and the load. World boxes are judged by their projected corners, through
 * AssertWhole and WholeOrGone in viewport units or as a bounding rectangle in pixels, and UI parts
 * by ScreenRectOf. The last test calls ViewFit.Solve directly, without a scene.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Game.Scenes.Worlds.Bedroom;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Tests;

/// <summary>Every screen keeps its subject whole and uncovered on a tall, a wide and a squat window.</summary>
[Collection(SessionCollection.Name)]
public sealed class ScreenFramingTests
{
    /// <summary>
    /// Width first, then height. A test for w &gt; hgt is true for both 1280x720 and 900x700, so
    /// the squat window is held to the wide window's rules.
    /// </summary>
    public static readonly TheoryData<int, int> Windows = new() { { 540, 1170 }, { 1280, 720 }, { 900, 700 } };

    /// <summary>
    /// The reset comes before the harness is built, so no progress from an earlier window reaches
    /// the new scene. The two steps let the scene start and its framing settle before anything is
    /// measured.
    /// </summary>
    private static Harness Open(string scene, int w, int hgt)
    {
        SessionReset.Reset();
        var h = new Harness(GameScenes.CreateCatalog(), width: w, height: hgt);
        GameRuntime.Prepare(h.Runtime);
        h.Load(scene);
        h.Step(2);
        return h;
    }

    private static Vector3 Viewport(Harness h, Vector3 world) => h.Runtime.MainCamera!.WorldToViewportPoint(world);
    /// <summary>
    /// Viewport coordinates run from 0 to 1 across the window. Z must be positive too, because a
    /// point behind the camera can still project to X and Y within that range.
    /// </summary>
    private static bool Inside(Vector3 v) => v.Z > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;

    private static void AssertWhole(Harness h, (Vector3 centre, Vector3 size) box, string what)
    {
        foreach (var c in ViewFit.Corners(null, box.centre, box.size))
            Assert.True(Inside(Viewport(h, c)), $"{what}: corner {c} at viewport {Viewport(h, c)}");
    }

    /// <summary>Wholly in view or wholly out of it, never cut at an edge.</summary>
    private static bool WholeOrGone(Harness h, (Vector3 centre, Vector3 size) box)
    {
        // Gone means that the corners all lie beyond the same edge. Corners with X from 1.1 to 1.4
        // pass as gone; from 0.9 to 1.2 the box is cut and the result is false.
        var vs = ViewFit.Corners(null, box.centre, box.size).Select(c => Viewport(h, c)).ToList();
        if (vs.All(Inside)) return true;
        return vs.All(v => v.X > 1) || vs.All(v => v.X < 0) || vs.All(v => v.Y > 1) || vs.All(v => v.Y < 0);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void RobotTest_holds_the_robot_whole_and_its_wall_screens_whole_or_not_at_all(int w, int hgt)
    {
        var h = Open(RobotTestScene.Name, w, hgt);
        AssertWhole(h, RobotTestScene.RobotBox, "robot");
        Assert.True(WholeOrGone(h, RobotTestScene.ScreenLBox), "left screen cut at an edge");
        Assert.True(WholeOrGone(h, RobotTestScene.ScreenRBox), "right screen cut at an edge");
        // A tall window may leave the side screens out altogether; a window wider than it is high
        // must show both.
        if (w > hgt)
        {
            AssertWhole(h, RobotTestScene.ScreenLBox, "left screen");
            AssertWhole(h, RobotTestScene.ScreenRBox, "right screen");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void FutureAd_holds_the_gears_with_the_monitor_then_the_keypad_robot(int w, int hgt)
    {
        var h = Open(FutureAdScene.Name, w, hgt);
        h.StepSeconds(1f);
        foreach (var box in FutureAdScene.GearShotSubject) AssertWhole(h, box, "gear shot");
        // With the second already stepped, this lands 2.5 seconds after the gear delay and the
        // camera's move have run out, when the keypad shot is at rest.
        h.StepSeconds(FutureAdScene.DelayAtGear + FutureAdScene.TimeInMotion + 1.5f);
        foreach (var box in FutureAdScene.KeypadShotSubject) AssertWhole(h, box, "keypad shot");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Video_call_shows_the_callers_face_clear_of_the_box_the_bar_and_the_self_view_over_a_full_backdrop(int w, int hgt)
    {
        var h = Open(IntroPhoneCallScene.Name, w, hgt);
        h.Tap("AnswerPhoneButton");
        // The face is measured only when both the dialog box and the self view are up, since those
        // are what could cover it.
        Assert.True(h.StepUntil(() => h.DialogBox.Printer!.activeInHierarchy && h.Drawn("Self View"), 10f));
        h.Step(2);
        var cam = h.Get("Phone Camera").GetComponent<Camera>()!;
        // The face box is given in the Director's own space and seen through the phone's camera,
        // not the main one.
        var face = ViewFit.Corners(h.Get("Director").transform, IntroPhoneCallScene.CallerFace.centre, IntroPhoneCallScene.CallerFace.size)
            .Select(c => cam.WorldToScreenPoint(c)).ToList();
        // The projected corners are not a rectangle in general, so their bounding rectangle stands
        // for the face. It is never smaller than the face box on screen, which keeps the overlap
        // check strict.
        var faceRect = Rect.MinMax(new Vector2(face.Min(p => p.X), face.Min(p => p.Y)), new Vector2(face.Max(p => p.X), face.Max(p => p.Y)));
        Assert.True(faceRect.xMin >= 0 && faceRect.yMin >= 0 && faceRect.xMax <= w && faceRect.yMax <= hgt, $"face {faceRect} leaves the window");
        foreach (var part in new[] { "Printer", "Portrait", "Call Bar", "Self View" })
        {
            var r = h.ScreenRectOf(part);
            bool overlap = r.xMin < faceRect.xMax && faceRect.xMin < r.xMax && r.yMin < faceRect.yMax && faceRect.yMin < r.yMax;
            Assert.False(overlap, $"{part} {r} covers the caller's face {faceRect}");
        }
        // The office fills the view: its corners lie beyond every edge.
        var office = h.Get("Office").transform;
        // Two opposite corners of a unit quad stand for the backdrop: the lower left must project
        // to 0 or less on both axes and the upper right to 1 or more.
        var corners = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) }.Select(c => cam.WorldToViewportPoint(office.TransformPoint(c))).ToList();
        Assert.True(corners[0].X <= 0 && corners[0].Y <= 0 && corners[1].X >= 1 && corners[1].Y >= 1, $"backdrop {corners[0]} .. {corners[1]} does not fill the view");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_ringing_call_shows_the_caller_and_every_line_under_the_photo_inside_the_window(int w, int hgt)
    {
        var h = Open(IntroPhoneCallScene.Name, w, hgt);
        void OnScreen(string name)
        {
            var r = h.ScreenRectOf(name);
            // Half a pixel of slack at the right and top edges keeps rounding in the layout from
            // failing the test.
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w + 0.5f && r.yMax <= hgt + 0.5f, $"{name} {r} leaves the {w}x{hgt} window");
        }
        foreach (var part in new[] { "Caller Photo", "Caller Name", "Caller Role", "Calling Dots", "Decline", "AnswerPhoneButton" }) OnScreen(part);
        h.Tap("Decline");
        // Measured after the tap, because the notice belongs to the declined call.
        OnScreen("Call Again Notice");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Showcase_panel_stays_on_screen_and_off_the_doorway(int w, int hgt)
    {
        var h = Open(ShowcaseScene.Name, w, hgt);
        var panel = h.ScreenRectOf("Bottom Panel");
        Assert.True(panel.xMin >= 0 && panel.yMin >= 0 && panel.xMax <= w + 0.5f && panel.yMax <= hgt + 0.5f, $"panel {panel}");
        // The opening is widened by 0.3 and heightened by 0.15, so the panel must clear the
        // doorway by a margin and not just touch its edge: 0.15 at either side, 0.075 above and
        // below.
        var door = ViewFit.Corners(null, ShowcaseScene.DoorCentre, new Vector3(ShowcaseScene.DoorOpening.X + 0.3f, ShowcaseScene.DoorOpening.Y + 0.15f, 0.2f))
            .Select(c => h.Runtime.MainCamera!.WorldToScreenPoint(c)).ToList();
        var doorRect = Rect.MinMax(new Vector2(door.Min(p => p.X), door.Min(p => p.Y)), new Vector2(door.Max(p => p.X), door.Max(p => p.Y)));
        bool overlap = panel.xMin < doorRect.xMax && doorRect.xMin < panel.xMax && panel.yMin < doorRect.yMax && doorRect.yMin < panel.yMax;
        Assert.False(overlap, $"panel {panel} covers the doorway {doorRect}");

        // Walked through the doorway, with nothing to keep clear of, the panel is back to its full size.
        var walker = h.Runtime.MainCamera!.transform;
        // Moving the camera past the door stands for the walk; the steps after it let the panel
        // work out its scale again.
        walker.position = new Vector3(0, ShowcaseScene.DoorCentre.Y, 1.5f);
        h.Step(2);
        Assert.Equal(1f, h.Get("Bottom Panel").transform.localScale.X, 3);
    }

    public static readonly TheoryData<string, int, int> TombShots = new()
    {
        { TombShowcaseScene.Name, 540, 1170 }, { TombShowcaseScene.Name, 1280, 720 }, { TombShowcaseScene.Name, 900, 700 },
        { "View Tomb Inside", 540, 1170 }, { "View Tomb Inside", 1280, 720 }, { "View Tomb Inside", 900, 700 },
    };

    [Theory]
    [MemberData(nameof(TombShots))]
    public void The_tomb_shows_both_carved_lines_whole(string scene, int w, int hgt)
    {
        var h = Open(scene, w, hgt);
        h.StepSeconds(0.5f);
        foreach (var line in new[] { "Altar Inscription", "Tomb Inscription" })
        {
            var r = h.ScreenRectOf(line);
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w && r.yMax <= hgt, $"{line} {r} is cut by the {w}x{hgt} window");
        }
        // The subject boxes belong to the showcase's own shot, so the inside view answers only for
        // its two inscriptions.
        if (scene == TombShowcaseScene.Name)
            foreach (var box in TombShowcaseScene.Subject) AssertWhole(h, box, $"tomb shot {box.centre}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_reward_picture_is_large_whole_and_clear_of_the_title_and_the_dialog_box(int w, int hgt)
    {
        SessionReset.Reset();
        // Set after the reset and before the load, because the scene picks its reward from the
        // route flags; with none set there would be no picture to measure.
        Session.Data.Data.egyptComplete = true;
        var h = new Harness(GameScenes.CreateCatalog(), width: w, height: hgt);
        GameRuntime.Prepare(h.Runtime);
        h.Load(YouGotAScene.Name);
        Assert.True(h.StepUntil(() => h.Drawn("Reward Item"), 5f));
        h.Step(2);
        var item = h.ScreenRectOf("Reward Item");
        Assert.True(item.xMin >= 0 && item.yMin >= 0 && item.xMax <= w && item.yMax <= hgt, $"reward {item} leaves the window");
        // The floor is 30 percent of the window's height: 351 px of 1170, 216 of 720 and 210 of
        // 700.
        Assert.True(item.height >= 0.3f * hgt, $"reward {item.height:F0} px tall on a {w}x{hgt} window");
        foreach (var part in new[] { "Reward Title", "Printer", "Portrait" })
            Assert.False(Overlap(item, h.ScreenRectOf(part)), $"{part} {h.ScreenRectOf(part)} covers the reward {item}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_reward_paper_itself_stands_in_the_middle_of_the_window(int w, int hgt)
    {
        // One route done shows the half notes and both show the whole. The two pictures can have
        // different clear margins, so each is checked in a session of its own.
        foreach (bool both in new[] { false, true })
        {
            SessionReset.Reset();
            Session.Data.Data.egyptComplete = true;
            Session.Data.Data.westernComplete = both;
            var h = new Harness(GameScenes.CreateCatalog(), width: w, height: hgt);
            GameRuntime.Prepare(h.Runtime);
            h.Load(YouGotAScene.Name);
            Assert.True(h.StepUntil(() => h.Drawn("Reward Item"), 5f));
            h.Step(2);
            var item = h.ScreenRectOf("Reward Item");
            var tex = h.Get("Reward Item").GetComponent<Image>()!.sprite!.texture!;
            // Starts inverted, so the first solid column sets both ends. A column counts as paper
            // once one of its pixels is more than half opaque, and the break leaves that column,
            // not the scan.
            int first = tex.width, last = -1;
            for (int x = 0; x < tex.width; x++)
                for (int y = 0; y < tex.height; y++)
                    if (tex.GetPixel(x, y).a > 0.5f) { first = Math.Min(first, x); last = Math.Max(last, x); break; }
            // Maps the middle of the solid columns from the texture to the screen. In a texture
            // 200 wide with paper in columns 50 to 149, (50 + 149 + 1) / 2 / 200 gives 0.5, the
            // middle of the picture. The 1 counts the last column's full width.
            float paperMid = item.xMin + (first + last + 1) / 2f / tex.width * item.width;
            Assert.True(MathF.Abs(paperMid - w / 2f) <= 0.02f * w, $"{(both ? "whole" : "half")} notes' paper centred at x {paperMid:F0} on a {w} px wide window");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_caught_scientist_stands_whole_above_his_dialog_box_after_a_floor_tap(int w, int hgt)
    {
        SessionReset.Reset();
        // AR state is reset as well as the session, so floor found in an earlier run cannot serve
        // this one.
        Harness.ResetAR();
        var h = new Harness(GameScenes.CreateCatalog(), width: w, height: hgt);
        GameRuntime.Prepare(h.Runtime);
        h.Load(SceneNames.Bedroom);
        h.Step();
        h.WaitForTracking();
        h.StepSeconds(1.5f);
        var placement = h.Runtime.FindObjectOfType<AR.PlaceSingleObjectOnPlane>()!;
        // Floor points a newcomer would pick: ahead, a little below the middle, a little to either side.
        foreach (var (fx, fy) in new[] { (0.5f, 0.45f), (0.35f, 0.4f), (0.65f, 0.42f) })
        {
            // Stops at the first tap that placed him, so a later tap cannot land on the dialog he
            // opens.
            if (placement.hasPlaced) break;
            h.TapScreen(new Vector2(w * fx, hgt * fy));
        }
        Assert.True(placement.hasPlaced, "no tap placed him");
        AssertWrenWholeAboveTheBox(h, w, hgt);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_tap_on_the_near_floor_stands_the_scientist_farther_out_on_its_bearing_whole_above_the_box(int w, int hgt)
    {
        SessionReset.Reset();
        Harness.ResetAR();
        var h = new Harness(GameScenes.CreateCatalog(), width: w, height: hgt);
        GameRuntime.Prepare(h.Runtime);
        h.Load(SceneNames.Bedroom);
        h.Step();
        h.WaitForTracking();
        h.StepSeconds(1.5f);
        var placement = h.Runtime.FindObjectOfType<AR.PlaceSingleObjectOnPlane>()!;
        var guide = h.Runtime.FindObjectOfType<AR.PlacementGuide>()!;
        // Low on the window, left of the middle: floor a step or two away, far too near to see him whole.
        var tap = new Vector2(w * 0.4f, hgt * 0.1f);
        var ray = placement.m_RaycastManager!;
        var hits = new List<ARRaycastHit>();
        float min = ray.minimumPlaneDistance;
        // Lifted only for the test's own raycast, which has to find the near floor. It is put back
        // before the real tap, as the game's response to that limit is what is being tested.
        ray.minimumPlaneDistance = 0;
        Assert.True(ray.Raycast(tap, hits, TrackableType.PlaneWithinPolygon), "the tap is on the floor");
        ray.minimumPlaneDistance = min;
        // In the session's space: placing moves the session origin, not the content.
        var origin = h.AROrigin;
        var tapped = origin.WorldToSession(hits[0].pose.position);
        var eye = origin.WorldToSession(h.Runtime.MainCamera!.transform.position);
        // Distance is taken along the floor, without height. The tap must fall short of the
        // minimum by more than half a metre, or the test would not show him being moved outward.
        Assert.True(new Vector2(tapped.X - eye.X, tapped.Z - eye.Z).Length() < min - 0.5f, "the tapped floor is nearer than he needs");

        h.TapScreen(tap);
        Assert.True(placement.hasPlaced, "the near tap placed nothing");
        // The guide must not have counted the tap as too near: it is accepted and carried outward,
        // not turned down.
        Assert.Equal(0, guide.tooNear);
        var at = origin.WorldToSession(placement.spawnedObject!.transform.position);
        var (toTap, toHim) = (new Vector2(tapped.X - eye.X, tapped.Z - eye.Z), new Vector2(at.X - eye.X, at.Z - eye.Z));
        Assert.Equal(min, toHim.Length(), 1);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.999
        // allows about 2.6 degrees off the bearing.
        Assert.True(Vector2.Dot(Vector2.Normalize(toTap), Vector2.Normalize(toHim)) > 0.999f, "he stands on the tap's bearing");
        AssertWrenWholeAboveTheBox(h, w, hgt);
    }

    private static void AssertWrenWholeAboveTheBox(Harness h, int w, int hgt)
    {
        // The box has to be showing first, then a second passes for the view to settle, as his
        // place on the screen is compared with the box's.
        Assert.True(h.StepUntil(() => h.DialogBox.Printer!.activeInHierarchy, 5f));
        h.StepSeconds(1f);
        var cam = h.Runtime.MainCamera!;
        var wren = h.Get(BedroomScene.ScientistName).transform;
        // His origin is at his feet, so the box is centred at half his height; it is in his own
        // space and turns with him.
        var corners = ViewFit.Corners(wren, new Vector3(0, BedroomScene.ScientistSize.Y / 2, 0),
            new Vector3(BedroomScene.ScientistSize.X, BedroomScene.ScientistSize.Y, 0.3f)).Select(c => cam.WorldToScreenPoint(c)).ToList();
        Assert.All(corners, c => Assert.True(c.Z > 0 && c.X >= 0 && c.X <= w && c.Y >= 0 && c.Y <= hgt, $"corner {c} leaves the {w}x{hgt} window"));
        var body = Rect.MinMax(new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
        foreach (var part in new[] { "Printer", "Portrait" })
            Assert.False(Overlap(body, h.ScreenRectOf(part)), $"{part} {h.ScreenRectOf(part)} covers him {body}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void FlatTower_shows_its_pegs_and_popup_whole_and_clear_of_the_instructions(int w, int hgt)
    {
        var h = Open(FlatTowerScene.Name, w, hgt);
        var cam = h.Runtime.MainCamera!;
        var text = h.ScreenRectOf("Tower Title");
        foreach (var name in new[] { "Peg 1", "Peg 2", "Peg 3", "Popup" })
        {
            var go = h.Get(name);
            var sprite = go.GetComponent<SpriteRenderer>()!.sprite!;
            // Half the sprite's size in world units: pixels divided by pixels per unit, then
            // halved. A sprite 200 px wide at 100 px per unit gives 1 on either side of its
            // centre.
            var half = sprite.size / sprite.pixelsPerUnit / 2;
            var lo = cam.WorldToScreenPoint(go.transform.position - new Vector3(half, 0));
            var hi = cam.WorldToScreenPoint(go.transform.position + new Vector3(half, 0));
            var r = Rect.MinMax(new Vector2(lo.X, lo.Y), new Vector2(hi.X, hi.Y));
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w && r.yMax <= hgt, $"{name} {r} leaves the {w}x{hgt} window");
            Assert.False(Overlap(r, text), $"the instructions {text} cover {name} {r}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void FutureAd_keypad_shot_has_its_wall_screens_whole_or_not_at_all(int w, int hgt)
    {
        var h = Open(FutureAdScene.Name, w, hgt);
        // The same moment as in the other FutureAd test, reached in one go: 2.5 seconds past the
        // delay and the move.
        h.StepSeconds(FutureAdScene.DelayAtGear + FutureAdScene.TimeInMotion + 2.5f);
        foreach (var box in FutureAdScene.KeypadShotScreens) Assert.True(WholeOrGone(h, box), $"wall screen at {box.centre} cut at an edge");
        if (w > hgt) foreach (var box in FutureAdScene.KeypadShotScreens) AssertWhole(h, box, "wall screen");
    }

    public static readonly TheoryData<string, string, int, int> DirectSpeakers = new()
    {
        { SceneNames.PirateARTest, "Captain Blackwake", 540, 1170 }, { SceneNames.PirateARTest, "Captain Blackwake", 1280, 720 }, { SceneNames.PirateARTest, "Captain Blackwake", 900, 700 },
        { SceneNames.WesternDemo, "Mae", 540, 1170 }, { SceneNames.WesternDemo, "Mae", 1280, 720 }, { SceneNames.WesternDemo, "Mae", 900, 700 },
    };

    [Theory]
    [MemberData(nameof(DirectSpeakers))]
    public void A_world_placed_straight_on_the_floor_turns_the_phone_to_its_speaker_above_the_box(string scene, string speaker, int w, int hgt)
    {
        SessionReset.Reset();
        Harness.ResetAR();
        var h = new Harness(GameScenes.CreateCatalog(), width: w, height: hgt);
        GameRuntime.Prepare(h.Runtime);
        h.Load(scene);
        h.Step();
        h.WaitForTracking();
        h.StepSeconds(1.5f);
        // Taps the floor in the lower part of the window, so the view must turn by itself to bring
        // up the speaker.
        h.TapScreen(new Vector2(w * 0.5f, hgt * 0.3f));
        Assert.True(h.StepUntil(() => h.BoxVisible, 5f));
        h.StepSeconds(1f);
        var cam = h.Runtime.MainCamera!;
        var at = h.Get(speaker).transform.position;
        var box = h.ScreenRectOf("Printer");
        // Two heights above the speaker's base, roughly chest and head. Both must show above the
        // top edge of the dialog box, so being in the window is not enough.
        foreach (var height in new[] { 1.0f, 1.6f })
        {
            var p = cam.WorldToScreenPoint(at + new Vector3(0, height, 0));
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= w && p.Y <= hgt && p.Y > box.yMax, $"{speaker} at {height} m shows at {p}, the box tops at {box.yMax}");
        }
    }

    /// <summary>
    /// Strict on all four sides, so rectangles that only touch do not overlap: one ending at x 100
    /// and another starting at 100 give false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [MemberData(nameof(Windows))]
    public void PhotoBooth_buttons_stay_in_the_window_and_cover_no_hint_or_prompt(int w, int hgt)
    {
        var h = Open(PhotoBoothScene.Name, w, hgt);
        string[] buttons = [PhotoBoothScene.CaptureName, PhotoBoothScene.ExitName];
        // Every panel that tells the player something, whether it is showing yet or not.
        string[] panels = ["MoveDeviceHint", "TapToPlaceHint", "Walk Hint", "Look Hint", "Prompt Bar", "Photo Status"];
        // The buttons are compared with hidden panels too, since a hint that appears later must
        // not come up under one of them.
        foreach (var b in buttons)
        {
            var r = h.ScreenRectOf(b);
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w + 0.5f && r.yMax <= hgt + 0.5f, $"{b} {r} leaves the {w}x{hgt} window");
            foreach (var p in panels)
                Assert.False(Overlap(r, h.ScreenRectOf(p)), $"{b} {r} covers {p} {h.ScreenRectOf(p)}");
        }
        Assert.False(Overlap(h.ScreenRectOf(buttons[0]), h.ScreenRectOf(buttons[1])), "the two buttons overlap");
    }

    [Fact]
    public void A_shot_that_already_holds_its_subject_is_left_as_designed()
    {
        // Two points about the view's axis, three units ahead, are in view from the start, so the
        // solver must return no offset and the 60 degrees it was given.
        Vector3[] pts = [new(-0.2f, -0.2f, 3), new(0.2f, 0.2f, 3)];
        var (offset, fov, fits) = ViewFit.Solve(pts, new Rect(0, 0, 1, 1), 0.5f, 0.03f, 1f, 1f, 60f, 80f);
        Assert.True(fits);
        Assert.Equal(Vector3.Zero, offset);
        Assert.Equal(60f, fov);
        // Off to one side: it slides, it does not widen.
        (offset, fov, fits) = ViewFit.Solve([new(1.0f, 0, 3), new(1.3f, 0.2f, 3)], new Rect(0, 0, 1, 1), 0.5f, 0.03f, 0f, 2f, 60f, 80f);
        // The points lie to the right, so the answer is a move along X alone; Z stays 0 and the
        // angle stays at 60.
        Assert.True(fits);
        Assert.True(offset.X > 0.4f && offset.Z == 0 && fov == 60f, $"offset {offset}, fov {fov}");
    }
}
