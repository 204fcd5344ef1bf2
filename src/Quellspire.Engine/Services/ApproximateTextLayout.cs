namespace Quellspire.Engine;

/// <summary>Width of every character as a fixed share of the font size; good enough without a font.</summary>
public sealed class ApproximateTextLayout : ITextLayout
{
    public float advance { get; init; } = 0.5f;
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * advance;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
