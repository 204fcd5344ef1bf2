/*
 * Checks the text layouter and the Text element that uses it, with arithmetic simple enough to do
 * by hand. The first tests parse a string, lay it out in a rectangle at the origin through Layout,
 * and compare lines, run positions and preferred sizes with literal numbers. The last test needs
 * no expected numbers: it grows one element by appending pieces, sets the same string whole on a
 * second element, and demands equal results after each step. It also compares the work counters of
 * the two, so growing must stay cheap as well as correct.
 */
using Quellspire.Engine;

namespace Quellspire.Engine.Tests;

/// <summary>Layout with a fixed-advance font: every character is 0.5 × size wide, lines 1.2 × size tall.</summary>
public class UITextLayoutTests
{
    private static readonly ITextLayout Mono = new ApproximateTextLayout { advance = 0.5f };

    private static TextLayoutResult Layout(string s, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float height = 200, float size = 20)
    {
        var p = new ParsedRichText();
        RichText.Parse(s, Color.white, size, FontStyle.Normal, true, p);
        var r = new TextLayoutResult();
        TextLayouter.Layout(p, new Rect(0, 0, width, height), align, wrap, Mono, size, r);
        return r;
    }

    private static string[] Lines(TextLayoutResult r, string s)
    {
        // firstCharacter and length index the text without its tags, so the lines must be cut from
        // the stripped string. TrimEnd drops the space a wrapped line may keep at its end.
        var plain = RichText.StripTags(s);
        return r.lines.Select(l => plain.Substring(l.firstCharacter, l.length).TrimEnd()).ToArray();
    }

    /// <summary>
    /// An exact fit stays on the line: "aaa bbb" is 7 × 10 = 70 and is not broken at width 70,
    /// while at 55 it is. At 35 a long word gives three letters a line, and an empty string still
    /// yields one empty line.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb cc", 55, new[] { "aaa", "bbb", "cc" })]
    [InlineData("aaa bbb cc", 70, new[] { "aaa bbb", "cc" })]
    [InlineData("aaa bbb cc", 1000, new[] { "aaa bbb cc" })]
    [InlineData("abcdefghij", 35, new[] { "abc", "def", "ghi", "j" })]        // a word wider than the line breaks between letters
    [InlineData("ab abcdefgh", 40, new[] { "ab", "abcd", "efgh" })]
    [InlineData("a\nb", 1000, new[] { "a", "b" })]
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    [InlineData("<color=red>aaa</color> <b>bbb</b>", 55, new[] { "aaa", "bbb" })]   // tags take no room
    [InlineData("", 100, new[] { "" })]
    public void Words_wrap_at_spaces_and_line_feeds_break(string text, float width, string[] lines)
    {
        Assert.Equal(lines, Lines(Layout(text, width), text));
    }

    [Fact]
    public void Without_wrapping_a_line_runs_past_the_rectangle()
    {
        var r = Layout("aaa bbb cc", 30, wrap: false);
        Assert.Single(r.lines);
        // Ten characters × 10: the preferred width is that of the text, not of the 30-wide
        // rectangle.
        Assert.Equal(100f, r.preferredWidth);
    }

    /// <summary>
    /// y counts upward from the rectangle's bottom. One 24-tall line in a height of 200 sits at 200
    /// − 24 = 176 at the top, 88 in the middle and 0 at the bottom. For x, the free room is 110 −
    /// 20 = 90, halved to 45 when centred.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 176f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 176f)]
    [InlineData(TextAnchor.UpperRight, 90f, 176f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 88f)]
    [InlineData(TextAnchor.LowerRight, 90f, 0f)]
    public void Alignment_places_lines_in_the_rectangle(TextAnchor align, float x, float y)
    {
        // "ab " is 3 characters but its trailing space does not count for alignment: width 20 in a 110-wide rect.
        var r = Layout("ab ", 110, align);
        Assert.Equal(20f, r.lines[0].width);
        Assert.Equal(x, r.runs[0].x, 3);
        Assert.Equal(y, r.runs[0].y, 3);
    }

    [Fact]
    public void A_line_is_as_tall_as_its_largest_run_and_runs_share_its_bottom()
    {
        var r = Layout("a<size=40>B</size>c\nd", 1000);
        Assert.Equal(48f, r.lines[0].height);   // 1.2 × 40
        Assert.Equal(24f, r.lines[1].height);
        Assert.Equal(3, r.runs.Count(x => x.line == 0));
        Assert.All(r.runs.Where(x => x.line == 0), run => Assert.Equal(200 - 48f, run.y));
        // "a" takes 10, then "B" at size 40 takes 20, so "c" starts at 30.
        Assert.Equal([0f, 10f, 30f], r.runs.Where(x => x.line == 0).Select(x => x.x));
        // Sum of the two line heights, 48 + 24.
        Assert.Equal(72f, r.preferredHeight);
    }

    /// <summary>A text element in a 120 × 200 rectangle of a screen canvas.</summary>
    private static Text Element(Runtime rt, TextAnchor align)
    {
        var canvas = new GameObject(rt, "Canvas", null, ui: true).AddComponent<Canvas>();
        var t = UiFactory.CreateText(canvas.transform, "T", "", 20, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(120, 200), align);
        return t;
    }

    [Theory]
    [InlineData(1, TextAnchor.UpperLeft)]
    [InlineData(2, TextAnchor.UpperRight)]
    [InlineData(3, TextAnchor.UpperCenter)]
    [InlineData(4, TextAnchor.MiddleCenter)]
    [InlineData(5, TextAnchor.LowerLeft)]
    public void A_text_grown_piece_by_piece_lays_out_as_if_it_were_set_whole(int seed, TextAnchor align)
    {
        // A seeded generator repeats the same pieces on each run, so a failing seed can be
        // replayed.
        var rng = new Random(seed);
        // Some pieces are halves of a tag: "<col" is plain text until "or=blue>" follows and turns
        // both into a tag, which changes characters already laid out.
        string[] pieces = ["a", "bb", " ", "ccc ", "\n", "<color=red>", "</color>", "<col", "or=blue>", "<size=30>", "</size>", "<b>", "</b>",
            "<", ">", "verylongwordwithoutanyspace", "é✓", "<br>", "  "];
        string[] tails = ["", "</color>", "</size></color>", "<b>x</b>", "<col"];
        var rt = new Runtime(new SceneCatalog());
        var grown = Element(rt, align);
        var whole = Element(rt, align);
        var typed = new System.Text.StringBuilder();
        for (int step = 0; step < 300; step++)
        {
            var piece = pieces[rng.Next(pieces.Length)];
            var tail = tails[rng.Next(tails.Length)];
            typed.Append(piece);
            // The tail is provisional: the next Append replaces it, so the expected text is what
            // was typed so far plus the current tail alone.
            grown.Append(piece, tail);
            if (rng.Next(25) == 0) grown.maxVisibleCharacters = rng.Next(0, 400);
            whole.maxVisibleCharacters = grown.maxVisibleCharacters;
            whole.text = typed + tail;
            Assert.Equal(whole.text, grown.text);
            Assert.Equal(whole.GetParsedText(), grown.GetParsedText());
            Assert.Equal(whole.layout.lines, grown.layout.lines);
            Assert.Equal(whole.layout.runs, grown.layout.runs, (a, b) => a with { text = "" } == b with { text = "" } && a.text == b.text);
            Assert.Equal(whole.GetVisibleRuns().Select(r => (r.text, r.firstCharacter, r.x, r.y)), grown.GetVisibleRuns().Select(r => (r.text, r.firstCharacter, r.x, r.y)));
            Assert.Equal(whole.preferredHeight, grown.preferredHeight);
            Assert.Equal(whole.preferredWidth, grown.preferredWidth);
        }
        // Growing costs the new characters: far less work than laying the whole text out each time.
        Assert.True(grown.workCount < whole.workCount / 2 || !TextLayouter.CanRelayout(align), $"{grown.workCount} vs {whole.workCount}");
    }
}
