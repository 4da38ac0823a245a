using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>Keeps an interface element at a fixed place relative to the screen's corners as the window changes size.</summary>
public sealed class UIAnchor : Behaviour
{
    /// <summary>0..1 across and up the screen (0,0 bottom-left; 1,1 top-right).</summary>
    public Vector2 anchor = new(0.5f, 0.5f);

    /// <summary>Interface units from the anchor point (pixels at the reference size).</summary>
    public Vector2 offset;

    protected internal override void OnLevelStart() => Place();

    protected internal override void OnAfterFrame() => Place();

    internal void Place()
    {
        var s = Game.Screen;
        float k = s.UiScale;
        var p = transform.Position;
        transform.Position = new Vector3(anchor.X * s.Width + offset.X * k, anchor.Y * s.Height + offset.Y * k, p.Z);
    }
}
