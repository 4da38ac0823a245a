namespace Vantage.Tests.TestSupport;

public static class Allocations
{
    /// <summary>
    /// The bytes <paramref name="run"/> reports for its measured window, the least of a few fresh runs.
    /// Each run builds its own scene and warms it up, so an allocation the frame really makes shows in
    /// every run; a one-off by the runtime itself (code swapped for its optimised form while a loaded
    /// machine runs other tests beside it) does not come back.
    /// </summary>
    public static long LeastOf(Func<long> run, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least != 0; i++) least = Math.Min(least, run());
        return least;
    }
}
