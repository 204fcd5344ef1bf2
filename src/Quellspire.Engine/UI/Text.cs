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
    private string _text = "";
    private int _maxVisible = int.MaxValue;

    private readonly ParsedRichText _parsed = new();
    private readonly TextLayoutResult _layout = new();
    private readonly TextInfo _info = new();
    private readonly List<TextRun> _visibleRuns = new();
    private int _visibleFor = -1;
    private LayoutKey _key;
    private bool _valid;

    private readonly record struct LayoutKey(
        string text, float size, Color color, TextAnchor alignment, bool wrap, bool rich, FontStyle style,
        float x, float y, float width, float height, ITextLayout measure, float lineSpacing);

    /// <summary>The text with its tags; null becomes "".</summary>
    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>Sets <see cref="text"/>.</summary>
    public void SetText(string? value) => text = value ?? "";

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

    /// <summary>The text without tags.</summary>
    public string GetParsedText() { EnsureLayout(); return _parsed.plainText; }

    /// <summary>Lays the text out now.</summary>
    public void ForceMeshUpdate()
    {
        _valid = false;
        EnsureLayout();
    }

    /// <summary>The runs to draw: only visible characters, whitespace-only runs left out. Valid until the next change.</summary>
    public IReadOnlyList<TextRun> GetVisibleRuns()
    {
        EnsureLayout();
        int limit = Math.Min(_maxVisible, _layout.characterCount);
        if (_visibleFor != limit)
        {
            _layout.VisibleRuns(limit, _visibleRuns);
            _visibleFor = limit;
        }
        _info.visibleCharacterCount = limit;
        return _visibleRuns;
    }

    private void EnsureLayout()
    {
        var measure = gameObject?.runtime.Services.TextLayout ?? Fallback;
        var r = gameObject?.rectTransform?.rect ?? default;
        var key = new LayoutKey(_text, fontSize, color, alignment, enableWordWrapping, richText, fontStyle, r.x, r.y, r.width, r.height, measure, lineSpacing);
        if (_valid && key == _key)
        {
            _info.visibleCharacterCount = Math.Min(_maxVisible, _layout.characterCount);
            return;
        }
        _key = key;
        _valid = true;
        _visibleFor = -1;
        RichText.Parse(_text, color, fontSize, fontStyle, richText, _parsed);
        TextLayouter.Layout(_parsed, r, alignment, enableWordWrapping, measure, fontSize, _layout, lineSpacing);
        _info.characterCount = _layout.characterCount;
        _info.lineCount = _layout.lines.Count;
        _info.visibleCharacterCount = Math.Min(_maxVisible, _layout.characterCount);
    }

    private static readonly ITextLayout Fallback = new ApproximateTextLayout();

    public override string ToString() => $"Text({gameObject?.name}: \"{_text}\")";
}
