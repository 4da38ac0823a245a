using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>A panel or button background, centred on its object's screen position.</summary>
public sealed class UIRect : Component
{
    public Vector2 size = new(100, 40);
    public Colour color = new(1, 1, 1, 0.85f);
    public float cornerRadius = 0.3f;
    public bool visible = true;

    /// <summary>Whether a screen point lies on the rectangle, its object's scale included.</summary>
    public bool Contains(Vector2 screen)
    {
        var t = transform;
        var p = t.Position;
        var s = t.LossyScale;
        float hw = size.X * MathF.Abs(s.X) * 0.5f, hh = size.Y * MathF.Abs(s.Y) * 0.5f;
        return screen.X >= p.X - hw && screen.X <= p.X + hw && screen.Y >= p.Y - hh && screen.Y <= p.Y + hh;
    }
}
