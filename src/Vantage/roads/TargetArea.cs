namespace Vantage.Roads;

/// <summary>A link from an area into another: the bridge that opens it and the road through both.</summary>
public struct TargetArea
{
    public Bridge? bridge;
    public Area? targetArea;
    /// <summary>This area's chain, then the target area's, in the orders of the two flags; made by "CheckGround".</summary>
    public List<SingleCube> road;
    public bool ReverseSelf;
    public bool HeadToTail;
}
