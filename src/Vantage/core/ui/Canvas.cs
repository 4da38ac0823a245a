namespace Vantage.Core.UI;

/// <summary>
/// Root of on-screen interface elements. Elements under it are placed in screen pixels (origin
/// bottom-left) by their transform's x and y; their scale scales them about their centre.
/// </summary>
public sealed class Canvas : Component
{
    public int sortOrder;
}
