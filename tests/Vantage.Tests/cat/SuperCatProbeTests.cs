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
}
