namespace Vantage.Core.Rendering;

/// <summary>Draws a built-in mesh (or its object's <see cref="MeshDisplay"/> mesh) with its own material.</summary>
public sealed class MeshRenderer : Component
{
    [NameFrom(typeof(BuiltinMesh), nameof(BuiltinMesh.All))]
    public string mesh = BuiltinMesh.Cube;
    public Material material = new();
    public bool visible = true;
    public bool castsOutline = true;

    /// <summary>A figure's place in its walk cycle (0 .. 1 round) and how far it strides (0 still .. 1 walking); its animation writes them.</summary>
    [NotInLevel] public float walkCycle;
    [NotInLevel] public float walkAmount;

    /// <summary>How strongly it glows as the thing under the pointer or the key cursor (0 .. 1); the hover glow writes it.</summary>
    [NotInLevel] public float highlight;

    /// <summary>Whether it is drawn as a lit or an unlit road (the road and bridge looks write it).</summary>
    [NotInLevel] public LitState lit;
}
