/*
 * Covers how areas gather their cubes into chains, how links join two chains into a road, and
 * which roads are open at a given moment. The levels come from RabbitLevelBuilder, and the tests
 * then change bridges or the hierarchy and look at groundList, targetAreas and workingList. Two
 * kinds of update are kept apart: open roads follow the bridges when a frame runs, while a stored
 * road changes order only when CheckGround assembles it again. The last test covers SpawnLines,
 * which replaces the areas with line markers.
 */
using System.Numerics;
using Vantage.Roads;
using Vantage.Tests.TestSupport;
using static Vantage.Tests.TestSupport.RabbitLevel;

namespace Vantage.Tests.Roads;

public class RoadNetworkTests
{
    // A: a0 a1 a2 along x; B: b0 b1 further on, c0 c1 a second target.
    private static RabbitLevelBuilder TwoAreas() => new RabbitLevelBuilder()
        .Area("A").Row("A", "a", 3)
        .Area("B").Row("B", "b", 2, z: 3f)
        .RabbitOn("a0");

    /// <summary>
    /// reverseSelf turns A's chain round and headToTail decides which end of B's chain comes first.
    /// With both false, a0 a1 a2 meets B at its tail and gives b1 b0; with both true, A runs a2 a1
    /// a0 and B runs b0 b1.
    /// </summary>
    [Theory]
    [InlineData(false, false, "a0 a1 a2 b1 b0")]
    [InlineData(false, true, "a0 a1 a2 b0 b1")]
    [InlineData(true, false, "a2 a1 a0 b1 b0")]
    [InlineData(true, true, "a2 a1 a0 b0 b1")]
    public void CheckGround_joins_the_two_chains_in_the_orders_the_flags_give(bool reverseSelf, bool headToTail, string expected)
    {
        var level = TwoAreas().Bridge("br").Link("A", "B", "br", reverseSelf, headToTail).Build();
        Assert.Equal(expected, string.Join(' ', Ids(level.Areas["A"].targetAreas[0].road)));
    }

    [Fact]
    public void Two_links_into_one_area_hold_the_same_cubes_in_two_orders()
    {
        // Both links use the same bridge and target and differ only in headToTail, so any
        // difference between the roads comes from that flag.
        var level = TwoAreas().Bridge("br").Link("A", "B", "br", headToTail: true).Link("A", "B", "br", headToTail: false).Build();
        var links = level.Areas["A"].targetAreas;
        Assert.Equal(Ids(links[0].road).Order(), Ids(links[1].road).Order());
        // A contributes the first three cubes, so the slice from index 3 is B's part alone.
        Assert.Equal(new[] { "b0", "b1" }, Ids(links[0].road)[3..]);
        Assert.Equal(new[] { "b1", "b0" }, Ids(links[1].road)[3..]);
    }

    [Fact]
    public void The_open_roads_follow_the_bridges_in_link_order_and_hold_the_lists_themselves()
    {
        var level = new RabbitLevelBuilder()
            .Area("A").Row("A", "a", 2)
            .Area("B").Row("B", "b", 2, z: 2f)
            .Area("C").Row("C", "c", 2, z: 4f)
            .Area("D").Row("D", "d", 2, z: 6f)
            .Area("L").Row("L", "l", 1, z: 9f)
            .Bridge("bB").Bridge("bC").Bridge("bD")
            .Link("A", "B", "bB").Link("A", "C", "bC").Link("A", "D", "bD")
            .RabbitOn("a0").Build();
        var a = level.Areas["A"];
        var links = a.targetAreas;

        // All closed: the area's own chain, the very list.
        Assert.Single(a.workingList);
        // Same instead of Equal: the working list must refer to the area's own list, so a copy
        // with equal contents would fail.
        Assert.Same(a.groundList, a.workingList[0]);
        // An area with no links at all has the same one entry.
        Assert.Same(level.Areas["L"].groundList, Assert.Single(level.Areas["L"].workingList));

        // A bridge's state is a plain value here; the test runs a frame after each change before
        // it expects the working list to follow.
        level.Bridges["bD"].thisBrodgeEnum = Bridge.BridgeEnum.working;
        level.Runner.Frame();
        Assert.Equal(2, a.workingList.Count);
        // Index 0 stays with the area's own chain, so the first open road sits at index 1 even
        // though its link has index 2.
        Assert.Same(links[2].road, a.workingList[1]);

        // Opening an earlier link puts its road before the later one's on the next rebuild.
        level.Bridges["bB"].thisBrodgeEnum = Bridge.BridgeEnum.working;
        level.Runner.Frame();
        Assert.Equal(3, a.workingList.Count);
        Assert.Same(a.groundList, a.workingList[0]);
        Assert.Same(links[0].road, a.workingList[1]);
        Assert.Same(links[2].road, a.workingList[2]);

        level.Bridges["bD"].thisBrodgeEnum = Bridge.BridgeEnum.notWorking;
        level.Runner.Frame();
        // Closing bD drops its road and leaves the chain and bB's road in their places.
        Assert.Equal(new[] { a.groundList, links[0].road }, a.workingList);
    }

    [Fact]
    public void An_area_inside_another_gives_its_cubes_to_both_chains_in_hierarchy_order()
    {
        // Outer's children: the inner area (made first), then o0 and o1; depth first, in sibling order.
        var level = new RabbitLevelBuilder()
            .Area("Outer").Cube("o0", 0, 0, 0, "Outer")
            .Area("Inner", "Outer").Cube("i0", 1, 0, 0, "Inner").Cube("i1", 2, 0, 0, "Inner")
            .Cube("o1", 3, 0, 0, "Outer")
            .RabbitOn("i0").Build();
        // The builder was given o0 before Inner, yet Inner's cubes come first: the order is that
        // of the children in the hierarchy, not of the builder calls.
        Assert.Equal(new[] { "i0", "i1", "o0", "o1" }, Ids(level.Areas["Outer"].groundList));
        Assert.Equal(new[] { "i0", "i1" }, Ids(level.Areas["Inner"].groundList));
        // The start cube's own area is the nearer one.
        Assert.Same(level.Areas["Inner"], level.Roads.groundArea);
    }

    [Fact]
    public void A_new_load_follows_the_hierarchy_while_a_stored_road_keeps_its_order()
    {
        var level = TwoAreas().Bridge("br", Bridge.BridgeEnum.working).Link("A", "B", "br").Build();
        var stored = level.Areas["A"].targetAreas[0].road;
        // Swap a0 and a1 among their siblings, then load the network again.
        var area = level.Areas["A"].transform;
        var a0 = level.Cubes["a0"].transform;
        // Detaching and attaching again puts a cube last among its siblings. Moving a0 gives a1 a2
        // a0, and moving a2 after it gives a1 a0 a2, so both moves are needed for the swap.
        a0.SetParent(null);
        a0.SetParent(area);
        level.Cubes["a2"].transform.SetParent(null);
        level.Cubes["a2"].transform.SetParent(area);
        level.Roads.InitilizeData();
        Assert.Equal(new[] { "a1", "a0", "a2" }, Ids(level.Areas["A"].groundList));
        // Loading rebuilt groundList but left the road alone, down to the same list object.
        Assert.Same(stored, level.Areas["A"].targetAreas[0].road);
        Assert.Equal(new[] { "a0", "a1", "a2", "b0", "b1" }, Ids(stored));
        // Assembled again, the road takes the new order.
        level.Areas["A"].CheckGround();
        Assert.Equal(new[] { "a1", "a0", "a2", "b0", "b1" }, Ids(level.Areas["A"].targetAreas[0].road));
    }

    [Fact]
    public void SpawnLines_marks_each_line_and_leaves_no_area_behind()
    {
        var level = TwoAreas().With(l =>
        {
            var s = l.Game.Scene;
            GameObject Point(string id, Vector3 p)
            {
                var o = s.CreateObject(id);
                o.transform.Position = p;
                return o;
            }
            var p0 = Point("p0", new Vector3(1, 2, 3));
            var p1 = Point("p1", new Vector3(-4, 0, 1));
            var p2 = Point("p2", new Vector3(0, 5, 0));
            l.Game.Scene.CreateObject("holder").transform.Position = new Vector3(10, 0, 0);
            // The first line has two points and only p0 is expected to yield a marker, so the
            // first point decides the position. The lines travel through Extra because the manager
            // receives them after the build.
            l.Extra["lines"] = new Line[] { new() { roadPoints = new GameObject?[] { p0, p2 } }, new() { roadPoints = new GameObject?[] { p1 } }, new() { roadPoints = new GameObject?[] { p2 } } };
        }).Build();
        var rm = level.Roads;
        // Moving the manager off the origin separates world from local placement: a marker set
        // relative to its parent would land at (11, 2, 3) instead of (1, 2, 3).
        rm.transform.Position = new Vector3(10, 0, 0);
        rm.lines = (Line[])level.Extra["lines"];
        // The objects are collected before SpawnLines runs, since it empties rm.areas and they
        // could not be reached through it afterwards.
        var areaObjects = rm.areas.Select(a => a.gameObject).ToArray();
        Assert.Equal(2, areaObjects.Length);

        rm.SpawnLines();

        Assert.Empty(rm.areas);
        Assert.All(areaObjects, o => Assert.Null(o.GetComponent<Area>()));
        // Only the Area component goes; the object that carried it stays alive.
        Assert.All(areaObjects, o => Assert.True(SceneItem.Alive(o)));
        Assert.Equal(new[] { "0", "1", "2" }, rm.transform.Children.Select(c => c.gameObject.name));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(-4, 0, 1), new Vector3(0, 5, 0) }, rm.transform.Children.Select(c => c.Position));
        Assert.Contains("removed 2 Area components", level.Game.Log.Lines);
    }
}
