namespace Vantage.Core.UI;

/// <summary>How wide a run of text is at a font size, in pixels; the host measures with its font.</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size);

    /// <summary>Distance from one line's top to the next one's.</summary>
    float LineHeight(float size);
}
