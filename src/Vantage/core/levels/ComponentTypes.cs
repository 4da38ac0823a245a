using System.Reflection;

namespace Vantage.Core.Levels;

/// <summary>
/// Component classes by simple name, as level files name them. A name that two classes share is
/// kept out of the lookup and reported, so a file never silently gets the wrong one.
/// </summary>
internal sealed class ComponentTypes
{
    private static readonly Lazy<ComponentTypes> GameTypes = new(() => new ComponentTypes(SafeTypes(typeof(Component).Assembly)));

    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> clashes = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Type> types)
    {
        foreach (var t in types.Distinct())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
            if (clashes.TryGetValue(t.Name, out var list)) { list.Add(t); continue; }
            if (byName.Remove(t.Name, out var other)) { clashes[t.Name] = new List<Type> { other, t }; continue; }
            byName[t.Name] = t;
        }
    }

    /// <summary>The game's component classes plus a few more (tests, tools).</summary>
    public static ComponentTypes With(IEnumerable<Type> extra) => new(SafeTypes(typeof(Component).Assembly).Concat(extra));

    public IEnumerable<Type> All => byName.Values;

    public static ComponentTypes Game => GameTypes.Value;

    /// <summary>Names that more than one component class uses, with the classes.</summary>
    public IReadOnlyList<string> Duplicates
    {
        get
        {
            var result = new List<string>();
            foreach (var (name, types) in clashes)
                result.Add($"{name}: {string.Join(", ", types.Select(t => t.FullName))}");
            result.Sort(StringComparer.Ordinal);
            return result;
        }
    }

    public bool TryGet(string name, out Type type, out string problem)
    {
        if (byName.TryGetValue(name, out type!)) { problem = ""; return true; }
        problem = clashes.TryGetValue(name, out var list)
            ? $"component name '{LevelFileException.Excerpt(name)}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))})"
            : $"unknown component '{LevelFileException.Excerpt(name)}'";
        return false;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
