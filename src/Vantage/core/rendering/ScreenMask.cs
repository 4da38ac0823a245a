namespace Vantage.Core.Rendering;

/// <summary>
/// Render data of the screen mask that hides a level change: how much of the screen it covers, from 0
/// (clear) to 1 (covered). Its animation writes it; the renderer draws the largest one.
/// </summary>
public sealed class ScreenMask : Component
{
    [NotInLevel] public float coverage;

    /// <summary>Covers by fading the whole screen rather than closing an iris on it (reduced motion).</summary>
    [NotInLevel] public bool fade;
}
