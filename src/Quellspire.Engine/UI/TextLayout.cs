namespace Quellspire.Engine;

/// <summary>
/// A stretch of one line drawn in one style. Coordinates are in the text element's local rect space
/// (canvas units, y up, origin at the pivot): <see cref="x"/> is the left edge and <see cref="y"/> the
/// bottom of the run's box, which is <see cref="height"/> (the font's line height at
/// <see cref="fontSize"/>) tall. Runs of one line share their bottom edge.
/// </summary>
public readonly record struct TextRun(
    string text, int firstCharacter, Color color, float fontSize, FontStyle fontStyle,
    float x, float y, float width, float height, int line);

/// <summary>One laid-out line: characters [firstCharacter, firstCharacter + length), box in local rect space.</summary>
public readonly record struct TextLine(int firstCharacter, int length, float x, float y, float width, float height);

/// <summary>What the game reads about a laid-out text.</summary>
public sealed class TextInfo
{
    /// <summary>Number of laid-out characters: every character that is not part of a tag (spaces and line feeds count).</summary>
    public int characterCount { get; internal set; }
    public int lineCount { get; internal set; }
    /// <summary>Characters shown under the current <see cref="Text.maxVisibleCharacters"/>.</summary>
    public int visibleCharacterCount { get; internal set; }
}

/// <summary>The lines and runs of a text, plus its measured size. Lists are reused between layouts.</summary>
public sealed class TextLayoutResult
{
    public List<TextLine> lines { get; } = new();
    /// <summary>Every run, hidden characters included (the layout does not move as characters are revealed).</summary>
    public List<TextRun> runs { get; } = new();
    public int characterCount { get; internal set; }
    /// <summary>Width of the widest line and total height of the lines, in canvas units.</summary>
    public float preferredWidth { get; internal set; }
    public float preferredHeight { get; internal set; }

    /// <summary>Line breaks: [start, end) and where the next line starts.</summary>
    internal readonly List<(int start, int end, int next)> breaks = new();
    /// <summary>Per line: its first run, and the widest line and total height up to and including it.</summary>
    internal readonly List<(int firstRun, float widest, float height)> lineTotals = new();

    /// <summary>Characters measured since this result was made (work, not time).</summary>
    public long measuredCharacters { get; internal set; }

    internal void Clear()
    {
        lines.Clear(); runs.Clear(); breaks.Clear(); lineTotals.Clear();
        characterCount = 0; preferredWidth = preferredHeight = 0;
    }

    /// <summary>Keeps lines [0, line) and their runs.</summary>
    internal void TruncateLines(int line)
    {
        if (line >= lines.Count) return;
        runs.RemoveRange(lineTotals[line].firstRun, runs.Count - lineTotals[line].firstRun);
        lines.RemoveRange(line, lines.Count - line);
        breaks.RemoveRange(line, breaks.Count - line);
        lineTotals.RemoveRange(line, lineTotals.Count - line);
    }

    /// <summary>Index of the first run at or after <paramref name="character"/> (runs are in character order).</summary>
    public int FirstRunAtOrAfter(int character)
    {
        int lo = 0, hi = runs.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (runs[mid].firstCharacter + runs[mid].text.Length <= character) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the runs of the first <paramref name="maxVisible"/> characters,
    /// cutting the run that crosses the limit. Whitespace-only runs are dropped.
    /// </summary>
    public void VisibleRuns(int maxVisible, List<TextRun> into)
    {
        into.Clear();
        AppendVisibleRuns(0, maxVisible, into);
    }

    /// <summary>
    /// Adds the visible runs from run <paramref name="fromRun"/> on; returns the index of the first run not
    /// wholly added (a cut run, or the first hidden one), from which a later call can go on.
    /// </summary>
    internal int AppendVisibleRuns(int fromRun, int maxVisible, List<TextRun> into)
    {
        for (int i = fromRun; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.firstCharacter >= maxVisible) return i;
            int keep = maxVisible - r.firstCharacter;
            bool cut = keep < r.text.Length;
            var run = cut ? r with { text = r.text[..keep] } : r;
            if (!string.IsNullOrWhiteSpace(run.text)) into.Add(run);
            if (cut) return i;
        }
        return runs.Count;
    }
}

/// <summary>
/// Lays out parsed rich text in a rectangle: greedy word wrapping at spaces (a word wider than the
/// rectangle is broken between characters), hard breaks at line feeds, horizontal alignment per line
/// without trailing spaces, vertical alignment of the block. Text that does not fit overflows the
/// rectangle; nothing is clipped. Widths come from the runtime's <see cref="ITextLayout"/>.
/// </summary>
public static class TextLayouter
{
    private const float Epsilon = 0.01f;

    /// <param name="lineSpacing">Multiplier of every line's height (1 = the font's line height).</param>
    public static void Layout(ParsedRichText text, Rect rect, TextAnchor alignment, bool wrap, ITextLayout measure, float baseSize, TextLayoutResult into,
        float lineSpacing = 1f)
    {
        into.Clear();
        LayoutFromLine(text, rect, alignment, wrap, measure, baseSize, into, lineSpacing, 0);
    }

    /// <summary>True when <see cref="Relayout"/> can keep earlier lines in place (the block hangs from the top).</summary>
    public static bool CanRelayout(TextAnchor alignment) => alignment.VerticalFromTop() == 0f;

    /// <summary>
    /// Lays out again a text that grew at its end since the last layout into <paramref name="into"/>: the
    /// lines before the one holding <paramref name="fromCharacter"/> keep their breaks and places, and the
    /// rest is laid out from that line's start, so the work is that of the new characters only. Needs an
    /// alignment that hangs from the top (<see cref="CanRelayout"/>); otherwise the whole text is laid out.
    /// </summary>
    /// <returns>The first line laid out again; runs before that line's first run are unchanged.</returns>
    public static int Relayout(ParsedRichText text, Rect rect, TextAnchor alignment, bool wrap, ITextLayout measure, float baseSize, TextLayoutResult into,
        float lineSpacing, int fromCharacter)
    {
        if (!CanRelayout(alignment) || into.lines.Count == 0) { Layout(text, rect, alignment, wrap, measure, baseSize, into, lineSpacing); return 0; }
        int line = into.breaks.Count - 1;
        while (line > 0 && into.breaks[line].start > fromCharacter) line--;
        into.TruncateLines(line);
        LayoutFromLine(text, rect, alignment, wrap, measure, baseSize, into, lineSpacing, line);
        return line;
    }

    private static void LayoutFromLine(ParsedRichText text, Rect rect, TextAnchor alignment, bool wrap, ITextLayout measure, float baseSize,
        TextLayoutResult into, float lineSpacing, int firstLine)
    {
        if (!(lineSpacing > 0f) || float.IsInfinity(lineSpacing)) lineSpacing = 1f;
        int n = text.length;
        into.characterCount = n;
        float maxWidth = wrap && rect.width > 0 ? rect.width : float.PositiveInfinity;

        // Pass 1: line breaks. Each line is [start, end) with `end` excluding the break character.
        var lineStarts = into.breaks;
        int lineStart = firstLine > 0 ? lineStarts[firstLine - 1].next : 0;
        int i = lineStart;
        float x = 0f;
        bool hasContent = false;
        while (i < n)
        {
            char c = text[i];
            if (c == '\n')
            {
                lineStarts.Add((lineStart, i, i + 1));
                lineStart = i + 1; i++; x = 0; hasContent = false;
                continue;
            }
            if (IsSpace(c))
            {
                x += Measure(text, i, i + 1, measure, into);
                i++;
                continue;
            }
            int wordEnd = i;
            while (wordEnd < n && text[wordEnd] != '\n' && !IsSpace(text[wordEnd])) wordEnd++;
            float w = Measure(text, i, wordEnd, measure, into);
            if (hasContent && x + w > maxWidth + Epsilon)
            {
                lineStarts.Add((lineStart, i, i));
                lineStart = i; x = 0; hasContent = false;
            }
            if (w > maxWidth + Epsilon)
            {
                // Too wide for any line: break between characters, at least one per line.
                int j = i;
                while (j < wordEnd)
                {
                    int k = j + 1;
                    while (k < wordEnd && x + Measure(text, j, k + 1, measure, into) <= maxWidth + Epsilon) k++;
                    if (k < wordEnd)
                    {
                        lineStarts.Add((lineStart, k, k));
                        lineStart = k; x = 0;
                    }
                    else x += Measure(text, j, k, measure, into);
                    j = k;
                }
                hasContent = true;
                i = wordEnd;
                continue;
            }
            x += w;
            hasContent = true;
            i = wordEnd;
        }
        lineStarts.Add((lineStart, n, n));

        // Pass 2: runs per line, line sizes, then alignment.
        float totalHeight = firstLine > 0 ? into.lineTotals[firstLine - 1].height : 0f;
        float widest = firstLine > 0 ? into.lineTotals[firstLine - 1].widest : 0f;
        for (int li = firstLine; li < lineStarts.Count; li++)
        {
            var (start, end, _) = lineStarts[li];
            int firstRun = into.runs.Count;
            int trimmedEnd = end;
            while (trimmedEnd > start && IsSpace(text[trimmedEnd - 1])) trimmedEnd--;
            float lineHeight = 0f, rx = 0f, contentWidth = 0f;
            int r = start;
            while (r < end)
            {
                int style = text.StyleIndexAt(r);
                int re = r + 1;
                while (re < end && text.StyleIndexAt(re) == style) re++;
                var st = text.styles[style];
                float w = Measure(text, r, re, measure, into);
                float h = measure.LineHeight(st.size);
                lineHeight = MathF.Max(lineHeight, h);
                if (r < trimmedEnd)
                    contentWidth = rx + (re <= trimmedEnd ? w : Measure(text, r, trimmedEnd, measure, into));
                into.runs.Add(new TextRun(new string(text.chars[r..re]), r, st.color, st.size, st.style, rx, 0, w, h, li));
                rx += w;
                r = re;
            }
            if (lineHeight <= 0f)
            {
                // An empty line keeps the height of the style at its break (or the base size).
                float size = end < n ? text.StyleAt(end).size : start > 0 ? text.StyleAt(start - 1).size : baseSize;
                lineHeight = measure.LineHeight(size);
            }
            lineHeight *= lineSpacing;
            into.lines.Add(new TextLine(start, end - start, 0, 0, contentWidth, lineHeight));
            totalHeight += lineHeight;
            widest = MathF.Max(widest, contentWidth);
            into.lineTotals.Add((firstRun, widest, totalHeight));
        }

        if (firstLine == 0)
        {
            float top = rect.yMax - (rect.height - totalHeight) * alignment.VerticalFromTop();
            Place(into, rect, alignment, 0, top);
        }
        else
        {
            // Earlier lines stay where they are: the block hangs from the top of the rectangle.
            Place(into, rect, alignment, firstLine, into.lines[firstLine - 1].y);
        }
        into.preferredWidth = widest;
        into.preferredHeight = totalHeight;
    }

    /// <summary>Places lines from <paramref name="firstLine"/> on, the first one's top at <paramref name="top"/>.</summary>
    private static void Place(TextLayoutResult into, Rect rect, TextAnchor alignment, int firstLine, float top)
    {
        float h01 = alignment.Horizontal();
        float y = top;
        int run = firstLine < into.lineTotals.Count ? into.lineTotals[firstLine].firstRun : into.runs.Count;
        for (int li = firstLine; li < into.lines.Count; li++)
        {
            var line = into.lines[li];
            y -= line.height;
            float lx = rect.x + (rect.width - line.width) * h01;
            into.lines[li] = line with { x = lx, y = y };
            while (run < into.runs.Count && into.runs[run].line == li)
            {
                var rr = into.runs[run];
                into.runs[run] = rr with { x = lx + rr.x, y = y };
                run++;
            }
        }
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r' or '\u2009' or '\u200A';

    /// <summary>Width of characters [start, end), measured per stretch of one size.</summary>
    private static float Measure(ParsedRichText text, int start, int end, ITextLayout measure, TextLayoutResult into)
    {
        into.measuredCharacters += end - start;
        float w = 0f;
        int i = start;
        while (i < end)
        {
            float size = text.StyleAt(i).size;
            int j = i + 1;
            while (j < end && text.StyleAt(j).size == size) j++;
            w += measure.MeasureWidth(text.chars[i..j], size);
            i = j;
        }
        return w;
    }
}
