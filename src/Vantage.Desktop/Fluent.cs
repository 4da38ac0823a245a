namespace Vantage.Desktop;

internal static class Fluent
{
    /// <summary>Sets up a freshly made component in place.</summary>
    public static T Also<T>(this T item, Action<T> setup)
    {
        setup(item);
        return item;
    }
}
