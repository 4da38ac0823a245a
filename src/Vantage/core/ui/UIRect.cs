using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>A panel or button background, centred on its object's screen position.</summary>
public sealed class UIRect : Component
{
    public Vector2 size = new(100, 40);
    public Colour color = new(1, 1, 1, 0.85f);
    public float cornerRadius = 0.3f;
    public bool visible = true;
}
