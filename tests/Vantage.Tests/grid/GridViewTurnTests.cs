/*
 * Checks that a view turn changes which blocks count as neighbours. H bridges the gap between A
 * and L in the starting view; a left turn breaks the bridge and a right turn restores it.
 */
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Grids;

public class GridViewTurnTests
{
    [Fact]
    public void A_join_seen_from_one_side_only_is_walkable_only_from_that_side()
    {
        const float h = 1.41421356f;
        var level = new CatLevelBuilder().Block("A", 0, 0, 0).Block("H", 0, h, -1).Block("L", 2, 0, 0).CatOn("A").Build();
        var cat = level.Cat;

        level.Game.Input.PressKey(Key.Left);
        level.Runner.Frame();
        Assert.Single(cat.path); // the turn stops the cat on its own block
        level.Runner.RunSeconds(0.7); // turn played, grid rebuilt
        Assert.NotEqual((1, 0), (level.Node("H").X, level.Node("H").Z));
        level.Tap("L");
        // A search that finds no way leaves the old path in place, so the cat still has just its
        // own block.
        Assert.Same(level.Node("A"), Assert.Single(cat.path));
        level.Runner.RunSeconds(0.5);

        level.Game.Input.PressKey(Key.Right);
        level.Runner.Frame();
        level.Runner.RunSeconds(0.7);
        // H is back at (0 + 1, -1 + 1), between A at (0, 0) and L at (2, 0).
        Assert.Equal((1, 0), (level.Node("H").X, level.Node("H").Z));
        level.Tap("L");
        Assert.Equal(new[] { "A", "H", "L" }, cat.path.Select(n => n.gameObject.id));
        Assert.True(level.Runner.RunUntil(() => cat.groundCube == level.Blocks["L"], 90));
    }
}
