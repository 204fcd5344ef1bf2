namespace Quellspire.Engine;

/// <summary>Measures text for layout: widths and line height of the font in use.</summary>
public interface ITextLayout
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
    float LineHeight(float fontSize);
}
