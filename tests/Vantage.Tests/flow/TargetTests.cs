/*
 * Checks the goal of a level: when an arrival counts, what follows it frame by frame, and which
 * scene load wins when several are asked for. Levels builds three small levels with a goal at the
 * origin, and Arrive moves the cat there and runs one frame. Times are exact, at 60 frames to the
 * second: the finish comes 60 frames after arrival, the change of level is asked for at 240 and
 * the next level is in place at 270.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Roads;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.Flow;

public class TargetTests
{
    /// <summary>
    /// Ten units from the goal, far outside the one unit that counts as arrival.
    /// </summary>
    private static readonly Vector3 Away = new(10, 0, 0);

    // Three levels, each with the loader's copy, a sound manager, a camera rig, a goal at the origin and a cat far off.
    private static FlowWorld Levels(int start = 0, bool withCat = true, Target.GameState state = Target.GameState.Playing)
        => FlowSceneBuilder.Start(3, (k, scene) =>
        {
            FlowSceneBuilder.PlainLevel(k, scene, 3);
            // The state is set while the scene is built, before any frame, so a test can have a
            // goal that begins as Finished.
            FlowSceneBuilder.BuildGoal(scene, Vector3.Zero).thisGameState = state;
            if (withCat) FlowSceneBuilder.BuildStandingCat(scene, Away);
        }, start);

    /// <summary>
    /// Looks in the current scene on every call, so after a change of level it gives the new
    /// level's goal.
    /// </summary>
    private static Target Goal(FlowWorld w) => w.Scene.FindFirst<Target>()!;

    private static SuperCat Cat(FlowWorld w) => w.Scene.FindFirst<SuperCat>()!;

    /// <summary>Puts the cat on the flower's block and runs the frame of arrival; returns that frame.</summary>
    private static long Arrive(FlowWorld w)
    {
        // Raised by half a unit this becomes (0, -0.5, 0), a distance of 0.5 from the goal and
        // well within reach.
        Cat(w).transform.Position = new Vector3(0, -1, 0);
        w.Frame();
        Assert.True(Goal(w).ReachedTarget);
        return w.Game.Time.FrameCount;
    }

    /// <summary>
    /// For example y = -1.49 is raised to -0.99 and arrives, while -1.5 becomes -1 and y = 0.5
    /// becomes 1, both exactly one unit away and too far.
    /// </summary>
    [Theory]
    // The cat's position is raised by half a unit before it is compared.
    [InlineData(0f, -1.5f, 0f, false)]
    [InlineData(0f, -1.49f, 0f, true)]
    [InlineData(1f, -0.5f, 0f, false)]
    [InlineData(0.99f, -0.5f, 0f, true)]
    [InlineData(0f, 0.5f, 0f, false)]
    public void Arrival_needs_the_raised_cat_strictly_within_one_unit(float x, float y, float z, bool arrives)
    {
        var w = Levels();
        Cat(w).transform.Position = new Vector3(x, y, z);
        w.Frames(3);
        Assert.Equal(arrives, Goal(w).ReachedTarget);
        // Three frames have passed within reach, yet the sound is played once and not once a
        // frame.
        Assert.Equal(arrives ? 1 : 0, w.Played(FlowSceneBuilder.FlowerClip));
    }

    [Fact]
    public void The_finish_runs_on_its_timeline_and_the_next_level_loads_behind_the_mask()
    {
        var w = Levels();
        w.Frames(5);
        var goal = Goal(w);
        long t0 = Arrive(w);

        var flower = Assert.Single(w.Sound.OneShots);
        Assert.Equal((FlowSceneBuilder.FlowerClip, FlowSceneBuilder.AudioPosition(0), 1f, t0),
            (flower.Clip, flower.Position, flower.Volume, flower.Frame));

        // Stopping one frame short and then taking a single step pins the finish to frame 60
        // exactly; the two waits below do the same.
        w.Frames(59);
        Assert.Equal(Target.GameState.Playing, goal.thisGameState);
        Assert.Equal(0, w.Played(FlowSceneBuilder.FinishClip));
        w.Frame();
        Assert.Equal(Target.GameState.Finished, goal.thisGameState);
        Assert.Equal(Vector3.Zero, goal.flower!.transform.LocalScale);
        var finish = w.Sound.OneShots.Single(s => s.Clip == FlowSceneBuilder.FinishClip);
        Assert.Equal((t0 + 60, 1f), (finish.Frame, finish.Volume));

        // 60 + 179 = 239 frames after arrival, one short of the four seconds.
        w.Frames(179);
        Assert.False(w.Loader.SceneChangePending);
        w.Frame();
        Assert.True(w.Loader.SceneChangePending);
        Assert.Equal(1, w.Loader.targetSceneIndex);

        // The old level stays active for another 29 frames while the change is pending, and is
        // replaced on the 30th.
        w.Frames(29);
        Assert.Equal(0, FlowSceneBuilder.ActiveLevel(w));
        w.Frame();
        Assert.Equal(1, FlowSceneBuilder.ActiveLevel(w));
        Assert.NotNull(w.Scene.FindByName("level 1"));
        Assert.Null(w.Scene.FindByName("level 0"));
    }

    [Fact]
    public void Walking_away_and_back_triggers_nothing_more()
    {
        var w = Levels();
        Arrive(w);
        Cat(w).transform.Position = Away;
        w.Frames(10);
        Arrive(w);
        // 3.5 seconds are 210 frames. With the 11 since the first arrival that makes 221, still
        // before the load, so the count taken next does not include it.
        w.Seconds(3.5);
        Assert.Equal(1, w.Played(FlowSceneBuilder.FlowerClip));
        Assert.Equal(1, w.Played(FlowSceneBuilder.FinishClip));
        int loads = w.Game.Scenes.LoadCount;
        // Runs on to frame 311. A second load started by the second arrival would be due at 11 +
        // 270 = 281 and would be counted here.
        w.Seconds(1.5);
        Assert.Equal(loads + 1, w.Game.Scenes.LoadCount);
    }

    [Fact]
    public void After_the_finish_the_view_spins_towards_minus_three_and_zooms_out()
    {
        var w = Levels();
        Arrive(w);
        w.Frames(60);
        var goal = Goal(w);
        var root = w.Scene.FindFirst<CamRoot>()!;
        var cam = w.Game.MainCamera!;
        Assert.Equal(Target.GameState.Finished, goal.thisGameState);
        var before = root.transform.Rotation;
        float size = cam.orthographicSize;

        w.Frames(20);
        // The speed closes 5 percent of its gap to -3 each frame, so 20 frames leave 0.95^20 =
        // 0.358 of it and give about -1.92.
        Assert.Equal(-3f * (1f - MathF.Pow(0.95f, 20)), goal.RotateSpeed, 3);
        // The view widens by 0.3 a second: 20 frames of 1/60 add 0.1.
        Assert.Equal(size + 20 * 0.3f / 60f, cam.orthographicSize, 4);
        // The spin is about the rig's own up axis and goes the negative way.
        Assert.Equal(Vector3.UnitY, Vector3.Round(root.transform.Up * 1000) / 1000);
        // The turn since the snapshot, in the rig's own frame. Angles read from 0 to 360, so a
        // turn of -30 appears as 330 and a negative spin lies above 180.
        var turned = Mathx.ToEuler(Quaternion.Inverse(before) * root.transform.Rotation);
        Assert.True(turned.Y > 180f && turned.Y < 360f, $"spun to {turned}");
    }

    [Theory]
    [InlineData(2.0)]
    [InlineData(3.8)]
    public void A_reload_within_the_four_seconds_ends_the_goals_pending_load(double after)
    {
        var w = Levels();
        Arrive(w);
        int loads = w.Game.Scenes.LoadCount;
        w.Seconds(after);
        w.Key(Key.R);
        // Long enough for the goal's own load to have happened had it survived; one load and level
        // 0 show that only the reload ran.
        w.Seconds(6);
        Assert.Equal(loads + 1, w.Game.Scenes.LoadCount);
        Assert.Equal(0, FlowSceneBuilder.ActiveLevel(w));
    }

    [Fact]
    public void A_menu_pick_within_the_four_seconds_is_the_only_load()
    {
        var w = Levels();
        Arrive(w);
        int loads = w.Game.Scenes.LoadCount;
        w.Seconds(3.8);
        // Level 2 is not the one the goal would choose, which is 1, so the active level tells
        // whose load won.
        w.Canvas.LoadLevel(2);
        w.Seconds(6);
        Assert.Equal(loads + 1, w.Game.Scenes.LoadCount);
        Assert.Equal(2, FlowSceneBuilder.ActiveLevel(w));
    }

    [Fact]
    public void A_goal_that_starts_finished_spins_at_once_and_still_moves_on_without_the_finish_sound()
    {
        var w = Levels(state: Target.GameState.Finished);
        w.Frames(10);
        Assert.True(Goal(w).RotateSpeed < 0f);
        Arrive(w);
        // 276 frames, just past the 270 at which the next level is in place.
        w.Seconds(4.6);
        Assert.Equal(1, FlowSceneBuilder.ActiveLevel(w));
        Assert.Equal(0, w.Played(FlowSceneBuilder.FinishClip));
        Assert.Equal(1, w.Played(FlowSceneBuilder.FlowerClip));
    }

    [Fact]
    public void Without_a_character_the_flower_spins_and_bobs()
    {
        var w = Levels(withCat: false);
        var flower = Goal(w).flower!.transform;
        w.Frames(60);
        // Ten degrees in 60 frames. The bob has no starting offset: it is 0.2 times the cosine of
        // the game time at the last frame.
        Assert.Equal(10f, Mathx.Angle(Quaternion.Identity, flower.LocalRotation), 2);
        float t = w.Game.Time.GameTimeF;
        Assert.Equal(0f, flower.LocalPosition.X);
        Assert.Equal(0.2f * MathF.Cos(t), flower.LocalPosition.Y, 5);
        Assert.False(Goal(w).ReachedTarget);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void On_a_level_with_a_rabbit_only_the_rabbits_arrival_counts(bool rabbitThere, bool catThere, bool arrives)
    {
        var w = FlowSceneBuilder.Start(1, (k, scene) =>
        {
            FlowSceneBuilder.PlainLevel(k, scene, 1);
            FlowSceneBuilder.BuildGoal(scene, Vector3.Zero);
            FlowSceneBuilder.BuildStandingCat(scene, catThere ? new Vector3(0, -1, 0) : Away);
            var r = scene.CreateObject("Rabbit");
            // When the rabbit is not at the goal it stands on the side opposite the cat's far
            // place, equally out of reach.
            r.transform.Position = rabbitThere ? new Vector3(0, -1, 0) : -Away;
            r.AddComponent<Rabbit>();
        });
        w.Frames(3);
        Assert.Equal(arrives, Goal(w).ReachedTarget);
        // 66 frames, past the 60 that lead to the finish, so the state shows whether an arrival
        // was counted.
        w.Seconds(1.1);
        Assert.Equal(arrives, Goal(w).thisGameState == Target.GameState.Finished);
    }
}
