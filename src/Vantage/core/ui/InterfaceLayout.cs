using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>
/// The interface's fit to the window: canvases that scale with the screen take its interface scale, and
/// the safe area is the part of the screen the level is framed in, clear of the title and the hint.
/// </summary>
public static class InterfaceLayout
{
    /// <summary>Interface units at the top kept for the level's title and the menu button.</summary>
    public const float TitleBand = 92f;

    /// <summary>Interface units at the bottom kept for the hint line (two lines when it wraps) and a tip above it.</summary>
    public const float HintBand = 124f;

    /// <summary>Interface units kept clear at the left and right edges.</summary>
    public const float SideMargin = 24f;

    // Every canvas the scene holds, shown or not (a menu opened later is already to scale); the scene
    // keeps them in a list, so the frame need not walk the hierarchy to find them.
    public static void Apply(Scene scene, Screen screen)
    {
        float k = screen.UiScale;
        var scale = new Vector3(k, k, 1f);
        foreach (var c in scene.canvases)
            if (c.scaleWithScreen && c.transform.LocalScale != scale) c.transform.LocalScale = scale;
    }

    /// <summary>The safe area in screen pixels (min, max corners; origin bottom-left).</summary>
    public static (Vector2 min, Vector2 max) SafeArea(Screen screen) => SafeArea(screen.Width, screen.Height);

    public static (Vector2 min, Vector2 max) SafeArea(int width, int height)
    {
        float k = Screen.UiScaleFor(width, height);
        var min = new Vector2(SideMargin * k, HintBand * k);
        var max = new Vector2(width - SideMargin * k, height - TitleBand * k);
        // A window too small for the bands still frames the level in its middle.
        if (max.Y - min.Y < height * 0.4f)
        {
            min.Y = height * 0.3f;
            max.Y = height * 0.7f;
        }
        return (min, max);
    }
}
