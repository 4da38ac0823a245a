using System.Numerics;

namespace Vantage.Desktop;

/// <summary>
/// The one place where window coordinates (origin top-left, in window units) become the game's screen
/// coordinates (origin bottom-left, in render pixels), and back.
/// </summary>
public static class ScreenCoords
{
    public static Vector2 FromWindow(Vector2 window, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        float sx = windowWidth > 0 ? (float)renderWidth / windowWidth : 1f;
        float sy = windowHeight > 0 ? (float)renderHeight / windowHeight : 1f;
        return new Vector2(window.X * sx, renderHeight - window.Y * sy);
    }

    /// <summary>Game screen point to a drawing position (origin top-left) in render pixels.</summary>
    public static Vector2 ToDraw(Vector2 screen, int renderHeight) => new(screen.X, renderHeight - screen.Y);
}
