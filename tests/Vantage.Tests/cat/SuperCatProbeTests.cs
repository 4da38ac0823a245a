using System.Numerics;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Cat;

public class SuperCatProbeTests
{
    [Fact]
    public void A_fragile_block_crumbles_once_in_the_frame_the_cat_is_found_on_the_next()
    {
        var level = new CatLevelBuilder().Block("a", 0, 0, 0, fragile: true).Block("f", 1, 0, 0, fragile: true).Block("b", 2, 0, 0).CatOn("a").Build();
        var cat = level.Cat;
        level.Tap("b");
        bool sawF = false;
        for (int i = 0; i < 90; i++)
        {
            var before = cat.groundCube;
            level.Runner.Frame();
            var now = cat.groundCube;
            if (now == level.Blocks["f"])
            {
                sawF = true;
                Assert.True(level.Node("f").working); // still walkable while under the cat
            }
            if (before == level.Blocks["f"] && now == level.Blocks["b"])
                Assert.False(level.Node("f").working); // crumbled in the frame the cat got to b
        }
        Assert.True(sawF);
        Assert.False(level.Node("a").working);
        Assert.False(level.Node("f").working);
        Assert.True(level.Node("b").working);
        int crumbles = level.Sound.OneShots.Count(s => s.Clip.StartsWith("crumble", StringComparison.Ordinal));
        Assert.Equal(2, crumbles);
        Assert.All(level.Sound.OneShots.Where(s => s.Clip.StartsWith("crumble", StringComparison.Ordinal)), s => Assert.Equal(0.1f, s.Volume));
        // crumbled blocks shrink to nothing but stay in the scene
        Assert.Equal(Vector3.Zero, level.Blocks["a"].transform.LocalScale);
        level.Node("f").CheckFragile();
        Assert.Equal(2, level.Sound.OneShots.Count(s => s.Clip.StartsWith("crumble", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_probe_takes_the_block_below_not_one_whose_surface_its_start_touches()
    {
        // The cat stands on the edge of a; b beside it is 0.15 higher, so the probe starts on b's top edge.
        float start = 0.5f + 0.15f;
        var level = new CatLevelBuilder().Block("a", 0, 0, 0).Block("b", 1, start - 0.5f, 0).Block("c", -1, 0, 0).CatAt(new Vector3(0.5f, 0.5f, 0)).Build();
        Assert.Same(level.Blocks["a"], level.Cat.groundCube);
        level.Tap("c");
        Assert.Equal(new[] { "a", "c" }, level.Cat.path.Select(n => n.gameObject.id));
    }

    [Fact]
    public void A_probe_that_finds_nothing_changes_nothing()
    {
        var level = new CatLevelBuilder().Block("a", 0, 0, 0, fragile: true).Block("b", 3, 0, 0).CatOn("a").Build();
        var cat = level.Cat;
        cat.transform.Position = new Vector3(1.5f, 0.5f, 0); // between blocks
        level.Runner.Frame();
        Assert.Same(level.Blocks["a"], cat.groundCube);
        Assert.True(level.Node("a").working);
        cat.transform.Position = new Vector3(0, 0.5f, 0); // back on a: same block, nothing crumbles
        level.Runner.Frame();
        Assert.True(level.Node("a").working);
        cat.transform.Position = new Vector3(3, 0.5f, 0);
        level.Runner.Frame();
        Assert.Same(level.Blocks["a"], cat.lastGroundCube);
        Assert.False(level.Node("a").working);
    }

    [Fact]
    public void A_non_fragile_block_never_crumbles()
    {
        var level = new CatLevelBuilder().Row("r", 2).CatOn("r0").Build();
        level.Node("r0").CheckFragile();
        level.Tap("r1");
        level.Runner.RunSeconds(1);
        Assert.True(level.Node("r0").working);
        Assert.Equal(Vector3.One, level.Blocks["r0"].transform.LocalScale);
    }

    // The probe starts 0.15 above the cat along its own up axis and reaches 0.5 down it, so it finds a
    // face from 0.35 above it to 0.15 inside; turned over, the cat finds the block above its head.
    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(false, 0.34f, true)]
    [InlineData(false, 0.36f, false)]
    [InlineData(false, -0.14f, true)]
    [InlineData(false, -0.16f, false)] // the ray would start inside the block
    [InlineData(true, 0f, true)]
    [InlineData(true, 0.34f, true)]
    [InlineData(true, 0.36f, false)]
    public void The_probe_looks_down_the_cats_own_up_axis(bool upsideDown, float gap, bool finds)
    {
        var level = new CatLevelBuilder().Block("b", 0, 0, 0).CatAt(new Vector3(0, 5, 0)).Build();
        var cat = level.Cat;
        Assert.Null(cat.groundCube);
        if (upsideDown)
        {
            cat.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            cat.transform.Position = new Vector3(0, -0.5f - gap, 0);
        }
        else cat.transform.Position = new Vector3(0, 0.5f + gap, 0);
        cat.CheckGroundPathNode();
        Assert.Equal(finds, cat.groundCube == level.Blocks["b"]);

        // the way it faces decides: the same spot with the other turn finds nothing
        cat.groundCube = null;
        cat.transform.Rotation = upsideDown ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        cat.CheckGroundPathNode();
        Assert.Null(cat.groundCube);
    }

    [Fact]
    public void An_in_grid_block_not_filed_in_a_grid_leaves_the_cat_without_a_grid()
    {
        var level = new CatLevelBuilder().Row("r", 2).CatOn("r0").Build();
        var cat = level.Cat;
        Assert.Same(level.Grid, cat.currentGrid);
        level.Node("r0").grid = null;
        cat.CheckGroundPathNode();
        Assert.Null(cat.currentGrid);
        // a block out of the grid does not touch it
        cat.currentGrid = level.Grid;
        level.Node("r0").inGrid = false;
        cat.CheckGroundPathNode();
        Assert.Same(level.Grid, cat.currentGrid);
        // the next target still finds the grid through the tapped block
        level.Node("r0").inGrid = true;
        level.Tap("r1");
        Assert.Equal(2, cat.path.Count);
    }
}
