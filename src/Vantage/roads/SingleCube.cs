using Vantage.Grids;
using Vantage.View;

namespace Vantage.Roads;

/// <summary>
/// A road cube. Working while it lies on an open road of the rabbit's ground area; only then does a
/// tap make it the rabbit's target. On cat levels every tappable block carries one, for the tap marker,
/// and it never works there.
/// </summary>
public sealed class SingleCube : Behaviour, IClickable
{
    private RoadManager? roadManager;
    [NotInLevel] public bool working;

    private MeshRenderer? ownRenderer;
    private bool rendererLooked;

    protected internal override void OnCreate()
    {
        roadManager = FindFirst<RoadManager>();
        // Whatever a file says: only the colour pass of a road manager makes a cube work.
        working = false;
    }

    public void OnClick()
    {
        if (!working) return;
        var rm = roadManager;
        if (rm == null) return;
        rm.cubeClicked = gameObject;
        rm.CheckPlayerTargetPos();
        // The same click, marker and shake as a tap on a cat's block (no cat rides here).
        PathNode.TapFeedback(this, null);
    }

    /// <summary>Sets the colour of the cube's own material, if it has one.</summary>
    internal void Tint(Colour colour)
    {
        if (!rendererLooked || (ownRenderer is not null && ownRenderer.IsRemoved))
        {
            ownRenderer = GetComponent<MeshRenderer>();
            rendererLooked = true;
        }
        if (ownRenderer != null) ownRenderer.material.color = colour;
    }
}
