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

    private readonly Dictionary<RichTextStyle, int> _styleIndex = new();

    /// <summary>Characters the parser has scanned into this text since it was made (work, not time).</summary>
    public long scannedCharacters { get; internal set; }

    internal void Clear() { length = 0; styles.Clear(); _styleIndex.Clear(); _plain = null; }

    /// <summary>Keeps the first <paramref name="newLength"/> characters (their styles stay listed).</summary>
    internal void Truncate(int newLength)
    {
        if (newLength < length) { length = newLength; _plain = null; }
    }

    internal int IndexOfStyle(in RichTextStyle s)
    {
        if (_styleIndex.TryGetValue(s, out int i)) return i;
        i = styles.Count;
        styles.Add(s);
        _styleIndex[s] = i;
        return i;
    }

    internal void Append(char c, int style)
    {
        _plain = null;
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
        var cursor = new RichTextCursor();
        cursor.Reset(baseColor, baseSize, baseStyle, richText);
        cursor.ParseWindow(text, text.Length, into, null);
    }

    /// <summary>
    /// Index of the '&gt;' ending a tag that starts at <paramref name="open"/>, or -1; <paramref name="examinedTo"/>
    /// is how far the search looked (the character that ended it, or the limit).
    /// </summary>
    internal static int FindTagEnd(string text, int open, out int examinedTo)
    {
        int limit = Math.Min(text.Length, open + 2 + MaxTagLength);
        for (int j = open + 1; j < limit; j++)
        {
            if (text[j] == '>') { examinedTo = j; return j; }
            if (text[j] == '<') { examinedTo = j; return -1; }
        }
        examinedTo = limit;
        return -1;
    }

    internal static bool Apply(ReadOnlySpan<char> tag, RichTextCursor s, out bool lineBreak) =>
        ApplyTag(tag, s.baseColor, s.colorStack, ref s.colorDepth, ref s.color, s.sizeStack, ref s.sizeDepth, ref s.size,
            ref s.bold, ref s.italic, out lineBreak);

    private static bool ApplyTag(ReadOnlySpan<char> tag, Color baseColor,
        Color[] colorStack, ref int colorDepth, ref Color color,
        float[] sizeStack, ref int sizeDepth, ref float size,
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

/// <summary>
/// The state of a rich-text parse at one point of the text, so that a text that grows at its end is
/// parsed from where the last parse could stop for good instead of from its start.
/// </summary>
internal sealed class RichTextCursor
{
    public readonly Color[] colorStack = new Color[16];
    public readonly float[] sizeStack = new float[16];
    public int colorDepth, sizeDepth, bold, italic;
    public Color color, baseColor;
    public float size;
    public FontStyle baseStyle;
    public bool rich;
    private int _current = -1;
    private RichTextStyle _curStyle;

    /// <summary>Where this state stands: characters of the source consumed and visible characters made.</summary>
    public int sourceIndex, parsedLength;

    public void Reset(Color baseColor, float baseSize, FontStyle baseStyle, bool rich)
    {
        this.baseColor = color = baseColor;
        size = baseSize;
        this.baseStyle = baseStyle;
        this.rich = rich;
        colorDepth = sizeDepth = bold = italic = 0;
        _current = -1;
        sourceIndex = parsedLength = 0;
    }

    public void CopyTo(RichTextCursor o)
    {
        Array.Copy(colorStack, o.colorStack, colorStack.Length);
        Array.Copy(sizeStack, o.sizeStack, sizeStack.Length);
        o.colorDepth = colorDepth; o.sizeDepth = sizeDepth; o.bold = bold; o.italic = italic;
        o.color = color; o.baseColor = baseColor; o.size = size; o.baseStyle = baseStyle; o.rich = rich;
        o._current = _current; o._curStyle = _curStyle;
        o.sourceIndex = sourceIndex; o.parsedLength = parsedLength;
    }

    private int StyleIndex(ParsedRichText into)
    {
        var fs = baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
        var s = new RichTextStyle(color, size, fs);
        if (_current >= 0 && s == _curStyle) return _current;
        _curStyle = s;
        return _current = into.IndexOfStyle(s);
    }

    /// <summary>
    /// Parses <paramref name="window"/>, whose first <paramref name="bodyEnd"/> characters are final text
    /// (more may only be added after them) and whose rest may change. When <paramref name="checkpoint"/>
    /// is given it receives the state at the last point whose parse no later text can change: the end of
    /// the final part, or an earlier '&lt;' whose tag is still open there.
    /// </summary>
    public void ParseWindow(string window, int bodyEnd, ParsedRichText into, RichTextCursor? checkpoint)
    {
        int origin = sourceIndex;
        bool taken = checkpoint == null;
        into.scannedCharacters += window.Length;
        for (int i = 0; i < window.Length; i++)
        {
            if (!taken && i == bodyEnd) { Take(checkpoint!, origin + i, into); taken = true; }
            char c = window[i];
            if (rich && c == '<')
            {
                int close = RichText.FindTagEnd(window, i, out int examinedTo);
                into.scannedCharacters += examinedTo - i;
                if (!taken && i < bodyEnd && examinedTo >= bodyEnd) { Take(checkpoint!, origin + i, into); taken = true; }
                if (close > i && RichText.Apply(window.AsSpan(i + 1, close - i - 1), this, out bool lineBreak))
                {
                    if (lineBreak) into.Append('\n', StyleIndex(into));
                    i = close;
                    continue;
                }
            }
            into.Append(c, StyleIndex(into));
        }
        if (!taken) Take(checkpoint!, origin + window.Length, into);
        sourceIndex = origin + window.Length;
        parsedLength = into.length;
    }

    private void Take(RichTextCursor checkpoint, int at, ParsedRichText into)
    {
        sourceIndex = at;
        parsedLength = into.length;
        CopyTo(checkpoint);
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
