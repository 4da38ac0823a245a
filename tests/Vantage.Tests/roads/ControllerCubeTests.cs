/*
 * Taps a controller cube and checks its turn, its scale pulse and its effect on the roads. Lone
 * makes a cube in a game without a road manager, for turning and pulsing; the road tests build a
 * rabbit level in which a bridge decides whether two areas join. A tap changes the state and
 * re-checks the roads at once, while the rotation follows over later frames, so the tests read the
 * state straight after OnClick and the rotation after 0.3 s.
 */
using System.Numerics;
using Vantage.Roads;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Roads;

public class ControllerCubeTests
{
    /// <summary>
    /// State and rotation are set inside the batch, before the one frame run here, so the first tap
    /// meets a cube that has already been through a frame. The seed is a parameter because the
    /// pulse test repeats its taps under several.
    /// </summary>
    private static (Game game, GameRunner runner, ControllerCube cube) Lone(ControllerCube.ControllerCubeEnum state, Vector3 euler, ulong seed = 1)
    {
        var game = new Game(seed: seed) { RethrowExceptions = true };
        game.Scene.BeginBatch();
        var o = game.Scene.CreateObject("controller");
        o.transform.EulerAngles = euler;
        o.transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var c = o.AddComponent<ControllerCube>();
        c.thisControllerCubeEnum = state;
        game.Scene.EndBatch();
        var runner = new GameRunner(game);
        runner.Frame();
        return (game, runner, c);
    }

    private static float AngleTo(Transform t, Vector3 euler) => Mathx.Angle(t.Rotation, Mathx.Euler(euler));

    /// <summary>
    /// A tap goes to the heading of the other state: from Horizontal to yaw 0, from Verticcal to
    /// yaw -90. The heading is absolute, so the pitch of 10, yaw of 37 and roll of 5 set here are
    /// gone after one turn and not added to it.
    /// </summary>
    [Theory]
    [InlineData(ControllerCube.ControllerCubeEnum.Horizontal, 0f, -90f)]
    [InlineData(ControllerCube.ControllerCubeEnum.Verticcal, -90f, 0f)]
    public void Taps_alternate_between_the_two_headings_whatever_the_rotation_before(ControllerCube.ControllerCubeEnum start, float firstYaw, float secondYaw)
    {
        var (_, runner, c) = Lone(start, new Vector3(10f, 37f, 5f));
        c.OnClick();
        Assert.NotEqual(start, c.thisControllerCubeEnum);
        runner.RunSeconds(0.3);
        Assert.True(AngleTo(c.transform, new Vector3(0, firstYaw, 0)) < 0.01f);
        c.OnClick();
        Assert.Equal(start, c.thisControllerCubeEnum);
        runner.RunSeconds(0.3);
        Assert.True(AngleTo(c.transform, new Vector3(0, secondYaw, 0)) < 0.01f);
    }

    /// <summary>
    /// The pulse is kept in ShakeScaleOffset, apart from LocalScale. The taps at frames 4 and 7 cut
    /// into the turn and pulse of the tap before; LocalScale must read the same throughout and the
    /// offset must return to zero, or quick tapping would leave the cube larger.
    /// </summary>
    [Fact]
    public void Quick_taps_end_at_the_last_heading_and_never_leave_the_cube_grown()
    {
        var (_, runner, c) = Lone(ControllerCube.ControllerCubeEnum.Horizontal, Vector3.Zero);
        var scale = c.transform.LocalScale;
        c.OnClick(); // to Verticcal: yaw 0
        runner.RunFrames(4);
        Assert.NotEqual(Vector3.Zero, c.transform.ShakeScaleOffset);
        c.OnClick(); // to Horizontal: yaw -90
        runner.RunFrames(3);
        c.OnClick(); // to Verticcal again
        Assert.Equal(ControllerCube.ControllerCubeEnum.Verticcal, c.thisControllerCubeEnum);
        Assert.Equal(scale, c.transform.LocalScale);
        runner.RunSeconds(0.3);
        Assert.True(AngleTo(c.transform, Vector3.Zero) < 0.01f);
        Assert.Equal(scale, c.transform.LocalScale);
        Assert.Equal(Vector3.Zero, c.transform.ShakeScaleOffset);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void A_quick_second_tap_never_turns_the_dial_inside_out(int framesBetween)
    {
        // A dial of the levels' size pulses by its full size: two pulses at once would add up past it.
        for (ulong seed = 1; seed <= 12; seed++)
        {
            var (_, runner, c) = Lone(ControllerCube.ControllerCubeEnum.Horizontal, Vector3.Zero, seed);
            c.transform.LocalScale = Vector3.One;
            c.OnClick();
            runner.RunFrames(framesBetween);
            c.OnClick();
            // Smallest drawn axis over 20 frames, a third of a second. Below zero the dial would
            // be drawn mirrored along that axis; the margin of 1e-4 only absorbs rounding.
            float least = float.MaxValue;
            for (int f = 0; f < 20; f++)
            {
                runner.Frame();
                var s = c.transform.RenderScale;
                least = MathF.Min(least, MathF.Min(s.X, MathF.Min(s.Y, s.Z)));
            }
            Assert.True(least >= -1e-4f, $"seed {seed}: an axis of the dial drawn at {least}");
            Assert.Equal(Vector3.Zero, c.transform.ShakeScaleOffset);
        }
    }

    /// <summary>
    /// The value 2 is neither heading, so the tap leaves rotation and state alone yet still
    /// re-checks the roads. The bridge is switched on just before the tap and no frame runs in
    /// between, so A's list must reach two entries through the tap. The lone cube shows the
    /// reverse: with no roads to check, it still turns.
    /// </summary>
    [Fact]
    public void An_unknown_state_only_re_checks_the_roads_and_no_road_manager_is_no_fault()
    {
        var level = new RabbitLevelBuilder().Area("A").Row("A", "a", 2).Area("B").Row("B", "b", 2, z: 3f)
            .Bridge("br").Link("A", "B", "br").RabbitOn("a0")
            .With(l =>
            {
                var o = l.Game.Scene.CreateObject("controller");
                o.transform.EulerAngles = new Vector3(0, 20, 0);
                o.AddComponent<ControllerCube>().thisControllerCubeEnum = (ControllerCube.ControllerCubeEnum)2;
            }).Build();
        var c = level.Game.Scene.FindFirst<ControllerCube>()!;
        var rotation = c.transform.Rotation;
        level.Bridges["br"].thisBrodgeEnum = Bridge.BridgeEnum.working;
        c.OnClick();
        // Re-checked at the tap, without waiting for the areas' own rebuild.
        Assert.Equal(2, level.Areas["A"].workingList.Count);
        level.Runner.RunSeconds(0.3);
        Assert.Equal(rotation, c.transform.Rotation);
        Assert.Equal((ControllerCube.ControllerCubeEnum)2, c.thisControllerCubeEnum);

        var (_, runner, lone) = Lone(ControllerCube.ControllerCubeEnum.Horizontal, Vector3.Zero);
        lone.OnClick();
        runner.RunSeconds(0.3);
        Assert.True(AngleTo(lone.transform, Vector3.Zero) < 0.01f);
    }

    /// <summary>
    /// The controller at (2, 0, 0) carries p0 on its own spot and p1 one unit along z. Turning from
    /// yaw -90 to 0 swings p1 a quarter circle to (3, 0, 0), in line with a0 and a1. The bridge's
    /// condition wants the direction +z, which the controller faces at yaw 0, so the road opens
    /// during the turn and not at the tap.
    /// </summary>
    [Fact]
    public void Turning_the_controller_swings_its_bridge_into_line_and_opens_the_road_on_the_way()
    {
        // The plank p0 p1 stands on the controller; turned to yaw 0 it reaches from a1 towards b0.
        var level = new RabbitLevelBuilder()
            .Area("A").Row("A", "a", 2)
            .With(l =>
            {
                var s = l.Game.Scene;
                var ctl = s.CreateObject("controller");
                ctl.id = "controller";
                ctl.transform.Position = new Vector3(2, 0, 0);
                ctl.transform.EulerAngles = new Vector3(0, -90, 0);
                var c = ctl.AddComponent<ControllerCube>();
                c.thisControllerCubeEnum = ControllerCube.ControllerCubeEnum.Horizontal;
                var plank = s.CreateObject("P", ctl.transform);
                plank.id = "P";
                var area = plank.AddComponent<Area>();
                RabbitLevelBuilder.MakeCube(s, "p0", new Vector3(2, 0, 0), plank.transform);
                RabbitLevelBuilder.MakeCube(s, "p1", new Vector3(2, 0, 1), plank.transform);
                // Called once both cubes are under the plank, so that the area can find them. In
                // the same way a.CheckGround comes after the link to the plank is in place.
                area.CollectGroundList();
                var bridge = s.CreateObject("br").AddComponent<Bridge>();
                bridge.thisBrodgeEnum = Bridge.BridgeEnum.notWorking;
                bridge.conditions = new[] { new Condition { targetGameObject = ctl, targetDir = Vector3.UnitZ } };
                var a = l.Areas["A"];
                a.targetAreas = new[] { new TargetArea { bridge = bridge, targetArea = area, HeadToTail = true } };
                a.CheckGround();
                l.Extra["bridge"] = bridge;
            })
            .RabbitOn("a0").Build();
        var bridge = (Bridge)level.Extra["bridge"];
        var controller = level.Game.Scene.FindFirst<ControllerCube>()!;
        Assert.False(level.Cube("p0").working);

        controller.OnClick();
        Assert.False(bridge.IsWorking); // the re-check comes before the turn has moved the cube
        int frames = 0;
        // Bounded at 30 frames, so a road that stays shut ends in a failed check and not in an
        // endless loop.
        while (!level.Cube("p1").working && frames < 30) { level.Runner.Frame(); frames++; }
        Assert.True(level.Cube("p1").working);
        Assert.InRange(frames, 2, 16);
        level.Runner.RunSeconds(0.3);
        // The plank has swung round the controller into line along +z.
        Assert.True((level.Object("p1").transform.Position - new Vector3(3, 0, 0)).Length() < 1e-3f);

        level.Roads.UpdateTargetCube(level.Object("p1"));
        Assert.Equal(new[] { "a0", "a1", "p0", "p1" }, RabbitLevel.Ids(level.Rabbit.workingRoadList));
    }
}
