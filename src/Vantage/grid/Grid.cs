using System.Collections;
using Vantage.Core;
using Vantage.Cat;

namespace Vantage.Grids;

/// <summary>The projected grid of a cat level and its path search.</summary>
public sealed class Grid : Behaviour
{
    [NotInLevel] public PathNode[] allPathNodes = Array.Empty<PathNode>();
    [NotInLevel] public PathNode?[,] pathNodes = new PathNode?[0, 0];
    [NotInLevel] public List<PathNode> pathNodeList = new();
    [NotInLevel] public SuperCat? cat;
    [NotInLevel] public int gridWidth;
    [NotInLevel] public int gridHeight;
    [NotInLevel] public int minX;
    [NotInLevel] public int maxX;
    [NotInLevel] public int minZ;
    [NotInLevel] public int maxZ;
    [NotInLevel] public PathNode? startNode;
    [NotInLevel] public PathNode? endNode;
#pragma warning disable CS0169, IDE0051 // kept for the data model; nothing reads it
    private bool checkPos;
#pragma warning restore CS0169, IDE0051

    public void CheckBoundary() => throw new NotImplementedException();

    public void InitializationGrid() => throw new NotImplementedException();

    public void RecalculateGrid(float delayTime) => throw new NotImplementedException();

    public IEnumerator RecalculateGridIE(float delay) => throw new NotImplementedException();

    public void ChangeEndNode(PathNode? newEndNode) => throw new NotImplementedException();

    public List<PathNode>? PathFinding() => throw new NotImplementedException();
}
