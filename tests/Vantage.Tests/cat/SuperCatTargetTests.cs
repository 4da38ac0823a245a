using System.Numerics;
using Vantage.Cat;
using Vantage.Grids;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Cat;

public class SuperCatTargetTests
{
    // A ring of 8 blocks out of the grid, in a row at z = 0; the cat stands on one of them.
    private static CatLevel OnRing(int standOn) =>
        new CatLevelBuilder().Ring("m", 8, Vector3.Zero).Block("g", 0, 0, 4).CatOn("m" + standOn).Build();

    [Fact]
    public void A_cat_made_on_a_ring_takes_its_blocks_index_and_the_lists_length()
    {
        var level = OnRing(3);
        var cat = level.Cat;
        Assert.Equal(SuperCat.GroundType.MobiusCircle, cat.currentGroundType);
        Assert.Equal((3f, 3f), (cat.currentMobiusIndex, cat.targetMobiusIndex));
        // the ring's own count says 30; the list holds 8 and is what indices wrap by
        Assert.Equal(30, cat.currentMobiusCircle!.cubeCount);
        Assert.Equal(8, cat.MobiusCubeCount);
    }

    [Theory]
    [InlineData(1f, 7, -1f, 1f)]      // 7 - 1 > 4: backwards through the wrap
    [InlineData(1f, 5, 5f, 1f)]       // 5 - 1 = 4 is not more than half
    [InlineData(6f, 1, 9f, 6f)]       // 6 - 1 > 4: forwards through the wrap
    [InlineData(1f, 1, 1f, 1f)]
    // an index carried round by earlier walks loses its whole laps first, however few
    [InlineData(9.5f, 7, -1f, 1.5f)]  // block 1.5: back through the wrap to block 7
    [InlineData(9f, 5, 5f, 1f)]       // block 1: a tie goes forwards, as from 1 itself
    [InlineData(-3f, 0, 8f, 5f)]      // block 5: forwards through the wrap to block 0
    [InlineData(11.9f, 0, 0f, 3.9f)]  // block 3.9: backwards to block 0
    [InlineData(21.5f, 0, 8f, 5.5f)]
    [InlineData(-13f, 2, 2f, 3f)]
    public void A_ring_target_goes_the_shorter_way_round(float current, int tapped, float expected, float currentAfter)
    {
        var level = OnRing(1);
        level.Cat.currentMobiusIndex = current;
        level.Cat.UpdateTargetCube(level.Blocks["m" + tapped]);
        Assert.Equal(expected, level.Cat.targetMobiusIndex, 4);
        Assert.Equal(currentAfter, level.Cat.currentMobiusIndex, 4);
        Assert.Equal(SuperCat.GroundType.MobiusCircle, level.Cat.currentGroundType);
    }

    [Fact]
    public void A_tap_off_the_ring_keeps_the_ring_target_but_still_clicks_marks_and_shakes()
    {
        var level = OnRing(1);
        level.Cat.targetMobiusIndex = 4f;
        level.Game.Input.SetTouch(TouchPhase.Began, level.Screen(level.Blocks["g"].transform.Position + new Vector3(0, 0.5f, 0)));
        level.Runner.Frame();
        Assert.Equal(4f, level.Cat.targetMobiusIndex);
        Assert.Equal(SuperCat.GroundType.MobiusCircle, level.Cat.currentGroundType);
        Assert.Equal(1, level.Sound.Count("click"));
        Assert.Equal(new Vector3(0, 0.52f, 4), level.Marker.transform.Position);
        Assert.NotEqual(Vector3.Zero, level.Blocks["g"].transform.ShakePositionOffset);
    }

    [Fact]
    public void From_the_grid_a_tap_on_the_same_ring_starts_the_ring_walk_and_ends_the_grid_walk()
    {
        var level = new CatLevelBuilder().Ring("m", 8, Vector3.Zero, inGrid: true).Ring("o", 4, new Vector3(0, 0, 1), inGrid: true).CatOn("m0").Build();
        var cat = level.Cat;
        cat.currentGroundType = SuperCat.GroundType.Grid; // walked onto the ring block from the grid
        level.Tap("o2"); // another ring: stays on the grid and searches
        Assert.Equal(SuperCat.GroundType.Grid, cat.currentGroundType);
        Assert.Equal(new[] { "m0", "o0", "o1", "o2" }, cat.path.Select(n => n.gameObject.id));
        level.Runner.RunSeconds(0.2);
        cat.transform.Position = new Vector3(0, 0.5f, 0);
        cat.currentGroundType = SuperCat.GroundType.Grid;
        level.Tap("m6");
        Assert.Equal(SuperCat.GroundType.MobiusCircle, cat.currentGroundType);
        Assert.Same(level.Blocks["m0"].GetComponent<MobiusCircle>() ?? level.Blocks["m0"].GetComponentInParent<MobiusCircle>(), cat.currentMobiusCircle);
        Assert.Equal(-2f, cat.targetMobiusIndex); // 6 - 0 > 4
        // from block 0, and already two frames into the walk back
        Assert.Equal(-4f * level.Runner.StepSeconds, cat.currentMobiusIndex, 4);
        // the grid path searched on the way is kept, but as a finished walk
        Assert.Equal("m6", cat.path[^1].gameObject.id);
        Assert.True(cat.GridWalkFinished);
    }

    [Fact]
    public void On_a_spiral_an_in_grid_tap_returns_to_the_grid_and_walks_there()
    {
        var level = new CatLevelBuilder().SpiralTrack("s", 4, Vector3.Zero).Row("g", 4, z: 1).CatOn("s1").Build();
        var cat = level.Cat;
        // made on a spiral: the cat takes its block's index
        Assert.Equal(SuperCat.GroundType.Spiral, cat.currentGroundType);
        Assert.Equal((1f, 1f), (cat.currentSpiralIndex, cat.targetSpiralIndex));

        // only s1 is a way back to the grid
        foreach (var id in new[] { "s0", "s2", "s3" }) level.Node(id).inGrid = false;
        level.Rebuild();
        level.Tap("s3");
        Assert.Equal(3f, cat.targetSpiralIndex);
        Assert.Equal(SuperCat.GroundType.Spiral, cat.currentGroundType);
        Assert.Empty(cat.path); // no search on the spiral

        // a block off the spiral that is not a way back keeps the target
        cat.targetSpiralIndex = 2f;
        level.Node("g3").inGrid = false;
        level.Tap("g3");
        Assert.Equal(2f, cat.targetSpiralIndex);
        Assert.Equal(SuperCat.GroundType.Spiral, cat.currentGroundType);

        // the way back walks on the first tap: it is not spent on switching to the grid
        level.Tap("g2");
        Assert.Equal(SuperCat.GroundType.Grid, cat.currentGroundType);
        Assert.Equal(new[] { "s1", "g1", "g2" }, cat.path.Select(n => n.gameObject.id));
        level.Runner.RunSeconds(1.2);
        Assert.Equal(2f, cat.transform.Position.X, 1);
        Assert.Equal(1f, cat.transform.Position.Z, 1);
    }

    [Fact]
    public void Switching_onto_a_spiral_marks_the_grid_walk_finished_and_the_way_back_walks_a_new_path()
    {
        var level = new CatLevelBuilder().SpiralTrack("s", 4, Vector3.Zero).Row("g", 4, z: 1).CatOn("g0").Build();
        var cat = level.Cat;
        level.Tap("s0");
        level.Runner.RunSeconds(1);
        Assert.Same(level.Blocks["s0"], cat.groundCube);
        level.Tap("s3"); // the cat enters the spiral; the grid path s0..s3 is stored, finished
        Assert.Equal(SuperCat.GroundType.Spiral, cat.currentGroundType);
        Assert.True(cat.GridWalkFinished);
        level.Tap("s2"); // a block of the same spiral is walked to along it, though both are in the grid
        Assert.Equal(SuperCat.GroundType.Spiral, cat.currentGroundType);
        Assert.Equal(2f, cat.targetSpiralIndex);
        level.Tap("g1"); // back to the grid on a path of its own, not the stored one
        Assert.Equal(SuperCat.GroundType.Grid, cat.currentGroundType);
        Assert.Equal(new[] { "s0", "g0", "g1" }, cat.path.Select(n => n.gameObject.id));
        level.Runner.RunSeconds(1.2);
        Assert.Same(level.Blocks["g1"], cat.groundCube);
    }

    [Fact]
    public void From_a_ring_block_in_the_grid_an_in_grid_tap_goes_back_to_the_grid_with_a_path()
    {
        var level = new CatLevelBuilder().Ring("m", 4, Vector3.Zero, inGrid: true).Row("g", 4, z: 1).CatOn("m2").Build();
        var cat = level.Cat;
        Assert.Equal(SuperCat.GroundType.MobiusCircle, cat.currentGroundType);
        level.Tap("g0");
        Assert.Equal(SuperCat.GroundType.Grid, cat.currentGroundType);
        // breadth first, left-down-up-right: along the ring row first
        Assert.Equal(new[] { "m2", "m1", "m0", "g0" }, cat.path.Select(n => n.gameObject.id));
    }

    [Fact]
    public void Without_ground_or_a_ground_node_a_target_does_nothing()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatAt(new Vector3(0, 5, 0)).Build();
        var cat = level.Cat;
        Assert.Null(cat.groundCube);
        cat.UpdateTargetCube(level.Blocks["r2"]);
        cat.UpdateTargetCube(null);
        Assert.Empty(cat.path);

        // a block on the ground layer without a node
        var bare = level.Game.Scene.CreateObject("bare");
        bare.layer = CatLevelBuilder.GroundLayer;
        bare.transform.Position = new Vector3(0, 0, 5);
        bare.AddComponent<BoxCollider>();
        cat.transform.Position = new Vector3(0, 0.5f, 5);
        cat.UpdateTargetCube(level.Blocks["r2"]);
        Assert.Same(bare, cat.groundCube);
        Assert.Empty(cat.path);
        level.Runner.RunFrames(3);
    }

    [Fact]
    public void With_no_grid_known_the_target_nodes_grid_is_searched()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        var cat = level.Cat;
        cat.currentGrid = null;
        level.Node("r0").grid = null; // as if the cat's block was never filed
        level.Tap("r2");
        Assert.Equal(3, cat.path.Count);
        Assert.Same(level.Grid, cat.currentGrid ?? level.Node("r2").grid);
    }

    [Fact]
    public void A_cat_created_before_the_grid_still_finds_its_grid_after_the_first_frame()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").CatBeforeGrid().Build();
        Assert.Same(level.Grid, level.Cat.currentGrid);
        level.Tap("r2");
        Assert.Equal(3, level.Cat.path.Count);
    }
}
