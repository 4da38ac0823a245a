namespace Vantage.Core.Rendering;

/// <summary>Holds a run-time mesh for the renderer on the same object.</summary>
public sealed class MeshDisplay : Component
{
    [NotInLevel]
    public Mesh mesh = new();

    protected internal override void OnCopied(Component original) => mesh = new Mesh();
}
