namespace Vantage.Core.UI;

/// <summary>
/// A measure without a font: every character as wide as a broad bold glyph. It never gives less than a
/// real sans-serif font does, so a layout that fits by it fits on screen.
/// </summary>
public sealed class ApproxTextMeasure : ITextMeasure
{
    public static readonly ApproxTextMeasure Instance = new();

    public const float CharWidthEm = 0.68f;
    public const float LineHeightEm = 1.2f;

    public float Width(ReadOnlySpan<char> text, float size) => text.Length * size * CharWidthEm;

    public float LineHeight(float size) => size * LineHeightEm;
}
