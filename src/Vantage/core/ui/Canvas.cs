namespace Vantage.Core.UI;

/// <summary>
/// Root of on-screen interface elements. Elements under it are placed by their transform's x and y in
/// screen pixels (origin bottom-left); their scale scales them about their centre. A canvas that scales
/// with the screen takes the screen's interface scale as its own, so its children's local positions and
/// sizes are interface units of the 1280 x 720 reference window.
/// </summary>
public sealed class Canvas : Component
{
    public int sortOrder;
    public bool scaleWithScreen = true;

    /// <summary>Played when a button of this canvas is pressed.</summary>
    public SoundClip? pressClip;
    public float pressVolume = 0.5f;

    /// <summary>The keyboard focus: a ring of this colour round the focused button, with a gap of the gap colour inside it.</summary>
    public Colour focusColor = new(0x24 / 255f, 0x1d / 255f, 0x30 / 255f);
    public Colour focusGapColor = Colour.White;

    /// <summary>Widths of the focus ring and of its gap, in interface units.</summary>
    public const float FocusWidth = 4f;
    public const float FocusGap = 3f;

    /// <summary>Lower sort orders first; stable, so hierarchy order breaks ties: the order canvases are drawn in.</summary>
    public static void SortForDrawing(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortOrder > c.sortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }
}
