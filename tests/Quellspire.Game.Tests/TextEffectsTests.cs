/*
 * Drives four text and letter effects through frames and reads back what the Text or sprite shows.
 * Open builds a bench scene holding the effect and a second scene for an effect that leaves the
 * first; it loads but does not step, so a test can attach listeners before the first frame.
 * OpenRevealer adds that first step and hands back an event counter. The revealer's string builder
 * and paragraph search are called directly, while the rest is judged by the displayed text, the
 * revealed count and the events.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Effects;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The revealer, the typewriter, the teletype and the letter particles on a bare canvas.</summary>
public class TextEffectsTests
{
    private const string Bench = "TextBench", Next = "NextBench";

    private static Harness Open(Action<Runtime, Transform> build)
    {
        var catalog = new SceneCatalog()
            .Add(Bench, rt =>
            {
                new GameObject(rt, "Main Camera", null) { tag = "MainCamera" }.AddComponent<Camera>();
                var canvas = UiFactory.CreateCanvas(rt, "Canvas");
                build(rt, canvas.transform);
            })
            .Add(Next, rt => new GameObject(rt, "Next Marker", null));
        var h = new Harness(catalog);
        h.Load(Bench);
        return h;
    }

    private static TextRevealer Revealer(Harness h) => h.Runtime.FindObjectOfType<TextRevealer>()!;

    /// <summary>A revealer on a white text; <paramref name="raised"/> counts its "all revealed" events.</summary>
    private static Harness OpenRevealer(string text, out int[] raised)
    {
        var h = Open((rt, ui) =>
        {
            var t = UiFactory.CreateText(ui, "Revealed", text, 30, new Vector2(0.5f), Vector2.Zero, new Vector2(700, 400), color: Color.white);
            t.gameObject.AddComponent<TextRevealer>().text = t;
        });
        // A lambda cannot capture an out parameter, so it counts in a local one-element array;
        // raised gets the same array and sees later events.
        var counter = new int[1];
        Revealer(h).allRevealed.AddListener(() => counter[0]++);
        h.Step();
        raised = counter;
        return h;
    }

    /// <summary>
    /// Characters up to the cursor are plain, the next fade positions form the band, and the rest
    /// is transparent. AB, 56 and 01 are 171, 86 and 1, so each step takes off 85 and the last
    /// stays just above zero. With the cursor at 2.5 the band reaches 5.5, which leaves e and f
    /// fading and d already plain. A max of 4 cuts the band after e, and a min of 2 keeps ab plain
    /// although the cursor is at -2.
    /// </summary>
    [Theory]
    // original, cursor, min, max, fade → expected (the band alphas with fade 3 and a whole cursor are AB, 56, 01)
    [InlineData("abcdefgh", 2f, 0, 7, 3, "abc<color=#FFFFFFAB>d</color><color=#FFFFFF56>e</color><color=#FFFFFF01>f</color><color=#00000000>gh</color>")]
    [InlineData("abcdefgh", 2f, 0, 4, 3, "abc<color=#FFFFFFAB>d</color><color=#FFFFFF56>e</color><color=#00000000>fgh</color>")]
    [InlineData("abcdefgh", -1f, 0, 0, 1, "<color=#FFFFFF01>a</color><color=#00000000>bcdefgh</color>")]
    [InlineData("abc\ndef", 3f, 0, 3, 0, "abc\n<color=#00000000>def</color>")]
    [InlineData("abcdefgh", 2.5f, 0, 7, 3, "abcd<color=#FFFFFF80>e</color><color=#FFFFFF2C>f</color><color=#00000000>gh</color>")]
    [InlineData("abcdef", -2f, 2, 5, 3, "ab<color=#00000000>cdef</color>")]
    public void The_revealed_string_has_a_plain_prefix_a_fading_band_and_a_transparent_rest(string original, float key, int min, int max, int fade, string expected)
    {
        var h = OpenRevealer(original, out _);
        Assert.Equal(expected, Revealer(h).BuildPartiallyRevealedString(original, key, min, max, fade));
    }

    /// <summary>
    /// The line feed sits at index 2, so a search from 2 finds it at once and one from 3 runs to
    /// the last index, 4. A start outside the text, 5 or -1, gives -1.
    /// </summary>
    [Theory]
    [InlineData("ab\ncd", 0, 2)]
    [InlineData("ab\ncd", 2, 2)]
    [InlineData("ab\ncd", 3, 4)]
    [InlineData("ab\ncd", 5, -1)]
    [InlineData("ab\ncd", -1, -1)]
    public void The_next_paragraph_ends_at_a_line_feed_or_the_last_character(string text, int from, int expected)
    {
        var h = OpenRevealer(text, out _);
        Assert.Equal(expected, Revealer(h).GetNextParagraphEnd(from));
    }

    [Fact]
    public void At_start_only_the_first_character_shows_faintly()
    {
        var h = OpenRevealer("Hello", out _);
        Assert.Equal("<color=#FFFFFF01>H</color><color=#00000000>ello</color>", h.Get("Revealed").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Paragraphs_reveal_one_at_a_time_skipping_both_line_feeds_and_announce_the_end_once()
    {
        var h = OpenRevealer("One line\n\nTwo", out var raised);
        var r = Revealer(h);
        var text = h.Get("Revealed").GetComponent<Text>()!;
        r.RevealNextParagraphAsync();
        Assert.True(r.IsRevealing);
        h.Step(5);
        r.RevealNextParagraphAsync(); // ignored while one runs
        Assert.True(h.StepUntil(() => !r.IsRevealing, 5f));
        // The count is the 8 characters of the line plus both line feeds, while the visible prefix
        // stops after the first feed and the second stays in the transparent part.
        Assert.Equal(10, r.nRevealedCharacters);
        Assert.Equal(0, raised[0]);
        Assert.Equal("One line\n<color=#00000000>\nTwo</color>", text.text);
        r.RevealNextParagraphAsync();
        Assert.True(h.StepUntil(() => !r.IsRevealing, 5f));
        Assert.True(r.IsAllRevealed());
        Assert.Equal(1, raised[0]);
        Assert.Equal("One line\n\nTwo", RichText.StripTags(text.text));
        Assert.DoesNotContain("#FFFFFF", text.text);
    }

    [Fact]
    public void A_short_paragraph_still_slowing_down_lands_exactly_on_its_end()
    {
        var h = OpenRevealer("Hi", out var raised);
        var r = Revealer(h);
        // Two seconds of smoothing is long for two characters, so the cursor is still easing when
        // it nears the end; the count must come out as exactly 2 all the same.
        r.smoothSeconds = 2f;
        r.RevealNextParagraphAsync();
        Assert.True(h.StepUntil(() => !r.IsRevealing, 10f));
        Assert.Equal(2, r.nRevealedCharacters);
        Assert.Equal(1, raised[0]);
        Assert.Equal("Hi", h.Get("Revealed").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Showing_without_animation_stops_the_wave_and_leaves_no_colour_tags()
    {
        var h = OpenRevealer("First\nSecond\nThird", out var raised);
        var r = Revealer(h);
        var text = h.Get("Revealed").GetComponent<Text>()!;
        r.RevealNextParagraphAsync();
        h.Step(3);
        r.ShowNextParagraphWithoutAnimation();
        Assert.False(r.IsRevealing);
        // First plus its line feed is 6 characters.
        Assert.Equal(6, r.nRevealedCharacters);
        Assert.Equal("First\n<color=#00000000>Second\nThird</color>", text.text);
        h.Step(30); // the stopped wave writes nothing more
        Assert.Equal("First\n<color=#00000000>Second\nThird</color>", text.text);
        r.ShowEverythingWithoutAnimation();
        Assert.Equal("First\nSecond\nThird", text.text);
        Assert.True(r.IsAllRevealed());
        Assert.Equal(1, raised[0]);
    }

    [Fact]
    public void An_empty_text_reveals_nothing_and_breaks_nothing()
    {
        var h = OpenRevealer("", out _);
        var r = Revealer(h);
        r.RevealNextParagraphAsync();
        h.Step();
        Assert.False(r.IsRevealing);
        Assert.Equal("", h.Get("Revealed").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Each row lists the distinct texts in order of appearance. The flag decides whether the start
    /// delay shows the cursor or nothing, and the final entry is the text with the cursor taken
    /// off. With no cursor the last two would be equal, so they appear once.
    /// </summary>
    public static readonly TheoryData<string, string, bool, string[]> Typing = new()
    {
        { "ab", "_", false, ["", "a_", "ab_", "ab"] },
        { "ab", "_", true, ["_", "a_", "ab_", "ab"] },
        { "ab", "", false, ["", "a", "ab"] },
        { "", "_", true, ["_", ""] },
        { "", "", false, [""] },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void The_typewriter_moves_its_cursor_along_and_ends_without_it(string writer, string lead, bool before, string[] expected)
    {
        var h = Open((rt, ui) =>
        {
            var t = UiFactory.CreateText(ui, "Typed", writer, 30, new Vector2(0.5f), Vector2.Zero, new Vector2(700, 100));
            t.richText = false;
            var tw = t.gameObject.AddComponent<typewriterUI>();
            tw.leadingChar = lead;
            tw.leadingCharBeforeDelay = before;
            tw.delayBeforeStart = 0.2f;
        });
        var text = h.Get("Typed").GetComponent<Text>()!;
        var seen = new List<string>();
        // The ninety frames have to outlast the 0.2 s delay and the typing, or the final text
        // would be missing from seen.
        for (int i = 0; i < 90; i++)
        {
            h.Step();
            if (seen.Count == 0 || seen[^1] != text.text) seen.Add(text.text);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_teletype_shows_a_character_every_twentieth_of_a_second_and_two_taps_go_on()
    {
        TeleType? tele = null;
        var h = Open((rt, ui) =>
        {
            var t = UiFactory.CreateText(ui, "Teletype", "<color=red>Case</color> closed", 30, new Vector2(0.5f), Vector2.Zero, new Vector2(700, 100));
            tele = t.gameObject.AddComponent<TeleType>();
            tele.richText = t;
            tele.nextSceneName = Next;
        });
        var text = h.Get("Teletype").GetComponent<Text>()!;
        h.StepSeconds(0.2f);
        // Twenty characters a second make 4 in 0.2 s; the range allows one either way.
        Assert.InRange(text.maxVisibleCharacters, 3, 5);
        // Case closed has 11 characters; the colour tags do not count.
        Assert.Equal(11, text.textInfo.characterCount);
        tele!.skipText();
        Assert.Equal(11, text.maxVisibleCharacters);
        text.maxVisibleCharacters = 2; // a change the reveal would overwrite if it still ran
        h.StepSeconds(0.5f);
        Assert.Equal(2, text.maxVisibleCharacters);
        Assert.Equal(Bench, h.ActiveScene.name);
        // The first skip ended the reveal, so this one leaves the scene, even though
        // maxVisibleCharacters is 2 again.
        tele.skipText();
        h.Step();
        Assert.Equal(Next, h.ActiveScene.name);
    }

    /// <summary>Records the sprite's alpha after each physics step (it runs after the particle on the same object).</summary>
    private sealed class AlphaProbe : Component
    {
        public readonly List<float> alphas = new();
        protected override void FixedUpdate() => alphas.Add(GetComponent<SpriteRenderer>()!.color.a);
    }

    [Fact]
    public void A_letter_particle_is_clear_after_twenty_physics_steps_then_removes_itself()
    {
        var h = Open((rt, ui) =>
        {
            var go = new GameObject(rt, "Letter", null);
            go.AddComponent<SpriteRenderer>().sprite = LetterSprites.For('Q');
            go.AddComponent<LetterParticle>();
            // Added after the particle, so each recorded alpha includes that step's fade; the
            // other way round the list would lag by one step.
            go.AddComponent<AlphaProbe>();
        });
        var letter = h.Get("Letter");
        var probe = letter.GetComponent<AlphaProbe>()!;
        var start = letter.transform.position;
        Assert.True(h.StepUntil(() => probe.alphas.Count >= 20, 2f));
        Assert.InRange(probe.alphas[19], -1e-4f, 1e-4f);
        // The fade takes 0.05 a step: ten steps leave 0.5 and twenty leave 0.
        Assert.InRange(probe.alphas[9], 0.5f - 1e-4f, 0.5f + 1e-4f);
        Assert.NotNull(h.Find("Letter"));
        Assert.Equal(new Vector3(0.3f), letter.transform.localScale);
        // The letter rises 0.04 a step. A frame may run more than one physics step, so the
        // recorded count is used and not a fixed 20.
        Assert.InRange(letter.transform.position.Y - start.Y, 0.04f * probe.alphas.Count - 1e-3f, 0.04f * probe.alphas.Count + 1e-3f);
        h.StepSeconds(0.4f);
        Assert.Null(h.Find("Letter"));
    }
}
