using Vantage.Grids;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Grids;

public class GridReportTests
{
    [Fact]
    public void Prints_every_turn_and_pose_and_restores_the_level()
    {
        const float h = 1.41421356f;
        // "hi" joins "a" and "b" only in the corner view from the first side
        var level = new CatLevelBuilder().Block("a", 0, 0, 0).Block("hi", 0, h, -1).Block("b", 2, 0, 0).NoCat().Build();
        var root = level.CamRoot.transform;
        var cam = level.Camera.transform;
        var rootRot = root.Rotation;
        var camPos = cam.LocalPosition;
        var camRot = cam.LocalRotation;

        string report = GridReport.ForAllViews(level.Game);

        foreach (var yaw in new[] { 0, 90, 180, 270 })
            foreach (var state in new[] { "Side", "Forward" })
                Assert.Contains($"turn {yaw}, {state}", report);
        var sections = report.Split("turn ", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(8, sections.Length);
        // first side, corner view: one row a hi b at z = 0
        var first = sections[0].Split('\n');
        Assert.Contains(first, l => l.Contains("0 | a  hi b", StringComparison.Ordinal));
        // straight view from the first side: grid (x, height) — hi stands above a, b apart
        var straight = sections[1];
        Assert.Contains("X 0..2, Z 0..1", straight);
        Assert.Contains("1 | hi .  .", straight);
        Assert.Contains("0 | a  .  b", straight);

        Assert.Equal(rootRot, root.Rotation);
        Assert.Equal(camPos, cam.LocalPosition);
        Assert.Equal(camRot, cam.LocalRotation);
        Assert.Equal(CamRoot.CamState.Side, level.CamRoot.thisCamState);
        Assert.Same(level.Node("hi"), level.Grid.NodeAt(1, 0));
    }

    [Fact]
    public void Names_hidden_blocks_and_an_empty_grid()
    {
        var level = new CatLevelBuilder().Block("far", 0, 0, 0).Block("near", -1, 1.41421356f, -1).NoCat().Build();
        string report = GridReport.ForAllViews(level.Game);
        Assert.Contains("hidden: far behind near", report);

        var empty = new CatLevelBuilder().Block("x", 0, 0, 0, inGrid: false).NoCat().Build();
        Assert.Contains("empty grid", GridReport.ForAllViews(empty.Game));
        Assert.Empty(empty.Grid.allPathNodes);
    }
}
