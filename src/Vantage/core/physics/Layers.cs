namespace Vantage.Core.Physics;

/// <summary>The collision layers the platform itself gives a meaning to. Levels choose the others.</summary>
public static class Layers
{
    /// <summary>
    /// See-through effects: a light band, a water surface, a shadow strip. The rays that look for them
    /// by mask still hit them, but a tap goes through them to the blocks behind.
    /// </summary>
    public const int SeeThrough = 30;

    /// <summary>What the click ray hits: every layer but the see-through one.</summary>
    public static LayerMask Clickable => new(~(1 << SeeThrough));
}
