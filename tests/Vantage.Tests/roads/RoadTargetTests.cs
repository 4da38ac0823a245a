/*
 * Builds small rabbit levels in memory and checks which cubes accept a tap, which road and ground
 * area the rabbit gets, and what is logged when level data is broken. Most tests lay out areas A
 * and B joined by bridges, change a bridge or the grounded cube, then step the runner a frame so
 * the road code reacts before the asserts. Levels are built afresh by each test, so sound and cue
 * counts start from that test's own level.
 */
using System.Numerics;
using Vantage.Roads;
using Vantage.Tests.TestSupport;
using static Vantage.Tests.TestSupport.RabbitLevel;

namespace Vantage.Tests.Roads;

public class RoadTargetTests
{
    // A: a0 a1 a2 along x; B: b0 b1 behind it, linked from a2 to b0 through bridge "br".
    private static RabbitLevelBuilder Linked(Bridge.BridgeEnum state = Bridge.BridgeEnum.notWorking) => new RabbitLevelBuilder()
        .Area("A").Row("A", "a", 3)
        .Area("B").Row("B", "b", 2, z: 3f)
        .Bridge("br", state).Link("A", "B", "br")
        .RabbitOn("a0");

    /// <summary>
    /// Either kind of shake is enough here; the working-cube case further down asks for both
    /// counts, so the two answers to a tap are told apart.
    /// </summary>
    private static bool Shaking(GameObject o) => o.transform.positionShakes > 0 || o.transform.scaleShakes > 0;

    [Fact]
    public void Only_a_working_cube_takes_a_tap_and_any_other_gives_the_no_way_cue()
    {
        var level = Linked().Build();
        Assert.False(level.Cube("b1").working);

        // The rabbit's target stays; the tap is answered as the cat's unreachable block is.
        level.Tap("b1");
        Assert.Same(level.Cubes["a0"], level.Rabbit.targetCube);
        Assert.Same(level.Cubes["a0"], level.Roads.cubeClicked);
        // One tap on an unreachable cube still plays the click, with the no-way sound and cue on
        // top. Compared as a tuple, so a failure shows all three counts together.
        Assert.Equal((1, 1, 1), (level.Sound.Count("click"), level.Sound.Count("noPath"), level.Clicks.NoPathCues));
        Assert.Equal(level.Cubes["b1"].transform.Position + new Vector3(0, 0.52f, 0), level.Marker.transform.Position);
        Assert.True(Shaking(level.Cubes["b1"]));

        // This tap goes in as a touch at a2's projected screen point and needs a frame to be read,
        // so it covers the input path as well as the cube's answer.
        level.Game.Input.SetTouch(TouchPhase.Began, PointOf(level, "a2"));
        level.Runner.Frame();
        Assert.Same(level.Cubes["a2"], level.Rabbit.targetCube);
        Assert.Equal(new[] { "a0", "a1", "a2" }, Ids(level.Rabbit.workingRoadList));
        // Counts run on from the first tap: click goes from 1 to 2, while noPath stays at 1
        // because a2 works.
        Assert.Equal((2, 1), (level.Sound.Count("click"), level.Sound.Count("noPath")));
        Assert.Same(level.Cube("a2"), level.Clicks.targetCube);
        Assert.Equal(level.Cubes["a2"].transform.Position + new Vector3(0, 0.52f, 0), level.Marker.transform.Position);
        Assert.True(level.Cubes["a2"].transform.positionShakes > 0 && level.Cubes["a2"].transform.scaleShakes > 0);
    }

    /// <summary>
    /// Fails the test at once when the cube has no screen point, rather than letting a touch land
    /// somewhere meaningless.
    /// </summary>
    private static Vector2 PointOf(RabbitLevel level, string id)
    {
        Assert.True(ScriptPlayer.TryScreenPointOf(level.Game, level.Cubes[id], out var p));
        return p;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Working_cubes_follow_the_open_roads_of_the_ground_area_and_are_tinted_only_when_asked(bool debugColor)
    {
        // The null area leaves "loose" on no road, so it must stay off even while the bridge is
        // open.
        var builder = Linked().Cube("loose", 0, 0, -3, null);
        if (debugColor) builder.DebugColor();
        var level = builder.Build();
        string[] all = { "a0", "a1", "a2", "b0", "b1", "loose" };
        void Expect(params string[] working)
        {
            // Goes through all six cubes, not just the named ones, so a cube that wrongly stays on
            // after the bridge closes is caught too.
            foreach (var id in all)
            {
                bool on = working.Contains(id);
                Assert.Equal(on, level.Cube(id).working);
                var colour = level.Cubes[id].GetComponent<MeshRenderer>()!.material.color;
                Assert.Equal(debugColor ? (on ? Colour.Green : Colour.Red) : Colour.White, colour);
            }
        }
        Expect("a0", "a1", "a2");

        // Only the bridge's state is set; the cubes pick it up during the next frame, so Expect
        // must come after Frame.
        level.Bridges["br"].thisBrodgeEnum = Bridge.BridgeEnum.working;
        level.Runner.Frame();
        Expect("a0", "a1", "a2", "b0", "b1");

        level.Bridges["br"].thisBrodgeEnum = Bridge.BridgeEnum.notWorking;
        level.Runner.Frame();
        Expect("a0", "a1", "a2");
    }

    [Fact]
    public void Of_two_open_roads_through_both_cubes_the_later_one_becomes_the_rabbits()
    {
        var level = new RabbitLevelBuilder()
            .Area("A").Row("A", "a", 3)
            .Area("B").Row("B", "b", 2, z: 3f)
            .Bridge("first", Bridge.BridgeEnum.working).Bridge("second", Bridge.BridgeEnum.working)
            .Link("A", "B", "first", headToTail: true).Link("A", "B", "second", headToTail: false)
            .RabbitOn("a0").Build();
        // Links keep the order of the Link calls: index 0 runs over "first", index 1 over
        // "second".
        var links = level.Areas["A"].targetAreas;
        // At load: the last open road of the start area, and a walk of one cube.
        Assert.Same(links[1].road, level.Rabbit.currentRoadList);
        Assert.Equal(new[] { "a0" }, Ids(level.Rabbit.workingRoadList));

        level.Roads.UpdateTargetCube(level.Cubes["b0"]);
        Assert.Same(links[1].road, level.Rabbit.currentRoadList);
        // The order proves which road was used: the second link enters B at its tail, so the walk
        // meets b1 before b0.
        Assert.Equal(new[] { "a0", "a1", "a2", "b1", "b0" }, Ids(level.Rabbit.workingRoadList));

        // With the second closed, only the first road holds b0.
        level.Bridges["second"].thisBrodgeEnum = Bridge.BridgeEnum.notWorking;
        // No frame runs after the bridge closes, so this call itself has to take the bridge's new
        // state into account.
        level.Roads.UpdateTargetCube(level.Cubes["b0"]);
        Assert.Same(links[0].road, level.Rabbit.currentRoadList);
    }

    [Fact]
    public void On_a_cat_level_a_road_cube_never_works_and_its_tap_does_nothing()
    {
        SingleCube? cube = null;
        // The flag is set to true while the level is being built, so finding it false afterwards
        // shows that loading cleared it.
        var level = new CatLevelBuilder().Row("r", 3).CatOn("r0")
            .With(s => { cube = s.FindById("r2")!.GetComponent<SingleCube>()!; cube.working = true; }).Build();
        Assert.False(cube!.working);
        cube.OnClick();
        level.Runner.Frame();
        Assert.Equal(0, level.Sound.Count("click"));
        // The block's own tap still walks the cat.
        level.Tap("r2");
        Assert.Equal(3, level.Cat.path.Count);
    }

    [Fact]
    public void A_rabbit_on_a_cube_under_no_area_keeps_its_ground_area()
    {
        var level = Linked().Cube("loose", 0, 0, -3, null).Build();
        var before = level.Roads.groundArea;
        level.Roads.cubeGrounded = level.Cubes["loose"];
        level.Runner.Frame();
        Assert.Same(before, level.Roads.groundArea);
        // The bridge is closed here, yet the ground area becomes B: it follows the cube stood on,
        // not what can be reached.
        level.Roads.cubeGrounded = level.Cubes["b1"];
        level.Runner.Frame();
        Assert.Same(level.Areas["B"], level.Roads.groundArea);
    }

    /// <summary>
    /// The first string picks the case in the test's switches, which have no default, so a new row
    /// needs a matching case or nothing gets broken. The second is text the log line must contain.
    /// </summary>
    public static TheoryData<string, string> BrokenData() => new()
    {
        { "no ground area", "field 'RoadManager.groundArea' is empty" },
        { "wrong ground area", "field 'RoadManager.groundArea' is 'B', not the start cube's area" },
        { "no start cube", "field 'RoadManager.cubeClicked' is empty" },
        { "no rabbit", "the level has no Rabbit" },
        { "no bridge", "object 'A': field 'Area.targetAreas[0].bridge' is empty" },
        { "no target area", "object 'A': field 'Area.targetAreas[0].targetArea' is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void Broken_level_data_is_named_at_load_and_play_goes_on_without_it(string fault, string message)
    {
        var b = new RabbitLevelBuilder()
            .Area("A").Row("A", "a", 3)
            .Area("B").Row("B", "b", 2, z: 3f)
            .Bridge("br", Bridge.BridgeEnum.working).Link("A", "B", "br")
            .RabbitOn("a0");
        // Faults go in before Build because the check runs at load.
        switch (fault)
        {
            case "no ground area": b.GroundArea(null); break;
            case "wrong ground area": b.GroundArea("B"); break;
            case "no start cube": b.NoStartCube(); break;
            case "no rabbit": b.NoRabbit(); break;
            case "no bridge": b.With(l => l.Areas["A"].targetAreas[0].bridge = null); break;
            case "no target area": b.With(l => l.Areas["A"].targetAreas[0].targetArea = null); break;
        }
        var level = b.Build();
        // The prefix and the message may overlap: a line starting "level check: object 'A': field"
        // meets both conditions for the bridge row.
        Assert.Contains(level.Game.Log.Lines, line => line.StartsWith("level check: object '", StringComparison.Ordinal) && line.Contains(message, StringComparison.Ordinal));

        var a = level.Areas["A"];
        // Taken before CheckGround runs, so the later comparison shows that a link without a
        // target area keeps the same road object.
        var stored = a.targetAreas[0].road;
        switch (fault)
        {
            case "no ground area":
            case "wrong ground area":
                // Worked out from the start cube before the first search.
                Assert.Same(a, level.Roads.groundArea);
                Assert.Same(a.targetAreas[0].road, level.Rabbit.currentRoadList);
                break;
            // A link without a bridge counts as closed, so b0 stays off although "br" itself is
            // working.
            case "no bridge":
                Assert.Single(a.workingList);
                Assert.False(level.Cube("b0").working);
                break;
            case "no target area":
                a.CheckGround();
                Assert.Same(stored, a.targetAreas[0].road);
                break;
        }
        // Taps on every cube, working or not, throw nothing.
        foreach (var id in new[] { "a2", "b1", "a0" })
        {
            level.Cube(id).OnClick();
            level.Runner.RunFrames(3);
        }
    }
}
