using System.Collections;
using System.Numerics;
using Vantage.Cat;
using Vantage.View;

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

    /// <summary>More cells than this are never allocated: a view caught mid-turn can throw the bounds wide.</summary>
    public const long MaxDenseCells = 1_000_000;

    // Filled instead of pathNodes when the bounds are too wide for an array.
    private readonly Dictionary<long, PathNode> sparseCells = new();
    private bool sparse;

    // Scratch reused by every build and search. The search's open list is a buffer whose front
    // moves on as nodes are expanded (usually the front one).
    private readonly List<PathNode> nodeScratch = new();
    private readonly List<PathNode> closedScratch = new();
    private PathNode[] openBuffer = new PathNode[64];
    private int openHead, openTail;
    private int searchStamp;

    /// <summary>True when the latest build filed its cells sparsely (pathNodes is then empty).</summary>
    public bool IsSparse => sparse;

    /// <summary>Number of filled cells of the latest build.</summary>
    public int FilledCellCount { get; private set; }

    protected internal override void OnCreate()
    {
        cat = FindFirst<SuperCat>();
        CheckBoundary();
        InitializationGrid();
    }

    /// <summary>Projects every node of the scene, keeps the in-grid ones and measures their bounds.</summary>
    [AuthoringCommand("initialize data")]
    public void CheckBoundary()
    {
        nodeScratch.Clear();
        Scene.FindAll(nodeScratch);

        PathNode.ReadView(this, out var forward, out bool straight);
        int inGridCount = 0;
        foreach (var n in nodeScratch)
        {
            n.CalculateXZ(forward, straight);
            if (n.inGrid) inGridCount++;
        }

        var kept = inGridCount == 0 ? Array.Empty<PathNode>() : new PathNode[inGridCount];
        int k = 0;
        foreach (var n in nodeScratch)
            if (n.inGrid) kept[k++] = n;
        allPathNodes = kept;
        nodeScratch.Clear();

        if (kept.Length == 0)
        {
            // No node takes part: an empty grid rather than bounds made up from nothing.
            minX = maxX = minZ = maxZ = 0;
            gridWidth = gridHeight = 0;
            return;
        }
        minX = maxX = kept[0].X;
        minZ = maxZ = kept[0].Z;
        foreach (var n in kept)
        {
            if (n.X < minX) minX = n.X;
            if (n.X > maxX) maxX = n.X;
            if (n.Z < minZ) minZ = n.Z;
            if (n.Z > maxZ) maxZ = n.Z;
        }
        gridWidth = ClampToInt((long)maxX - minX + 1);
        gridHeight = ClampToInt((long)maxZ - minZ + 1);
    }

    private static int ClampToInt(long v) => v > int.MaxValue ? int.MaxValue : (int)v;

    /// <summary>Files each in-grid node into its cell; the block nearest to the camera wins a shared cell.</summary>
    [AuthoringCommand("Ini Data")]
    public void InitializationGrid()
    {
        sparseCells.Clear();
        FilledCellCount = 0;
        long width = allPathNodes.Length == 0 ? 0 : (long)maxX - minX + 1;
        long height = allPathNodes.Length == 0 ? 0 : (long)maxZ - minZ + 1;
        sparse = width > MaxDenseCells || height > MaxDenseCells || width * height > MaxDenseCells;
        pathNodes = sparse || width == 0 ? new PathNode?[0, 0] : new PathNode?[width, height];

        var cam = Game.MainCamera;
        var camPos = cam != null ? cam.transform.Position : Vector3.Zero;
        foreach (var node in allPathNodes)
        {
            node.grid = this;
            long i = (long)node.X - minX, j = (long)node.Z - minZ;
            if (i < 0 || j < 0 || i >= width || j >= height) continue; // coordinates changed since the bounds
            if (sparse)
            {
                long key = Key(node.X, node.Z);
                if (!sparseCells.TryGetValue(key, out var holder)) { sparseCells[key] = node; FilledCellCount++; }
                else if (Vector3.Distance(holder.transform.Position, camPos) > Vector3.Distance(node.transform.Position, camPos))
                    sparseCells[key] = node;
            }
            else
            {
                var holder = pathNodes[i, j];
                if (holder is null) { pathNodes[i, j] = node; FilledCellCount++; }
                else if (Vector3.Distance(holder.transform.Position, camPos) > Vector3.Distance(node.transform.Position, camPos))
                    pathNodes[i, j] = node;
            }
        }
    }

    private static long Key(long x, long z) => (x << 32) ^ (z & 0xFFFFFFFFL);

    /// <summary>The node holding the cell at grid coordinates (x, z), if any.</summary>
    public PathNode? NodeAt(long x, long z)
    {
        if (x < minX || x > maxX || z < minZ || z > maxZ || allPathNodes.Length == 0) return null;
        if (sparse) return sparseCells.TryGetValue(Key(x, z), out var n) ? n : null;
        long i = x - minX, j = z - minZ;
        // Bounds measured again without a new filing yet leave the old cells in place.
        return i < pathNodes.GetLength(0) && j < pathNodes.GetLength(1) ? pathNodes[i, j] : null;
    }

    public void RecalculateGrid(float delayTime) => StartTask(RecalculateGridIE(delayTime));

    /// <summary>Records the cat's ground now, then re-projects and re-files once the change has played.</summary>
    public IEnumerator RecalculateGridIE(float delay)
    {
        if (cat != null) cat.CheckGroundPathNode();
        yield return Wait.ForSeconds(delay);
        CheckBoundary();
        InitializationGrid();
    }

    /// <summary>Sends the cat to a node: a found path goes to the cat, no path leaves it on its own.</summary>
    public void ChangeEndNode(PathNode? newEndNode)
    {
        endNode = newEndNode;
        var found = PathFinding();
        if (found != null && cat != null) cat.UpdatePath(found);
        else if (found == null) FindFirst<ClickManager>()?.ReportNoPath();
    }

    /// <summary>The path from the block under the cat to endNode, or null when it cannot be reached.</summary>
    public List<PathNode>? PathFinding()
    {
        PathNode? start = null;
        if (cat != null)
        {
            cat.CheckGroundPathNode();
            var ground = cat.groundCube;
            if (ground != null) start = ground.GetComponent<PathNode>();
        }
        return PathFindingFrom(start);
    }

    /// <summary>
    /// The search proper, breadth by breadth in the order nodes are reached, with the lowest FCost first.
    /// Neighbours are looked up by cell and membership is a stamp on the node, so a search costs in
    /// proportion to the nodes it reaches, not to the grid's area times its lists.
    /// </summary>
    internal List<PathNode>? PathFindingFrom(PathNode? start)
    {
        startNode = start;
        if (start == null) return null;
        var closed = closedScratch;
        closed.Clear();
        openHead = openTail = 0;
        if (++searchStamp == int.MaxValue) searchStamp = 1;

        // No node can beat the lowest FCost there is: once the front of the list has it, stop looking.
        int floor = start.FCost;
        foreach (var n in allPathNodes)
            if (n.FCost < floor) floor = n.FCost;

        start.cameFromNode = null;
        Mark(start);
        PushOpen(start);
        var target = endNode;
        List<PathNode>? result = null;
        while (openTail > openHead)
        {
            int at = LowestOpen(floor);
            var current = openBuffer[at];
            if (target != null && ReferenceEquals(current, target))
            {
                result = CalculatePath(current);
                break;
            }
            // Out of the open list, keeping the order of the rest.
            if (at > openHead) Array.Copy(openBuffer, openHead, openBuffer, openHead + 1, at - openHead);
            openBuffer[openHead++] = null!;
            closed.Add(current);
            long x = current.X, z = current.Z;
            Reach(current, NodeAt(x - 1, z));
            Reach(current, NodeAt(x, z - 1));
            Reach(current, NodeAt(x, z + 1));
            Reach(current, NodeAt(x + 1, z));
        }
        Array.Clear(openBuffer, openHead, openTail - openHead);
        openHead = openTail = 0;
        closed.Clear();
        return result;
    }

    private void PushOpen(PathNode n)
    {
        if (openTail == openBuffer.Length)
        {
            int live = openTail - openHead;
            if (openHead > 0 && live < openBuffer.Length / 2) Array.Copy(openBuffer, openHead, openBuffer, 0, live);
            else
            {
                var bigger = new PathNode[openBuffer.Length * 2];
                Array.Copy(openBuffer, openHead, bigger, 0, live);
                openBuffer = bigger;
            }
            Array.Clear(openBuffer, live, openBuffer.Length - live);
            openHead = 0;
            openTail = live;
        }
        openBuffer[openTail++] = n;
    }

    private int LowestOpen(int floor)
    {
        int best = openHead;
        int bestCost = openBuffer[best].FCost;
        for (int i = openHead + 1; i < openTail && bestCost > floor; i++)
        {
            int c = openBuffer[i].FCost;
            if (c < bestCost) { best = i; bestCost = c; }
        }
        return best;
    }

    private void Reach(PathNode from, PathNode? n)
    {
        if (n is null || Marked(n) || !n.working) return;
        Mark(n);
        n.cameFromNode = from;
        PushOpen(n);
        n.GCost = from.GCost + 10;
    }

    private void Mark(PathNode n)
    {
        n.markGrid = this;
        n.mark = searchStamp;
    }

    private bool Marked(PathNode n) => n.mark == searchStamp && ReferenceEquals(n.markGrid, this);

    /// <summary>The first node of the open list with the lowest FCost.</summary>
    public PathNode GetLowestFNode(List<PathNode> openList)
    {
        var best = openList[0];
        for (int i = 1; i < openList.Count; i++)
            if (openList[i].FCost < best.FCost) best = openList[i];
        return best;
    }

    /// <summary>
    /// Appends the four-way neighbours of currentNode that are in neither list, in the order
    /// (X − 1, Z), (X, Z − 1), (X, Z + 1), (X + 1, Z). Only a cell's holder can be stepped onto, and only while working.
    /// The search itself keeps its lists as stamps; this form asks the lists it is given.
    /// </summary>
    public void GetNeighborPathNodes(PathNode currentNode, List<PathNode> openList, List<PathNode> cloestList)
    {
        long x = currentNode.X, z = currentNode.Z;
        TryReach(currentNode, NodeAt(x - 1, z), openList, cloestList);
        TryReach(currentNode, NodeAt(x, z - 1), openList, cloestList);
        TryReach(currentNode, NodeAt(x, z + 1), openList, cloestList);
        TryReach(currentNode, NodeAt(x + 1, z), openList, cloestList);
    }

    private static void TryReach(PathNode from, PathNode? n, List<PathNode> openList, List<PathNode> cloestList)
    {
        if (n is null || openList.Contains(n) || cloestList.Contains(n) || !n.working) return;
        n.cameFromNode = from;
        openList.Add(n);
        n.GCost = from.GCost + 10;
    }

    /// <summary>A new list from the start node to endNode, following cameFromNode back.</summary>
    public List<PathNode> CalculatePath(PathNode endNode)
    {
        var list = new List<PathNode> { endNode };
        var n = endNode;
        // A chain of this search is never longer than the grid; the bound guards against stale loops.
        int guard = allPathNodes.Length + 1;
        while (n.cameFromNode is { } prev && guard-- > 0)
        {
            list.Add(prev);
            n = prev;
        }
        list.Reverse();
        pathNodeList = list;
        return list;
    }

    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = Colour.White;
        for (int i = 0; i + 1 < pathNodeList.Count; i++)
        {
            var a = pathNodeList[i];
            var b = pathNodeList[i + 1];
            if (a == null || b == null) continue;
            gizmos.DrawLine(a.transform.Position + new Vector3(0, 0.5f, 0), b.transform.Position + new Vector3(0, 0.5f, 0));
        }
        gizmos.Colour = new Colour(0, 1, 0, 1);
        foreach (var n in allPathNodes)
            if (n != null && NodeAt(n.X, n.Z) == n)
                gizmos.DrawSphere(n.transform.Position + new Vector3(0, 0.5f, 0), 0.1f);
    }
}
