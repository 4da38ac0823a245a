using System.Numerics;

namespace Vantage.Roads;

/// <summary>
/// One stretch of road: the road cubes on this object and below it, in hierarchy order, and the links
/// into other areas. Knows its open roads: its own chain plus the road of every link whose bridge works.
/// </summary>
public sealed class Area : Behaviour
{
    public List<SingleCube> groundList = new();
    public TargetArea[] targetAreas = Array.Empty<TargetArea>();
    public List<List<SingleCube>> workingList = new();

    protected internal override void OnCreate() => CheckWorkingRoad();

    protected internal override void OnFrame() => CheckWorkingRoad();

    /// <summary>Refills the chain from the road cubes on this object and its active descendants, in hierarchy order.</summary>
    public void CollectGroundList()
    {
        var list = new List<SingleCube>();
        gameObject.GetComponentsInChildren(list);
        groundList = list;
    }

    /// <summary>
    /// Assembles each link's road from the two chains in the orders its flags give, then rebuilds the
    /// open roads. A link into no area keeps the road it has.
    /// </summary>
    [AuthoringCommand("CheckGround")]
    public void CheckGround()
    {
        var links = targetAreas ?? Array.Empty<TargetArea>();
        var own = groundList ?? new List<SingleCube>();
        for (int e = 0; e < links.Length; e++)
        {
            var other = links[e].targetArea;
            if (other == null) continue;
            var theirs = other.groundList ?? new List<SingleCube>();
            var road = new List<SingleCube>(own.Count + theirs.Count);
            if (links[e].ReverseSelf) for (int i = own.Count - 1; i >= 0; i--) road.Add(own[i]);
            else road.AddRange(own);
            if (links[e].HeadToTail) road.AddRange(theirs);
            else for (int i = theirs.Count - 1; i >= 0; i--) road.Add(theirs[i]);
            links[e].road = road;
        }
        CheckWorkingRoad();
    }

    /// <summary>
    /// The open roads: entry 0 is the chain itself, then the road of each link whose bridge works, in
    /// link order. Lists are held by reference, no cube is copied, and the list is refilled in place so
    /// the rebuild that runs every frame makes no garbage. A link with no bridge counts as closed.
    /// </summary>
    [AuthoringCommand("CheckWorkingRoad")]
    public void CheckWorkingRoad()
    {
        var open = workingList ??= new List<List<SingleCube>>();
        open.Clear();
        groundList ??= new List<SingleCube>();
        open.Add(groundList);
        var links = targetAreas;
        if (links is null) return;
        for (int e = 0; e < links.Length; e++)
        {
            var bridge = links[e].bridge;
            var road = links[e].road;
            if (road is not null && bridge != null && bridge.thisBrodgeEnum == Bridge.BridgeEnum.working) open.Add(road);
        }
    }

    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        var open = workingList;
        if (open is null) return;
        int n = open.Count;
        for (int k = 0; k < n; k++)
        {
            var road = open[k];
            if (road is null) continue;
            gizmos.Colour = Mathx.Lerp(Colour.Black, Colour.Blue, (float)k / n);
            var shift = new Vector3(0.1f * k, 0.5f, 0.1f * k);
            for (int i = 0; i + 1 < road.Count; i++)
            {
                if (road[i] == null || road[i + 1] == null) break;
                gizmos.DrawLine(road[i].transform.Position + shift, road[i + 1].transform.Position + shift);
            }
        }
    }
}
