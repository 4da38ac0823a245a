namespace Vantage.Desktop;

/// <summary>
/// Runs the level's warm-up play on a thread of its own while the window opens and the level loads,
/// and holds the first frame until it is done. The warm-up reads its own copy of the levels, so the
/// two threads share nothing but compiled code. A warm-up that fails costs only its speed-up.
/// </summary>
public sealed class StartupWarmup
{
    private readonly Thread thread;
    private Exception? failure;
    private TimeSpan took;

    private StartupWarmup(Func<ILevelSource> source, int level)
    {
        thread = new Thread(() =>
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                var s = source();
                if (level < s.Count) Warmup.Run(s, level);
                // What the throwaway game made is garbage now: gone before play rather than during it.
                GC.Collect();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            took = System.Diagnostics.Stopwatch.GetElapsedTime(began);
        })
        { IsBackground = true, Name = "warm-up" };
        thread.Start();
    }

    public static StartupWarmup Start(Func<ILevelSource> source, int level) => new(source, level);

    public void Wait(HostTiming? timing)
    {
        thread.Join();
        timing?.Mark(failure is null ? "warmed" : $"warm-up failed ({failure.GetType().Name}: {failure.Message})");
        timing?.Note(System.FormattableString.Invariant($"warm-up took {took.TotalMilliseconds:F1} ms"));
    }
}
