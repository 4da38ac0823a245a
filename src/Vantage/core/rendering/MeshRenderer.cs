namespace Vantage.Core.Rendering;

/// <summary>Draws a built-in mesh (or its object's <see cref="MeshDisplay"/> mesh) with its own material.</summary>
public sealed class MeshRenderer : Component
{
    [NameFrom(typeof(BuiltinMesh), nameof(BuiltinMesh.All))]
    public string mesh = BuiltinMesh.Cube;
    public Material material = new();
    public bool visible = true;
    public bool castsOutline = true;
}
