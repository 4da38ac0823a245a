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
        Gpu = Raylib.LoadShaderFromMemory(vertex ?? shader.Definition.Vertex ?? ShaderSources.Vertex, fragment ?? ShaderSources.Finished(shader.Definition.Fragment));
        compiled = Gpu.Id != 0 && Gpu.Id != Rlgl.GetShaderIdDefault();
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Gpu;
        TimeLoc = Raylib.GetShaderLocation(Gpu, "uTime");
        OutlineLoc = Raylib.GetShaderLocation(Gpu, "uOutline");
        faceLightLoc = Raylib.GetShaderLocation(Gpu, "uFaceLight");
        lightTintLoc = Raylib.GetShaderLocation(Gpu, "uLightTint");
        shadeTintLoc = Raylib.GetShaderLocation(Gpu, "uShadeTint");
        highlightLoc = Raylib.GetShaderLocation(Gpu, "uHighlight");
        litLoc = Raylib.GetShaderLocation(Gpu, "uLit");
        // Never drawn unlit: a uniform starts at zero, which would be a black tint.
        SetLight(SceneLight.Default);
        SetAffordance(0f, 0f);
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
    private readonly int faceLightLoc, lightTintLoc, shadeTintLoc, highlightLoc, litLoc;
    private SceneLight light;
    private bool lightSet;
    private float highlight = -1f, litValue = -1f;
    // Asked of every renderer every frame: the comparison with the default shader is made once.
    private readonly bool compiled;

    /// <summary>False when the sources did not compile (raylib then hands back its own default shader), or once unloaded.</summary>
    public bool Valid => compiled && Gpu.Id != 0;

    public void SetTime(float seconds) => SetFloat(TimeLoc, seconds);

    public void SetOutline(bool on) => SetFloat(OutlineLoc, on ? 1f : 0f);

    /// <summary>The level's light, for the draws that follow; sent only when it changed.</summary>
    public void SetLight(in SceneLight l)
    {
        if (lightSet && l.Equals(light)) return;
        light = l;
        lightSet = true;
        if (faceLightLoc >= 0) Raylib.SetShaderValue(Gpu, faceLightLoc, l.FaceLight, ShaderUniformDataType.Vec4);
        if (lightTintLoc >= 0) Raylib.SetShaderValue(Gpu, lightTintLoc, l.Tint, ShaderUniformDataType.Vec3);
        if (shadeTintLoc >= 0) Raylib.SetShaderValue(Gpu, shadeTintLoc, l.Shade, ShaderUniformDataType.Vec3);
    }

    /// <summary>One object's glow under the pointer and its road light (0 none, 1 unlit, 2 lit), for its draw.</summary>
    public void SetAffordance(float glow, float lit)
    {
        if (glow != highlight) { highlight = glow; SetFloat(highlightLoc, glow); }
        if (lit != litValue) { litValue = lit; SetFloat(litLoc, lit); }
    }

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
