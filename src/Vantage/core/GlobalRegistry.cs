namespace Vantage.Core;

/// <summary>
/// What one run of the game holds outside any scene, one value per type: the scene loader that lives
/// across loads, the content read so far. Each game has its own, so games side by side share nothing.
/// </summary>
public sealed class GlobalRegistry
{
    private readonly Dictionary<Type, object> values = new();

    /// <summary>The value kept for <typeparamref name="T"/>; a removed object or component reads as null.</summary>
    public T? Get<T>() where T : class
    {
        if (!values.TryGetValue(typeof(T), out var v)) return null;
        if (v is SceneItem { IsRemoved: true })
        {
            values.Remove(typeof(T));
            return null;
        }
        return (T)v;
    }

    /// <summary>Everything kept, by the type it was kept for.</summary>
    internal IEnumerable<KeyValuePair<Type, object>> Entries => values;

    internal void Set(Type type, object value) => values[type] = value;

    /// <summary>Keeps <paramref name="value"/> for <typeparamref name="T"/>; null forgets it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) values.Remove(typeof(T));
        else values[typeof(T)] = value;
    }
}
