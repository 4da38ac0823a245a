using System.Collections;
using System.Numerics;
using Vantage.Flow;

namespace Vantage.View;

/// <summary>
/// The camera rig's root: world turns and camera-state changes. The rig's pose is a yaw and a pitch
/// kept by the rig itself: a yaw turn keeps the pitch and a tilt keeps the yaw, the corner view has a
/// pitch of its own and the straight view keeps the tilt it was left with, so every turn, tilt and
/// switch is undone by its opposite and the player always comes back to a view already seen.
/// </summary>
public sealed class CamRoot : Behaviour, ISolverState
{
    public enum CamState { Side = 0, Forward = 1 }

    /// <summary>Which turn clip a world turn plays.</summary>
    internal enum TurnSound { None, Left, Right, Tilt }

    private const float SwipeThreshold = 10f;
    private const float QuickTapSeconds = 0.5f;
    private const float TurnSeconds = 0.5f;
    private const float TurnLockSeconds = 0.6f;
    private const float CamChangeSeconds = 2f;
    // With reduced motion the camera moves are shorter; the lock and the grid rebuilds keep their times.
    private const float ReducedTurnSeconds = 0.2f;
    private const float ReducedCamChangeSeconds = 0.6f;
    // Read-back angles this close to a quarter turn are float error, not a pose of their own.
    private const float SnapDegrees = 1f;

    // The main camera's pose under the rig in each state (the grid report poses the camera the same way).
    internal static readonly Vector3 SidePoseEuler = new(45f, 45f, 0f);
    internal static readonly Vector3 SidePosePosition = new(-10f, 14.14f, -10f);
    internal static readonly Vector3 ForwardPoseEuler = Vector3.Zero;
    internal static readonly Vector3 ForwardPosePosition = new(0f, 0f, -10f);

    private bool enableTurn;
    public CharacterAbility? thisCharacterAblity;
    [NotInLevel] public CamState thisCamState;
    private float touchTimer;
    private Vector2 touchBeginPos;
    private Vector2? heldSwipe;
    private Key heldKey;
    private bool touchBeganLocked;

    // One lock per frame is enough however many turns start in it.
    private long lockStartedFrame = -1;
    private int turnsStarted;
    private TurnSound lastTurnSound;
    private Vector3 lastTurnTarget;
    // The rig's pose once the turns asked for have played: its yaw, and the pitch of each view.
    private float yaw;
    private float cornerPitch;
    private float straightPitch;
    private Quaternion rigTarget = Quaternion.Identity;
    private (Quaternion Rotation, Vector3 Position)? cameraPoseTarget;
    private ViewFraming? framing;
    private MainCanvas? menu;

    internal bool EnableTurn => enableTurn;
    internal float TouchTimer => touchTimer;
    internal Vector2 TouchBeginPos => touchBeginPos;
    internal int TurnsStarted => turnsStarted;
    internal TurnSound LastTurnSound => lastTurnSound;
    internal Vector3 LastTurnTarget => lastTurnTarget;

    /// <summary>The rig's world rotation once the turn under way has ended (its rotation now when none is).</summary>
    public Quaternion RigRotationTarget => Tweens.IsTweening(transform, TweenChannel.Rotation) ? rigTarget : transform.Rotation;

    /// <summary>The camera's pose under the rig once the pose change under way has ended; none before the first change.</summary>
    public (Quaternion Rotation, Vector3 Position)? CameraPoseTarget => cameraPoseTarget;

    /// <summary>Whether the arrow keys turn the world now (otherwise they are free to move the tap cursor).</summary>
    public bool TurnKeysActive => thisCamState == CamState.Forward || thisCharacterAblity is null || thisCharacterAblity.changeCameraYAngle;

    private bool ReducedMotion => Flow.GameSettings.Of(Game).ReducedMotion;

    // The grid's first projection reads the view state this sets.
    protected internal override int CreationOrder => -10;

    protected internal override void OnCreate()
    {
        framing = GetComponent<ViewFraming>() ?? FindFirst<ViewFraming>();
        menu = FindFirst<MainCanvas>();
        enableTurn = true;
        thisCamState = CamState.Side;
        touchTimer = 0f;
        // The level's own pose is where both views start; a pitch of its own stays the corner view's.
        (cornerPitch, yaw) = ReadPose(transform.EulerAngles);
        straightPitch = cornerPitch;
    }

    /// <summary>The pitch and yaw of a rig's read-back Euler angles (a roll of the level's own is not kept).</summary>
    internal static (float Pitch, float Yaw) ReadPose(Vector3 euler)
    {
        float x = Snap(euler.X), y = Snap(euler.Y);
        // Past the top or bottom a pitched rig reads back as (x, 180, 180): the pitch 180 - x.
        if (y == 180f && Snap(euler.Z) == 180f) return (Mathx.Wrap360(180f - x), 0f);
        return (x, y);
    }

    /// <summary>The rig rotation of a pitch (about its own right axis) and a yaw (about the world's vertical).</summary>
    internal static Vector3 PoseEuler(float pitch, float yaw) => new(pitch, yaw, 0f);

    private float ViewPitch => thisCamState == CamState.Forward ? straightPitch : cornerPitch;

    // Which way the straight view is tilted is not seen while the corner view shows, but decides what Space brings back.
    public void WriteSolverState(SolverStateWriter state) => state.Write(straightPitch, 1f);

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        // A touch that began on the menu is the menu's: it neither swipes nor counts as a quick tap.
        bool touching = input.TouchCount > 0 && !Game.Pointer.TouchBeganOnInterface;
        var touch = touching ? input.GetTouch(0) : default;
        // Where a touch began is kept even while turns are locked, so a finger that goes down during
        // the lock is measured from its own start once the lock ends, not from the touch before it.
        if (touching && touch.Phase == TouchPhase.Began)
        {
            touchBeginPos = touch.Position;
            touchBeganLocked = false;
        }

        if (!enableTurn)
        {
            HoldForLater(input, touching, touch);
            return;
        }
        touchTimer += DeltaTime;

        bool dragging = touching && touch.Phase == TouchPhase.Moved;
        if (touching)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // A player who double-clicks blocks can turn the quick second tap off.
                    if (touchTimer < QuickTapSeconds && Flow.GameSettings.Of(Game).QuickSecondTap) ChangeCamState();
                    break;
                case TouchPhase.Moved:
                    Swipe(touch.Position);
                    break;
                case TouchPhase.Ended:
                    touchTimer = 0f;
                    break;
            }
        }
        // A drag made while the last turn still locked turns: a finger still moving turns by itself.
        if (heldSwipe is { } held && !dragging) SwipeBy(held);
        heldSwipe = null;
        // Whatever this touch does from here, it has had its chance to turn.
        touchBeganLocked = false;
        var heldKey = this.heldKey;
        this.heldKey = Key.None;

        // Keys belong to the menu while it is open.
        if (menu != null && menu.AnyMenuOpen) return;

        bool forward = thisCamState == CamState.Forward;
        if (forward)
        {
            // A tilt by key is quieter than a turn, but not silent.
            if (Down(input, Key.Up, heldKey) || Down(input, Key.W, heldKey)) Pitch(90f, TurnSound.Tilt);
            if (Down(input, Key.Down, heldKey) || Down(input, Key.S, heldKey)) Pitch(-90f, TurnSound.Tilt);
            if (Down(input, Key.Left, heldKey) || Down(input, Key.A, heldKey)) Yaw(90f, TurnSound.Left);
            if (Down(input, Key.Right, heldKey) || Down(input, Key.D, heldKey)) Yaw(-90f, TurnSound.Left);
        }
        else
        {
            if (thisCharacterAblity is not null && !thisCharacterAblity.changeCameraYAngle) return;
            if (Down(input, Key.Left, heldKey) || Down(input, Key.A, heldKey)) Yaw(90f, TurnSound.Left);
            if (Down(input, Key.Right, heldKey) || Down(input, Key.D, heldKey)) Yaw(-90f, TurnSound.Right);
        }

        if (thisCharacterAblity is not null && thisCharacterAblity.changeWorldAngle && Down(input, Key.Space, heldKey))
            ChangeCamState();
    }

    private static bool Down(InputState input, Key k, Key held) => held == k || input.GetKeyDown(k);

    private static readonly Key[] HeldKeys = { Key.Up, Key.W, Key.Down, Key.S, Key.Left, Key.A, Key.Right, Key.D, Key.Space };

    // While turns are locked the latest drag past the threshold and the latest turn key are kept, to
    // be made as the lock ends: two quick drags turn twice, as the player meant.
    private void HoldForLater(InputState input, bool touching, Touch touch)
    {
        // Only a drag that began during the lock: the one that started the turn has had its turn.
        if (touching && touch.Phase == TouchPhase.Began)
        {
            heldSwipe = null;
            touchBeganLocked = true;
        }
        if (touching && touch.Phase == TouchPhase.Moved && touchBeganLocked)
        {
            var d = touch.Position - touchBeginPos;
            if (MathF.Abs(d.X) > SwipeThreshold || MathF.Abs(d.Y) > SwipeThreshold) heldSwipe = d;
        }
        if (menu != null && menu.AnyMenuOpen) return;
        foreach (var k in HeldKeys)
            if (input.GetKeyDown(k)) heldKey = k;
    }

    // The horizontal tests come first, so a diagonal swipe is a yaw turn.
    private void Swipe(Vector2 p) => SwipeBy(p - touchBeginPos);

    private void SwipeBy(Vector2 d)
    {
        if (d.X > SwipeThreshold) Yaw(90f, TurnSound.Left);
        else if (d.X < -SwipeThreshold) Yaw(-90f, TurnSound.Right);
        else if (d.Y > SwipeThreshold) { if (thisCamState == CamState.Forward) Pitch(90f, TurnSound.Left); }
        else if (d.Y < -SwipeThreshold) { if (thisCamState == CamState.Forward) Pitch(-90f, TurnSound.Left); }
    }

    /// <summary>
    /// A turn asked for by a pad's shoulders or right stick: it turns as a swipe in that direction would
    /// (so it works before any gear, as dragging does), and waits out the turn lock like a swipe.
    /// </summary>
    public void PadTurn(Vector2 direction)
    {
        if (direction == Vector2.Zero) return;
        var drag = Vector2.Normalize(direction) * (SwipeThreshold * 4f);
        // Kept for the end of the lock, as a drag during it is.
        if (!enableTurn) heldSwipe = drag;
        else SwipeBy(drag);
    }

    /// <summary>The pad's view button: what Space does.</summary>
    public void PadSwitchView()
    {
        if (!enableTurn) return;
        if (thisCharacterAblity is not null && thisCharacterAblity.changeWorldAngle) ChangeCamState();
    }

    // Something else turned the rig (the finish spin, a test): go on from where it stands, as read back.
    private void SyncPose()
    {
        if (Tweens.IsTweening(transform, TweenChannel.Rotation)) return;
        if (Mathx.Angle(Mathx.Euler(PoseEuler(ViewPitch, yaw)), transform.Rotation) < SnapDegrees) return;
        var (p, y) = ReadPose(transform.EulerAngles);
        yaw = y;
        if (thisCamState == CamState.Forward) straightPitch = p;
        else cornerPitch = p;
    }

    // A yaw turn keeps the tilt: in the overhead view it turns the picture, it does not leave it.
    private void Yaw(float degrees, TurnSound sound)
    {
        SyncPose();
        yaw = Mathx.Wrap360(yaw + degrees);
        Turn(PoseEuler(ViewPitch, yaw), sound);
    }

    // A tilt keeps the yaw, so tilting back brings the same side into view again.
    private void Pitch(float degrees, TurnSound sound)
    {
        SyncPose();
        straightPitch = Mathx.Wrap360(straightPitch + degrees);
        Turn(PoseEuler(straightPitch, yaw), sound);
    }

    private static float Snap(float degrees)
    {
        float q = MathF.Round(degrees / 90f) * 90f;
        return MathF.Abs(degrees - q) <= SnapDegrees ? Mathx.Wrap360(q) : degrees;
    }

    // Several turns in one frame: the rotation tween of the last one replaces the others.
    private void Turn(Vector3 target, TurnSound sound)
    {
        float seconds = ReducedMotion ? ReducedTurnSeconds : TurnSeconds;
        Tweens.Rotate(transform, target, seconds);
        turnsStarted++;
        lastTurnTarget = target;
        rigTarget = Mathx.Euler(target);
        if (framing != null) framing.Reframe(seconds);
        lastTurnSound = sound;
        if (lockStartedFrame != Game.Time.FrameCount) StartTask(CheckEnable());
        if (sound != TurnSound.None)
            Game.Events.RaiseTurned(sound switch
            {
                TurnSound.Left => GameEvents.TurnKind.Left,
                TurnSound.Right => GameEvents.TurnKind.Right,
                _ => GameEvents.TurnKind.Tilt,
            });
    }

    public void ChangeCamState()
    {
        if (thisCharacterAblity is null || !thisCharacterAblity.changeWorldAngle) return;
        SyncPose();
        Vector3 euler, position;
        if (thisCamState == CamState.Forward)
        {
            thisCamState = CamState.Side;
            euler = SidePoseEuler;
            position = SidePosePosition;
        }
        else
        {
            thisCamState = CamState.Forward;
            euler = ForwardPoseEuler;
            position = ForwardPosePosition;
        }

        var cam = Game.MainCamera;
        float seconds = ReducedMotion ? ReducedCamChangeSeconds : CamChangeSeconds;
        if (cam is not null)
        {
            Tweens.RotateLocal(cam.transform, euler, seconds);
            Tweens.MoveLocal(cam.transform, position, seconds);
        }
        cameraPoseTarget = (Mathx.Euler(euler), position);
        // Each view has its own tilt: the corner view never shows the straight view's.
        if (cornerPitch != straightPitch)
        {
            var rig = PoseEuler(ViewPitch, yaw);
            Tweens.Rotate(transform, rig, seconds);
            rigTarget = Mathx.Euler(rig);
        }
        if (framing != null) framing.Reframe(seconds);

        Game.Events.RaisePictureChanging(CamChangeSeconds);

        Game.Events.RaiseTurned(GameEvents.TurnKind.ViewSwitch);
    }

    /// <summary>Stops the cat, asks for a grid rebuild after the turn, and locks turns for 0.6 s.</summary>
    public IEnumerator CheckEnable()
    {
        lockStartedFrame = Game.Time.FrameCount;
        var events = Game.Events;
        events.RaiseTurnLocked();
        events.RaisePictureChanging(TurnLockSeconds);
        enableTurn = false;
        yield return Wait.ForSeconds(TurnLockSeconds);
        enableTurn = true;
    }

    public void ChangeState(bool turnRight)
    {
        if (!enableTurn) return;
        Game.Events.RaiseRoadsChanged(GameEvents.RoadCheck.GroundArea);
        StartTask(CheckEnable());
    }
}
