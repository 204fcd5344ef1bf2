/*
 * Plays the credits scene from its start and follows the text through Shown, which cuts off the
 * part still drawn transparent. The tests cover the reveal left alone, the two taps that finish
 * and leave it, and the figures on the stage. Open resets the static session data first, so the
 * class runs in the session collection.
 */
using Quellspire.Engine;
using Quellspire.Game.Effects;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The credits: paragraphs revealed in turn, a tap shows all, the next goes to the map.</summary>
[Collection(SessionCollection.Name)]
public class CreditsTests
{
    private static Harness Open()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(CreditsScene.Name);
        h.Step();
        return h;
    }

    private static string Shown(Harness h)
    {
        // The revealed part: the text before the first fully transparent run.
        var t = h.TextOf("Credits Text");
        // The whole text is in the component from the start, and the unrevealed rest sits behind a
        // transparent colour tag: "One\n<color=#00000000>Two" gives "One\n". Without such a tag
        // everything counts as shown.
        int hidden = t.IndexOf("<color=#00000000>", StringComparison.Ordinal);
        return RichText.StripTags(hidden < 0 ? t : t[..hidden]);
    }

    [Fact]
    public void The_credits_reveal_paragraph_by_paragraph_until_all_show_without_tags()
    {
        var h = Open();
        var paragraphs = CreditsScene.CreditsText.Split('\n');
        int seen = 0;
        Assert.True(h.StepUntil(() =>
        {
            var shown = Shown(h);
            // Whatever shows is always a prefix of the text, growing paragraph by paragraph.
            Assert.StartsWith(shown, CreditsScene.CreditsText);
            // Keeps the highest number of line breaks seen. Four paragraphs, for example, are
            // joined by three breaks, hence Length - 1 below.
            seen = Math.Max(seen, shown.Count(c => c == '\n'));
            return h.TextOf("Credits Text") == CreditsScene.CreditsText;
        }, 60f));
        Assert.Equal(paragraphs.Length - 1, seen);
        Assert.Equal(SceneNames.Credits, h.ActiveScene.name);
    }

    [Fact]
    public void A_tap_shows_everything_and_the_next_tap_goes_to_the_map()
    {
        var h = Open();
        h.StepSeconds(1f);
        // Makes sure the reveal is still under way, or the tap would have nothing to complete.
        Assert.NotEqual(CreditsScene.CreditsText, h.TextOf("Credits Text"));
        h.Tap(CreditsScene.TapAreaName);
        Assert.Equal(CreditsScene.CreditsText, h.TextOf("Credits Text"));
        var thanks = h.Get("Thanks").GetComponent<Text>()!;
        // The tap must also finish the separate "Thanks" text, which is revealed by its count of
        // visible characters.
        Assert.Equal(thanks.textInfo.characterCount, thanks.maxVisibleCharacters);
        // A reveal still running after the tap would change the text during this second.
        h.StepSeconds(1f);
        Assert.Equal(CreditsScene.CreditsText, h.TextOf("Credits Text"));
        h.Tap(CreditsScene.TapAreaName);
        h.Step();
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
    }

    [Fact]
    public void Both_characters_stand_on_the_stage_made_by_their_spawners()
    {
        var h = Open();
        Assert.NotNull(h.Find(Customization.CharacterModels.AgentName + "(Clone)"));
        Assert.NotNull(h.Find(Customization.CharacterModels.ScientistName + "(Clone)"));
        h.StepSeconds(1f);
        Assert.NotEmpty(h.Runtime.FindObjectsOfType<LetterParticle>());
    }
}
