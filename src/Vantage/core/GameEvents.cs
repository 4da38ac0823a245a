namespace Vantage.Core;

/// <summary>
/// What play tells whoever listens without knowing who they are: a tap answered, a tap with no way, a
/// block crumbling, a turn, the goal and a few more sounds of the world (for the sound manager, the tap
/// marker and hints), and the changes one subsystem makes that another follows (a turn locking, the
/// picture changing, roads to work out again), so that gameplay folders need not look each other up to
/// pass them on. Listeners subscribe once, at creation, and leave at removal; raising allocates nothing,
/// so it is free to happen every frame. A copy of the game (<see cref="Play.GameFork"/>) carries the
/// subscriptions of its own behaviours.
/// </summary>
public sealed class GameEvents
{
    /// <summary>What a tap landed on and was taken by.</summary>
    public enum TapKind { Block, Dial, Crown, Lamp, Lever }

    /// <summary>A change of view: a world turn either way, a tilt, the switch between views.</summary>
    public enum TurnKind { Left, Right, Tilt, ViewSwitch }

    /// <summary>The goal: the character arrives, then the level is finished.</summary>
    public enum FinishKind { Arrived, Finished }

    /// <summary>Which roads to work out again: every area's, or the rabbit's ground area's.</summary>
    public enum RoadCheck { EveryArea, GroundArea }

    public event Action<TapKind>? Tapped;

    /// <summary>A block answered a tap (after <see cref="Tapped"/>): the tap marker goes onto it.</summary>
    public event Action<GameObject>? BlockTapped;

    /// <summary>A tap that gives the character no way: nothing moves.</summary>
    public event Action? NoPath;

    public event Action? Crumbled;

    public event Action<TurnKind>? Turned;

    public event Action<FinishKind>? Finished;

    /// <summary>A footfall of a walking character: 0 for one foot, 1 for the other.</summary>
    public event Action<int>? Footfall;

    public event Action? GearFound;

    /// <summary>Water starts moving to another height.</summary>
    public event Action? WaterMoved;

    /// <summary>
    /// The view locks turns for a moment: a world turn starts, or the rig's own control was tapped. The
    /// cat stops on the block it stands on.
    /// </summary>
    public event Action? TurnLocked;

    /// <summary>
    /// What the camera sees starts to change (a world turn, a switch of view, a mirror's turn) and has
    /// settled after the seconds given: the projected grid is filed again then.
    /// </summary>
    public event Action<float>? PictureChanging;

    /// <summary>
    /// What opens roads may have changed (a lamp's switch was tapped: every area; the rig's control: the
    /// rabbit's ground area): they are worked out again at once, not at the areas' next frame.
    /// </summary>
    public event Action<RoadCheck>? RoadsChanged;

    public void RaiseTapped(TapKind kind) => Tapped?.Invoke(kind);

    public void RaiseBlockTapped(GameObject block) => BlockTapped?.Invoke(block);

    public void RaiseNoPath() => NoPath?.Invoke();

    public void RaiseCrumbled() => Crumbled?.Invoke();

    public void RaiseTurned(TurnKind kind) => Turned?.Invoke(kind);

    public void RaiseFinished(FinishKind kind) => Finished?.Invoke(kind);

    public void RaiseFootfall(int foot) => Footfall?.Invoke(foot);

    public void RaiseGearFound() => GearFound?.Invoke();

    public void RaiseWaterMoved() => WaterMoved?.Invoke();

    public void RaiseTurnLocked() => TurnLocked?.Invoke();

    public void RaisePictureChanging(float settleSeconds) => PictureChanging?.Invoke(settleSeconds);

    public void RaiseRoadsChanged(RoadCheck which) => RoadsChanged?.Invoke(which);
}
