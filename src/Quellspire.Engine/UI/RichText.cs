using System.Globalization;

namespace Quellspire.Engine;

/// <summary>Style of one visible character: colour (alpha already multiplied by the text's), size and bold/italic.</summary>
public readonly record struct RichTextStyle(Color color, float size, FontStyle style);

/// <summary>
/// Text with its tags removed: the visible characters and, for each, an index into <see cref="styles"/>.
/// Buffers are reused between parses.
/// </summary>
public sealed class ParsedRichText
{
    private char[] _chars = new char[64];
    private int[] _styleOf = new int[64];
    private string? _plain;

    public int length { get; private set; }
    public List<RichTextStyle> styles { get; } = new();

    public ReadOnlySpan<char> chars => _chars.AsSpan(0, length);
    public char this[int index] => _chars[index];
    public int StyleIndexAt(int index) => _styleOf[index];
    public RichTextStyle StyleAt(int index) => styles[_styleOf[index]];

    /// <summary>The visible characters as a string (cached until the next parse).</summary>
    public string plainText => _plain ??= new string(_chars, 0, length);

    internal void Clear() { length = 0; styles.Clear(); _plain = null; }

    internal void Append(char c, int style)
    {
        if (length == _chars.Length)
        {
            Array.Resize(ref _chars, length * 2);
            Array.Resize(ref _styleOf, length * 2);
        }
        _chars[length] = c;
        _styleOf[length] = style;
        length++;
    }
}

/// <summary>
/// The rich-text tags the UI understands:
/// <list type="bullet">
/// <item><c>&lt;color=NAME&gt;</c> (names below, any case) and <c>&lt;color=#RGB&gt;</c>, <c>#RGBA</c>, <c>#RRGGBB</c>,
/// <c>#RRGGBBAA</c>, the value optionally in quotes; closed by <c>&lt;/color&gt;</c>.</item>
/// <item><c>&lt;size=N&gt;</c> (canvas units), <c>&lt;size=N%&gt;</c> (of the current size), <c>&lt;size=+N&gt;</c> /
/// <c>&lt;size=-N&gt;</c> (relative to the current size); closed by <c>&lt;/size&gt;</c>.</item>
/// <item><c>&lt;b&gt;</c>…<c>&lt;/b&gt;</c>, <c>&lt;i&gt;</c>…<c>&lt;/i&gt;</c>, and <c>&lt;br&gt;</c> (a line feed).</item>
/// </list>
/// Colours and sizes nest (a stack each). A closing tag of a known kind is always removed, even with
/// nothing open. Anything else between angle brackets (unknown names, bad values, a '&lt;' without
/// '&gt;') stays in the text as literal characters and counts as visible.
/// </summary>
public static class RichText
{
    private const int MaxTagLength = 64;

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff), ["brown"] = Hex(0xa52a2a),
        ["cyan"] = Hex(0x00ffff), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6), ["lime"] = Hex(0x00ff00),
        ["magenta"] = Hex(0xff00ff), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>The colour names a colour tag accepts.</summary>
    public static IReadOnlyDictionary<string, Color> NamedColors => Named;

    /// <summary>A colour name or a "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" value.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length == 0) return false;
        if (value[0] == '#') return Color.TryParseHex(value.ToString(), out color);
        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    /// <summary>
    /// Parses <paramref name="text"/> into <paramref name="into"/>. With <paramref name="richText"/> false every
    /// character is literal. The base colour's alpha multiplies every tag colour's alpha.
    /// </summary>
    public static void Parse(string? text, Color baseColor, float baseSize, FontStyle baseStyle, bool richText, ParsedRichText into)
    {
        into.Clear();
        text ??= "";
        Span<Color> colorStack = stackalloc Color[16];
        Span<float> sizeStack = stackalloc float[16];
        int colorDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        Color color = baseColor;
        float size = baseSize;
        int current = -1;
        var curStyle = default(RichTextStyle);

        int StyleIndex()
        {
            var fs = baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            var s = new RichTextStyle(color, size, fs);
            if (current >= 0 && s == curStyle) return current;
            int found = into.styles.IndexOf(s);
            if (found < 0) { found = into.styles.Count; into.styles.Add(s); }
            curStyle = s;
            return current = found;
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (richText && c == '<')
            {
                int close = FindTagEnd(text, i);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (ApplyTag(tag, baseColor, colorStack, ref colorDepth, ref color, sizeStack, ref sizeDepth, ref size,
                            ref bold, ref italic, out bool lineBreak))
                    {
                        if (lineBreak) into.Append('\n', StyleIndex());
                        i = close;
                        continue;
                    }
                }
            }
            into.Append(c, StyleIndex());
        }
    }

    /// <summary>Index of the '&gt;' ending a tag that starts at <paramref name="open"/>, or -1.</summary>
    private static int FindTagEnd(string text, int open)
    {
        int limit = Math.Min(text.Length, open + 2 + MaxTagLength);
        for (int j = open + 1; j < limit; j++)
        {
            if (text[j] == '>') return j;
            if (text[j] == '<') return -1;
        }
        return -1;
    }

    private static bool ApplyTag(ReadOnlySpan<char> tag, Color baseColor,
        Span<Color> colorStack, ref int colorDepth, ref Color color,
        Span<float> sizeStack, ref int sizeDepth, ref float size,
        ref int bold, ref int italic, out bool lineBreak)
    {
        lineBreak = false;
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..];
            if (Is(name, "color")) { if (colorDepth > 0) color = colorStack[--colorDepth]; return true; }
            if (Is(name, "size")) { if (sizeDepth > 0) size = sizeStack[--sizeDepth]; return true; }
            if (Is(name, "b")) { if (bold > 0) bold--; return true; }
            if (Is(name, "i")) { if (italic > 0) italic--; return true; }
            return false;
        }
        if (Is(tag, "b")) { bold++; return true; }
        if (Is(tag, "i")) { italic++; return true; }
        if (Is(tag, "br") || Is(tag, "br/")) { lineBreak = true; return true; }
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq];
        var value = Unquote(tag[(eq + 1)..]);
        if (Is(key, "color"))
        {
            if (!TryParseColor(value, out var c) || colorDepth >= colorStack.Length) return false;
            colorStack[colorDepth++] = color;
            color = c with { a = c.a * baseColor.a };
            return true;
        }
        if (Is(key, "size"))
        {
            if (!TryParseSize(value, size, out var s) || sizeDepth >= sizeStack.Length) return false;
            sizeStack[sizeDepth++] = size;
            size = s;
            return true;
        }
        return false;
    }

    private static bool TryParseSize(ReadOnlySpan<char> v, float current, out float size)
    {
        size = current;
        if (v.Length == 0) return false;
        bool percent = v[^1] == '%';
        if (percent) v = v[..^1];
        else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        bool relative = v.Length > 0 && (v[0] == '+' || (v[0] == '-' && !percent));
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)) return false;
        size = percent ? current * n / 100f : relative ? current + n : n;
        if (size < 0) size = 0;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>The text without the tags (what is laid out).</summary>
    public static string StripTags(string? text)
    {
        var p = new ParsedRichText();
        Parse(text, Color.white, 1f, FontStyle.Normal, true, p);
        return p.plainText;
    }

    /// <summary>Number of visible (laid-out) characters: every character that is not part of a tag.</summary>
    public static int VisibleLength(string? text)
    {
        var p = new ParsedRichText();
        Parse(text, Color.white, 1f, FontStyle.Normal, true, p);
        return p.length;
    }
}

/// <summary>Colour to and from the text forms rich text uses.</summary>
public static class ColorUtility
{
    /// <summary>"RRGGBB", upper-case hexadecimal.</summary>
    public static string ToHtmlStringRGB(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return $"{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>"RRGGBBAA", upper-case hexadecimal.</summary>
    public static string ToHtmlStringRGBA(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    /// <summary>A colour name of <see cref="RichText.NamedColors"/> or "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA".</summary>
    public static bool TryParseHtmlString(string? value, out Color color)
    {
        color = default;
        return value != null && RichText.TryParseColor(value, out color);
    }
}
