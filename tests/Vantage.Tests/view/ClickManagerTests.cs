/*
 * Checks what a tap on a block sets off: the click sound, the marker, the block's shake, the
 * target cube and the cat's path. Each test builds a short row with CatLevelBuilder, taps a block
 * by id and reads the outcome off the level's parts. Blocks in a row stand one unit apart along X
 * from zero, so r2 is at x = 2, and the expected positions follow from that.
 */
using System.Numerics;
using Vantage.Roads;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.View;

public class ClickManagerTests
{
    [Fact]
    public void A_tap_clicks_marks_shakes_and_sends_the_cat()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        var block = level.Blocks["r2"];
        Assert.True(ScriptPlayer.TryScreenPointOf(level.Game, block, out var p));
        level.Game.Input.SetTouch(TouchPhase.Began, p);
        level.Runner.Frame();
        var click = Assert.Single(level.Sound.OneShots, s => s.Clip == "click");
        Assert.Equal(1f, click.Volume);
        Assert.Equal(level.Audio.transform.Position, click.Position);
        Assert.Equal(new Vector3(2, 0.52f, 0), level.Marker.transform.Position);
        Assert.Same(block.GetComponent<SingleCube>(), level.Clicks.targetCube);
        // Read one frame after the touch, while the shake still runs; 0.3 s later both offsets are
        // back at zero.
        Assert.NotEqual(Vector3.Zero, block.transform.ShakePositionOffset);
        Assert.NotEqual(Vector3.Zero, block.transform.ShakeScaleOffset);
        // The path counts the cat's own block: r0, r1, r2.
        Assert.Equal(3, level.Cat.path.Count);
        // the shakes end where they began
        level.Runner.RunSeconds(0.3);
        Assert.Equal(Vector3.Zero, block.transform.ShakePositionOffset);
        Assert.Equal(Vector3.Zero, block.transform.ShakeScaleOffset);
        Assert.Equal(new Vector3(2, 0, 0), block.transform.Position);
        Assert.Equal(Vector3.One, block.transform.LocalScale);
    }

    [Fact]
    public void The_marker_sits_0_52_above_the_centre_in_world_height_whatever_the_blocks_turn()
    {
        var level = new CatLevelBuilder().Row("r", 2).CatOn("r0").Build();
        var block = level.Blocks["r1"];
        // A half turn about X points the block's own up axis down, so an offset taken in block
        // space would give y = -0.52.
        block.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI); // upside down
        level.Tap("r1");
        Assert.Equal(new Vector3(1, 0.52f, 0), level.Marker.transform.Position);
        // A second tap must not stack the offset, which would give 1.04.
        level.Tap("r1");
        Assert.Equal(new Vector3(1, 0.52f, 0), level.Marker.transform.Position);
        Assert.Equal(2, level.Sound.Count("click"));
    }

    [Fact]
    public void The_marker_rides_a_tapped_block_that_moves_and_stays_once_another_is_tapped()
    {
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0").Build();
        level.Tap("r1");
        var moving = level.Blocks["r1"];
        moving.transform.Position = new Vector3(1, 2.5f, 0);
        level.Runner.Frame();
        Assert.Equal(new Vector3(1, 3.02f, 0), level.Marker.transform.Position);

        level.Tap("r2");
        // r1 drops back after r2 was tapped; a marker still tied to it would show x = 1 here.
        moving.transform.Position = new Vector3(1, 0, 0);
        level.Runner.Frame();
        Assert.Equal(new Vector3(2, 0.52f, 0), level.Marker.transform.Position);
    }

    [Fact]
    public void A_block_without_its_road_cube_leaves_the_marker_where_it_was()
    {
        var level = new CatLevelBuilder().Row("r", 2).Block("bare", 2, 0, 0, withCube: false).CatOn("r0").Build();
        var before = level.Marker.transform.Position;
        level.Tap("bare");
        Assert.Equal(before, level.Marker.transform.Position);
        Assert.Null(level.Clicks.targetCube);
        // the rest of the tap still happens
        Assert.Equal(1, level.Sound.Count("click"));
        Assert.Equal(new[] { "r0", "r1", "bare" }, level.Cat.path.Select(n => n.gameObject.id));
    }

    [Fact]
    public void A_dispatcher_without_a_marker_ignores_the_block()
    {
        var level = new CatLevelBuilder().Row("r", 2).CatOn("r0").Build();
        // With no marker to move, the tap must still get as far as recording the target cube.
        level.Clicks.clickPoint = null;
        level.Tap("r1");
        Assert.Same(level.Blocks["r1"].GetComponent<SingleCube>(), level.Clicks.targetCube);
    }
}
