using System.Globalization;

namespace Vantage.Editor;

/// <summary>What a check of the level found: a shortest solution, and what the whole graph of states holds.</summary>
public sealed class CheckReport
{
    /// <summary>The document version the check was made for.</summary>
    public int Version { get; init; }

    public bool Solved { get; init; }

    /// <summary>True when "not solvable" is proven (every state within the bounds explored).</summary>
    public bool Proven { get; init; }

    /// <summary>The length of the shortest solution: the level's par once saved.</summary>
    public int? Par { get; init; }

    public int StatesExplored { get; init; }

    /// <summary>States with no way to the flower, and actions that lead into one; null while the graph is not explored whole.</summary>
    public int? Dead { get; init; }

    public int? Traps { get; init; }

    /// <summary>The shortest solution as a play script, timed from the level's start.</summary>
    public string? Script { get; init; }

    /// <summary>The solution's actions, one a line ("tap b3", "swipe right").</summary>
    public IReadOnlyList<string> Steps { get; init; } = Array.Empty<string>();

    /// <summary>Why the search stopped without an answer (a bound met), or why the level could not be checked.</summary>
    public string? Limit { get; init; }

    public double Seconds { get; init; }

    /// <summary>One line for the editor's status.</summary>
    public string Line
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            string states = string.Create(c, $"{StatesExplored:N0} states");
            string graph = Dead is { } d && Traps is { } t ? string.Create(c, $", {d} dead, {t} trap{(t == 1 ? "" : "s")}") : "";
            if (Solved) return string.Create(c, $"Solvable in {Par} \u2022 {states}{graph}");
            if (Proven) return $"Not solvable \u2022 {states}{graph}";
            return $"Not solved: {Limit} \u2022 {states}";
        }
    }
}
