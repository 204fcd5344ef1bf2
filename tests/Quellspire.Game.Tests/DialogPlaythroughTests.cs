using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The two dialog scenes played by taps, from their start to their scene change.</summary>
[Collection(SessionCollection.Name)]
public sealed class DialogPlaythroughTests
{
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
        h.Step(2);
        Assert.Equal("finalMap", h.ActiveScene.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Demo_call_ends_by_telling_the_host_or_by_loading_the_next_scene(bool usingFlutter)
    {
        SessionReset.Reset();
        Data.usingFlutter = usingFlutter;
        var h = Harness.ForGame();
        h.Load("DemoScene");
        var lines = new List<string>();
        for (int i = 1; i <= 7; i++) lines.Add(h.ReadAndDismissLine());
        Assert.Equal(Enumerable.Range(1, 7).Select(i => Shown("Demo" + i)), lines);
        h.Step(2);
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
