/*
 * Covers the lamp that turns between three headings, the switch that works it, and the effect of
 * both on a rabbit level's roads. LightingRoot steps its state at once on a tap and turns over the
 * following frames, while LightingController shakes its own object, steps the lamp above it and
 * has the roads checked again. Tests therefore assert the state straight after a click and the
 * rotation only after running the scene for a while. Lamp builds the bare pair, and LampLevel puts
 * the same pair into a level with a bridge that depends on the lamp's heading.
 */
using System.Numerics;
using Vantage.Mechanisms;
using Vantage.Roads;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Mechanisms;

public class LampTests
{
    private static float Yaw(Transform t) => t.EulerAngles.Y;

    /// <summary>
    /// The lamp stands at yaw 90, which matches the default state Right; another state changes only
    /// the enum and not the pose. The switch is a child of the lamp, which is how its controller
    /// comes to have a lamp above it.
    /// </summary>
    private static (MechanismScene s, LightingRoot lamp, LightingController controller) Lamp(LightingRoot.LightingRootRotationEnum state = LightingRoot.LightingRootRotationEnum.Right)
    {
        var s = new MechanismScene();
        var lampObj = s.Box("lamp", new Vector3(2, 0, 2), Vector3.One, 90f);
        var lamp = s.Add<LightingRoot>(lampObj);
        lamp.thisLightingRootRotationEnum = state;
        var switchObj = s.Box("switch", new Vector3(2, 1, 2), new Vector3(0.5f, 0.5f, 0.5f), parent: lampObj.transform);
        var controller = s.Add<LightingController>(switchObj);
        s.Start();
        return (s, lamp, controller);
    }

    [Fact]
    public void Three_taps_turn_the_lamp_to_45_0_and_back_to_90()
    {
        var (s, lamp, _) = Lamp();
        // The cycle goes 90, 45, 0 and then straight back to 90, without passing 45 on the return.
        var expected = new[] { (45f, LightingRoot.LightingRootRotationEnum.RightForward), (0f, LightingRoot.LightingRootRotationEnum.Forward), (90f, LightingRoot.LightingRootRotationEnum.Right) };
        foreach (var (yaw, state) in expected)
        {
            lamp.OnClick();
            Assert.Equal(state, lamp.thisLightingRootRotationEnum); // at once, ahead of the turn
            s.Runner.RunSeconds(0.3);
            // Compares whole rotations by the angle between them, so the result does not depend on
            // how the yaw is read back as Euler angles.
            Assert.True(Mathx.Angle(lamp.transform.Rotation, Mathx.Euler(0, yaw, 0)) < 0.01f, $"{Yaw(lamp.transform)} for {yaw}");
        }
    }

    [Fact]
    public void A_second_tap_during_a_turn_steps_again_and_turns_on_to_the_new_heading()
    {
        var (s, lamp, _) = Lamp();
        lamp.OnClick();
        // Only a few frames run, so the second tap lands while the first turn is still under way.
        s.Runner.RunFrames(6);
        lamp.OnClick();
        Assert.Equal(LightingRoot.LightingRootRotationEnum.Forward, lamp.thisLightingRootRotationEnum);
        s.Runner.RunSeconds(0.3);
        Assert.True(Mathx.Angle(lamp.transform.Rotation, Mathx.Euler(0, 0, 0)) < 0.01f);
    }

    [Fact]
    public void A_heading_outside_the_three_does_not_turn_the_lamp_but_the_switch_still_shakes()
    {
        // The value 7 matches none of the headings the lamp steps through, so both the state and
        // the rotation must come out unchanged.
        var (s, lamp, controller) = Lamp((LightingRoot.LightingRootRotationEnum)7);
        var rotation = lamp.transform.Rotation;
        controller.OnClick();
        s.Runner.Frame();
        Assert.NotEqual(Vector3.Zero, controller.transform.ShakeScaleOffset);
        s.Runner.RunSeconds(0.3);
        Assert.Equal(rotation, lamp.transform.Rotation);
        Assert.Equal((LightingRoot.LightingRootRotationEnum)7, lamp.thisLightingRootRotationEnum);
    }

    [Fact]
    public void The_switch_shakes_as_an_offset_and_quick_taps_leave_it_as_it_was()
    {
        var (s, lamp, controller) = Lamp();
        var scale = controller.transform.LocalScale;
        for (int i = 0; i < 3; i++)
        {
            controller.OnClick();
            // Four frames are too few for a shake to end, so each tap starts on top of the last
            // one. LocalScale has to stay exact throughout, because a shake that wrote to it could
            // take a half-shaken scale as its resting size.
            s.Runner.RunFrames(4);
            Assert.Equal(scale, controller.transform.LocalScale);
        }
        // Three taps go Right, RightForward, Forward and Right again, so the state ends where it
        // began.
        Assert.Equal(LightingRoot.LightingRootRotationEnum.Right, lamp.thisLightingRootRotationEnum);
        s.Runner.RunSeconds(0.5);
        Assert.Equal(Vector3.Zero, controller.transform.ShakeScaleOffset);
        Assert.Equal(scale, controller.transform.LocalScale);
    }

    [Fact]
    public void A_switch_with_no_lamp_above_it_and_no_road_manager_only_shakes()
    {
        var s = new MechanismScene();
        // With neither a lamp nor a road manager in the scene, the click must still get through
        // without throwing and shake the switch.
        var controller = s.Add<LightingController>(s.Box("switch", Vector3.Zero, Vector3.One));
        s.Start();
        controller.OnClick();
        s.Runner.Frame();
        Assert.NotEqual(Vector3.Zero, controller.transform.ShakeScaleOffset);
    }

    [Fact]
    public void A_switch_on_the_lamps_own_object_turns_it_one_step_a_tap()
    {
        var s = new MechanismScene();
        var o = s.Box("lamp", Vector3.Zero, Vector3.One, 90f);
        var lamp = s.Add<LightingRoot>(o);
        s.Add<LightingController>(o);
        s.Start();
        // Every click handler of the object runs, as a press does.
        foreach (var c in o.Components.OfType<IClickable>().ToArray()) c.OnClick();
        // Both components handle the click, so if each of them stepped the lamp it would already
        // be at Forward; one step from Right gives RightForward.
        Assert.Equal(LightingRoot.LightingRootRotationEnum.RightForward, lamp.thisLightingRootRotationEnum);
    }

    /// <summary>A rabbit level whose link opens while the lamp faces forward (yaw 0).</summary>
    private static RabbitLevel LampLevel() => new RabbitLevelBuilder()
        .Area("A").Row("A", "a", 2).Area("B").Row("B", "b", 2, z: 2f)
        .Bridge("br").Link("A", "B", "br").RabbitOn("a0")
        .With(l =>
        {
            var scene = l.Game.Scene;
            var lampObj = scene.CreateObject("lamp");
            lampObj.id = "lamp";
            lampObj.transform.Position = new Vector3(4, 0, 4);
            lampObj.transform.EulerAngles = new Vector3(0, 90, 0);
            lampObj.AddComponent<BoxCollider>();
            lampObj.AddComponent<LightingRoot>();
            var sw = scene.CreateObject("switch", lampObj.transform);
            sw.id = "switch";
            sw.AddComponent<BoxCollider>();
            sw.AddComponent<LightingController>();
            // The lamp starts at yaw 90, facing along +X, so the condition on +Z is not met and
            // the bridge begins closed. It takes two steps to reach yaw 0.
            l.Bridges["br"].conditions = new[] { new Condition { targetGameObject = lampObj, targetDir = Vector3.UnitZ } };
        })
        .Build();

    [Fact]
    public void A_tap_on_the_switch_re_checks_the_roads_at_once_and_a_tap_on_the_lamp_does_not()
    {
        var level = LampLevel();
        var lamp = level.Game.Scene.FindFirst<LightingRoot>()!;
        var controller = level.Game.Scene.FindFirst<LightingController>()!;
        var area = level.Areas["A"];
        // One entry is the area by itself; a second appears once the bridge links B to it.
        Assert.Single(area.workingList);

        // Two steps to Forward; the bridge opens once the lamp has turned.
        lamp.OnClick();
        // A tap on the lamp itself turns it without a shake; the shake belongs to the switch.
        Assert.Equal(Vector3.Zero, lamp.transform.ShakeScaleOffset);
        level.Runner.RunSeconds(0.3);
        controller.OnClick();
        level.Runner.RunSeconds(0.3);
        Assert.True(level.Bridges["br"].IsWorking);
        Assert.Equal(2, area.workingList.Count);

        // Close the bridge by hand: only the switch's tap rebuilds the list before the next frame.
        level.Bridges["br"].conditions = Array.Empty<Condition>();
        // No frame runs from here to the end, so a change in the list can only come from the call
        // just made. ChangeRotation leaves the old two entries standing although the bridge is
        // closed, and the switch's tap brings them down to one.
        level.Bridges["br"].thisBrodgeEnum = Bridge.BridgeEnum.notWorking;
        lamp.ChangeRotation(); // the lamp's own turn re-checks nothing
        Assert.Equal(2, area.workingList.Count);
        controller.OnClick();
        Assert.Single(area.workingList);
    }

    [Fact]
    public void The_arc_command_draws_a_quarter_circle_round_the_lamp()
    {
        var s = new MechanismScene();
        var o = s.Empty("lamp", new Vector3(1, 2, 3));
        var lamp = s.Add<LightingRoot>(o);
        var line = s.Add<LineStrip>(o);
        line.startWidth = 0.5f;
        line.endWidth = 0.3f;
        lamp.lineRender = line;
        lamp.RenderCircle();
        // Nineteen points leave eighteen gaps over 90 degrees, 5 degrees each. With a radius of
        // 1.75 the arc runs from x = 1 - 1.75 = -0.75 to z = 3 - 1.75 = 1.25.
        Assert.Equal(19, line.PositionCount);
        // The command sets the start width, here from 0.5 to 0.1, and leaves the end width as it
        // was given.
        Assert.Equal(0.1f, line.startWidth);
        Assert.Equal(0.3f, line.endWidth);
        Assert.True((line.points[0] - new Vector3(-0.75f, 2, 3)).Length() < 1e-5f);
        Assert.True((line.points[18] - new Vector3(1, 2, 1.25f)).Length() < 1e-5f);
        Assert.All(line.points, p => Assert.Equal(1.75f, (p - o.transform.Position).Length(), 4));
    }
}
