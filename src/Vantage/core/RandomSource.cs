namespace Vantage.Core;

/// <summary>A seedable random source, the same sequence on every machine.</summary>
public sealed class RandomSource
{
    private ulong state;

    public RandomSource(ulong seed = 0x9E3779B97F4A7C15UL) { Reseed(seed); }

    public void Reseed(ulong seed) => state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    private ulong Next()
    {
        // splitmix64
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform whole number in 0 .. n − 1 (0 when n is 0 or less).</summary>
    public int Range(int n) => n <= 0 ? 0 : (int)(Next() % (ulong)n);

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value() => (Next() >> 40) / (float)(1UL << 24);
}
