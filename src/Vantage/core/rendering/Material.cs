using System.Numerics;

namespace Vantage.Core.Rendering;

/// <summary>A material instance: a shader kind, a main colour and named float and vector properties.</summary>
[SerializableData]
public sealed class Material
{
    [NotEmpty]
    public string shader = "block";
    public Colour color = Colour.White;
    public Dictionary<string, float> floats = new();
    public Dictionary<string, Vector4> vectors = new();
    /// <summary>The name of the chapter palette's tone it takes (a path, stone, roof); "" keeps its own colour.</summary>
    public string tone = "";

    public Material() { }

    public Material(string shader, Colour color)
    {
        this.shader = shader;
        this.color = color;
    }

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>
    /// A missing name reads as 0, just like a stored 0; HasFloat tells them apart.
    /// </summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => vectors.ContainsKey(name);

    public Material Clone() => new()
    {
        shader = shader,
        color = color,
        floats = new Dictionary<string, float>(floats),
        vectors = new Dictionary<string, Vector4>(vectors),
        tone = tone,
    };
}
