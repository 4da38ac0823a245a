namespace Vantage.Core.UI;

/// <summary>The window's size in pixels, and the scale the interface is drawn at for it.</summary>
public sealed class Screen
{
    /// <summary>The interface is laid out in units of a 1280 x 720 window.</summary>
    public const float ReferenceHeight = 720f;

    /// <summary>The narrowest layout width (4:3 at the reference height); a narrower window scales by its width instead.</summary>
    public const float ReferenceMinWidth = 960f;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>
    /// Pixels per interface unit: the window's height over the reference height, unless the window is
    /// narrower than 4:3, where its width decides so that the widest panel still fits.
    /// </summary>
    public float UiScale => UiScaleFor(Width, Height);

    public static float UiScaleFor(int width, int height)
    {
        float s = MathF.Min(height / ReferenceHeight, width / ReferenceMinWidth);
        return s > 0.05f ? s : 0.05f;
    }

    /// <summary>How much larger than set the texts that follow the player's text size are drawn (1 normal).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>How wide text is in the font it is drawn with; the host gives its font's, headless runs a safe estimate.</summary>
    public ITextMeasure TextMeasure { get; set; } = ApproxTextMeasure.Instance;

    /// <summary>The window's width in interface units.</summary>
    public float UnitWidth => Width / UiScale;
}
