using System.Collections.Concurrent;
using System.Reflection;

namespace Vantage.Core.Levels;

/// <summary>
/// Which fields a level file may set: public instance fields not marked [NotInLevel], and non-public
/// ones marked [LevelField]. The same rule holds for components, nested data and shared records.
/// </summary>
internal static class LevelFields
{
    // Reflection results only; no game state lives here.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> Cache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Ordered = new();
    private static readonly ConcurrentDictionary<FieldInfo, FieldRules> Rules = new();

    /// <summary>What a field's declaration asks of a value a file gives it.</summary>
    internal sealed record FieldRules(NullabilityInfo Nullability, bool NotEmpty, HashSet<string>? Known, string? KnownList);

    /// <summary>A field's rules, read from its declaration once (a level sets the same fields on every object).</summary>
    public static FieldRules RulesOf(FieldInfo f) => Rules.GetOrAdd(f, static f =>
    {
        HashSet<string>? known = null;
        string? list = null;
        if (f.GetCustomAttribute<NameFromAttribute>() is { } a)
        {
            var names = KnownNames(a);
            known = new HashSet<string>(names, StringComparer.Ordinal);
            list = string.Join(", ", names);
        }
        return new FieldRules(new NullabilityInfoContext().Create(f), f.GetCustomAttribute<NotEmptyAttribute>() is not null, known, list);
    });

    // The names a [NameFrom] field may hold: a fixed list the named type keeps, sorted for messages.
    private static List<string> KnownNames(NameFromAttribute a)
    {
        const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        object? list = a.Registry.GetField(a.Member, Static)?.GetValue(null) ?? a.Registry.GetProperty(a.Member, Static)?.GetValue(null);
        if (list is not IEnumerable<string> names) throw new InvalidOperationException($"{a.Registry.Name}.{a.Member} does not list names");
        var result = new List<string>(names);
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    public static Dictionary<string, FieldInfo> Of(Type t) => Cache.GetOrAdd(t, static t =>
    {
        var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in InOrder(t)) d.TryAdd(f.Name, f);
        return d;
    });

    /// <summary>Settable fields, base class first, in declaration order.</summary>
    public static FieldInfo[] InOrder(Type t) => Ordered.GetOrAdd(t, static t =>
    {
        var chain = new List<Type>();
        for (var bt = t; bt is not null && bt != typeof(object) && bt != typeof(Component) && bt != typeof(SceneItem); bt = bt.BaseType)
            chain.Insert(0, bt);
        var list = new List<FieldInfo>();
        foreach (var bt in chain)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<', StringComparison.Ordinal)) continue;
                bool settable = f.IsPublic
                    ? f.GetCustomAttribute<NotInLevelAttribute>() is null
                    : f.GetCustomAttribute<LevelFieldAttribute>() is not null;
                if (settable) list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>Whether level files can hold a value of this type (the kinds the loader reads).</summary>
    public static bool Supports(Type t) => Supports(t, 0);

    private static bool Supports(Type t, int depth)
    {
        if (depth > 8) return false;
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return true;
        if (t == typeof(string) || t.IsEnum || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3)
            || t == typeof(System.Numerics.Vector4) || t == typeof(System.Numerics.Quaternion) || t == typeof(Colour)
            || t == typeof(LayerMask) || t == typeof(SoundClip) || t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || IsAsset(t))
            return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && Supports(t.GetElementType()!, depth + 1);
        if (ListElement(t) is { } e) return Supports(e, depth + 1);
        if (DictValue(t) is { } v) return Supports(v, depth + 1);
        if (IsDataClass(t) || IsNestedStruct(t))
        {
            foreach (var f in InOrder(t))
                if (!Supports(f.FieldType, depth + 1)) return false;
            return true;
        }
        return false;
    }

    public static bool IsNestedStruct(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && t != typeof(Colour) && t != typeof(LayerMask)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    public static bool IsDataClass(Type t) => t.IsClass && t.GetCustomAttribute<SerializableDataAttribute>() is not null;

    public static bool IsAsset(Type t) => t.IsClass && t.GetCustomAttribute<DataAssetAttribute>() is not null;

    public static Type? ListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    public static Type? DictValue(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string)
            ? t.GetGenericArguments()[1] : null;
}
