namespace Vantage.Desktop.Rendering;

/// <summary>How a shader's pixels meet what is already drawn.</summary>
public enum ShaderBlend
{
    /// <summary>Drawn with the solid world, writing depth (its alpha still blends, as a block's colour alpha does).</summary>
    Opaque,
    /// <summary>See-through: drawn after the solid world, blended by alpha, without writing depth.</summary>
    Alpha,
    /// <summary>Light: drawn after the solid world, its colour added, without writing depth.</summary>
    Additive,
    /// <summary>Shade: drawn after the solid world, multiplying what lies behind, without writing depth.</summary>
    Multiply,
}
