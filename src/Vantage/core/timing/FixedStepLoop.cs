namespace Vantage.Core.Timing;

/// <summary>
/// A fixed 60 Hz step with an accumulator and a cap on catch-up steps, so per-frame smoothing feels
/// the same on every display and a long frame (a window drag) cannot carry play too far at once.
/// </summary>
/// <remarks>
/// Frames are drawn at the pose the last step left, with no blend towards the next: the window asks
/// for at most 60 frames a second, so even a faster display gets a frame per step on average, and a
/// blend would mean keeping every drawn transform's previous pose at every step for nothing.
/// </remarks>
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
}
