/*
 * Checks two steps that depend on the rabbit: a click on the rig's controller re-reads the roads
 * of the area the rabbit stands in, and a gear lets the rabbit collect it only when the level
 * holds no cat. Both tests start from Linked and add their own objects through With, as part of
 * building the level.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Roads;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.View;

/// <summary>The view controller's and the gears' steps that watch the rabbit.</summary>
public class RabbitLevelViewTests
{
    private static RabbitLevelBuilder Linked() => new RabbitLevelBuilder()
        .Area("A").Row("A", "a", 3)
        .Area("B").Row("B", "b", 2, z: 3f)
        .Bridge("br").Link("A", "B", "br")
        .RabbitOn("a0");

    [Fact]
    public void A_click_on_the_rigs_controller_re_checks_the_ground_areas_roads_at_once_unless_turns_are_locked()
    {
        var level = Linked().With(l =>
        {
            var o = l.Game.Scene.CreateObject("controller", l.CamRoot.transform);
            o.AddComponent<CamRootController>();
        }).Build();
        var ground = level.Areas["A"];
        var controller = level.Game.Scene.FindFirst<CamRootController>()!;
        level.Bridges["br"].thisBrodgeEnum = Bridge.BridgeEnum.working;
        controller.OnClick();
        // No frame has run since the bridge was switched, so this list comes from the click
        // itself.
        Assert.Equal(2, ground.workingList.Count);
        Assert.False(level.CamRoot.EnableTurn);

        // Locked for 0.6 s: the next click re-checks nothing.
        level.Bridges["br"].thisBrodgeEnum = Bridge.BridgeEnum.notWorking;
        controller.OnClick();
        // The bridge is off again, yet the list keeps its two entries: the click was ignored.
        Assert.Equal(2, ground.workingList.Count);
        level.Runner.RunSeconds(0.7);
        Assert.True(level.CamRoot.EnableTurn);
    }

    private static Gear AddGear(RabbitLevel l, Vector3 at)
    {
        var o = l.Game.Scene.CreateObject("gear");
        o.transform.Position = at;
        var gear = o.AddComponent<Gear>();
        gear.gearIndex = 0;
        gear.currentCharacterAbility = new CharacterAbility();
        return gear;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_rabbit_picks_gears_up_unless_the_level_has_a_cat(bool withCat, bool picked)
    {
        Gear? gear = null;
        var level = Linked().With(l =>
        {
            // Two units along from the rabbit's a0, so out of reach until it walks to a2.
            gear = AddGear(l, new Vector3(2, 0.6f, 0));
            // Far from the gear, so the cat cannot take it; its mere presence must hold the rabbit
            // off.
            if (withCat) FlowSceneBuilder.BuildStandingCat(l.Game.Scene, new Vector3(-20, 0, 0));
        }).Build();
        Assert.False(gear!.PickedUp);
        level.Roads.UpdateTargetCube(level.Cubes["a2"]);
        level.Runner.RunSeconds(1.5);
        Assert.Equal(picked, gear.PickedUp);
        Assert.Equal(picked, gear.currentCharacterAbility!.changeCameraYAngle);
    }
}
