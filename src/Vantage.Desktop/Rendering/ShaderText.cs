using System.Text;
using System.Text.RegularExpressions;

namespace Vantage.Desktop.Rendering;

/// <summary>Reading and rewriting the uniform declarations of GLSL sources.</summary>
internal static partial class ShaderText
{
    public readonly record struct Declaration(string Type, string[] Names);

    public static string StripComments(string source) => Comment().Replace(source, " ");

    /// <summary>Every uniform declaration, in source order (comments left out).</summary>
    public static IEnumerable<Declaration> Uniforms(string source)
    {
        foreach (Match m in Uniform().Matches(StripComments(source)))
            yield return new Declaration(m.Groups[1].Value, SplitNames(m.Groups[2].Value));
    }

    /// <summary>
    /// The source with the named uniforms turned into flat inputs from the vertex stage, so each
    /// object's value can come with its vertices; other uniforms stay as they are.
    /// </summary>
    public static string UniformsToInputs(string source, IReadOnlySet<string> names) =>
        Uniform().Replace(StripComments(source), m =>
        {
            var sb = new StringBuilder();
            string type = m.Groups[1].Value;
            foreach (var name in SplitNames(m.Groups[2].Value))
                sb.Append(names.Contains(name) ? "flat in " : "uniform ").Append(type).Append(' ').Append(name).Append(';');
            return sb.ToString();
        });

    /// <summary>Qualifies a stage's declaration <c>in</c>/<c>out TYPE NAME;</c> as flat, where it is not already.</summary>
    public static string MakeFlat(string source, string direction, string type, string name) =>
        Regex.Replace(source, $@"(?<!flat\s+)\b{direction}\s+{type}\s+{name}\s*;", $"flat {direction} {type} {name};");

    private static string[] SplitNames(string list)
    {
        var names = list.Split(',');
        for (int i = 0; i < names.Length; i++) names[i] = names[i].Trim();
        return names;
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;]+);")]
    private static partial Regex Uniform();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();
}
