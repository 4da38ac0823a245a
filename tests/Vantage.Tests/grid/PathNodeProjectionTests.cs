using System.Numerics;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Grids;

public class PathNodeProjectionTests
{
    private static CatLevel OneBlock(Vector3 p) => new CatLevelBuilder().Block("b", p).NoCat().Build();

    private static void Look(CatLevel level, Vector3 forward, Vector3 position)
    {
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Assert.True(Mathx.TryLookRotation(forward, up, out var q));
        level.Camera.transform.Rotation = q;
        level.Camera.transform.Position = position;
    }

    [Theory]
    // the corner view: raised blocks slide by 0.7071 per unit of height on both axes
    [InlineData(1f, 2f, 1f, 0.5f, -0.70710677f, 0.5f, 2, 2)]
    // on the ground plane a block keeps its own x and z whatever the view
    [InlineData(3f, 0f, -4f, 0.5f, -0.70710677f, 0.5f, 3, -4)]
    [InlineData(3f, 0f, -4f, -0.3f, -0.2f, 0.93f, 3, -4)]
    // halves go to the even neighbour (straight down keeps x and z)
    [InlineData(2.5f, 1f, 3.5f, 0f, -1f, 0f, 2, 4)]
    [InlineData(-0.5f, 7f, -1.5f, 0f, -1f, 0f, 0, -2)]
    // a level view (|y| below 1e-4) has no plane crossing: the point stays where it is
    [InlineData(4f, 3f, 2f, 1f, 0.00005f, 0f, 4, 2)]
    [InlineData(4f, 3f, 2f, 0f, -0.00009f, 1f, 4, 2)]
    public void Projects_along_the_view_onto_the_ground_plane(float px, float py, float pz, float fx, float fy, float fz, int x, int z)
    {
        var level = OneBlock(new Vector3(px, py, pz));
        Look(level, Vector3.Normalize(new Vector3(fx, fy, fz)), new Vector3(0, 20, 0));
        var node = level.Node("b");
        node.CalculateXZ();
        Assert.Equal((x, z), (node.X, node.Z));
        bool level0 = MathF.Abs(fy) < 1e-4f;
        Assert.Equal(level0 ? py : 0f, node.fakePos.Y, 3);
        Assert.True(MathF.Abs(node.fakePos.X) < 100 && MathF.Abs(node.fakePos.Z) < 100, $"projected far away: {node.fakePos}");
        Assert.Equal($"{x} , {z}", node.gameObject.name);
    }

    [Fact]
    public void The_rig_in_its_corner_pose_gives_the_45_degree_case()
    {
        var level = OneBlock(new Vector3(1, 2, 1));
        var f = level.Forward;
        Assert.Equal(0.5f, f.X, 4);
        Assert.Equal(-0.7071f, f.Y, 4);
        Assert.Equal(0.5f, f.Z, 4);
        var node = level.Node("b");
        Assert.Equal(2.4142f, node.fakePos.X, 3);
        Assert.Equal(2.4142f, node.fakePos.Z, 3);
        Assert.Equal((2, 2), (node.X, node.Z));
        Assert.Equal("2 , 2", node.gameObject.name);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, 3, 5)]  // along -z: x and height
    [InlineData(0f, 0f, 1f, 3, 5)]
    [InlineData(1f, 0f, 0f, 9, 5)]   // along +x: depth and height
    [InlineData(0f, -1f, 0f, 3, 9)]  // straight down: x and z
    [InlineData(0.7f, 0f, 0.7f, 3, 5)] // no axis within 0.9: x and height
    public void The_straight_view_drops_the_viewing_axis(float fx, float fy, float fz, int x, int z)
    {
        var level = OneBlock(new Vector3(3, 5, 9));
        level.CamRoot.thisCamState = CamRoot.CamState.Forward;
        Look(level, Vector3.Normalize(new Vector3(fx, fy, fz)), new Vector3(0, 0, -20));
        var node = level.Node("b");
        node.CalculateXZ();
        Assert.Equal((x, z), (node.X, node.Z));
        Assert.Equal($"{x} , {z}", node.gameObject.name);
    }

    [Fact]
    public void Negative_coordinates_keep_their_minus_sign_in_the_name()
    {
        var level = OneBlock(new Vector3(-3, 0, -12));
        Assert.Equal("-3 , -12", level.Node("b").gameObject.name);
    }

    [Fact]
    public void Each_projection_resets_the_search_cost()
    {
        var level = OneBlock(Vector3.Zero);
        var node = level.Node("b");
        node.GCost = 70;
        node.CalculateXZ();
        Assert.Equal(0, node.GCost);
    }
}
