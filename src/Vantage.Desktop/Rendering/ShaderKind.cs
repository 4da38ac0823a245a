/*
 * Compiles one named shader and builds the raylib material that draws with it. Callers turn a
 * uniform's name into a number through Location, then pass that number to SetFloat or SetVector.
 */
using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Vantage.Desktop.Rendering;

/// <summary>One material kind's shader, its material and its cached uniform locations.</summary>
internal sealed unsafe class ShaderKind : IDisposable
{
    private readonly Dictionary<string, int> locations = new();

    public ShaderKind(string name, string? vertex = null, string? fragment = null)
    {
        Name = name;
        // Each null stage falls back separately, so a caller can replace one and keep the other.
        Shader = Raylib.LoadShaderFromMemory(vertex ?? ShaderSources.Vertex, fragment ?? ShaderSources.Fragment(name));
        Material = Raylib.LoadMaterialDefault();
        // Shader is a struct, so the material keeps its own copy of the id.
        Material.Shader = Shader;
        TimeLoc = Raylib.GetShaderLocation(Shader, "uTime");
        OutlineLoc = Raylib.GetShaderLocation(Shader, "uOutline");
        Blended = ShaderSources.IsBlended(name);
    }

    public string Name { get; }
    public Shader Shader;
    public Material Material;
    public int TimeLoc { get; }
    public int OutlineLoc { get; }
    public bool Blended { get; }
    public bool Valid => Shader.Id != 0;

    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int loc))
        {
            // An absent uniform gives -1, which is cached too, so raylib is asked once per name.
            loc = Raylib.GetShaderLocation(Shader, uniform);
            locations[uniform] = loc;
        }
        return loc;
    }

    public void SetFloat(int loc, float v)
    {
        // Skips -1, the location of a uniform that is absent or was optimised away.
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    public void SetVector(int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        // The material's maps belong to raylib; unloading the shader is enough here.
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
    }
}
