using System.Diagnostics;
using System.Globalization;

namespace Vantage.Desktop;

/// <summary>
/// Start-up and input-frame timings, printed when VANTAGE_TIMING is set (for measuring hitches):
/// milliseconds since the program's entry at each start-up mark, the wall clock at the first frame
/// (so a launcher can take its own start from it), and the update time of each step that carries input.
/// With VANTAGE_TIMING_SCRIPT=FILE the window plays that script and closes a second after its end.
/// </summary>
public sealed class HostTiming
{
    private static long entry = Stopwatch.GetTimestamp();
    private readonly TextWriter output;
    private int inputFrames;

    private HostTiming(TextWriter output) { this.output = output; }

    /// <summary>Marks the program's entry; start-up marks count from here.</summary>
    public static void ProgramEntered() => entry = Stopwatch.GetTimestamp();

    public static HostTiming? FromEnvironment(TextWriter output) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VANTAGE_TIMING")) ? null : new HostTiming(output);

    public static string? ScriptPath => Environment.GetEnvironmentVariable("VANTAGE_TIMING_SCRIPT");

    public void Mark(string what) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing: {what} {Stopwatch.GetElapsedTime(entry).TotalMilliseconds:F1} ms"));

    public void Note(string line) => output.WriteLine("timing: " + line);

    public void FirstFrame()
    {
        Mark("first frame");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing: first frame at unix {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} ms"));
    }

    /// <summary>Reports a step's update time if input reached it (the first 20 such steps).</summary>
    public void Step(InputState input, double gameTime, TimeSpan update)
    {
        string? kind = null;
        if (input.TouchCount > 0)
        {
            var phase = input.GetTouch(0).Phase;
            if (phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Moved) kind = phase.ToString().ToLowerInvariant();
        }
        for (int k = 1; k < (int)Key.Count && kind is null; k++)
            if (input.GetKeyDown((Key)k)) kind = "key " + (Key)k;
        if (kind is null && input.GetButtonDown("Fire2")) kind = "fire2";
        if (kind is null || inputFrames++ >= 20) return;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing: update {update.TotalMilliseconds:F2} ms ({kind}) at {gameTime:F2} s"));
    }
}
