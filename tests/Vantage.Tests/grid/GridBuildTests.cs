/*
 * Checks how blocks are projected through the camera into grid cells, and which block holds a cell
 * that several share. CatLevelBuilder makes each level and builds its grid once; a test that then
 * moves the camera or a block calls Rebuild, or RecalculateGrid with a delay, because cells stay
 * as filed until then. Results are read back through NodeAt, which takes grid coordinates and
 * gives null for an empty cell.
 */
using System.Numerics;
using Vantage.Grids;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Grids;

public class GridBuildTests
{
    [Fact]
    public void Bounds_and_cells_follow_the_in_grid_nodes()
    {
        var b = new CatLevelBuilder().NoCat();
        for (int x = -2; x <= 3; x++) b.Block("n" + x, x, 0, 0);
        // Were this block counted, the bounds would reach 40 instead of ending at 3 and 0.
        b.Block("off", 40, 0, 40, inGrid: false);
        var level = b.Build();
        var g = level.Grid;
        Assert.Equal((-2, 3, 0, 0), (g.minX, g.maxX, g.minZ, g.maxZ));
        // Both ends count: 3 - (-2) + 1 = 6.
        Assert.Equal((6, 1), (g.gridWidth, g.gridHeight));
        Assert.Same(level.Node("n-2"), g.NodeAt(-2, 0));
        Assert.Equal(6, g.allPathNodes.Length);
        // the node out of the grid is projected but never filed, and its grid is not touched
        var off = level.Node("off");
        Assert.Equal((40, 40), (off.X, off.Z));
        Assert.DoesNotContain(off, g.allPathNodes);
        Assert.Null(off.grid);
    }

    // The corner view projects (x, y, z) to (x + 0.7071 y, z + 0.7071 y): A at the origin and
    // B = (-1, 1.4142, -1) share cell (0, 0), and B is nearer the camera at (-10, 14.14, -10).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_block_nearest_the_camera_holds_a_shared_cell_whichever_comes_first(bool nearFirst)
    {
        // Both orders are built so that the result cannot come from the order of filing. The
        // camera is 18 units from the near block and 20 from the far one.
        var b = new CatLevelBuilder().NoCat();
        if (nearFirst) b.Block("near", -1, 1.41421356f, -1).Block("far", 0, 0, 0);
        else b.Block("far", 0, 0, 0).Block("near", -1, 1.41421356f, -1);
        var level = b.Build();
        Assert.Equal((0, 0), (level.Node("near").X, level.Node("near").Z));
        Assert.Equal((0, 0), (level.Node("far").X, level.Node("far").Z));
        Assert.Same(level.Node("near"), level.Grid.NodeAt(0, 0));
        // the loser keeps its coordinates and still learns its grid
        Assert.Same(level.Grid, level.Node("far").grid);
    }

    [Fact]
    public void On_equal_distances_the_earlier_block_keeps_the_cell()
    {
        // Both x values round to 0, so the two blocks claim the same cell.
        var level = new CatLevelBuilder().NoCat().Block("first", 0.25f, 0, 0).Block("second", -0.25f, 0, 0).Build();
        var cam = level.Camera.transform;
        Assert.True(Mathx.TryLookRotation(-Vector3.UnitY, Vector3.UnitZ, out var down));
        cam.Rotation = down;
        // Straight above the middle, the camera is equally far from 0.25 and -0.25, which leaves
        // the order of the blocks to decide.
        cam.Position = new Vector3(0, 10, 0);
        // Build has already filed the cells through the usual camera; they have to be filed again
        // from the new one.
        level.Rebuild();
        Assert.Same(level.Node("first"), level.Grid.NodeAt(0, 0));
    }

    [Fact]
    public void A_crumbled_block_still_holds_its_cell_and_empty_cells_stay_empty()
    {
        var level = new CatLevelBuilder().NoCat().Block("a", 0, 0, 0, fragile: true).Block("c", 2, 0, 2).Build();
        level.Node("a").CheckFragile();
        // Time for the block to crumble before the grid is built again.
        level.Runner.RunSeconds(1.2);
        level.Rebuild();
        Assert.Same(level.Node("a"), level.Grid.NodeAt(0, 0));
        // The blocks at (0, 0) and (2, 2) span three by three cells, and the ones between them
        // hold nothing.
        Assert.Null(level.Grid.NodeAt(1, 1));
        Assert.Null(level.Grid.NodeAt(1, 0));
    }

    [Fact]
    public void A_level_with_no_in_grid_node_gets_an_empty_grid()
    {
        var level = new CatLevelBuilder().Block("a", 0, 0, 0, inGrid: false).Block("b", 1, 0, 0, inGrid: false).CatOn("a").Build();
        var g = level.Grid;
        Assert.Empty(g.allPathNodes);
        Assert.Equal((0, 0), (g.gridWidth, g.gridHeight));
        Assert.Null(g.NodeAt(0, 0));
        // a tap finds no grid to search (the cat never stood on an in-grid block): nothing moves, nothing fails
        level.Tap("b");
        Assert.Empty(level.Cat.path);
        // The tap is still heard, though it leads nowhere.
        Assert.Equal(1, level.Sound.Count("click"));
        // asked directly, the search finds only the one-node path to the cat's own block
        g.ChangeEndNode(level.Node("a"));
        Assert.Same(level.Node("a"), Assert.Single(level.Cat.path));
        g.ChangeEndNode(level.Node("b"));
        Assert.Same(level.Node("a"), Assert.Single(level.Cat.path));
        // The end node changes even when no path to it is found; the path keeps what it held
        // before.
        Assert.Same(level.Node("b"), g.endNode);
    }

    [Fact]
    public void Bounds_too_wide_for_an_array_are_filed_sparsely_and_still_searched()
    {
        // One distant block stretches the bounds to 4001 by 4001, about 16 million cells for four
        // blocks.
        var level = new CatLevelBuilder().Row("r", 3).Block("far", 4000, 0, 4000).CatOn("r0").Build();
        var g = level.Grid;
        Assert.True(g.IsSparse);
        Assert.Equal((4001, 4001), (g.gridWidth, g.gridHeight));
        Assert.Same(level.Node("far"), g.NodeAt(4000, 4000));
        Assert.Same(level.Node("r1"), g.NodeAt(1, 0));
        // The search takes its goal from this field, so it has to be set before PathFindingFrom is
        // called.
        g.endNode = level.Node("r2");
        var path = g.PathFindingFrom(level.Node("r0"));
        Assert.NotNull(path);
        Assert.Equal(new[] { "r0", "r1", "r2" }, path!.Select(n => n.gameObject.id));
        var text = new System.Text.StringBuilder();
        GridReport.AppendGrid(text, g);
        Assert.Contains("too wide to draw (4001 x 4001 cells)", text.ToString());
        // once the far block comes home the cells are an array again
        level.Blocks["far"].transform.Position = new Vector3(5, 0, 0);
        level.Rebuild();
        Assert.False(g.IsSparse);
        // The distant block now stands at x = 5, so the width is 0 to 5, six cells.
        Assert.Equal((6, 1), (g.gridWidth, g.gridHeight));
    }

    [Fact]
    public void Coordinates_at_the_ends_of_the_integer_range_still_build()
    {
        // Each coordinate fits an int, whose limit is about 2.147e9, but the width between them,
        // about 4.2e9, does not.
        var level = new CatLevelBuilder().NoCat().Block("lo", -2.1e9f, 0, -2.1e9f).Block("hi", 2.1e9f, 0, 2.1e9f).Build();
        Assert.True(level.Grid.IsSparse);
        // The coordinates are read from the node, so the check does not depend on how such large
        // floats round.
        Assert.Same(level.Node("hi"), level.Grid.NodeAt(level.Node("hi").X, level.Node("hi").Z));
    }

    [Fact]
    public void A_view_caught_almost_level_does_not_throw_blocks_far_away()
    {
        var level = new CatLevelBuilder().NoCat().Row("r", 4, y: 3f).Build();
        var cam = level.Camera.transform;
        // The view rises by only 0.00002 for each unit along x. Following it from y = 3 down to
        // the ground would shift a block by 3 / 0.00002 = 150000 cells.
        Assert.True(Mathx.TryLookRotation(Vector3.Normalize(new Vector3(1, 0.00002f, 1)), Vector3.UnitY, out var q));
        cam.Rotation = q;
        level.Rebuild();
        Assert.False(level.Grid.IsSparse);
        // The blocks keep the columns of their own x positions, 0 to 3.
        Assert.Equal((0, 3), (level.Grid.minX, level.Grid.maxX));
    }

    [Fact]
    public void The_delayed_rebuild_probes_at_once_and_refiles_after_its_delay()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        var g = level.Grid;
        level.Blocks["r2"].transform.Position = new Vector3(2, 0, 5);
        g.RecalculateGrid(0.6f);
        // Short of the 0.6 second delay, so the block is still found in its old cell; the next
        // wait brings the total to 0.7.
        level.Runner.RunSeconds(0.5);
        Assert.Same(level.Node("r2"), g.NodeAt(2, 0));
        level.Runner.RunSeconds(0.2);
        Assert.Null(g.NodeAt(2, 0));
        Assert.Same(level.Node("r2"), g.NodeAt(2, 5));
    }

    [Fact]
    public void Rebuilds_of_a_running_level_allocate_nothing_once_its_views_have_been_seen() => Assert.Equal(0, Allocations.LeastOf(() =>
    {
        var b = new CatLevelBuilder().NoCat();
        // A third of the blocks are raised by 1.4142, which moves them one cell along both axes in
        // the corner view and onto another block's cell, so shared cells are measured too.
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++) b.Block($"{x}_{z}", x, (x + z) % 3 == 0 ? 1.41421356f : 0f, z);
        var level = b.Build();
        var rig = level.CamRoot.transform;
        void Turn()
        {
            // Four quarter turns bring the rig back to where it began, so the loop of eight goes
            // through each view twice.
            rig.RotateWorldAxis(Vector3.UnitY, 90f);
            level.Rebuild();
        }
        for (int i = 0; i < 4; i++) Turn(); // every view once: cells grown, names made
        // Read only after the warm-up, and for this thread alone, so that work on other threads
        // does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 8; i++) Turn();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Checked after the bytes are worked out, so that the assertion's own allocations stay out
        // of the result.
        Assert.Equal(144, level.Grid.allPathNodes.Length);
        return used;
    }));
}
