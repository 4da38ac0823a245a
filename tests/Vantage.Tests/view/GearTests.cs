/*
 * Checks the gear pickup: a cat in reach starts it, ability flags are granted by index, the gear
 * shrinks away while the tip grows, and the gear object is then removed. Level builds a scene with
 * the gear at the origin and a standing cat, and FlowWorld steps it. The flags live on a
 * CharacterAbility that the gear only refers to, so one record can pass from scene to scene, and
 * the camera rig reads it to decide which keys work.
 */
using System.Numerics;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.View;

public class GearTests
{
    private sealed record Pickup(FlowWorld World, Gear Gear, GameObject Spinner, GameObject Tip, CharacterAbility Ability);

    private static Pickup Level(Vector3 catAt, int gearIndex, CharacterAbility? ability = null)
    {
        var game = FlowSceneBuilder.NewGame();
        var scene = game.Scene;
        scene.BeginBatch();
        FlowSceneBuilder.BuildStandingCat(scene, catAt);
        var o = scene.CreateObject("Gear");
        var gear = o.AddComponent<Gear>();
        var spinner = scene.CreateObject("Spinner", o.transform);
        var tip = scene.CreateObject("Tip");
        tip.transform.LocalScale = Vector3.Zero;
        gear.gearObject = spinner;
        gear.tipAbilityGameObject = tip;
        gear.gearIndex = gearIndex;
        // Assigns the parameter as well as the field, so the returned Pickup holds the very record
        // the gear writes to.
        gear.currentCharacterAbility = ability ??= new CharacterAbility();
        scene.EndBatch();
        return new Pickup(new FlowWorld(game), gear, spinner, tip, ability);
    }

    /// <summary>
    /// Index 1 grants both flags, not the camera one alone; 2 and -1 grant nothing, yet the gear is
    /// still used up.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void A_pickup_shrinks_the_gear_shows_the_tip_and_grants_by_index(int index, bool yaw, bool camera)
    {
        var p = Level(new Vector3(0.5f, 0, 0), index);
        p.World.Frame();
        Assert.True(p.Gear.PickedUp);
        Assert.Equal((yaw, camera), (p.Ability.changeCameraYAngle, p.Ability.changeWorldAngle));

        p.World.Seconds(1.05);
        // The cat still stands in reach: the shrink was started once and has ended.
        Assert.Equal(Vector3.Zero, p.Spinner.transform.LocalScale);
        Assert.Equal(Vector3.One, p.Tip.transform.LocalScale);
        Assert.True(SceneItem.Alive(p.Gear.gameObject));
        // Removal falls between 1.05 s and 1.25 s. The spinner is a child and goes with the gear;
        // the tip has no parent and stays.
        p.World.Seconds(0.2);
        Assert.False(SceneItem.Alive(p.Gear.gameObject));
        Assert.False(SceneItem.Alive(p.Spinner));
        Assert.True(SceneItem.Alive(p.Tip));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(0.99f, 0f, 0f, true)]
    // no half-unit lift: one unit below is out of reach
    [InlineData(0f, -1f, 0f, false)]
    [InlineData(0f, -0.99f, 0f, true)]
    public void The_cat_must_come_strictly_within_one_unit(float x, float y, float z, bool picked)
    {
        // Index 1 makes changeWorldAngle a second sign of the pickup.
        var p = Level(new Vector3(x, y, z), 1);
        p.World.Frames(10);
        Assert.Equal(picked, p.Gear.PickedUp);
        Assert.Equal(picked, p.Ability.changeWorldAngle);
    }

    [Fact]
    public void Without_a_character_the_gear_only_spins_a_degree_a_frame()
    {
        var game = FlowSceneBuilder.NewGame();
        var o = game.Scene.CreateObject("Gear");
        var spinner = game.Scene.CreateObject("Spinner", o.transform);
        var gear = o.AddComponent<Gear>();
        gear.gearObject = spinner;
        gear.currentCharacterAbility = new CharacterAbility();
        var w = new FlowWorld(game);
        w.Frames(30);
        Assert.Null(gear.Character);
        Assert.False(gear.PickedUp);
        Assert.Equal(30f, Mathx.Angle(Quaternion.Identity, spinner.transform.LocalRotation), 2);
        // Forward stays on Z, so the spin is about the spinner's own Z axis; rounding to
        // thousandths drops float error.
        Assert.Equal(Vector3.UnitZ, Vector3.Round(spinner.transform.Forward * 1000) / 1000);
    }

    [Fact]
    public void Flags_once_earned_stay_on_the_shared_record_for_later_levels()
    {
        var shared = new CharacterAbility();
        // One frame is enough, since the grant comes with the pickup and not at the end of the
        // shrink.
        Level(new Vector3(0.5f, 0, 0), 0, shared).World.Frame();
        Level(new Vector3(0.5f, 0, 0), 1, shared).World.Frame();

        // A later level naming the same record, with no gear at all, starts with both unlocked.
        var game = FlowSceneBuilder.NewGame();
        var root = FlowSceneBuilder.BuildCamRig(game.Scene, shared);
        var w = new FlowWorld(game);
        w.Seconds(1);
        w.Key(Key.Left);
        Assert.Equal(1, root.TurnsStarted);
        w.Seconds(0.7);
        w.Key(Key.Space);
        Assert.Equal(CamRoot.CamState.Forward, root.thisCamState);
    }
}
