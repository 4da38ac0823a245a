namespace Vantage.Core.Timing;

/// <summary>
/// What a delayed task yields: a number of seconds, or null for the next frame. A task may also yield
/// another task's handle, or a routine to run as a task, and goes on once that has ended.
/// </summary>
public sealed class Wait
{
    public float Seconds { get; }

    private Wait(float seconds) { Seconds = seconds; }

    // Loops wait the same few lengths over and over; sharing those keeps a running task from allocating.
    // Per thread, because tests run games side by side.
    [ThreadStatic] private static Dictionary<float, Wait>? cache;

    public static Wait ForSeconds(float seconds)
    {
        var c = cache ??= new Dictionary<float, Wait>();
        if (c.TryGetValue(seconds, out var w)) return w;
        w = new Wait(seconds);
        if (c.Count < 256 && !float.IsNaN(seconds)) c[seconds] = w;
        return w;
    }

    /// <summary>Yielding null waits one frame too; this reads better at call sites.</summary>
    public static Wait? NextFrame => null;
}
