using Vantage.Core;
using Vantage.Roads;

namespace Vantage.View;

/// <summary>The tap dispatcher: moves the tap marker onto the block just tapped.</summary>
public sealed class ClickManager : Behaviour
{
    [NotInLevel] public SingleCube? targetCube;
    public GameObject? clickPoint;

    public void UpdateTargetCube(SingleCube? singleCube) => throw new NotImplementedException();
}
