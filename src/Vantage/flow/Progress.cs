namespace Vantage.Flow;

/// <summary>What the player has done across runs: the levels finished, and the level played last. Levels go by file name, so a new order keeps them.</summary>
public sealed class Progress
{
    private readonly List<string> finished = new();
    private readonly SortedDictionary<string, int> best = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Finished => finished;

    /// <summary>The level played last, by name; null before any.</summary>
    public string? Last { get; set; }

    public bool IsFinished(string level) => finished.Contains(level);

    /// <summary>True when the level was not finished before.</summary>
    public bool MarkFinished(string level)
    {
        if (finished.Contains(level)) return false;
        finished.Add(level);
        return true;
    }

    public void Clear()
    {
        finished.Clear();
        best.Clear();
        Last = null;
    }

    /// <summary>The fewest moves the player has reached a level's flower in, by level name (the player's own levels).</summary>
    public IReadOnlyDictionary<string, int> Best => best;

    public int? BestOf(string level) => best.TryGetValue(level, out int n) ? n : null;

    /// <summary>True when <paramref name="moves"/> beats the best kept for the level (or it had none).</summary>
    public bool RecordBest(string level, int moves)
    {
        if (moves < 0 || (best.TryGetValue(level, out int had) && had <= moves)) return false;
        best[level] = moves;
        return true;
    }

    /// <summary>How many levels of the order are finished (names no longer in the order do not count).</summary>
    public int FinishedCount(ILevelSource levels)
    {
        int done = 0;
        for (int i = 0; i < levels.Count; i++)
            if (IsFinished(levels.NameOf(i))) done++;
        return done;
    }

    /// <summary>The first level of the order not finished yet, or -1 when all are.</summary>
    public int NextUnfinished(ILevelSource levels)
    {
        for (int i = 0; i < levels.Count; i++)
            if (!IsFinished(levels.NameOf(i))) return i;
        return -1;
    }

    /// <summary>Where a run picks up: the level played last if it is still in the order, else the first unfinished one, else the first.</summary>
    public int StartLevel(ILevelSource levels)
    {
        if (Last is not null)
            for (int i = 0; i < levels.Count; i++)
                if (levels.NameOf(i) == Last) return i;
        return Math.Max(0, NextUnfinished(levels));
    }
}
