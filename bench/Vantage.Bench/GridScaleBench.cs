using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantage.Grids;
using Vantage.View;

namespace Vantage.Bench;

/// <summary>
/// How the grid's build and search grow with the level: full square grids of 16 x 16 to 256 x 256
/// blocks in the corner view, a search to a block 8 steps away from the middle ("near"), one from
/// corner to corner, and a rebuild of the cells.
/// </summary>
[MemoryDiagnoser]
public class GridScaleBench
{
    [Params(16, 32, 64, 128, 256)]
    public int Side;

    private Grid grid = null!;
    private PathNode nearStart = null!, nearEnd = null!, cornerStart = null!, cornerEnd = null!;

    [GlobalSetup]
    public void Setup()
    {
        var nodes = BuildSquare(Side, out grid);
        int mid = Side / 2;
        nearStart = nodes[mid, mid];
        nearEnd = nodes[mid + 4, mid - 4];
        cornerStart = nodes[0, 0];
        cornerEnd = nodes[Side - 1, Side - 1];
        if (Near()?.Count != 9 || Corner()?.Count != 2 * Side - 1)
            throw new InvalidOperationException("the searches should find the shortest paths");
    }

    /// <summary>A full square of blocks; stepped, every fourth row stands 1.4142 higher and shifted back along the view (still one flat picture).</summary>
    public static PathNode[,] BuildSquare(int side, out Grid grid, bool stepped = false)
    {
        var game = new Game();
        var scene = game.Scene;
        scene.BeginBatch();
        var rig = scene.CreateObject("CamRoot");
        rig.AddComponent<CamRoot>();
        var cam = scene.CreateObject("Main Camera", rig.transform);
        cam.tag = "MainCamera";
        cam.transform.LocalPosition = new Vector3(-10f, 14.14f, -10f);
        cam.transform.LocalEulerAngles = new Vector3(45f, 45f, 0f);
        cam.AddComponent<Camera>();
        var nodes = new PathNode[side, side];
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            {
                var o = scene.CreateObject($"b{x}_{z}");
                o.layer = 8;
                float h = stepped && z % 4 == 0 ? 1.41421356f : 0f;
                o.transform.Position = new Vector3(x - h * 0.70710678f, h, z - h * 0.70710678f);
                o.AddComponent<BoxCollider>();
                nodes[x, z] = o.AddComponent<PathNode>();
            }
        grid = scene.CreateObject("Grid").AddComponent<Grid>();
        scene.EndBatch();
        if (grid.gridWidth != side || grid.gridHeight != side || grid.FilledCellCount != side * side)
            throw new InvalidOperationException($"expected a full {side} x {side} grid");
        return nodes;
    }

    [Benchmark]
    public List<PathNode>? Near()
    {
        grid.endNode = nearEnd;
        return grid.PathFindingFrom(nearStart);
    }

    [Benchmark]
    public List<PathNode>? Corner()
    {
        grid.endNode = cornerEnd;
        return grid.PathFindingFrom(cornerStart);
    }

    [Benchmark]
    public int Build()
    {
        grid.CheckBoundary();
        grid.InitializationGrid();
        return grid.FilledCellCount;
    }
}
