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
            _ => Matrix4x4.Identity,
        };
    }
}
