using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vantage.Core.Scenes;

/// <summary>
/// Base of objects and components. A removed item compares equal to null, so every reference to it
/// reads as empty, as level code expects.
/// </summary>
public abstract class SceneItem
{
    internal bool removed;

    /// <summary>True once the item (or its object) has been removed.</summary>
    public bool IsRemoved => removed;

    public static bool Alive([NotNullWhen(true)] SceneItem? item) => item is not null && !item.removed;

    public static bool operator ==(SceneItem? a, SceneItem? b)
    {
        bool aNull = a is null || a.removed;
        bool bNull = b is null || b.removed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneItem? a, SceneItem? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
