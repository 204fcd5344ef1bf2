namespace Quellspire.Engine;

/// <summary>
/// A UI text with rich-text tags (see <see cref="RichText"/>). Layout is done on demand and cached
/// until the text, style, rectangle size or measuring service changes; the renderer reads
/// <see cref="GetVisibleRuns"/> and never lays text out itself. Hidden characters
/// (<see cref="maxVisibleCharacters"/>) keep their place: revealing more characters never moves the
/// ones already shown.
/// </summary>
public sealed class Text : Graphic
{
    // The text is what was set, then appended, followed by a tail that each append may replace.
    private readonly System.Text.StringBuilder _body = new();
    private string _tail = "";
    private string? _text = "";
    private int _maxVisible = int.MaxValue;

    private readonly ParsedRichText _parsed = new();
    private readonly TextLayoutResult _layout = new();
    private readonly TextInfo _info = new();
    private readonly List<TextRun> _visibleRuns = new();
    private int _visibleFor = -1, _visibleStable;
    private LayoutKey _key;
    private bool _valid;
    // Set when the text changed other than by growing at its end (then everything is parsed again).
    private bool _replaced = true;
    private readonly RichTextCursor _cursor = new();
    private readonly RichTextCursor _checkpoint = new();
    private char[] _oldChars = new char[64];
    private int[] _oldStyles = new int[64];

    private readonly record struct LayoutKey(
        float size, Color color, TextAnchor alignment, bool wrap, bool rich, FontStyle style,
        float x, float y, float width, float height, ITextLayout measure, float lineSpacing);

    /// <summary>The text with its tags; null becomes "".</summary>
    public string text
    {
        get => _text ??= _tail.Length == 0 ? _body.ToString() : string.Concat(_body.ToString(), _tail);
        set
        {
            value ??= "";
            if (string.Equals(value, text, StringComparison.Ordinal)) return;
            _body.Clear().Append(value);
            _tail = "";
            _text = value;
            _replaced = true;
            _valid = false;
        }
    }

    /// <summary>Sets <see cref="text"/>.</summary>
    public void SetText(string? value) => text = value ?? "";

    /// <summary>
    /// Grows the text at its end: <paramref name="more"/> is added after what was set or appended before,
    /// and <paramref name="tail"/> (closing tags, say) follows it in place of the previous tail. Laying
    /// out a text that grows this way costs the new characters, not the whole text.
    /// </summary>
    public void Append(ReadOnlySpan<char> more, string tail = "")
    {
        tail ??= "";
        if (more.IsEmpty && string.Equals(tail, _tail, StringComparison.Ordinal)) return;
        _body.Append(more);
        _tail = tail;
        _text = null;
        _valid = false;
    }

    /// <summary>Base font size in canvas units (design pixels on screen canvases).</summary>
    public float fontSize { get; set; } = 36f;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Multiplier of the line height (1 = the font's own line height).</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Wraps at spaces to the rectangle's width; when false each line is as long as its text.</summary>
    public bool enableWordWrapping { get; set; } = true;

    /// <summary>When false tags are shown as typed.</summary>
    public bool richText { get; set; } = true;

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    /// <summary>The face to draw with; null means the renderer's default.</summary>
    public Font? font { get; set; }

    /// <summary>How many laid-out characters are drawn (from the start); negative counts as 0.</summary>
    public int maxVisibleCharacters { get => _maxVisible; set => _maxVisible = Math.Max(0, value); }

    /// <summary>Character and line counts of the current layout (laid out now if needed).</summary>
    public TextInfo textInfo { get { EnsureLayout(); return _info; } }

    /// <summary>The full layout (laid out now if needed).</summary>
    public TextLayoutResult layout { get { EnsureLayout(); return _layout; } }

    public float preferredWidth => layout.preferredWidth;
    public float preferredHeight => layout.preferredHeight;

    /// <summary>Work done so far for this text, counted (not timed): characters parsed and characters measured.</summary>
    public long workCount => _parsed.scannedCharacters + _layout.measuredCharacters;

    /// <summary>The text without tags.</summary>
    public string GetParsedText() { EnsureLayout(); return _parsed.plainText; }

    /// <summary>Lays the text out now.</summary>
    public void ForceMeshUpdate()
    {
        _valid = false;
        _replaced = true;
        EnsureLayout();
    }

    /// <summary>The runs to draw: only visible characters, whitespace-only runs left out. Valid until the next change.</summary>
    public IReadOnlyList<TextRun> GetVisibleRuns()
    {
        EnsureLayout();
        int limit = Math.Min(_maxVisible, _layout.characterCount);
        if (_visibleFor != limit || _visibleDirty)
        {
            if (limit < _visibleFor) ResetVisible();
            // Runs wholly shown stay listed; the list goes on from the first run not wholly shown.
            _visibleRuns.RemoveRange(_visibleStable, _visibleRuns.Count - _visibleStable);
            _visibleSource.RemoveRange(_visibleStable, _visibleSource.Count - _visibleStable);
            var runs = _layout.runs;
            for (int i = _visibleScanned; i < runs.Count; i++)
            {
                var run = runs[i];
                if (run.firstCharacter >= limit) break;
                int keep = limit - run.firstCharacter;
                bool cut = keep < run.text.Length;
                if (cut) run = run with { text = run.text[..keep] };
                if (!string.IsNullOrWhiteSpace(run.text)) { _visibleRuns.Add(run); _visibleSource.Add(i); }
                if (cut) break;
                _visibleScanned = i + 1;
                _visibleStable = _visibleRuns.Count;
            }
            _visibleFor = limit;
            _visibleDirty = false;
        }
        _info.visibleCharacterCount = limit;
        return _visibleRuns;
    }

    private readonly List<int> _visibleSource = new();
    private int _visibleScanned;
    private bool _visibleDirty;

    private void ResetVisible()
    {
        _visibleRuns.Clear();
        _visibleSource.Clear();
        _visibleStable = _visibleScanned = 0;
        _visibleFor = -1;
        _visibleDirty = true;
    }

    /// <summary>Runs from <paramref name="firstChangedRun"/> on were laid out again: forget what was listed from them.</summary>
    private void VisibleChangedFrom(int firstChangedRun)
    {
        int keep = _visibleSource.BinarySearch(firstChangedRun);
        if (keep < 0) keep = ~keep;
        // A cut run at the end is never kept: it is listed again from its start.
        keep = Math.Min(keep, _visibleStable);
        _visibleRuns.RemoveRange(keep, _visibleRuns.Count - keep);
        _visibleSource.RemoveRange(keep, _visibleSource.Count - keep);
        _visibleStable = keep;
        _visibleScanned = Math.Min(_visibleScanned, firstChangedRun);
        _visibleDirty = true;
    }

    private void EnsureLayout()
    {
        var measure = gameObject?.runtime.Services.TextLayout ?? Fallback;
        var r = gameObject?.rectTransform?.rect ?? default;
        var key = new LayoutKey(fontSize, color, alignment, enableWordWrapping, richText, fontStyle, r.x, r.y, r.width, r.height, measure, lineSpacing);
        if (_valid && key == _key)
        {
            _info.visibleCharacterCount = Math.Min(_maxVisible, _layout.characterCount);
            return;
        }
        bool grew = !_replaced && key == _key && _layout.lines.Count > 0;
        _key = key;
        _valid = true;
        _replaced = false;
        if (grew) Grow(r, measure);
        else
        {
            _cursor.Reset(color, fontSize, fontStyle, richText);
            _parsed.Clear();
            _cursor.ParseWindow(Window(0), _body.Length, _parsed, _checkpoint);
            TextLayouter.Layout(_parsed, r, alignment, enableWordWrapping, measure, fontSize, _layout, lineSpacing);
            ResetVisible();
        }
        _info.characterCount = _layout.characterCount;
        _info.lineCount = _layout.lines.Count;
        _info.visibleCharacterCount = Math.Min(_maxVisible, _layout.characterCount);
    }

    private string Window(int from) =>
        _tail.Length == 0 ? _body.ToString(from, _body.Length - from) : string.Concat(_body.ToString(from, _body.Length - from), _tail);

    /// <summary>The text grew at its end: parse from the last checkpoint, lay out from the last line.</summary>
    private void Grow(Rect r, ITextLayout measure)
    {
        // What was shown after the checkpoint, to tell a plain growth from a change.
        int from = _checkpoint.parsedLength, oldLength = _parsed.length;
        int span = oldLength - from;
        if (_oldChars.Length < span) { _oldChars = new char[span * 2]; _oldStyles = new int[span * 2]; }
        for (int i = 0; i < span; i++) { _oldChars[i] = _parsed[from + i]; _oldStyles[i] = _parsed.StyleIndexAt(from + i); }

        _checkpoint.CopyTo(_cursor);
        _parsed.Truncate(from);
        _cursor.ParseWindow(Window(_checkpoint.sourceIndex), _body.Length - _checkpoint.sourceIndex, _parsed, _checkpoint);

        int firstChange = from;
        while (firstChange < oldLength && firstChange < _parsed.length
               && _parsed[firstChange] == _oldChars[firstChange - from] && _parsed.StyleIndexAt(firstChange) == _oldStyles[firstChange - from])
            firstChange++;
        if (firstChange < oldLength || !TextLayouter.CanRelayout(alignment))
        {
            // Characters already laid out changed (an open tag closed, say): lay out the whole text.
            TextLayouter.Layout(_parsed, r, alignment, enableWordWrapping, measure, fontSize, _layout, lineSpacing);
            ResetVisible();
            return;
        }
        int line = TextLayouter.Relayout(_parsed, r, alignment, enableWordWrapping, measure, fontSize, _layout, lineSpacing, oldLength);
        VisibleChangedFrom(_layout.lineTotals[line].firstRun);
    }

    private static readonly ITextLayout Fallback = new ApproximateTextLayout();

    public override string ToString() => $"Text({gameObject?.name}: \"{text}\")";
}
