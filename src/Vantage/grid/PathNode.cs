using System.Numerics;
using Vantage.Core;
using Vantage.Cat;

namespace Vantage.Grids;

/// <summary>A walkable block's node: its projected grid cell, its search bookkeeping, its tap and its crumbling.</summary>
public sealed class PathNode : Behaviour, IClickable
{
    [NotInLevel] public int X;
    [NotInLevel] public int Z;
    [NotInLevel] public int GCost;
    public int HCost;
    public int FCost;
    [NotInLevel] public Grid? grid;
    [NotInLevel] public PathNode? cameFromNode;
    [NotInLevel] public Vector3 fakePos;
    private SuperCat? superCat;
    public bool inGrid = true;
    public bool fragile;
    public bool working = true;
#pragma warning disable CS0169, IDE0051 // kept for the data model; nothing reads it
    private Flow.LevelManager? levelManager;
#pragma warning restore CS0169, IDE0051

    internal SuperCat? SuperCatRef => superCat;

    protected internal override void OnCreate()
    {
        superCat = FindFirst<SuperCat>();
        working = true;
    }

    public void CalculateXZ() => throw new NotImplementedException();

    public void CheckFragile() => throw new NotImplementedException();

    public void OnClick() => throw new NotImplementedException();
}
