/*
 * Plays the intro call and the demo call through from start to scene change, with taps as the
 * player's input. ReadAndDismissLine waits for a line, returns it and taps it away, and the
 * results are compared with the dialog table. The second class looks closer at the phone: what
 * answering does to the ring, the overlay and the fade that the dialog waits for. Each test resets
 * the static session data before it builds the game.
 */
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The two dialog scenes played by taps, from their start to their scene change.</summary>
[Collection(SessionCollection.Name)]
public sealed class DialogPlaythroughTests
{
    /// <summary>
    /// The table holds lines with their commands, so they are reduced to speakable text before
    /// being compared with what was read.
    /// </summary>
    private static string Shown(string key) => VoiceSynth.Speakable(Data.dialogEN[key]);

    [Fact]
    public void Intro_call_rings_until_answered_then_briefs_and_loads_the_map()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load("IntroPhoneCall");
        h.StepSeconds(4f);
        Assert.True(h.Played.Count(p => p.clip == "ring") >= 2, "the phone rings every few seconds");
        Assert.False(h.DialogBox.Printer!.activeInHierarchy);
        // The flag stays set while the phone rings and is cleared by the answer.
        Assert.True(Data.start);

        h.Tap("AnswerPhoneButton");
        Assert.False(Data.start);
        Assert.Contains(h.Played, p => p.clip == "pickup");
        Assert.Contains(h.Played, p => p.clip == "static");
        Assert.Null(h.Find("AnswerPhoneButton"));

        var lines = new List<string>();
        for (int i = 1; i <= 8; i++) lines.Add(h.ReadAndDismissLine());
        Assert.Equal(Enumerable.Range(1, 8).Select(i => Shown("Intro" + i)), lines);
        Assert.Equal("Good luck.", lines[^1]);
        Assert.Contains(h.Played, p => p.clip == "Intro1");
        // The last dismissal asks for the scene change, which needs further frames to take effect.
        h.Step(2);
        Assert.Equal("finalMap", h.ActiveScene.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Demo_call_ends_by_telling_the_host_or_by_loading_the_next_scene(bool usingFlutter)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Step(); // the kept city manager starts and sets the flag to true
        Data.usingFlutter = usingFlutter;
        h.Load("DemoScene");
        var lines = new List<string>();
        for (int i = 1; i <= 7; i++) lines.Add(h.ReadAndDismissLine());
        Assert.Equal(Enumerable.Range(1, 7).Select(i => Shown("Demo" + i)), lines);
        h.Step(2);
        // With a host, the scene reports its end and stays where it is, leaving the next step to
        // the host. Without one, nothing is sent and the intro call loads.
        if (usingFlutter)
        {
            Assert.Contains("DemoScene finished", h.Sent);
            Assert.Equal("DemoScene", h.ActiveScene.name);
        }
        else
        {
            Assert.DoesNotContain("DemoScene finished", h.Sent);
            Assert.Equal("IntroPhoneCall", h.ActiveScene.name);
        }
    }
}

/// <summary>The intro call's ringing and answering.</summary>
[Collection(SessionCollection.Name)]
public sealed class DialogPhoneCallTests
{
    [Fact]
    public void Answering_mid_ring_hides_the_overlay_at_once_and_no_ring_follows()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load("IntroPhoneCall");
        // Falls in the middle of the first ring, when the overlay is partly faded in; the alpha
        // range below confirms it.
        h.StepSeconds(0.6f);
        var phone = h.Runtime.FindObjectOfType<PhoneController>()!;
        Assert.True(phone.midRing);
        Assert.InRange(phone.incTrans!.alpha, 0.3f, 0.8f);
        // Counted before answering, so that a ring started later shows up as a difference.
        int rings = h.Played.Count(p => p.clip == "ring");
        h.Tap("AnswerPhoneButton");
        Assert.Equal(0f, phone.incTrans.alpha);
        Assert.Equal(0f, phone.am!.sounds[0].volume);
        h.StepSeconds(1f);
        Assert.Equal(0f, phone.incTrans.alpha);
        Assert.NotNull(h.Find("Phone Camera"));
        // Two rings fit into 4 s in the playthrough above, so 5 more silent seconds show that the
        // ringing has stopped for good.
        h.StepSeconds(5f);
        Assert.Equal(rings, h.Played.Count(p => p.clip == "ring"));
        Assert.Equal(Color.white, phone.ActorMat!.color);
    }

    [Fact]
    public void Answering_twice_runs_the_answer_once_and_the_dialog_waits_for_the_fade()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load("IntroPhoneCall");
        h.Step();
        var phone = h.Runtime.FindObjectOfType<PhoneController>()!;
        Assert.Equal(0f, phone.DeskMat!.color.a);
        Assert.Null(h.Find("Phone Camera"));
        phone.AnswerPhone();
        // Follows with no frame in between, so the guard against a second answer must already hold
        // within the first call.
        phone.AnswerPhone();
        Assert.Single(h.Played, p => p.clip == "pickup");
        Assert.Single(h.Played, p => p.clip == "static");
        Assert.NotNull(h.Find("Phone Camera"));
        h.StepSeconds(1f);
        // After 1 s the desk is partly faded in and the dialog must still be absent. At 1.5 s in
        // total the fade is over and the first line speaks.
        Assert.InRange(phone.DeskMat.color.a, 0.2f, 0.9f);
        Assert.Null(h.Find("Dialog Starter"));
        Assert.False(h.DialogBox.Printer!.activeSelf);
        h.StepSeconds(0.5f);
        Assert.NotNull(h.Find("Dialog Starter"));
        Assert.True(h.DialogBox.Printer!.activeSelf);
        Assert.Contains(h.Played, p => p.clip == "Intro1");
    }
}

