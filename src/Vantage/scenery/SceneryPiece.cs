namespace Vantage.Scenery;

/// <summary>
/// Marks a piece of scenery: it and everything under it are only looked at. It has no collider, so no
/// tap, ray or ground probe meets it, the grid and the solver never see it, and <c>vantage check</c>
/// proves it hides neither the character nor the goal in any view the player can reach.
/// </summary>
public sealed class SceneryPiece : Component
{
    /// <summary>Whether the view's framing makes room for it (backdrop pieces are left out and may run off the screen).</summary>
    public bool framed = true;
}
