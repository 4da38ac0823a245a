namespace Vantage.Core.Timing;

/// <summary>The game's clock, advanced by the loop with the frame time. Tests step it by hand.</summary>
public sealed class Time
{
    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the game started (double so long sessions keep their precision).</summary>
    public double GameTime { get; internal set; }

    public float GameTimeF => (float)GameTime;

    public long FrameCount { get; internal set; }

    /// <summary>
    /// Seconds stepped since the game started, as <see cref="GameTime"/>, except that putting back a kept
    /// state (an undo) never turns it back: what follows the player's clock (a play script) reads it.
    /// </summary>
    public double SessionTime { get; internal set; }
}
