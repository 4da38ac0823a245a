using System.Diagnostics;
using System.Globalization;

namespace Vantage.Desktop;

/// <summary>
/// Start-up and input-frame timings, printed when VANTAGE_TIMING is set (for measuring hitches):
/// milliseconds since the program's entry at each start-up mark, the wall clock at the first frame
/// (so a launcher can take its own start from it), the update time of each step that carries input,
/// what each tap hit and each script line that could not be played.
/// With VANTAGE_TIMING_SCRIPT=FILE the window plays that script and closes a second after its end.
/// </summary>
public sealed class HostTiming
{
    private static long entry = Stopwatch.GetTimestamp();
    private readonly TextWriter output;
    private int inputFrames;
    private System.Numerics.Vector2 pressAt;
    private string? pressHit;

    private HostTiming(TextWriter output) { this.output = output; }

    /// <summary>Marks the program's entry; start-up marks count from here.</summary>
    public static void ProgramEntered() => entry = Stopwatch.GetTimestamp();

    public static HostTiming? FromEnvironment(TextWriter output) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VANTAGE_TIMING")) ? null : new HostTiming(output);

    /// <summary>Timings written to <paramref name="output"/> whatever the environment says (tests).</summary>
    internal static HostTiming To(TextWriter output) => new(output);

    public static string? ScriptPath => Environment.GetEnvironmentVariable("VANTAGE_TIMING_SCRIPT");

    public void Mark(string what) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing: {what} {Stopwatch.GetElapsedTime(entry).TotalMilliseconds:F1} ms"));

    public void Note(string line) => output.WriteLine("timing: " + line);

    public void FirstFrame()
    {
        Mark("first frame");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing: first frame at unix {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} ms"));
    }

    /// <summary>
    /// Reports a step's update time if input reached it (the first 20 such steps), and what each press
    /// landed on: a scripted tap that hits nothing measures nothing.
    /// </summary>
    public void Step(Game game, TimeSpan update)
    {
        var input = game.Input;
        string? kind = null;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Moved) kind = touch.Phase.ToString().ToLowerInvariant();
            // A press that ends where it began is a tap; one that moved is a drag, which starts on nothing on purpose.
            if (touch.Phase == TouchPhase.Began)
            {
                pressAt = touch.Position;
                pressHit = game.Pointer.InterfaceRectAt(touch.Position) ? "the interface"
                    : game.Pointer.Raycast(touch.Position, out var hit) ? hit.collider.gameObject.id ?? hit.collider.gameObject.name
                    : "nothing";
            }
            else if (touch.Phase == TouchPhase.Moved) pressHit = null;
            else if (touch.Phase == TouchPhase.Ended && pressHit is not null)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing: tap at {pressAt.X:F0},{pressAt.Y:F0} hit {pressHit}"));
                pressHit = null;
            }
        }
        for (int k = 1; k < (int)Key.Count && kind is null; k++)
            if (input.GetKeyDown((Key)k)) kind = "key " + (Key)k;
        if (kind is null && input.GetButtonDown("Fire2")) kind = "fire2";
        if (kind is null || inputFrames++ >= 20) return;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"timing: update {update.TotalMilliseconds:F2} ms ({kind}) at {game.Time.GameTime:F2} s"));
    }

    /// <summary>A line of the script that could not be played (an object that is not there or not on screen).</summary>
    public void ScriptProblem(string problem) => output.WriteLine("timing: script problem " + problem);
}
