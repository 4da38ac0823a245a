/*
 * Checks when a Bridge counts as working: its direction and position conditions, how they combine,
 * how they follow a turning object, and the manual flip with its colour. The two condition checks
 * are called directly as static methods to pin their limits. The combined and turning cases run
 * frames through World's runner and read the state that the bridge has set by then. A bridge
 * without conditions keeps the state it was given, which the flip test relies on.
 */
using System.Numerics;
using Vantage.Roads;

namespace Vantage.Tests.Roads;

public class BridgeTests
{
    /// <summary>
    /// A bare game with its own runner. Nothing advances until a test calls Frame, so poses can be
    /// set between frames and their effect read after the next one.
    /// </summary>
    private sealed class World
    {
        public readonly Game Game = new() { RethrowExceptions = true };
        public readonly GameRunner Runner;
        public World() { Runner = new GameRunner(Game); }

        public GameObject Obj(string name, Vector3 position = default, Vector3 euler = default)
        {
            var o = Game.Scene.CreateObject(name);
            o.transform.Position = position;
            o.transform.EulerAngles = euler;
            return o;
        }

        /// <summary>
        /// Omitted conditions become empty arrays, which gives a bridge that frames leave in the
        /// state passed here.
        /// </summary>
        public Bridge Bridge(Bridge.BridgeEnum state, Condition[]? dirs = null, PosCondition[]? places = null)
        {
            var b = Obj("bridge").AddComponent<Bridge>();
            b.thisBrodgeEnum = state;
            b.conditions = dirs ?? Array.Empty<Condition>();
            b.posConditions = places ?? Array.Empty<PosCondition>();
            return b;
        }
    }

    [Fact]
    public void The_thresholds_are_inclusive_and_a_zero_direction_or_a_missing_object_never_holds()
    {
        var w = new World();
        var facingZ = w.Obj("f");
        // This one is of length 1 in floats: its dot with forward z is 0.9 to the last bit.
        var atDot = new Vector3(0, 0.43589008f, 0.9f);
        // Guards the test data itself: if the dot were not exactly 0.9, the next check would no
        // longer prove that the limit is inclusive.
        Assert.Equal(0.9f, Vector3.Dot(Vector3.UnitZ, Mathx.Normalize(atDot)));
        Assert.True(Bridge.DirectionHolds(new Condition { targetGameObject = facingZ, targetDir = atDot }));
        // A slightly larger y lowers the dot: 0.9 divided by the length 1.0018 is about 0.898,
        // just under the limit.
        Assert.False(Bridge.DirectionHolds(new Condition { targetGameObject = facingZ, targetDir = new Vector3(0, 0.44f, 0.9f) }));
        // The length of the target direction does not matter, because it is normalised before the
        // dot is taken.
        Assert.True(Bridge.DirectionHolds(new Condition { targetGameObject = facingZ, targetDir = new Vector3(0, 0, 7) }));
        Assert.False(Bridge.DirectionHolds(new Condition { targetGameObject = facingZ, targetDir = Vector3.Zero }));
        Assert.False(Bridge.DirectionHolds(new Condition { targetGameObject = null, targetDir = Vector3.UnitZ }));

        // Exactly 0.5 from the origin, which still holds; the next check makes the distance 0.501
        // and fails.
        var half = w.Obj("p", new Vector3(0.5f, 0, 0));
        Assert.True(Bridge.PositionHolds(new PosCondition { targetGameObject = half, targetPos = Vector3.Zero }));
        Assert.False(Bridge.PositionHolds(new PosCondition { targetGameObject = half, targetPos = new Vector3(-0.001f, 0, 0) }));
        w.Game.Scene.Remove(half);
        // The target is the object's own place, so distance cannot be the cause: a removed object
        // fails just as a null one does.
        Assert.False(Bridge.PositionHolds(new PosCondition { targetGameObject = half, targetPos = new Vector3(0.5f, 0, 0) }));
    }

    [Fact]
    public void A_bridge_works_while_all_its_conditions_hold_and_one_without_keeps_its_state()
    {
        var w = new World();
        var lever = w.Obj("lever");
        var block = w.Obj("block", new Vector3(2, 0, 0));
        var plain = w.Bridge(Bridge.BridgeEnum.notWorking);
        var byDir = w.Bridge(Bridge.BridgeEnum.notWorking, dirs: new[] { new Condition { targetGameObject = lever, targetDir = Vector3.UnitZ } });
        var byPos = w.Bridge(Bridge.BridgeEnum.working, places: new[] { new PosCondition { targetGameObject = block, targetPos = new Vector3(2, 0, 0) } });
        // Starts as working with three conditions over two objects, so the later steps can break a
        // single one of them and see the whole bridge close.
        var both = w.Bridge(Bridge.BridgeEnum.working,
            dirs: new[] { new Condition { targetGameObject = lever, targetDir = Vector3.UnitZ }, new Condition { targetGameObject = block, targetDir = Vector3.UnitZ } },
            places: new[] { new PosCondition { targetGameObject = block, targetPos = new Vector3(2, 0, 0) } });
        w.Runner.Frame();
        Assert.Equal((Bridge.BridgeEnum.notWorking, true, true, true), (plain.thisBrodgeEnum, byDir.IsWorking, byPos.IsWorking, both.IsWorking));

        // The lever turns away: what watches it closes; the position bridge does not look at directions.
        lever.transform.EulerAngles = new Vector3(0, 90, 0);
        w.Runner.Frame();
        Assert.Equal((Bridge.BridgeEnum.notWorking, false, true, false), (plain.thisBrodgeEnum, byDir.IsWorking, byPos.IsWorking, both.IsWorking));

        // The block moves off and turns: only the position bridge cares about where it stands.
        lever.transform.EulerAngles = Vector3.Zero;
        // 0.6 from the wanted place, beyond the 0.5 limit. The lever faces +z again, so byDir
        // reopens while both stays closed on its position condition alone.
        block.transform.Position = new Vector3(2.6f, 0, 0);
        w.Runner.Frame();
        Assert.Equal((true, false, false), (byDir.IsWorking, byPos.IsWorking, both.IsWorking));
        Assert.Equal(Bridge.BridgeEnum.notWorking, plain.thisBrodgeEnum);
    }

    [Fact]
    public void During_a_quarter_turn_the_bridge_opens_within_the_angle_before_the_turn_ends_and_closes_beyond_it()
    {
        var w = new World();
        var lever = w.Obj("lever", euler: new Vector3(0, -90, 0));
        var b = w.Bridge(Bridge.BridgeEnum.notWorking, dirs: new[] { new Condition { targetGameObject = lever, targetDir = Vector3.UnitZ } });
        // A dot of 0.9 is an angle of about 25.8 degrees, so a quarter turn towards the target
        // opens the bridge with that much still to go.
        float limit = MathF.Acos(0.9f) * Mathx.Rad2Deg;
        float Angle() => Mathx.Angle(lever.transform.Rotation, Quaternion.Identity);

        // Each frame the bridge reads the pose that the tweens left at the end of the frame before.
        void TurnTo(Vector3 euler, bool opening)
        {
            w.Game.Tweens.Rotate(lever.transform, euler, 0.25f);
            int changes = 0;
            bool was = b.IsWorking;
            // The 0.25 second turn takes about 15 frames at 60 a second; the others show that the
            // state then stays settled.
            for (int i = 0; i < 20; i++)
            {
                // Taken before the frame runs, since this is the pose the bridge will judge; the
                // angle afterwards would be one tween step too new.
                float before = Angle();
                w.Runner.Frame();
                Assert.Equal(before <= limit, b.IsWorking);
                if (b.IsWorking != was)
                {
                    changes++;
                    if (opening) Assert.True(before > 1f, $"opened only at {before} degrees");
                }
                was = b.IsWorking;
            }
            // Exactly one change per turn: the state may not flicker around the limit.
            Assert.Equal(1, changes);
        }
        TurnTo(Vector3.Zero, opening: true);
        // Begins where the first turn ended, with the bridge open, so this one has to close it on
        // the way out.
        TurnTo(new Vector3(0, 90, 0), opening: false);
    }

    [Fact]
    public void Change_state_flips_the_stored_state_and_shows_it_in_the_bridge_colour()
    {
        var w = new World();
        var b = w.Bridge(Bridge.BridgeEnum.notWorking);
        var r = b.gameObject.AddComponent<MeshRenderer>();
        // No frame runs in this test, so both the state and the colour must be set by the call
        // itself.
        b.ChangeState();
        Assert.Equal((Bridge.BridgeEnum.working, new Colour(0, 1, 0, 0.25f)), (b.thisBrodgeEnum, r.material.color));
        b.ChangeState();
        Assert.Equal((Bridge.BridgeEnum.notWorking, new Colour(1, 0, 0, 0.25f)), (b.thisBrodgeEnum, r.material.color));
    }
}
