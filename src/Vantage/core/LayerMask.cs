/*
 * Packs a set of layers into one int, bit n standing for layer n, so Of(0, 3) holds 1 | 8 = 9 and
 * -1 has all 32 bits set.
 */
namespace Vantage.Core;

/// <summary>A set of the 32 collision layers.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (int l in layers)
        {
            if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), "layers run 0 to 31");
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    /// <summary>
    /// The range test must come first: C# uses only the low five bits of the shift count, so layer
    /// 32 would otherwise read as layer 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and <= 31 && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask x, LayerMask y) => x.Equals(y);
    public static bool operator !=(LayerMask x, LayerMask y) => !x.Equals(y);
}
