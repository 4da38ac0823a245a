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
