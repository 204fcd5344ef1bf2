/*
 * Checks rich text from tag parsing to the runs that are drawn. The first tests parse strings into
 * a ParsedRichText and read its plain text and the style at each visible character. The later ones
 * place a Text on a canvas and look at its runs and character counts. Indexes and counts refer to
 * visible characters, with tags left out, throughout both groups.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

public class UIRichTextTests
{
    /// <summary>
    /// The parser writes into an object supplied by the caller. The true argument switches tag
    /// handling on; Rich_text_off_shows_tags_as_typed passes false.
    /// </summary>
    private static ParsedRichText Parse(string s, Color? baseColor = null, float size = 40f)
    {
        var p = new ParsedRichText();
        RichText.Parse(s, baseColor ?? Color.white, size, FontStyle.Normal, true, p);
        return p;
    }

    /// <summary>
    /// The parser, VisibleLength and StripTags must agree on what counts as a tag, or a reveal
    /// driven by the length would stop at the wrong character. A line break tag counts as one
    /// visible character.
    /// </summary>
    [Theory]
    [InlineData("Hello", "Hello")]
    [InlineData("<color=red>Hi</color>", "Hi")]
    [InlineData("<COLOR=Orange>x</COLOR>", "x")]
    [InlineData("<color=\"yellow\">q</color>", "q")]
    [InlineData("<color=#F00>a</color><color=#00ff00>b</color><color=#0000FF80>c</color>", "abc")]
    [InlineData("<color=red><size=60>ab</size></color>", "ab")]
    [InlineData("<size=150%>big</size> <size=+10>up</size>", "big up")]
    [InlineData("<b>bold</b><i>it</i>", "boldit")]
    [InlineData("x<br>y", "x\ny")]
    [InlineData("</color>lone close", "lone close")]                         // a known closing tag is always removed
    [InlineData("a<unknown>b", "a<unknown>b")]                               // unknown tags stay as text
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x")]       // a bad value keeps the tag as text
    [InlineData("<color=#12>x", "<color=#12>x")]
    [InlineData("<size=big>x</size>", "<size=big>x")]
    [InlineData("3 < 4 and 5 > 2", "3 < 4 and 5 > 2")]
    [InlineData("<<color=red>>", "<>")]                                      // the first '<' has no tag after it
    [InlineData("open <color=red", "open <color=red")]
    [InlineData("<>", "<>")]
    [InlineData("", "")]
    public void Tags_are_removed_and_everything_else_is_visible(string input, string visible)
    {
        var p = Parse(input);
        Assert.Equal(visible, p.plainText);
        Assert.Equal(visible.Length, RichText.VisibleLength(input));
        Assert.Equal(visible, RichText.StripTags(input));
    }

    [Fact]
    public void Colours_nest_and_hex_forms_parse()
    {
        var baseColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        // The letters a to g have visible indexes 0 to 6. A tag replaces the base red, green and
        // blue but multiplies its alpha, so c gets 0.5 × 128 / 255, about 0.251. Each closing tag
        // brings back the enclosing colour, and after the last one the base colour returns.
        var p = Parse("<color=red>a<color=#00F>b<color=#00FF0080>c</color>d</color>e</color>f<color=#11223344>g</color>", baseColor);
        Color At(int i) => p.StyleAt(i).color;
        Assert.Equal(new Color(1, 0, 0, 0.5f), At(0));
        Assert.Equal(new Color(0, 0, 1, 0.5f), At(1));
        Assert.Equal(0.5f * 128 / 255f, At(2).a, 4);                  // tag alpha × the text's alpha
        Assert.Equal(new Color(0, 0, 1, 0.5f), At(3));
        Assert.Equal(new Color(1, 0, 0, 0.5f), At(4));
        Assert.Equal(baseColor, At(5));
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33) with { a = 0.5f * 0x44 / 255f }, At(6));
    }

    [Fact]
    public void Named_colours_cover_the_usual_names()
    {
        foreach (var name in new[] { "aqua", "black", "blue", "brown", "cyan", "darkblue", "fuchsia", "green", "grey", "gray",
                     "lightblue", "lime", "magenta", "maroon", "navy", "olive", "orange", "purple", "red", "silver", "teal", "white", "yellow" })
            Assert.True(RichText.TryParseColor(name, out _), name);
        RichText.TryParseColor("orange", out var orange);
        Assert.Equal(Color.FromBytes(255, 165, 0), orange);
    }

    [Fact]
    public void Sizes_nest_absolute_percent_and_relative()
    {
        // Percent and signed sizes work from the enclosing size, not the base of 40: 50% of 60 is
        // 30, then 60 + 10 = 70 and 70 − 20 = 50. Each closing tag restores the size outside it.
        var p = Parse("<size=60>a<size=50%>b</size>c<size=+10>d<size=-20>e</size></size></size>f", size: 40);
        Assert.Equal([60f, 30f, 60f, 70f, 50f, 40f], Enumerable.Range(0, 6).Select(i => p.StyleAt(i).size));
    }

    [Fact]
    public void Bold_and_italic_combine()
    {
        var p = Parse("<b>a<i>b</i></b>c");
        Assert.Equal(FontStyle.Bold, p.StyleAt(0).style);
        Assert.Equal(FontStyle.Bold | FontStyle.Italic, p.StyleAt(1).style);
        Assert.Equal(FontStyle.Normal, p.StyleAt(2).style);
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_typed()
    {
        var p = new ParsedRichText();
        RichText.Parse("<b>x</b>", Color.white, 10, FontStyle.Normal, false, p);
        Assert.Equal("<b>x</b>", p.plainText);
    }

    private static (Harness h, Text text) NewText(string s, float width = 1000)
    {
        var h = Harness.Empty(width: 828, height: 1792);
        var canvas = UiFactory.CreateCanvas(h.Runtime, "Canvas");
        var t = UiFactory.CreateText(canvas.transform, "Text", s, 20, new Vector2(0.5f), Vector2.Zero, new Vector2(width, 400), color: Color.white);
        return (h, t);
    }

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(3, new[] { "Hel" })]
    [InlineData(5, new[] { "Hello" })]
    [InlineData(6, new[] { "Hello" })]          // the space alone draws nothing
    [InlineData(8, new[] { "Hello", " wo" })]
    [InlineData(99, new[] { "Hello", " world" })]
    public void Max_visible_characters_cuts_at_visible_characters_without_moving_them(int max, string[] runs)
    {
        var (_, t) = NewText("<color=red>Hello</color> world");
        // The uncut runs are copied out before the limit changes, so the comparison holds even if
        // a later call refills the same list.
        var full = t.GetVisibleRuns().ToArray();
        t.maxVisibleCharacters = max;
        var cut = t.GetVisibleRuns();
        Assert.Equal(runs, cut.Select(r => r.text));
        // Equal positions show that the limit hides characters only after the full text is laid
        // out; laying out the shortened text could shift words while they appear.
        for (int i = 0; i < cut.Count; i++) { Assert.Equal(full[i].x, cut[i].x); Assert.Equal(full[i].y, cut[i].y); }
        Assert.Equal(11, t.textInfo.characterCount);
        // The count follows the limit and not the drawn runs: with a limit of 6 it is 6, although
        // the only run has five characters.
        Assert.Equal(Math.Min(max, 11), t.textInfo.visibleCharacterCount);
    }

    [Fact]
    public void Laid_out_count_ignores_tags_and_transparent_text_is_not_drawn()
    {
        // The revealer's format: a plain prefix, fading characters, then the transparent rest.
        var (h, t) = NewText("ab<color=#FFFFFFAB>c</color><color=#FFFFFF56>d</color><color=#00000000>efg</color>");
        t.ForceMeshUpdate();
        Assert.Equal(7, t.textInfo.characterCount);
        Assert.Equal("abcdefg", t.GetParsedText());
        // The transparent rest still counts towards the 7 laid-out characters, so it holds its
        // place in the line, but it yields no drawn text.
        Assert.Equal(["abcd"], h.ShownTexts());
        var runs = h.RenderUi().runs;
        // Run 0 is the plain prefix ab, so run 1 is c. The text colour is opaque white, which
        // leaves the tag's alpha of 171 / 255, about 0.671, unchanged.
        Assert.Equal(0xAB / 255f, runs[1].color.a, 3);
    }
}
