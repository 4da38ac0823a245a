using System.Collections.Concurrent;

namespace Vantage.Core.Scenes;

/// <summary>
/// What a scene's lookups by type found last, so that the managers a level holds one of are walked
/// for once, not at every block's creation and every tap. An answer stays good until something could
/// change it: a component that could be found is added (only lookups of its types forget), an object
/// is switched on or off, moves in the hierarchy or changes its tag (every lookup forgets). A found
/// component that has been removed since is never handed out: the lookup walks again.
/// </summary>
/// <remarks>One thread at a time, like the scene: a lookup may fill the cache.</remarks>
internal sealed class LookupCache
{
    // Slot numbers are the same in every scene; what each holds is the scene's own.
    private object?[] found = Array.Empty<object?>();
    private int[] filledAt = Array.Empty<int>();
    private int epoch = 1;
    private int filled;

    /// <summary>Index of the cached main camera (matched by <see cref="Camera"/>, but by its own rule).</summary>
    public static readonly int MainCameraSlot = SlotTypes.Add(typeof(Camera));

    public bool TryGet(int slot, out object? value)
    {
        if (slot < filledAt.Length && filledAt[slot] == epoch)
        {
            value = found[slot];
            if (value is null || !((SceneItem)value).removed) return true;
        }
        value = null;
        return false;
    }

    public void Set(int slot, object? value)
    {
        if (slot >= filledAt.Length)
        {
            int size = Math.Max(slot + 1, Math.Max(8, filledAt.Length * 2));
            Array.Resize(ref found, size);
            Array.Resize(ref filledAt, size);
        }
        found[slot] = value;
        filledAt[slot] = epoch;
        filled++;
    }

    /// <summary>Everything could have changed order or visibility.</summary>
    public void ForgetAll()
    {
        if (filled == 0) return;
        if (++epoch == 0) epoch = 1;
        filled = 0;
    }

    /// <summary>A component was added: the lookups it could answer look again (an earlier one may now come first).</summary>
    public void Added(Component c)
    {
        if (filled == 0) return;
        foreach (int slot in SlotTypes.Matching(c.GetType()))
            if (slot < filledAt.Length) filledAt[slot] = 0;
    }

    /// <summary>The slot of lookups by type <typeparamref name="T"/>.</summary>
    public static class SlotOf<T> where T : class
    {
        public static readonly int Index = SlotTypes.Add(typeof(T));
    }

    /// <summary>The types looked up so far, in every game, and which slots each component type answers.</summary>
    private static class SlotTypes
    {
        private static readonly object Gate = new();
        private static Type[] types = Array.Empty<Type>();
        private static readonly ConcurrentDictionary<Type, Matches> ByComponent = new();

        private sealed record Matches(int Known, int[] Slots);

        public static int Add(Type t)
        {
            lock (Gate)
            {
                var grown = new Type[types.Length + 1];
                types.CopyTo(grown, 0);
                grown[^1] = t;
                types = grown;
                return grown.Length - 1;
            }
        }

        public static int[] Matching(Type component)
        {
            var known = Volatile.Read(ref types);
            if (ByComponent.TryGetValue(component, out var m) && m.Known == known.Length) return m.Slots;
            var slots = new List<int>();
            for (int i = 0; i < known.Length; i++)
                if (known[i].IsAssignableFrom(component)) slots.Add(i);
            m = new Matches(known.Length, slots.ToArray());
            ByComponent[component] = m;
            return m.Slots;
        }
    }
}
