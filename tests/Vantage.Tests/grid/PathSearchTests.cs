using System.Numerics;
using Vantage.Grids;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Grids;

public class PathSearchTests
{
    private static string[] Ids(IEnumerable<PathNode>? path) => path is null ? Array.Empty<string>() : path.Select(n => n.gameObject.id!).ToArray();

    private static CatLevelBuilder Square(int n)
    {
        var b = new CatLevelBuilder();
        for (int x = 0; x < n; x++)
            for (int z = 0; z < n; z++) b.Block($"{x}{z}", x, 0, z);
        return b;
    }

    [Fact]
    public void On_an_open_square_the_path_takes_the_first_reached_neighbour()
    {
        var level = Square(2).CatOn("00").Build();
        level.Tap("11");
        Assert.Equal(new[] { "00", "01", "11" }, Ids(level.Cat.path));
        Assert.Same(level.Cat.path, level.Grid.pathNodeList);
        Assert.Equal(new[] { 0, 10, 20 }, level.Cat.path.Select(n => n.GCost));
        Assert.Same(level.Node("00"), level.Grid.startNode);

        // each search hands over a list of its own: the walk in progress is never rewritten under the cat
        var walking = level.Cat.path;
        level.Runner.RunSeconds(1.2);
        level.Tap("10");
        Assert.NotSame(walking, level.Cat.path);
        Assert.Equal(new[] { "00", "01", "11" }, Ids(walking));
        Assert.Equal(new[] { "11", "10" }, Ids(level.Cat.path));
    }

    // From the middle of a 3 x 3 square the neighbours are reached left, down, up, right, so each
    // corner is reached through the first of its two ways that the search expands.
    [Theory]
    [InlineData("00", new[] { "11", "01", "00" })]
    [InlineData("02", new[] { "11", "01", "02" })]
    [InlineData("20", new[] { "11", "10", "20" })]
    [InlineData("22", new[] { "11", "12", "22" })]
    public void Neighbours_are_reached_left_down_up_right(string corner, string[] path)
    {
        var level = Square(3).CatOn("11").Build();
        level.Tap(corner);
        Assert.Equal(path, Ids(level.Cat.path));
        Assert.Equal(new[] { 0, 10, 20 }, level.Cat.path.Select(n => n.GCost));
    }

    [Fact]
    public void A_grid_whose_cat_is_gone_searches_nothing_even_with_another_cat_in_the_scene()
    {
        var level = Square(2).CatOn("00").Build();
        level.Grid.cat = null; // the grid knows its cat from its creation only
        level.Grid.ChangeEndNode(level.Node("11"));
        Assert.Empty(level.Cat.path);
        Assert.Null(level.Grid.startNode);
        Assert.Same(level.Node("11"), level.Grid.endNode);
    }

    [Fact]
    public void Tapping_the_cats_own_block_gives_a_one_node_path()
    {
        var level = Square(2).CatOn("10").Build();
        level.Tap("10");
        Assert.Equal(new[] { "10" }, Ids(level.Cat.path));
        Assert.Null(level.Node("10").cameFromNode);
    }

    // Corner view: (x, y, z) shows at (x + 0.7071 y, z + 0.7071 y).
    [Theory]
    // hidden: "hid" shares cell (1, 0) with the nearer "top" at (0, 1.4142, -1)
    [InlineData("hid", false)]
    // crumbled
    [InlineData("gone", false)]
    // touches "a" only diagonally
    [InlineData("diag", false)]
    // looks adjacent to "a" from higher up: (−1, 1.4142, −1) + (0, 0, 1) shows at (0, 1)
    [InlineData("up", true)]
    public void Only_holders_of_cells_that_look_adjacent_and_are_working_are_reached(string target, bool reached)
    {
        var level = new CatLevelBuilder()
            .Block("a", 0, 0, 0)
            .Block("hid", 1, 0, 0)
            .Block("top", 0, 1.41421356f, -1)
            .Block("gone", -1, 0, 0, fragile: true)
            .Block("diag", -1, 0, -1)
            .Block("up", -1, 1.41421356f, 0)
            .CatOn("a").Build();
        level.Node("gone").CheckFragile();
        level.Runner.RunSeconds(1.1);
        level.Tap("a");
        var before = level.Cat.path;
        level.Grid.endNode = level.Node(target);
        var path = level.Grid.PathFindingFrom(level.Node("a"));
        Assert.Equal(reached, path is not null);
        if (reached) Assert.Equal(new[] { "a", target }, Ids(path));
        // through the tap: no path leaves the cat's path as it was, with the target noted
        level.Grid.ChangeEndNode(level.Node(target));
        Assert.Same(level.Node(target), level.Grid.endNode);
        if (!reached) Assert.Same(before, level.Cat.path);
    }

    [Fact]
    public void A_hidden_block_is_left_only_by_the_cat_standing_on_it()
    {
        // the cat stands on the hidden block; it can still walk off it to a cell holder next door
        var level = new CatLevelBuilder()
            .Block("hid", 1, 0, 0).Block("top", 0, 1.41421356f, -1).Block("next", 2, 0, 0)
            .CatOn("hid").Build();
        Assert.Same(level.Node("top"), level.Grid.NodeAt(1, 0));
        level.Grid.ChangeEndNode(level.Node("next"));
        Assert.Equal(new[] { "hid", "next" }, Ids(level.Cat.path));
    }

    // ---- the game's search against the plain one, on random grids ----

    private sealed record NodeState(int GCost, PathNode? CameFrom);

    private static Dictionary<PathNode, NodeState> Snapshot(IEnumerable<PathNode> nodes) =>
        nodes.ToDictionary(n => n, n => new NodeState(n.GCost, n.cameFromNode));

    private static void Restore(Dictionary<PathNode, NodeState> s)
    {
        foreach (var (n, st) in s)
        {
            n.GCost = st.GCost;
            n.cameFromNode = st.CameFrom;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Agrees_with_the_plain_search_on_random_grids(int seed)
    {
        var rnd = new Random(seed);
        var b = new CatLevelBuilder().NoCat();
        int count = 60 + rnd.Next(80);
        for (int i = 0; i < count; i++)
        {
            // heights in steps of 1.4142 shift a block by whole cells, so some hide others; a few odd heights too
            float y = rnd.Next(4) == 0 ? (float)rnd.NextDouble() * 3f : rnd.Next(3) * 1.41421356f;
            b.Block("n" + i, rnd.Next(-4, 5), y, rnd.Next(-4, 5),
                inGrid: rnd.Next(12) != 0,
                fragile: rnd.Next(6) == 0,
                fCost: seed % 2 == 0 ? rnd.Next(4) : 0);
        }
        var level = b.Build();
        var g = level.Grid;
        var nodes = level.Blocks.Values.Select(o => o.GetComponent<PathNode>()!).ToList();
        foreach (var n in nodes.Where(n => n.fragile && rnd.Next(2) == 0)) n.working = false;
        int hidden = g.allPathNodes.Count(n => !ReferenceEquals(g.NodeAt(n.X, n.Z), n));
        Assert.True(hidden > 0, "the random grid should hide some blocks");

        int foundPaths = 0;
        for (int s = 0; s < 40; s++)
        {
            var start = nodes[rnd.Next(nodes.Count)];
            var end = rnd.Next(10) == 0 ? null : nodes[rnd.Next(nodes.Count)];
            var before = Snapshot(nodes);
            var expected = ReferenceGridSearch.PathFinding(g, start, end);
            var expectedState = Snapshot(nodes);
            Restore(before);
            g.endNode = end;
            var actual = g.PathFindingFrom(start);
            Assert.Equal(Ids(expected), Ids(actual));
            Assert.Equal(expected is null, actual is null);
            foreach (var n in nodes)
            {
                Assert.Equal(expectedState[n].GCost, n.GCost);
                Assert.Same(expectedState[n].CameFrom, n.cameFromNode);
            }
            if (actual is { Count: > 1 }) foundPaths++;
        }
        Assert.True(foundPaths > 0, $"some searches should find paths of more than one node ({count} blocks, {g.allPathNodes.Length} in grid, {g.FilledCellCount} cells)");
    }
    // A join the change makes, and when the tap comes: the change has played on the screen, but the
    // cells are filed only at the end of its delay.
    [Theory]
    [InlineData("turn", 0.55)]   // a world turn takes 0.5 s, its cells come at 0.6 s
    [InlineData("switch", 1.95)] // the straight view arrives over 2 s and is filed at 2 s
    [InlineData("move", 0.95)]   // a moving block lands over 1 s and is filed at 1 s
    public void A_tap_on_a_join_the_cells_do_not_show_yet_walks_once_they_are_filed(string change, double tapAfter)
    {
        const float h = 1.41421356f;
        var b = new CatLevelBuilder().Block("a", 0, 0, 0).CatOn("a");
        b = change switch
        {
            "turn" => b.Block("b", 0, h, 1),    // joined to a once the world has turned right
            "switch" => b.Block("b", 1, 0, 5),  // joined in the straight view only
            _ => b.Block("b", 1, 0, 0).With(scene =>
            {
                var mover = scene.FindById("b")!.AddComponent<PathNodeMover>();
                mover.offSetDir = new Vector3(0, 0, 1); // starts two away, comes home beside a
                scene.CreateObject("Movers").AddComponent<PathNodeMoveManager>();
            }),
        };
        var level = b.Build();
        level.CamRoot.thisCharacterAblity = new CharacterAbility { changeCameraYAngle = true, changeWorldAngle = true };
        level.Runner.RunSeconds(0.6); // so no press here is a quick second tap
        level.Tap("b");
        Assert.Empty(level.Cat.path);
        int cues = level.Clicks.NoPathCues;
        level.Runner.RunSeconds(0.6);

        double start = level.Game.Time.GameTime;
        switch (change)
        {
            case "turn": level.SwipeRight(); break;
            case "switch": level.Game.Input.PressKey(Key.Space); level.Runner.Frame(); break;
            default: level.Runner.RunUntil(() => level.Blocks["b"].GetComponent<PathNodeMover>()!.inRightPos, 400); start = level.Game.Time.GameTime; break;
        }
        level.Runner.RunSeconds(tapAfter - (level.Game.Time.GameTime - start));
        level.Tap("b");
        Assert.True(level.Grid.RebuildPending);
        level.Runner.RunSeconds(0.2);
        Assert.Equal(new[] { "a", "b" }, Ids(level.Cat.path));
        level.Runner.RunSeconds(1);
        Assert.Same(level.Blocks["b"], level.Cat.groundCube);
        Assert.Equal(cues, level.Clicks.NoPathCues);
    }
}
