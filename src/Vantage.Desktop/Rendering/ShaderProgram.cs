using System.Numerics;
using Raylib_cs;
using CoreMaterial = Vantage.Core.Rendering.Material;
using Material = Raylib_cs.Material;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// A registered shader compiled for drawing one object at a time: its material and the locations of
/// the renderer's uniforms and of its named values. <see cref="Apply"/> sets every named value on
/// every draw, from the material or else the default.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly int[] valueLocs;

    public ShaderProgram(RegisteredShader shader, string? vertex = null, string? fragment = null)
    {
        Shader = shader;
        Gpu = Raylib.LoadShaderFromMemory(vertex ?? shader.Definition.Vertex ?? ShaderSources.Vertex, fragment ?? shader.Definition.Fragment);
        compiled = Gpu.Id != 0 && Gpu.Id != Rlgl.GetShaderIdDefault();
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Gpu;
        TimeLoc = Raylib.GetShaderLocation(Gpu, "uTime");
        OutlineLoc = Raylib.GetShaderLocation(Gpu, "uOutline");
        valueLocs = new int[shader.Values.Length];
        for (int i = 0; i < valueLocs.Length; i++) valueLocs[i] = Raylib.GetShaderLocation(Gpu, shader.Values[i].Name);
    }

    public RegisteredShader Shader { get; }

    /// <summary>The batch of this shader's solid cubes, made on first use (null where the shader does not batch).</summary>
    public BlockBatch? Batch { get; set; }

    /// <summary>Whether making the batch has been tried.</summary>
    public bool BatchTried { get; set; }
    public Raylib_cs.Shader Gpu;
    public Material Material;
    public int TimeLoc { get; }
    public int OutlineLoc { get; }
    // Asked of every renderer every frame: the comparison with the default shader is made once.
    private readonly bool compiled;

    /// <summary>False when the sources did not compile (raylib then hands back its own default shader), or once unloaded.</summary>
    public bool Valid => compiled && Gpu.Id != 0;

    public void SetTime(float seconds) => SetFloat(TimeLoc, seconds);

    public void SetOutline(bool on) => SetFloat(OutlineLoc, on ? 1f : 0f);

    /// <summary>The main colour and every named value the shader reads, for one draw.</summary>
    public void Apply(CoreMaterial m)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = Renderer.ToColor(m.color);
        var values = Shader.Values;
        for (int i = 0; i < values.Length; i++)
        {
            int loc = valueLocs[i];
            if (loc < 0) continue;
            var v = Read(m, values[i]);
            switch (values[i].Components)
            {
                case 1: Raylib.SetShaderValue(Gpu, loc, v.X, ShaderUniformDataType.Float); break;
                case 2: Raylib.SetShaderValue(Gpu, loc, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2); break;
                case 3: Raylib.SetShaderValue(Gpu, loc, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3); break;
                default: Raylib.SetShaderValue(Gpu, loc, v, ShaderUniformDataType.Vec4); break;
            }
        }
    }

    /// <summary>A named value as the material gives it, or the shader's default (a float in x).</summary>
    public static Vector4 Read(CoreMaterial m, in ShaderValue value)
    {
        if (value.IsFloat)
            return m.floats.Count > 0 && m.floats.TryGetValue(value.Name, out float f) ? new Vector4(f, 0, 0, 0) : value.Default;
        return m.vectors.Count > 0 && m.vectors.TryGetValue(value.Name, out var v) ? v : value.Default;
    }

    private void SetFloat(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Gpu, loc, v, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The material's maps belong to raylib; unloading the shader is enough here.
        if (Batch is not null)
        {
            Batch.Dispose();
            Batch.Program.Dispose();
            Batch = null;
        }
        if (Valid) Raylib.UnloadShader(Gpu);
        Gpu = default;
    }
}
