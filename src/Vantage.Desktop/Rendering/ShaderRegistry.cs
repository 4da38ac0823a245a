using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The shaders materials can name. <see cref="WithHostShaders"/> holds every
/// <see cref="ShaderDefinition"/> subclass of the host (the built-in ones in <c>Rendering/Shaders</c>
/// and any a mechanism adds there); <see cref="Register"/> adds more. Each definition is checked as it
/// comes in: every uniform its sources read, other than the renderer's own, must be a named value
/// with a default, and every listed value must be read, so no value can carry over from the draw before.
/// </summary>
public sealed partial class ShaderRegistry
{
    /// <summary>What a material with an unknown shader name is drawn with.</summary>
    public const string Fallback = "block";

    /// <summary>The uniforms the renderer sets itself on every draw.</summary>
    public static readonly IReadOnlySet<string> RendererUniforms = new HashSet<string>
    {
        "mvp", "matModel", "matView", "matProjection", "matNormal", "colDiffuse", "uTime", "uOutline",
        "uFaceLight", "uLightTint", "uShadeTint", "uHighlight", "uLit",
    };

    private readonly Dictionary<string, RegisteredShader> shaders = new();

    /// <summary>Bumped by every registration, so a renderer knows to compile what is new.</summary>
    public int Version { get; private set; }

    public IEnumerable<string> Names => shaders.Keys;

    /// <summary>A registry of every shader definition in the host.</summary>
    public static ShaderRegistry WithHostShaders()
    {
        var registry = new ShaderRegistry();
        var found = new List<ShaderDefinition>();
        foreach (var t in typeof(ShaderDefinition).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(ShaderDefinition).IsAssignableFrom(t) || t == typeof(ShaderDefinition)) continue;
            var ctor = t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
            if (ctor is null) throw new InvalidOperationException($"shader {t.Name} needs a constructor without parameters");
            found.Add((ShaderDefinition)ctor.Invoke(null));
        }
        // Name order, so the set and any clash do not depend on how the runtime lists types.
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var d in found) registry.Register(d);
        return registry;
    }

    /// <summary>Adds a shader; its name must be new. Throws <see cref="ArgumentException"/> when it is not sound.</summary>
    public void Register(ShaderDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (shaders.ContainsKey(definition.Name)) throw new ArgumentException($"shader '{definition.Name}' is registered twice");
        if (string.IsNullOrWhiteSpace(definition.Fragment)) throw new ArgumentException($"shader '{definition.Name}' has no fragment stage");
        shaders[definition.Name] = new RegisteredShader(definition, ValuesOf(definition));
        Version++;
    }

    public bool Contains(string name) => shaders.ContainsKey(name);

    internal bool TryGet(string name, out RegisteredShader shader) => shaders.TryGetValue(name, out shader!);

    internal IEnumerable<RegisteredShader> All => shaders.Values;

    /// <summary>The named values a definition's sources read, in the order they are declared there.</summary>
    private static ShaderValue[] ValuesOf(ShaderDefinition d)
    {
        var values = new List<ShaderValue>();
        var seen = new HashSet<string>();
        foreach (var source in new[] { d.Vertex ?? ShaderSources.Vertex, d.Fragment })
        {
            foreach (var (type, names) in ShaderText.Uniforms(source))
            {
                if (type.StartsWith("sampler", StringComparison.Ordinal)) continue;
                foreach (var name in names)
                {
                    if (RendererUniforms.Contains(name) || !seen.Add(name)) continue;
                    if (!Identifier().IsMatch(name))
                        throw new ArgumentException($"shader '{d.Name}': uniform '{name}' is not a plain float or vector");
                    int components = type switch { "float" => 1, "vec2" => 2, "vec3" => 3, "vec4" => 4, _ => 0 };
                    if (components == 0)
                        throw new ArgumentException($"shader '{d.Name}': uniform '{name}' is a {type}; named values are floats and vectors");
                    Vector4 fallback;
                    if (components == 1)
                    {
                        if (!d.Floats.TryGetValue(name, out float f))
                            throw new ArgumentException($"shader '{d.Name}' reads float '{name}' but gives it no default (Floats)");
                        fallback = new Vector4(f, 0, 0, 0);
                    }
                    else if (!d.Vectors.TryGetValue(name, out fallback))
                        throw new ArgumentException($"shader '{d.Name}' reads {type} '{name}' but gives it no default (Vectors)");
                    values.Add(new ShaderValue(name, components, fallback));
                }
            }
        }
        foreach (var name in d.Floats.Keys)
            if (!values.Exists(v => v.Name == name && v.IsFloat))
                throw new ArgumentException($"shader '{d.Name}' lists float '{name}', which its sources do not read as a uniform float");
        foreach (var name in d.Vectors.Keys)
            if (!values.Exists(v => v.Name == name && !v.IsFloat))
                throw new ArgumentException($"shader '{d.Name}' lists vector '{name}', which its sources do not read as a uniform vector");
        return values.ToArray();
    }

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();
}
