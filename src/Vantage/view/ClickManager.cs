using System.Numerics;
using Vantage.Roads;

namespace Vantage.View;

/// <summary>The tap dispatcher: moves the tap marker onto the block just tapped.</summary>
public sealed class ClickManager : Behaviour
{
    [NotInLevel] public SingleCube? targetCube;
    public GameObject? clickPoint;

    /// <summary>Puts the marker just above the block's centre, in world height whatever the block's turn.</summary>
    public void UpdateTargetCube(SingleCube? singleCube)
    {
        targetCube = singleCube;
        // A block without its cube gives no place to go: the marker stays where it is.
        if (singleCube == null || clickPoint == null) return;
        clickPoint.transform.Position = singleCube.transform.Position + new Vector3(0f, 0.52f, 0f);
    }
}
