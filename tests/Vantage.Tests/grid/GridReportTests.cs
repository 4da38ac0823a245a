/*
 * Checks the text GridReport prints for the views of a level, using small levels from
 * CatLevelBuilder whose grids can be worked out by hand. Headers and Section cut the report into
 * view names and the grid under each, so a test can compare the list of views or a single drawing.
 * The tests also hold the report to the running game: it must leave the level as it found it, and
 * its drawing of a turned view must equal the grid after a real swipe.
 */
using System.Numerics;
using System.Text;
using Vantage.Grids;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Grids;

public class GridReportTests
{
    /// <summary>
    /// Keeps the part of each view line between the first colon and " (looking", such as "rig (0,
    /// 90, 0), Side".
    /// </summary>
    private static string[] Headers(string report) =>
        report.Split('\n').Where(l => l.StartsWith("view ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(':') + 2)..l.IndexOf(" (looking", StringComparison.Ordinal)]).ToArray();

    /// <summary>
    /// Returns what is printed below one view's header, up to the next view or the end of the
    /// report. The colon before and the bracket after the header force a full match, so "rig (0, 0,
    /// 0), Side" does not find the start view, whose header goes on with ", the start".
    /// </summary>
    private static string Section(string report, string header)
    {
        int at = report.IndexOf(": " + header + " (", StringComparison.Ordinal);
        Assert.True(at >= 0, header);
        int from = report.IndexOf('\n', at) + 1;
        int to = report.IndexOf("\nview ", from, StringComparison.Ordinal);
        return (to < 0 ? report[from..] : report[from..to]).TrimEnd();
    }

    [Fact]
    public void Prints_every_view_the_turn_rule_reaches_and_restores_the_level()
    {
        // The square root of 2: in the corner view, a block raised by this and moved by -1 on z
        // appears where one a step along x would, so "hi" fills the gap between a at x 0 and b at
        // x 2.
        const float h = 1.41421356f;
        // "hi" joins "a" and "b" only in the corner view from the first side
        var level = new CatLevelBuilder().Block("a", 0, 0, 0).Block("hi", 0, h, -1).Block("b", 2, 0, 0).NoCat().Build();
        // This level gets Forward and tilted views as well; the pitched level in the next test
        // leaves the ability unset and lists Side views only.
        level.CamRoot.thisCharacterAblity = new CharacterAbility { changeWorldAngle = true };
        var root = level.CamRoot.transform;
        var cam = level.Camera.transform;
        // Taken before the report runs, to be compared with the same values afterwards.
        var rootRot = root.Rotation;
        var camPos = cam.LocalPosition;
        var camRot = cam.LocalRotation;

        string report = GridReport.ForAllViews(level.Game);

        var headers = Headers(report);
        Assert.Equal("rig (0, 0, 0), Side, the start", headers[0]);
        // Searched in the whole report rather than among the headers, because the start view's
        // header carries an extra ending and would not equal the plain name.
        foreach (var yaw in new[] { 0, 90, 180, 270 })
            foreach (var state in new[] { "Side", "Forward" })
                Assert.Contains($"rig (0, {yaw}, 0), {state}", report);
        // Tilts of the straight view, turned as well; the corner view is never tilted.
        Assert.Contains("rig (90, 0, 0), Forward", headers);
        Assert.Contains("rig (90, 90, 0), Forward", headers);
        Assert.DoesNotContain(headers, h => h.Contains("Side", StringComparison.Ordinal) && !h.StartsWith("rig (0, ", StringComparison.Ordinal));
        Assert.Equal(headers.Length, headers.Distinct().Count());
        Assert.StartsWith($"{headers.Length} views the player can reach from the start\n", report);
        // No negative zero may be printed, as in "rig (-0, 90, 0)"; the lookahead still lets
        // through numbers such as -0.5.
        Assert.DoesNotMatch(@"-0(?![.\d])", report);

        // first side, corner view: one row a hi b at z = 0
        Assert.Contains("0 | a  hi b", Section(report, "rig (0, 0, 0), Side, the start"));
        // straight view from the first side: grid (x, height) — hi stands above a, b apart
        var straight = Section(report, "rig (0, 0, 0), Forward");
        Assert.Contains("X 0..2, Z 0..1", straight);
        Assert.Contains("1 | hi .  .", straight);
        // The middle cell is empty here, so the join of the corner view is gone.
        Assert.Contains("0 | a  .  b", straight);

        Assert.Equal(rootRot, root.Rotation);
        Assert.Equal(camPos, cam.LocalPosition);
        Assert.Equal(camRot, cam.LocalRotation);
        Assert.Equal(CamRoot.CamState.Side, level.CamRoot.thisCamState);
        // The grid must be restored along with the transforms: "hi" is back at (1, 0), a cell that
        // is empty in the straight view.
        Assert.Same(level.Node("hi"), level.Grid.NodeAt(1, 0));
    }

    [Fact]
    public void A_pitched_rig_is_reported_as_a_real_turn_leaves_it()
    {
        // A world turn keeps the level's own pitch: from (20, 0, 0) a swipe goes to (20, 90, 0), and four come back to the start.
        var level = new CatLevelBuilder().Row("r", 4).Block("up", 1, 1.41421356f, -1).Block("far", 0, 0, 3).NoCat().RootEuler(new Vector3(20, 0, 0)).Build();
        string report = GridReport.ForAllViews(level.Game);
        // The order is part of the expectation: the start, then the two views one turn away in
        // either direction, then the one two turns away.
        Assert.Equal(
            new[] { "rig (20, 0, 0), Side, the start", "rig (20, 90, 0), Side", "rig (20, 270, 0), Side", "rig (20, 180, 0), Side" },
            Headers(report));
        Assert.Contains("no camera change", report);

        // What the report draws for the first turn is what the player gets by swiping.
        var runner = new GameRunner(level.Game);
        runner.RunFrames(2);
        // A swipe of 60 pixels to the right; each phase gets a frame of its own so the game sees
        // the touch begin, move and end.
        foreach (var (phase, x) in new[] { (TouchPhase.Began, 640f), (TouchPhase.Moved, 700f), (TouchPhase.Ended, 700f) })
        {
            level.Game.Input.SetTouch(phase, new Vector2(x, 360));
            runner.Frame();
        }
        // Leaves time for the turn to finish, since the grid is compared as it stands after the
        // turn.
        runner.RunSeconds(1.5);
        var played = new StringBuilder();
        GridReport.AppendGrid(played, level.Grid);
        Assert.Equal(played.ToString().TrimEnd(), Section(report, "rig (20, 90, 0), Side"));
    }

    [Fact]
    public void Names_hidden_blocks_and_an_empty_grid()
    {
        // One step towards the corner camera on both x and z and the square root of 2 up lands on
        // the same spot of the picture, so "near" covers "far" completely.
        var level = new CatLevelBuilder().Block("far", 0, 0, 0).Block("near", -1, 1.41421356f, -1).NoCat().Build();
        string report = GridReport.ForAllViews(level.Game);
        Assert.Contains("hidden: far behind near", report);

        var named = new CatLevelBuilder().Block("a-block-with-a-very-long-id", 0, 0, 0).Block("b", 1, 0, 0).NoCat().Build();
        // Long names are cut to eleven characters and an ellipsis, twelve in all, which keeps the
        // columns narrow.
        Assert.Contains("0 | a-block-wit… b", GridReport.ForAllViews(named.Game));

        var empty = new CatLevelBuilder().Block("x", 0, 0, 0, inGrid: false).NoCat().Build();
        Assert.Contains("empty grid", GridReport.ForAllViews(empty.Game));
        // Confirms that the block really stayed out of the grid, so the message above comes from a
        // level with no nodes at all.
        Assert.Empty(empty.Grid.allPathNodes);
    }
}
