using System.Collections;
using System.Numerics;
using Vantage.Cat;

namespace Vantage.Grids;

/// <summary>The projected grid of a cat level and its path search.</summary>
public sealed class Grid : Behaviour
{
    [NotInLevel] public PathNode[] allPathNodes = Array.Empty<PathNode>();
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

    // The cells, read only through NodeAt: a flat array, column by column, kept from build to build and
    // grown when a build needs more; or, when the bounds are too wide for one, a table by coordinates.
    // The shape is the one of the latest filing, which a bounds pass alone does not change.
    private PathNode?[] cells = Array.Empty<PathNode?>();
    private int[] filledCells = Array.Empty<int>();
    private readonly Dictionary<long, PathNode> sparseCells = new();
    private bool sparse;
    private long filedMinX, filedMinZ, filedWidth, filedHeight;

    // Rebuilds waiting for a change to play out, and a tap that found no way meanwhile.
    private int rebuildsPending;
    private PathNode? retryEnd;

    // Scratch reused by every build and search.
    private readonly List<PathNode> nodeScratch = new();
    private readonly Dictionary<long, string> cellNames = new();
    private OpenEntry[] open = new OpenEntry[64];
    private int openHead, openCount;
    private bool openIsHeap;
    private int reachedCount;
    private int searchStamp;

    // The open list, ordered by (FCost, order reached): its first entry is the first node of the list
    // with the lowest FCost, as walking the list from its front would find. While nodes are reached
    // in order of cost (always, when every FCost is equal) that order is the order of arrival and the
    // list is a queue; a node cheaper than the last one reached turns it into a heap for that search.
    private struct OpenEntry
    {
        public int FCost;
        public int Reached;
        public PathNode Node;
    }

    /// <summary>True when the latest build filed its cells sparsely.</summary>
    public bool IsSparse => sparse;

    /// <summary>Number of filled cells of the latest build.</summary>
    public int FilledCellCount { get; private set; }

    protected internal override void OnCreate()
    {
        cat = FindFirst<SuperCat>();
        CheckBoundary();
        InitializationGrid();
        Game.Events.PictureChanging += RecalculateGrid;
    }

    protected internal override void OnRemoved() => Game.Events.PictureChanging -= RecalculateGrid;

    /// <summary>Projects every node of the scene, keeps the in-grid ones and measures their bounds.</summary>
    [AuthoringCommand("initialize data")]
    public void CheckBoundary()
    {
        nodeScratch.Clear();
        Scene.FindAll(nodeScratch);

        PathNode.ReadView(this, out var forward, out bool straight);
        // Names of the cells of the views seen so far; views caught mid-turn would make them many.
        if (cellNames.Count > 8 * nodeScratch.Count + 4096) cellNames.Clear();
        int inGridCount = 0;
        foreach (var n in nodeScratch)
        {
            n.CalculateXZ(forward, straight, cellNames);
            if (n.inGrid) inGridCount++;
        }

        // The same array again when the count is unchanged: a level's rebuilds allocate nothing.
        var kept = inGridCount == allPathNodes.Length ? allPathNodes : inGridCount == 0 ? Array.Empty<PathNode>() : new PathNode[inGridCount];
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
        // Empty the cells the last filing used, rather than all of them: the cost follows the blocks.
        for (int f = 0; f < FilledCellCount && !sparse; f++) cells[filledCells[f]] = null;
        sparseCells.Clear();
        FilledCellCount = 0;
        long width = allPathNodes.Length == 0 ? 0 : (long)maxX - minX + 1;
        long height = allPathNodes.Length == 0 ? 0 : (long)maxZ - minZ + 1;
        sparse = width > MaxDenseCells || height > MaxDenseCells || width * height > MaxDenseCells;
        if (!sparse && width * height > cells.Length) cells = new PathNode?[Math.Max(width * height, Math.Min(MaxDenseCells, cells.Length * 2L))];
        if (filledCells.Length < allPathNodes.Length) filledCells = new int[Math.Max(allPathNodes.Length, filledCells.Length * 2)];
        filedMinX = minX;
        filedMinZ = minZ;
        filedWidth = width;
        filedHeight = height;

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
                int at = (int)(i * height + j);
                var holder = cells[at];
                if (holder is null)
                {
                    cells[at] = node;
                    filledCells[FilledCellCount++] = at;
                }
                else if (Vector3.Distance(holder.transform.Position, camPos) > Vector3.Distance(node.transform.Position, camPos))
                    cells[at] = node;
            }
        }
    }

    internal static long Key(long x, long z) => (x << 32) ^ (z & 0xFFFFFFFFL);

    /// <summary>The node holding the cell at grid coordinates (x, z) in the latest filing, if any.</summary>
    public PathNode? NodeAt(long x, long z)
    {
        long i = x - filedMinX, j = z - filedMinZ;
        if (i < 0 || j < 0 || i >= filedWidth || j >= filedHeight) return null;
        if (sparse) return sparseCells.TryGetValue(Key(x, z), out var n) ? n : null;
        return cells[i * filedHeight + j];
    }

    public void RecalculateGrid(float delayTime) => StartTask(RecalculateGridIE(delayTime));

    /// <summary>Records the cat's ground now, then re-projects and re-files once the change has played.</summary>
    public IEnumerator RecalculateGridIE(float delay)
    {
        if (cat != null) cat.CheckGroundPathNode();
        rebuildsPending++;
        yield return Wait.ForSeconds(delay);
        rebuildsPending--;
        CheckBoundary();
        InitializationGrid();
        if (rebuildsPending == 0 && retryEnd != null) RetryEndNode();
    }

    /// <summary>Whether a change of the picture has still to be filed: the cells may not yet show what the player sees.</summary>
    public bool RebuildPending => rebuildsPending > 0;

    /// <summary>Sends the cat to a node from the block under it now: a found path goes to the cat, no path leaves it on its own.</summary>
    public void ChangeEndNode(PathNode? newEndNode) => ChangeEndNode(newEndNode, CatGroundNode());

    /// <summary>
    /// The same from a start the caller has just probed (a tap probes the cat's ground once): true when a
    /// path was found and handed to the cat, false when endNode cannot be reached from there. While a
    /// change of the picture is still to be filed the cells lag behind it, and what looks joined may not
    /// be yet: a search that finds nothing then is tried again once they are (true: not lost yet).
    /// </summary>
    public bool ChangeEndNode(PathNode? newEndNode, PathNode? start)
    {
        endNode = newEndNode;
        retryEnd = null;
        var found = PathFindingFrom(start);
        if (found == null)
        {
            if (rebuildsPending == 0) return false;
            retryEnd = newEndNode;
            return true;
        }
        if (cat != null) cat.UpdatePath(found);
        return true;
    }

    // The tap tried again, as the tap it stands for: its no-path cue if it still finds no way. Dropped
    // if the cat has left the grid or is being carried meanwhile.
    private void RetryEndNode()
    {
        var end = retryEnd;
        retryEnd = null;
        if (cat == null || end == null || cat.currentGroundType != SuperCat.GroundType.Grid || cat.currentMoveType != SuperCat.MoveType.Normal) return;
        if (!ChangeEndNode(end, CatGroundNode())) Game.Events.RaiseNoPath();
    }

    /// <summary>The path from the block under the cat to endNode, or null when it cannot be reached.</summary>
    public List<PathNode>? PathFinding() => PathFindingFrom(CatGroundNode());

    // The search's start: the node of the block the cat stands on, probed now.
    private PathNode? CatGroundNode()
    {
        if (cat == null) return null;
        cat.CheckGroundPathNode();
        var ground = cat.groundCube;
        return ground != null ? ground.GetComponent<PathNode>() : null;
    }

    /// <summary>
    /// The search proper: nodes are expanded lowest FCost first and, among equal costs, in the order
    /// they were reached (with every FCost equal, breadth by breadth). A node is reached once: the
    /// search marks it, so its cost is in proportion to the nodes it reaches, whatever the grid's size.
    /// </summary>
    internal List<PathNode>? PathFindingFrom(PathNode? start)
    {
        startNode = start;
        if (start == null) return null;
        openHead = openCount = 0;
        openIsHeap = false;
        reachedCount = 0;
        if (++searchStamp == int.MaxValue) searchStamp = 1;

        start.cameFromNode = null;
        Reach(start);
        var target = endNode;
        List<PathNode>? result = null;
        while (openCount > openHead)
        {
            var current = GetLowestFNode();
            if (target != null && ReferenceEquals(current, target))
            {
                result = CalculatePath(current);
                break;
            }
            GetNeighborPathNodes(current);
        }
        Array.Clear(open, 0, openCount);
        openHead = openCount = 0;
        return result;
    }

    // Takes the next node off the open list.
    private PathNode GetLowestFNode()
    {
        if (!openIsHeap)
        {
            var first = open[openHead].Node;
            open[openHead++] = default;
            if (openHead == openCount) openHead = openCount = 0;
            return first;
        }
        var top = open[0].Node;
        var last = open[--openCount];
        open[openCount] = default;
        if (openCount > 0) SiftDown(0, last);
        return top;
    }

    private void SiftDown(int i, OpenEntry e)
    {
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= openCount) break;
            if (c + 1 < openCount && Before(in open[c + 1], in open[c])) c++;
            if (!Before(in open[c], in e)) break;
            open[i] = open[c];
            i = c;
        }
        open[i] = e;
    }

    private static bool Before(in OpenEntry a, in OpenEntry b) => a.FCost < b.FCost || (a.FCost == b.FCost && a.Reached < b.Reached);

    // Reaches the four-way neighbours of currentNode that this search has not reached yet, in the order
    // (X − 1, Z), (X, Z − 1), (X, Z + 1), (X + 1, Z). Only a cell's holder can be stepped onto, and only while working.
    private void GetNeighborPathNodes(PathNode currentNode)
    {
        long x = currentNode.X, z = currentNode.Z;
        Reach(currentNode, NodeAt(x - 1, z));
        Reach(currentNode, NodeAt(x, z - 1));
        Reach(currentNode, NodeAt(x, z + 1));
        Reach(currentNode, NodeAt(x + 1, z));
    }

    private void Reach(PathNode from, PathNode? n)
    {
        if (n is null || (n.mark == searchStamp && ReferenceEquals(n.markGrid, this)) || !n.working) return;
        n.cameFromNode = from;
        n.GCost = from.GCost + 10;
        Reach(n);
    }

    // Onto the open list, marked as reached by this search.
    private void Reach(PathNode n)
    {
        n.markGrid = this;
        n.mark = searchStamp;
        var entry = new OpenEntry { FCost = n.FCost, Reached = reachedCount++, Node = n };
        if (!openIsHeap && openCount > openHead && entry.FCost < open[openCount - 1].FCost) MakeHeap();
        if (openCount == open.Length)
        {
            if (openHead > 0) Compact();
            else Array.Resize(ref open, open.Length * 2);
        }
        if (!openIsHeap)
        {
            open[openCount++] = entry;
            return;
        }
        int i = openCount++;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (!Before(in entry, in open[p])) break;
            open[i] = open[p];
            i = p;
        }
        open[i] = entry;
    }

    private void Compact()
    {
        int live = openCount - openHead;
        Array.Copy(open, openHead, open, 0, live);
        Array.Clear(open, live, openCount - live);
        openHead = 0;
        openCount = live;
    }

    private void MakeHeap()
    {
        Compact();
        openIsHeap = true;
        for (int i = openCount / 2 - 1; i >= 0; i--) SiftDown(i, open[i]);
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
