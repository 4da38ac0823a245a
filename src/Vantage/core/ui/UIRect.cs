using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>A panel or button background, centred on its object's screen position.</summary>
public sealed class UIRect : Component
{
    public Vector2 size = new(100, 40);
    public Colour color = new(1, 1, 1, 0.85f);
    public float cornerRadius = 0.3f;
    public bool visible = true;

    /// <summary>Covers the whole screen whatever its size and place (a backdrop behind a dialog).</summary>
    public bool fillScreen;

    /// <summary>Whether a press on it stays with it; a knob or a fill drawn over a control lets presses through.</summary>
    public bool hitTest = true;

    /// <summary>Interface units around the rect that take presses too (a thin track is easy to miss).</summary>
    public Vector2 hitPadding;

    /// <summary>An outline drawn around the rect, in interface units; 0 draws none.</summary>
    public float outlineWidth;
    public Colour outlineColor = new(1, 1, 1, 1);

    /// <summary>Whether a screen point lies on the rectangle and its hit padding, its object's scale included (anywhere, for one that fills the screen).</summary>
    public bool Contains(Vector2 screen)
    {
        if (fillScreen) return true;
        var t = transform;
        var p = t.Position;
        var s = t.LossyScale;
        float hw = (size.X * 0.5f + hitPadding.X) * MathF.Abs(s.X), hh = (size.Y * 0.5f + hitPadding.Y) * MathF.Abs(s.Y);
        return screen.X >= p.X - hw && screen.X <= p.X + hw && screen.Y >= p.Y - hh && screen.Y <= p.Y + hh;
    }
}
