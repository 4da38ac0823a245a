namespace Vantage.Core;

/// <summary>What a delayed task yields: a number of seconds, or null for the next frame.</summary>
public sealed class Wait
{
    public float Seconds { get; }

    private Wait(float seconds) { Seconds = seconds; }

    public static Wait ForSeconds(float seconds) => new(seconds);

    /// <summary>Yielding null waits one frame too; this reads better at call sites.</summary>
    public static Wait? NextFrame => null;
}
