/*
 * Registers shader definitions and reads back what the registry made of them, with no window
 * opened. Register finds the named values a shader reads from the uniforms in its source and pairs
 * them with the defaults in Floats and Vectors. A value without a default, a default without a
 * value, an unsupported type or a name already taken ends in an ArgumentException, and the tests
 * recognise the case by a piece of its message.
 */
using System.Numerics;
using Vantage.Desktop.Rendering;

namespace Vantage.Tests.Desktop;

public class ShaderRegistryTests
{
    /// <summary>
    /// Each definition is named "test", so a registry can take only one of them. The tests list
    /// only uniforms from the body, though the shared header stands before it.
    /// </summary>
    private static ShaderDefinition Def(string fragmentBody, Dictionary<string, float>? floats = null, Dictionary<string, Vector4>? vectors = null) =>
        new("test") { Fragment = ShaderSources.FragmentHeader + fragmentBody, Floats = floats ?? new(), Vectors = vectors ?? new() };

    [Fact]
    public void The_host_shaders_are_found_with_the_values_they_read()
    {
        var registry = ShaderRegistry.WithHostShaders();
        foreach (var name in new[] { "block", "unlit", "character", "flower", "marker", "water", "transparent" })
            Assert.True(registry.Contains(name), name);
        Assert.True(registry.TryGet("water", out var water));
        Assert.Empty(water.Values);
        Assert.True(water.Blended);
        Assert.True(registry.TryGet("abovewater", out var above));
        // Comparing sequences checks the order as well as the names.
        Assert.Equal(new[] { "WaterLevel" }, above.Values.Select(v => v.Name));
        Assert.False(above.Blended);
        Assert.True(registry.TryGet("mirrorworld", out var mirror));
        Assert.Equal(new[] { "PosA", "PosB", "InMirrorFloat", "MirrorCentre", "MirrorTop", "MirrorBottom", "MirrorNormal" }, mirror.Values.Select(v => v.Name));
        Assert.True(registry.TryGet("block", out var block));
        Assert.Empty(block.Values);
        Assert.Equal(ShaderCull.Back, block.Definition.Cull);
    }

    [Fact]
    public void Values_come_in_source_order_with_their_sizes_and_defaults_and_comments_do_not_count()
    {
        var registry = new ShaderRegistry();
        // One declaration with a comma must give two values, both comment styles must hide theirs,
        // and the sampler must not count as a value.
        registry.Register(Def("""
            uniform vec3 Vector3_Character;
            uniform float Radius, Fade;
            // uniform float Old;
            /* uniform vec4 Older; */
            uniform sampler2D texture0;
            void main() { finalColor = vec4(Vector3_Character * Radius * Fade, 1.0); }
            """,
            new() { ["Radius"] = 2f, ["Fade"] = 1f },
            new() { ["Vector3_Character"] = new Vector4(1, 2, 3, 0) }));
        Assert.True(registry.TryGet("test", out var s));
        // Components follow the type: 3 for the vec3, 1 for each float.
        Assert.Equal(new[] { ("Vector3_Character", 3), ("Radius", 1), ("Fade", 1) }, s.Values.Select(v => (v.Name, v.Components)));
        Assert.Equal(new Vector4(1, 2, 3, 0), s.Values[0].Default);
        // Every default is held as a Vector4; a float's sits in X.
        Assert.Equal(2f, s.Values[1].Default.X);
    }

    /// <summary>
    /// The second case gives a vec4 its default among the floats, which counts as none. In the
    /// third, Radius has its default, so only the misspelt vector is left to refuse.
    /// </summary>
    [Theory]
    [InlineData("uniform float Radius; void main() { finalColor = vec4(Radius); }", "", "", "'Radius' but gives it no default")]
    [InlineData("uniform vec4 PosA; void main() { finalColor = PosA; }", "PosA", "", "'PosA' but gives it no default (Vectors)")]
    [InlineData("uniform float Radius; void main() { finalColor = vec4(Radius); }", "Radius", "Radious", "'Radious', which its sources do not read")]
    [InlineData("void main() { finalColor = vec4(1.0); }", "WaterLevel", "", "'WaterLevel', which its sources do not read")]
    [InlineData("uniform int Count; void main() { finalColor = vec4(float(Count)); }", "", "", "a int; named values are floats and vectors")]
    [InlineData("uniform vec4 Points[4]; void main() { finalColor = Points[0]; }", "", "", "not a plain float or vector")]
    public void A_shader_that_could_read_a_value_without_a_default_is_refused(string body, string floatName, string vectorName, string message)
    {
        var floats = new Dictionary<string, float>();
        var vectors = new Dictionary<string, Vector4>();
        // An empty name in a case means no default of that kind.
        if (floatName.Length > 0) floats[floatName] = 0f;
        if (vectorName.Length > 0) vectors[vectorName] = Vector4.Zero;
        var ex = Assert.Throws<ArgumentException>(() => new ShaderRegistry().Register(Def(body, floats, vectors)));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_name_is_registered_once()
    {
        var registry = ShaderRegistry.WithHostShaders();
        int version = registry.Version;
        // The source is valid and reads no named value, so the name is the only ground for
        // refusal.
        var ex = Assert.Throws<ArgumentException>(() => registry.Register(new ShaderDefinition("block") { Fragment = ShaderSources.FragmentHeader + "void main() { finalColor = vec4(1.0); }" }));
        Assert.Contains("registered twice", ex.Message);
        // A refused registration must leave the version number as it was.
        Assert.Equal(version, registry.Version);
    }
}
