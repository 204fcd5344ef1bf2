using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The two epilogues: the cover, the skip path's text and fade, the end card's two ways out.</summary>
[Collection(SessionCollection.Name)]
public class EpilogueTests
{
    private static Harness Open(string scene)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(scene);
        h.Step();
        return h;
    }

    private static float Cover(Harness h) => h.Get(EpilogueScenes.CoverName).GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void The_first_epilogue_holds_its_cover_shows_its_text_and_fades_to_the_second()
    {
        var h = Open(SceneNames.Epilogue);
        h.StepSeconds(EpilogueScenes.CoverDelay - 0.1f);
        Assert.Equal(1f, Cover(h));
        h.StepSeconds(0.7f);
        Assert.Equal(0f, Cover(h));
        Assert.Contains(EpilogueScenes.SkipText.Replace("\n", ""), h.ShownTexts());
        Assert.Equal(SceneNames.Epilogue, h.ActiveScene.name);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, EpilogueScenes.EpilogueTextSeconds + 2f));
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void The_narration_waits_for_the_cover_and_the_end_cards_quit_asks_the_program_to_end()
    {
        var h = Open(SceneNames.Epilogue2);
        h.StepSeconds(EpilogueScenes.CoverDelay - 0.1f);
        Assert.False(h.BoxVisible);
        Assert.True(h.StepUntil(() => h.BoxVisible, 2f));
        for (int i = 0; i < 5; i++) h.ReadAndDismissLine();
        Assert.True(h.StepUntil(() => h.Find(EpilogueScenes.EndCardName) != null, 10f));
        Assert.False(h.Runtime.quitRequested);
        h.Tap(EpilogueScenes.QuitButtonName);
        Assert.True(h.Runtime.quitRequested);
        Assert.Equal(SceneNames.Epilogue2, h.ActiveScene.name);
    }
}
