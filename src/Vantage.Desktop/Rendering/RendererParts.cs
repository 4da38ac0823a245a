namespace Vantage.Desktop.Rendering;

/// <summary>
/// What a renderer is made from that needs no window: the shaders materials can name, the built-in
/// meshes' vertices and the interface font's atlas. Made on any thread, so a window can open meanwhile.
/// </summary>
internal sealed class RendererParts
{
    private RendererParts(ShaderRegistry shaders, Dictionary<string, IReadOnlyList<FigurePart>> meshes, UiFont.Prepared font)
    {
        Shaders = shaders;
        Meshes = meshes;
        Font = font;
    }

    public ShaderRegistry Shaders { get; }
    public Dictionary<string, IReadOnlyList<FigurePart>> Meshes { get; }
    public UiFont.Prepared Font { get; }

    public static RendererParts Prepare(ShaderRegistry? shaders = null)
    {
        var meshes = new Dictionary<string, IReadOnlyList<FigurePart>>();
        foreach (var name in BuiltinMesh.All) meshes[name] = BuiltinMeshes.Build(name);
        var reg = shaders ?? ShaderRegistry.WithHostShaders();
        var f = UiFont.Prepare();
        return new RendererParts(reg, meshes, f);
    }
}
