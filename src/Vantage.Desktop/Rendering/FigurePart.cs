using System.Numerics;

namespace Vantage.Desktop.Rendering;

public enum PartMotion
{
    None,
    /// <summary>Swings about the x axis through the pivot with the walk cycle (legs).</summary>
    Swing,
    /// <summary>Sways about the y axis through the pivot (a tail).</summary>
    Sway,
    /// <summary>Bobs up and down with the walk cycle (the body).</summary>
    Bob,
    /// <summary>A hop: airborne for the first part of the cycle, nose up at take-off and down at landing, pitched about the pivot.</summary>
    Hop,
    /// <summary>Rides the hop and sweeps back about the pivot while airborne (a rabbit's ears).</summary>
    EarFlop,
    /// <summary>Sways about the y axis through the pivot on the clock, not the walk (a flag in the wind).</summary>
    Flutter,
}

/// <summary>One rigid piece of a built-in mesh and how the walk cycle moves it.</summary>
public sealed class FigurePart
{
    public FigurePart(MeshData data, PartMotion motion = PartMotion.None, Vector3 pivot = default, float phase = 0f)
    {
        Data = data;
        Motion = motion;
        Pivot = pivot;
        Phase = phase;
    }

    public MeshData Data { get; }
    public PartMotion Motion { get; }
    public Vector3 Pivot { get; }
    /// <summary>Offset in the cycle, in turns (0..1).</summary>
    public float Phase { get; }

    /// <summary>Moved by the clock rather than a walk: its cycle is the time, its amount whole.</summary>
    public bool ByClock => Motion == PartMotion.Flutter;

    /// <summary>Seconds a clock-driven part takes for one cycle.</summary>
    public const float ClockPeriod = 2.6f;

    /// <summary>The part's own motion (row-vector convention) at a point of the walk cycle.</summary>
    public Matrix4x4 Pose(float cycle, float amount)
    {
        if (Motion == PartMotion.None || amount <= 0f) return Matrix4x4.Identity;
        float s = MathF.Sin((cycle + Phase) * MathF.Tau);
        return Motion switch
        {
            PartMotion.Swing => Matrix4x4.CreateTranslation(-Pivot) * Matrix4x4.CreateRotationX(s * 0.6f * amount) * Matrix4x4.CreateTranslation(Pivot),
            PartMotion.Sway => Matrix4x4.CreateTranslation(-Pivot) * Matrix4x4.CreateRotationY(s * 0.5f * amount) * Matrix4x4.CreateTranslation(Pivot),
            PartMotion.Bob => Matrix4x4.CreateTranslation(0, MathF.Abs(MathF.Sin((cycle + Phase) * MathF.Tau)) * 0.03f * amount, 0),
            PartMotion.Hop => HopPose(cycle + Phase, amount, Pivot),
            PartMotion.Flutter => Matrix4x4.CreateTranslation(-Pivot) * Matrix4x4.CreateRotationY(0.16f * s * amount)
                * Matrix4x4.CreateRotationX(0.04f * MathF.Sin((cycle + Phase) * MathF.Tau * 2f) * amount) * Matrix4x4.CreateTranslation(Pivot),
            PartMotion.EarFlop => Matrix4x4.CreateTranslation(-Pivot) * Matrix4x4.CreateRotationX(-0.45f * Airborne(cycle + Phase) * amount)
                * Matrix4x4.CreateTranslation(Pivot) * HopPose(cycle + Phase, amount, new Vector3(0, 0.2f, 0)),
            _ => Matrix4x4.Identity,
        };
    }

    // Of the hop cycle this share is spent in the air; the front paws land at its end.
    private const float Flight = 0.55f;

    private static float Wrap(float c) => c - MathF.Floor(c);

    /// <summary>0 on the ground, rising to 1 at the top of the hop.</summary>
    private static float Airborne(float cycle)
    {
        float c = Wrap(cycle);
        return c < Flight ? MathF.Sin(MathF.PI * c / Flight) : 0f;
    }

    private static Matrix4x4 HopPose(float cycle, float amount, Vector3 pivot)
    {
        float c = Wrap(cycle);
        // Nose up leaving the ground, down coming in, then back up through the landing.
        float pitch = c < Flight ? -0.22f * MathF.Cos(MathF.PI * c / Flight) : 0.22f - 0.44f * (c - Flight) / (1f - Flight);
        return Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateRotationX(pitch * amount)
            * Matrix4x4.CreateTranslation(pivot + new Vector3(0, Airborne(c) * 0.1f * amount, 0));
    }
}
