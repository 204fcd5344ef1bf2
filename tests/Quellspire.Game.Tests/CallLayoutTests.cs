/*
 * Measures the screen rectangles of named objects in the two call scenes and fails if parts
 * overlap or leave the window. Each theory runs once per window size in Windows, sets that size
 * before loading the scene, and steps a few frames before measuring. AssertOnScreen and
 * AssertApart do the comparing and put the rectangles in the failure message.
 */
using Quellspire.Engine;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The call screens keep their parts apart and on screen in tall and wide windows, also after a resize.</summary>
[Collection(SessionCollection.Name)]
public sealed class CallLayoutTests
{
    public static readonly TheoryData<int, int> Windows = new()
    {
        { 540, 1170 }, { 1080, 1080 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 },
    };

    /// <summary>
    /// Strict comparisons let rectangles share an edge: x from 0 to 100 and x from 100 to 200 do
    /// not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static void AssertOnScreen(Harness h, string name, int w, int hgt)
    {
        var r = h.ScreenRectOf(name);
        // Half a pixel of slack on each side absorbs rounding in the layout.
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= hgt + 0.5f, $"{name} {r} leaves the {w}x{hgt} window");
    }

    private static void AssertApart(Harness h, string a, string b) =>
        Assert.False(Overlap(h.ScreenRectOf(a), h.ScreenRectOf(b)), $"{a} {h.ScreenRectOf(a)} overlaps {b} {h.ScreenRectOf(b)}");

    [Theory]
    [MemberData(nameof(Windows))]
    public void Demo_dialog_box_leaves_the_caller_card_visible(int w, int hgt)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.SetScreen(w, hgt);
        h.Load("DemoScene");
        h.Step(3);
        // Reads the method's own w and hgt, not copies, so after they are swapped below the same
        // check measures against the turned window.
        void Check()
        {
            AssertOnScreen(h, "Printer", w, hgt);
            foreach (var part in new[] { "Caller Photo", "Caller Name", "Voice Meter" })
            {
                AssertOnScreen(h, part, w, hgt);
                AssertApart(h, "Printer", part);
                AssertApart(h, "Portrait", part);
            }
        }
        Check();
        // Turned the other way while the line is shown.
        (w, hgt) = (hgt, w);
        h.SetScreen(w, hgt);
        h.Step(2);
        Check();
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Call_buttons_then_the_briefing_box_stay_clear_of_the_call(int w, int hgt)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.SetScreen(w, hgt);
        h.Load("IntroPhoneCall");
        h.Step(3);
        foreach (var button in new[] { "AnswerPhoneButton", "Decline" })
        {
            AssertOnScreen(h, button, w, hgt);
            foreach (var part in new[] { "Caller Photo", "Caller Name", "Caller Role", "Language" })
                AssertApart(h, button, part);
        }
        // Still one tap answers the call, wherever the button went.
        h.Tap("AnswerPhoneButton");
        // The button must be gone after the single tap, which shows that the tap landed on it at
        // this window size.
        Assert.Null(h.Find("AnswerPhoneButton"));

        // The briefing box leaves the call bar and the self view alone.
        Assert.True(h.StepUntil(() => h.DialogBox.Printer!.activeInHierarchy && h.Drawn("Self View"), 10f));
        AssertOnScreen(h, "Printer", w, hgt);
        foreach (var part in new[] { "Self View", "Call Bar" })
        {
            AssertApart(h, "Printer", part);
            AssertApart(h, "Portrait", part);
        }
    }
}
