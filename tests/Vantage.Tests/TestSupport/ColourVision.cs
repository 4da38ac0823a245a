namespace Vantage.Tests.TestSupport;

/// <summary>
/// How far apart two colours look, with normal colour vision and as seen with each of the three full
/// colour-vision deficiencies (simulated in linear light, Machado, Oliveira and Fernandes 2009, severity 1):
/// CIE L*a*b* distances, and lightness alone.
/// </summary>
public static class ColourVision
{
    public enum Vision { Normal, Protan, Deutan, Tritan }

    public static readonly Vision[] All = { Vision.Normal, Vision.Protan, Vision.Deutan, Vision.Tritan };

    private static readonly float[][] Matrices =
    {
        new[] { 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f },
        new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f },
        new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f },
        new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f },
    };

    /// <summary>The colour's L*a*b* as seen with a vision.</summary>
    public static (float L, float A, float B) Lab(Colour c, Vision v)
    {
        var m = Matrices[(int)v];
        float r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        float r2 = Clamp(m[0] * r + m[1] * g + m[2] * b), g2 = Clamp(m[3] * r + m[4] * g + m[5] * b), b2 = Clamp(m[6] * r + m[7] * g + m[8] * b);
        float x = (0.4124f * r2 + 0.3576f * g2 + 0.1805f * b2) / 0.95047f;
        float y = 0.2126f * r2 + 0.7152f * g2 + 0.0722f * b2;
        float z = (0.0193f * r2 + 0.1192f * g2 + 0.9505f * b2) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>The distance between two colours as seen with a vision (CIE 1976 ΔE).</summary>
    public static float Distance(Colour a, Colour b, Vision v)
    {
        var p = Lab(a, v);
        var q = Lab(b, v);
        return MathF.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Clamp(float x) => Math.Clamp(x, 0f, 1f);

    private static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
}
