/*
 * Plays both epilogue scenes by stepping time: the first with its timed reveal, its two taps and
 * its passage to the second, then the second's narration up to the end card's quit button. Each
 * test starts through Open, which resets the shared session before building a harness. The helpers
 * read progress from the scene itself, the cover's from its alpha and the text's from its markup,
 * where the part still hidden follows a transparent colour tag.
 */
using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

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

    /// <summary>
    /// An alpha of 1 hides the scene completely; 0 means the cover has gone.
    /// </summary>
    private static float Cover(Harness h) => h.Get(EpilogueScenes.CoverName).GetComponent<CanvasGroup>()!.alpha;

    /// <summary>The revealed part of the epilogue text: what comes before the first fully transparent run.</summary>
    private static string Revealed(Harness h)
    {
        var t = h.TextOf(EpilogueScenes.TextName);
        // For "One<color=#00000000>Two</color>" this yields "One". Without the tag nothing is
        // hidden, and the full text is returned with its other tags stripped.
        int hidden = t.IndexOf("<color=#00000000>", StringComparison.Ordinal);
        return RichText.StripTags(hidden < 0 ? t : t[..hidden]);
    }

    /// <summary>
    /// Compares the raw text, markup included, so a leftover hidden run makes it false.
    /// </summary>
    private static bool Whole(Harness h) => h.TextOf(EpilogueScenes.TextName) == EpilogueScenes.SkipText;

    [Fact]
    public void The_first_epilogue_holds_its_cover_reveals_its_text_by_paragraphs_and_fades_to_the_second()
    {
        var h = Open(SceneNames.Epilogue);
        // Stops 0.1 seconds before the delay ends; the next step lands 0.6 seconds after it, by
        // when the cover must have faded out.
        h.StepSeconds(EpilogueScenes.CoverDelay - 0.1f);
        Assert.Equal(1f, Cover(h));
        h.StepSeconds(0.7f);
        Assert.Equal(0f, Cover(h));
        Assert.False(Whole(h));
        var paragraphs = EpilogueScenes.SkipText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        bool firstAlone = false;
        Assert.True(h.StepUntil(() =>
        {
            var shown = Revealed(h);
            // Whatever shows is always a prefix of the text; the first paragraph stands alone for a while.
            Assert.StartsWith(shown, EpilogueScenes.SkipText);
            // The condition runs repeatedly, so the flag is latched: one sighting of the first
            // paragraph by itself is enough. Trailing line breaks are trimmed because they may be
            // revealed along with it.
            firstAlone |= shown.TrimEnd('\n') == paragraphs[0];
            return Whole(h);
        }, 30f));
        Assert.True(firstAlone);
        Assert.Contains(EpilogueScenes.SkipText.Replace("\n", ""), h.ShownTexts());
        Assert.Equal(SceneNames.Epilogue, h.ActiveScene.name);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, EpilogueScenes.EpilogueTextSeconds + 2f));
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void A_tap_shows_the_whole_epilogue_text_at_once_and_the_next_tap_moves_on()
    {
        var h = Open(SceneNames.Epilogue);
        h.StepSeconds(EpilogueScenes.CoverDelay + 1f);
        Assert.False(Whole(h));
        h.Tap("Epilogue Panel");
        Assert.True(Whole(h));
        Assert.Contains(EpilogueScenes.SkipText.Replace("\n", ""), h.ShownTexts());
        // A second passes without a scene change, which shows that the first tap only completes
        // the text.
        h.StepSeconds(1f);
        Assert.True(Whole(h));
        Assert.Equal(SceneNames.Epilogue, h.ActiveScene.name);
        h.Tap("Epilogue Panel");
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, 2f));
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
        // Checked before the tap, so the request can only come from the button.
        Assert.False(h.Runtime.quitRequested);
        h.Tap(EpilogueScenes.QuitButtonName);
        Assert.True(h.Runtime.quitRequested);
        Assert.Equal(SceneNames.Epilogue2, h.ActiveScene.name);
    }
}
