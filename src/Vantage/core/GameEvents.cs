namespace Vantage.Core;

/// <summary>
/// What play tells whoever listens (the sound manager, the tap marker, hints) without knowing who they
/// are: a tap answered, a tap with no way, a block crumbling, a turn, the goal, and a few more sounds of
/// the world. Listeners subscribe once, at creation, and leave at removal; raising allocates nothing, so
/// it is free to happen every frame. A copy of the game (<see cref="Play.GameFork"/>) carries the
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

    public event Action<TapKind>? Tapped;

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

    public void RaiseTapped(TapKind kind) => Tapped?.Invoke(kind);

    public void RaiseNoPath() => NoPath?.Invoke();

    public void RaiseCrumbled() => Crumbled?.Invoke();

    public void RaiseTurned(TurnKind kind) => Turned?.Invoke(kind);

    public void RaiseFinished(FinishKind kind) => Finished?.Invoke(kind);

    public void RaiseFootfall(int foot) => Footfall?.Invoke(foot);

    public void RaiseGearFound() => GearFound?.Invoke();

    public void RaiseWaterMoved() => WaterMoved?.Invoke();
}
