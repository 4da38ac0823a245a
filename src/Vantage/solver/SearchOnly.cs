namespace Vantage.Solver;

/// <summary>
/// Marks a game loaded only to be searched (a solve, a graph's exploration): no player sees it, so
/// its hints start no background work that would compete with the search itself.
/// </summary>
internal sealed class SearchOnly
{
    public static readonly SearchOnly Instance = new();

    private SearchOnly() { }
}
