namespace Vantage.Core.Timing;

/// <summary>
/// A fixed 60 Hz step with an accumulator and a cap on catch-up steps, so per-frame smoothing feels
/// the same on every display and a long frame (a window drag) cannot carry play too far at once.
/// </summary>
public sealed class FixedStepLoop
{
    public const float StepSeconds = 1f / 60f;

    private double accumulator;

    public int MaxStepsPerFrame { get; init; } = 4;

    /// <summary>Adds real time and returns how many fixed steps to run now.</summary>
    public int Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        accumulator += realSeconds;
        // Compared as a double before any conversion: a huge pause must not overflow the step count.
        double whole = Math.Floor((accumulator + 1e-9) / StepSeconds);
        int steps = whole > MaxStepsPerFrame ? MaxStepsPerFrame + 1 : (int)whole;
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulator = 0;
        }
        else accumulator -= steps * StepSeconds;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    /// <summary>How far between two steps the clock stands (0..1), for smooth drawing.</summary>
    public float Alpha => (float)(accumulator / StepSeconds);
}
