/*
 * Checks what the two call scenes show and play as the player declines, answers or finishes a
 * call. Both tests reset the static session data first, then drive the scene through the harness
 * with taps, dismissed lines and stepped time. Results are read from the drawn notices, the count
 * of "ring" clips and the messages sent to the host.
 */
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The calls answer what the player does: a declined call rings again with a word, a finished call says so.</summary>
[Collection(SessionCollection.Name)]
public sealed class CallGuidanceTests
{
    private static int Rings(Harness h) => h.Played.Count(p => p.clip == "ring");

    /// <summary>
    /// The ring count is taken before the decline: it must be unchanged after 2.5 s and exactly one
    /// higher by 3.5 s.
    /// </summary>
    [Fact]
    public void Declining_pauses_the_ringing_with_a_line_then_it_rings_again_and_can_be_answered()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(IntroPhoneCallScene.Name);
        h.StepSeconds(0.5f);
        Assert.False(h.Drawn("Call Again Notice"));
        int before = Rings(h);
        h.Tap("Decline");
        Assert.True(h.Drawn("Call Again Notice"));
        Assert.Equal(GuideStrings.en["callAgain"], h.TextOf("Call Again Notice"));
        h.StepSeconds(2.5f);
        Assert.Equal(before, Rings(h));
        h.StepSeconds(1f);
        Assert.Equal(before + 1, Rings(h));

        h.Tap("AnswerPhoneButton");
        Assert.False(Data.start);
        Assert.True(h.StepUntil(() => h.DialogBox.Printer!.activeInHierarchy, 5f));
    }

    [Fact]
    public void The_demo_call_ends_on_a_call_ended_notice_for_the_host()
    {
        SessionReset.Reset();
        // Set between the reset and the load, so the scene starts up with it already on.
        Data.usingFlutter = true;
        var h = Harness.ForGame();
        h.Load(DemoScene.Name);
        // Six lines pass without the notice; dismissing the seventh ends the call.
        for (int i = 1; i <= 6; i++)
        {
            h.ReadAndDismissLine();
            Assert.False(h.Drawn("Call Ended"));
        }
        h.ReadAndDismissLine();
        h.Step(2);
        Assert.Contains("DemoScene finished", h.Sent);
        Assert.True(h.Drawn("Call Ended"));
        Assert.Equal(GuideStrings.en["callEnded"], h.Get("Call Ended").transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
    }
}
