using System.Numerics;
using Vantage.Flow;
using Vantage.Tests.TestSupport;
using Vantage.View;

namespace Vantage.Tests.View;

public class CamRootTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Each call makes a new game, so nothing carries over between rigs. A null ability means no
    /// record at all, which the rig treats differently from a record with both flags off. The state
    /// is set before the first frame runs.
    /// </summary>
    private static (FlowWorld w, CamRoot root) Rig(CharacterAbility? ability = null, CamRoot.CamState state = CamRoot.CamState.Side)
    {
        var game = FlowSceneBuilder.NewGame();
        var root = FlowSceneBuilder.BuildCamRig(game.Scene, ability);
        root.thisCamState = state;
        return (new FlowWorld(game), root);
    }

    /// <summary>
    /// Compares orientations by the angle between them, not by their Euler numbers, because one
    /// orientation has several triples: an expected (360, 0, 0) matches a rig that is back at zero.
    /// </summary>
    private static void AssertPose(Vector3 euler, Quaternion actual)
        => Assert.True(Mathx.Angle(Mathx.Euler(euler), actual) < 0.05f, $"expected {euler}, got {Mathx.ToEuler(actual)}");

    // Waits out the turn lock and the tween.
    private static void Settle(FlowWorld w) => w.Seconds(0.7);

    [Theory]
    [InlineData(0, 90, 0, 0, 90)]
    [InlineData(90, 270, 0, 90, 270)]
    // past the top a pitch reads back as (x, 180, 180)
    [InlineData(180, 0, 0, 180, 0)]
    [InlineData(225, 0, 0, 225, 0)]
    public void The_rigs_start_pose_is_read_back_as_a_pitch_and_a_yaw(float x, float y, float z, float pitch, float yaw)
    {
        var (p, q) = CamRoot.ReadPose(Mathx.ToEuler(Mathx.Euler(x, y, z)));
        Assert.Equal(pitch, p, 3);
        Assert.Equal(yaw, q, 3);
    }

    [Fact]
    public void Read_back_float_error_does_not_drift_but_a_real_offset_stays()
    {
        Assert.Equal((0f, 90f), CamRoot.ReadPose(new Vector3(0.0004f, 89.9993f, 0)));
        Assert.Equal(0f, CamRoot.ReadPose(new Vector3(0, 359.9996f, 0)).Yaw, 4);
        // A pose of the level's own (or the finish spin) is not a quarter turn: it is kept.
        Assert.Equal(30f, CamRoot.ReadPose(new Vector3(0, 30f, 0)).Yaw, 3);
    }

    public static TheoryData<string, CamRoot.CamState, Vector3> Poses() => new()
    {
        // keys from the straight view at rest, then the rig's pose and the view once they have played
        { "A W S", CamRoot.CamState.Forward, new Vector3(0, 90, 0) },        // tilting back brings the same side back
        { "W A", CamRoot.CamState.Forward, new Vector3(90, 90, 0) },         // a turn in the overhead view stays overhead
        { "W A D S", CamRoot.CamState.Forward, new Vector3(0, 0, 0) },
        { "W Space", CamRoot.CamState.Side, new Vector3(0, 0, 0) },          // the corner view is never tilted
        { "W Space Space", CamRoot.CamState.Forward, new Vector3(90, 0, 0) }, // and the straight view keeps its tilt
        { "W Space A Space", CamRoot.CamState.Forward, new Vector3(90, 90, 0) },
        { "S S A", CamRoot.CamState.Forward, new Vector3(180, 90, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Tilts_turns_and_switches_compose_so_each_is_undone_by_its_opposite(string keys, CamRoot.CamState state, Vector3 rig)
    {
        var ability = new CharacterAbility { changeCameraYAngle = true, changeWorldAngle = true };
        var (w, root) = Rig(ability);
        w.Key(Key.Space);
        w.Seconds(2.1);
        foreach (var k in keys.Split(' '))
        {
            w.Key(Enum.Parse<Key>(k));
            w.Seconds(k == "Space" ? 2.1 : 0.7);
        }
        Assert.Equal(state, root.thisCamState);
        AssertPose(rig, root.transform.Rotation);
        // What the player sees: the corner view from its usual height, the straight view along the rig.
        var look = w.Game.MainCamera!.transform.Forward;
        var expected = Vector3.Transform(state == CamRoot.CamState.Side ? new Vector3(0.5f, -0.70710677f, 0.5f) : Vector3.UnitZ, Mathx.Euler(rig));
        Assert.True((look - expected).Length() < 1e-3f, $"looking {look}, expected {expected}");
    }

    /// <summary>
    /// Forward is needed because vertical swipes do nothing in Side. The second swipe brings the
    /// pitch to 180, so the third starts from the ambiguous read-back angles, in both directions.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Four_swipes_the_same_way_in_Forward_go_round_once(float direction)
    {
        var (w, root) = Rig(state: CamRoot.CamState.Forward);
        for (int k = 1; k <= 4; k++)
        {
            w.Swipe(Centre, new Vector2(0, 20 * direction));
            Settle(w);
            AssertPose(new Vector3(90 * k * direction, 0, 0), root.transform.Rotation);
        }
        Assert.Equal(4, root.TurnsStarted);
        AssertPose(Vector3.Zero, root.transform.Rotation);
    }

    [Fact]
    public void Many_turns_keep_the_rig_on_exact_quarter_turns()
    {
        var (w, root) = Rig(state: CamRoot.CamState.Forward);
        // Every third turn uses the other key, so pitch and yaw targets are taken from each
        // other's results. Without the wait after each key, the next one would fall into the turn
        // lock and be ignored.
        for (int k = 0; k < 24; k++)
        {
            w.Key(k % 3 == 0 ? Key.W : Key.A);
            Settle(w);
        }
        var e = root.transform.EulerAngles;
        // Measures the distance to the nearest multiple of 90, so 359.995 passes as well as 0.005:
        // it rounds to 360.
        foreach (float a in new[] { e.X, e.Y, e.Z })
            Assert.True(MathF.Abs(a - MathF.Round(a / 90f) * 90f) < 0.01f, $"angle {a} off a quarter turn");
    }

    /// <summary>
    /// Ten pixels exactly is not enough, 10.5 is. A turn to the negative side of zero shows as 270.
    /// In the diagonal row the vertical part is longer, yet the yaw turn wins.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, CamRoot.CamState.Forward, 0, 0f, 0f)]
    [InlineData(10.5f, 0f, CamRoot.CamState.Side, 1, 0f, 90f)]
    [InlineData(-10f, 0f, CamRoot.CamState.Side, 0, 0f, 0f)]
    [InlineData(-10.5f, 0f, CamRoot.CamState.Side, 1, 0f, 270f)]
    [InlineData(0f, 10f, CamRoot.CamState.Forward, 0, 0f, 0f)]
    [InlineData(0f, 10.5f, CamRoot.CamState.Forward, 1, 90f, 0f)]
    [InlineData(0f, -10.5f, CamRoot.CamState.Forward, 1, 270f, 0f)]
    [InlineData(0f, 10.5f, CamRoot.CamState.Side, 0, 0f, 0f)]
    [InlineData(0f, -40f, CamRoot.CamState.Side, 0, 0f, 0f)]
    // diagonal: the horizontal tests come first
    [InlineData(30f, 40f, CamRoot.CamState.Forward, 1, 0f, 90f)]
    public void Swipes_turn_only_past_ten_pixels(float dx, float dy, CamRoot.CamState state, int turns, float ex, float ey)
    {
        var (w, root) = Rig(state: state);
        w.Swipe(Centre, new Vector2(dx, dy));
        Settle(w);
        Assert.Equal(turns, root.TurnsStarted);
        AssertPose(new Vector3(ex, ey, 0), root.transform.Rotation);
    }

    [Theory]
    [InlineData("swipe right", CamRoot.CamState.Side, "Left")]
    [InlineData("swipe left", CamRoot.CamState.Forward, "Right")]
    [InlineData("swipe up", CamRoot.CamState.Forward, "Left")]
    [InlineData("swipe down", CamRoot.CamState.Forward, "Left")]
    [InlineData("Up", CamRoot.CamState.Forward, "Tilt")]
    [InlineData("S", CamRoot.CamState.Forward, "Tilt")]
    [InlineData("A", CamRoot.CamState.Forward, "Left")]
    [InlineData("Right", CamRoot.CamState.Forward, "Left")]
    [InlineData("Left", CamRoot.CamState.Side, "Left")]
    [InlineData("D", CamRoot.CamState.Side, "Right")]
    public void Each_turn_picks_its_sound(string input, CamRoot.CamState state, string sound)
    {
        var (w, root) = Rig(state: state);
        var audio = FlowSceneBuilder.BuildAudio(w.Scene, new Vector3(3, 0, 0));
        audio.turnAudioClipLeft = new SoundClip("turn left");
        audio.turnAudioClipRight = new SoundClip("turn right");
        switch (input)
        {
            case "swipe right": w.Swipe(Centre, new Vector2(20, 0)); break;
            case "swipe left": w.Swipe(Centre, new Vector2(-20, 0)); break;
            case "swipe up": w.Swipe(Centre, new Vector2(0, 20)); break;
            case "swipe down": w.Swipe(Centre, new Vector2(0, -20)); break;
            default: w.Key(Enum.Parse<Key>(input)); break;
        }
        Assert.Equal(1, root.TurnsStarted);
        Assert.Equal(Enum.Parse<CamRoot.TurnSound>(sound), root.LastTurnSound);
        // Played by the sound manager, at its place: turns at full volume, a tilt by key quieter.
        var expected = sound switch { "Left" => ("turn left", 1f), "Right" => ("turn right", 1f), _ => ("tilt", SoundTable.Tilt.Volume) };
        Assert.Equal(new[] { expected }, w.Sound.OneShots.Select(o => (o.Clip, o.Volume)));
        Assert.Equal(new Vector3(3, 0, 0), w.Sound.OneShots[0].Position);
        Assert.True(SoundTable.Tilt.Volume < 1f);
    }

    // A quick tap: down and up in two frames.
    private static void Tap(FlowWorld w) => Tap(w, Centre);

    private static void Tap(FlowWorld w, Vector2 at)
    {
        w.Touch(TouchPhase.Began, at);
        w.Touch(TouchPhase.Ended, at);
    }

    /// <summary>
    /// Without a turn the timer has reached 39 frames, too long for a quick tap. With one, 36 of
    /// those 39 are locked, 3 remain, and the next press still counts as quick.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_quick_tap_timer_counts_only_frames_that_accept_turns(bool turnInBetween, bool changes)
    {
        var ability = new CharacterAbility { changeCameraYAngle = true, changeWorldAngle = true };
        var (w, root) = Rig(ability);
        // Lets the timer run out first; otherwise the first tap would itself be a quick tap, since
        // the timer already runs from the level's start.
        w.Seconds(1);
        Tap(w);
        Assert.Equal(CamRoot.CamState.Side, root.thisCamState);

        // 40 frames (0.67 s) pass between the end of the tap and the next one; with a turn in between
        // 36 of them are locked and do not count (the timer is read just before the 40th).
        if (turnInBetween) w.Key(Key.Left); else w.Frame();
        w.Frames(38);
        Assert.Equal(turnInBetween ? 3f / 60f : 39f / 60f, root.TouchTimer, 3);
        w.Touch(TouchPhase.Began, Centre);
        Assert.Equal(changes ? CamRoot.CamState.Forward : CamRoot.CamState.Side, root.thisCamState);
    }

    [Fact]
    public void A_first_tap_soon_after_the_level_starts_is_a_quick_tap()
    {
        // The world-angle flag alone is enough for a quick tap; keys and Space in Side also need
        // the other flag.
        var ability = new CharacterAbility { changeWorldAngle = true };
        var (w, root) = Rig(ability);
        w.Frames(20);
        w.Touch(TouchPhase.Began, Centre);
        Assert.Equal(CamRoot.CamState.Forward, root.thisCamState);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows name an ability here and the record is
    /// built inside the test.
    /// </summary>
    public enum Ability { None, Neither, YawOnly, Both, CameraOnly }

    private static CharacterAbility? Make(Ability a) => a switch
    {
        Ability.None => null,
        Ability.Neither => new CharacterAbility(),
        Ability.YawOnly => new CharacterAbility { changeCameraYAngle = true },
        Ability.Both => new CharacterAbility { changeCameraYAngle = true, changeWorldAngle = true },
        _ => new CharacterAbility { changeWorldAngle = true },
    };

    /// <summary>
    /// No record and a record with both flags off differ only for the keys: the first lets them
    /// turn the world, the second does not. Neither allows a camera change.
    /// </summary>
    [Theory]
    [InlineData(Ability.None, true, false, false)]
    [InlineData(Ability.Neither, false, false, false)]
    [InlineData(Ability.YawOnly, true, false, false)]
    [InlineData(Ability.Both, true, true, true)]
    // Without the yaw flag the Side state stops before Space is looked at; the quick tap comes earlier.
    [InlineData(Ability.CameraOnly, false, false, true)]
    public void The_ability_record_gates_keys_Space_and_quick_taps_in_Side(Ability ability, bool keyTurns, bool spaceChanges, bool tapChanges)
    {
        // Each input gets its own rig, because a turn's lock or a changed camera state would spoil
        // the next check.
        var (w, root) = Rig(Make(ability));
        w.Seconds(1);
        w.Key(Key.Left);
        Assert.Equal(keyTurns ? 1 : 0, root.TurnsStarted);

        (w, root) = Rig(Make(ability));
        w.Seconds(1);
        w.Key(Key.Space);
        Assert.Equal(spaceChanges ? CamRoot.CamState.Forward : CamRoot.CamState.Side, root.thisCamState);

        (w, root) = Rig(Make(ability));
        w.Seconds(1);
        Tap(w);
        w.Frames(5);
        w.Touch(TouchPhase.Began, Centre);
        Assert.Equal(tapChanges ? CamRoot.CamState.Forward : CamRoot.CamState.Side, root.thisCamState);

        // Swipes are never gated.
        (w, root) = Rig(Make(ability));
        w.Seconds(1);
        w.Swipe(Centre, new Vector2(30, 0));
        Assert.Equal(1, root.TurnsStarted);
    }

    [Fact]
    public void A_turn_locks_turns_for_six_tenths_of_a_second()
    {
        var (w, root) = Rig();
        w.Key(Key.Left);
        Assert.False(root.EnableTurn);
        // The key press itself runs the 34th frame, still inside the lock; the two frames after it
        // complete the 36.
        w.Frames(33); // 0.57 s after the turn
        w.Key(Key.Left);
        Assert.Equal(1, root.TurnsStarted);
        w.Frames(2); // the lock ends 0.6 s after the turn
        Assert.True(root.EnableTurn);
        w.Key(Key.Left);
        Assert.Equal(2, root.TurnsStarted);
        Settle(w);
        AssertPose(new Vector3(0, 180, 0), root.transform.Rotation);
    }

    [Fact]
    public void A_finger_that_keeps_moving_turns_again_once_turns_are_accepted()
    {
        var (w, root) = Rig();
        w.Touch(TouchPhase.Began, Centre);
        w.Touch(TouchPhase.Moved, Centre + new Vector2(15, 0));
        Assert.Equal(1, root.TurnsStarted);
        // The lock is lifted in the 36th frame only after the touch has been read, so the 37th is
        // the first that can turn. The offset is still taken from where the finger went down, so
        // 16 pixels suffice again without a new press.
        for (int i = 0; i < 36; i++) w.Touch(TouchPhase.Moved, Centre + new Vector2(16, 0));
        Assert.Equal(1, root.TurnsStarted);
        w.Touch(TouchPhase.Moved, Centre + new Vector2(16, 0));
        Assert.Equal(2, root.TurnsStarted);
        w.Touch(TouchPhase.Ended, Centre + new Vector2(16, 0));
        Settle(w);
        AssertPose(new Vector3(0, 180, 0), root.transform.Rotation);
    }

    [Fact]
    public void A_press_during_the_turn_lock_is_measured_from_where_it_went_down()
    {
        var (w, root) = Rig();
        w.Swipe(Centre, new Vector2(20, 0));
        Assert.False(root.EnableTurn);
        // The finger goes down far from the last touch's start while turns are locked, and stays.
        var down = Centre + new Vector2(200, -50);
        // Measured from the earlier touch's start, the jitter below would be 201 pixels and turn
        // the world at once.
        w.Touch(TouchPhase.Began, down);
        w.Seconds(0.7);
        Assert.True(root.EnableTurn);

        // A one-pixel jitter once the lock is over is no swipe; a real swipe from there still is.
        w.Touch(TouchPhase.Moved, down + new Vector2(1, 0));
        Assert.Equal(1, root.TurnsStarted);
        w.Touch(TouchPhase.Moved, down + new Vector2(-11, 0));
        Assert.Equal(2, root.TurnsStarted);
        // The first swipe turned to 90 and this one goes left, back to 0. Measured from the old
        // start it would be 189 pixels to the right and end on 180.
        Assert.Equal(0f, root.LastTurnTarget.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the panel around the button
    public void Touches_that_begin_on_the_menu_neither_change_the_camera_nor_turn_the_world(bool onButton)
    {
        var ability = new CharacterAbility { changeCameraYAngle = true, changeWorldAngle = true };
        var (w, root) = Rig(ability);
        var buttonAt = new Vector2(640, 600);
        // The button reaches 50 pixels to either side and the panel 200, so an offset of 150 lands
        // on the panel but beside the button.
        SceneParts.AddMenuPanel(w.Scene, buttonAt, new Vector2(400, 120), new Vector2(100, 50), out var presses);
        var at = onButton ? buttonAt : buttonAt + new Vector2(150, 0);
        w.Seconds(1);

        // Two quick taps on the menu.
        Tap(w, at);
        Tap(w, at);
        Assert.Equal(onButton ? 2 : 0, presses());
        Assert.Equal(CamRoot.CamState.Side, root.thisCamState);

        // A drag that starts on the menu, even one that leaves it.
        w.Swipe(at, new Vector2(0, -300));
        // Forty pixels sideways would turn the world from anywhere else, as swipes need no
        // ability.
        w.Swipe(at, new Vector2(40, 0));
        Assert.Equal(0, root.TurnsStarted);

        // Two quick taps on the world still change the camera: the menu's taps did not start its timer.
        Tap(w, Centre);
        Assert.Equal(CamRoot.CamState.Side, root.thisCamState);
        Tap(w, Centre);
        Assert.Equal(CamRoot.CamState.Forward, root.thisCamState);
    }

    [Theory]
    [InlineData(CamRoot.CamState.Forward, new[] { Key.Up, Key.Left }, 90f, 90f)]
    [InlineData(CamRoot.CamState.Forward, new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(CamRoot.CamState.Side, new[] { Key.A, Key.D }, 0f, 0f)]
    public void Several_turn_keys_in_one_frame_add_up(CamRoot.CamState state, Key[] keys, float ex, float ey)
    {
        var (w, root) = Rig(state: state);
        foreach (var k in keys) w.Input.PressKey(k);
        w.Frame();
        Assert.Equal(keys.Length, root.TurnsStarted);
        Assert.Equal(1, w.Game.Scheduler.TaskCount);
        Settle(w);
        AssertPose(new Vector3(ex, ey, 0), root.transform.Rotation);
        Assert.True(root.EnableTurn);
    }

    [Fact]
    public void Space_moves_the_camera_between_the_two_poses_over_two_seconds()
    {
        var ability = new CharacterAbility { changeCameraYAngle = true, changeWorldAngle = true };
        var (w, root) = Rig(ability);
        FlowSceneBuilder.BuildAudio(w.Scene, new Vector3(3, 0, 0));
        var cam = w.Game.MainCamera!.transform;
        w.Seconds(1);

        w.Key(Key.Space);
        Assert.Equal(CamRoot.CamState.Forward, root.thisCamState);
        var played = Assert.Single(w.Sound.OneShots);
        Assert.Equal((FlowSceneBuilder.GearClip, new Vector3(3, 0, 0), 1f), (played.Clip, played.Position, played.Volume));
        w.Seconds(1);
        // Halfway through, the camera must not have arrived yet; the extra 0.05 s below carries it
        // past the two-second end, where the position must match exactly.
        Assert.NotEqual(new Vector3(0, 0, -10), cam.LocalPosition);
        // The camera moving does not lock world turns.
        Assert.True(root.EnableTurn);
        w.Seconds(1.05);
        Assert.Equal(new Vector3(0, 0, -10), cam.LocalPosition);
        AssertPose(Vector3.Zero, cam.LocalRotation);

        w.Key(Key.Space);
        Assert.Equal(CamRoot.CamState.Side, root.thisCamState);
        w.Seconds(2.05);
        // The height is about the horizontal distance to the rig's origin (10 times the root of
        // 2), which is why a pitch of 45 looks straight at it.
        Assert.Equal(new Vector3(-10, 14.14f, -10), cam.LocalPosition);
        AssertPose(new Vector3(45, 45, 0), cam.LocalRotation);
        Assert.Equal(2, w.Played(FlowSceneBuilder.GearClip));
    }

    [Fact]
    public void A_click_on_the_rig_controller_locks_turns_without_turning()
    {
        var (w, root) = Rig();
        var part = w.Scene.CreateObject("Controller", root.transform);
        part.AddComponent<BoxCollider>();
        part.AddComponent<CamRootController>();
        w.Seconds(1);

        // A press at the screen centre hits the object at the rig's origin.
        w.Touch(TouchPhase.Began, Centre);
        Assert.False(root.EnableTurn);
        Assert.Equal(0, root.TurnsStarted);
        w.Seconds(0.6);
        Assert.True(root.EnableTurn);
        AssertPose(Vector3.Zero, root.transform.Rotation);
    }

    public static TheoryData<string> HeldTurns() => new() { "key", "drag" };

    [Theory]
    [MemberData(nameof(HeldTurns))]
    public void A_turn_asked_for_during_the_lock_is_made_when_it_ends(string how)
    {
        // Two quick turns: the second comes 0.2 s into the first one's lock and is over before it ends.
        var (w, root) = Rig();
        w.Swipe(Centre, new Vector2(20, 0));
        w.Seconds(0.2);
        if (how == "key") w.Key(Key.Left);
        else w.Swipe(Centre + new Vector2(0, -100), new Vector2(30, 0));
        Assert.Equal(1, root.TurnsStarted);
        w.Seconds(0.45);
        Assert.Equal(2, root.TurnsStarted);
        Settle(w);
        AssertPose(new Vector3(0, 180, 0), root.transform.Rotation);
        // and only once: the drag that started the turn does not turn again
        w.Seconds(1.5);
        Assert.Equal(2, root.TurnsStarted);
    }
}
