using System.Numerics;
using Vantage.Cat;
using Vantage.Grids;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.View;

/// <summary>A tap on a block the cat cannot reach looks and sounds unlike the start of a walk.</summary>
public class NoPathCueTests
{
    private static CatLevel Level()
    {
        // A row the cat stands on, and a block away from it that nothing joins.
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Block("far", 6, 0, 3).Build();
        var r = level.Marker.AddComponent<MeshRenderer>();
        r.material.color = Colour.White;
        return level;
    }

    [Theory]
    [InlineData("r2", false)]   // a walk
    [InlineData("r0", false)]   // the cat's own block: a path of one
    [InlineData("far", true)]   // the search finds no way
    public void The_cue_comes_only_when_the_search_finds_no_path(string tapped, bool cue)
    {
        var level = Level();
        level.Tap(tapped);
        Assert.Equal(cue ? 1 : 0, level.Clicks.NoPathCues);
        Assert.Equal(cue ? 1 : 0, level.Sound.Count("noPath"));
        // The tap's own click and marker come either way.
        Assert.Equal(1, level.Sound.Count("click"));
        Assert.Equal(level.Blocks[tapped].transform.Position + new Vector3(0, 0.52f, 0), level.Marker.transform.Position);
        Assert.Equal(cue ? 0 : (tapped == "r2" ? 3 : 1), level.Cat.path.Count);
    }

    // The ring and spiral walks answer a tap without a search: a block off the track the cat walks
    // gives it no way all the same, and must sound like it.
    [Theory]
    [InlineData("ring", "m5", false)]
    [InlineData("ring", "g0", true)]
    [InlineData("spiral", "s3", false)]
    [InlineData("spiral", "g0", true)]
    public void On_a_ring_or_a_spiral_a_block_off_the_track_gives_the_cue(string track, string tapped, bool cue)
    {
        var builder = new CatLevelBuilder().Row("g", 3, z: 4);
        builder = track == "ring"
            ? builder.Ring("m", 8, Vector3.Zero).CatOn("m1")
            : builder.SpiralTrack("s", 4, Vector3.Zero, inGrid: false).CatOn("s1");
        var level = builder.Build();
        Assert.Equal(track == "ring" ? SuperCat.GroundType.MobiusCircle : SuperCat.GroundType.Spiral, level.Cat.currentGroundType);
        level.Tap(tapped);
        Assert.Equal(1, level.Sound.Count("click"));
        Assert.Equal(cue ? 1 : 0, level.Sound.Count("noPath"));
        Assert.Equal(cue ? 1 : 0, level.Clicks.NoPathCues);
    }

    [Fact]
    public void A_tap_probes_the_cats_ground_once()
    {
        var level = Level();
        int before = level.Cat.GroundProbes;
        level.Blocks["r2"].GetComponent<PathNode>()!.OnClick();
        Assert.Equal(1, level.Cat.GroundProbes - before);
        Assert.Equal(3, level.Cat.path.Count);
    }

    [Fact]
    public void The_marker_flashes_grey_and_comes_back_to_its_own_colour()
    {
        var level = Level();
        var marker = level.Marker.GetComponent<MeshRenderer>()!;
        level.Tap("far");
        Assert.Equal(level.Clicks.noPathColor, marker.material.color);
        level.Runner.RunSeconds(0.6);
        Assert.Equal(Colour.White, marker.material.color);
        // The next tap, on a block in reach, is plain.
        level.Tap("r1");
        Assert.Equal(Colour.White, marker.material.color);
        Assert.Equal(1, level.Clicks.NoPathCues);
    }

    [Fact]
    public void A_search_that_fails_outside_a_tap_gives_no_cue()
    {
        // A cat standing on nothing: the stop at each turn searches from no block and finds nothing.
        var level = new CatLevelBuilder().Row("r", 3).CatAt(new Vector3(0, 9, 9)).Build();
        level.SwipeRight();
        level.Runner.RunSeconds(0.7);
        Assert.Equal(1, level.CamRoot.TurnsStarted);
        Assert.Equal(0, level.Clicks.NoPathCues);
    }
}
