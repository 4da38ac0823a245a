namespace Vantage.Flow;

/// <summary>
/// What the player has done across runs: the levels finished, the fewest moves each took, the level
/// played last, the daily puzzles solved (with the fewest moves each took) and how far the endless run
/// has gone. Levels go by file name, so a new order keeps them.
/// </summary>
public sealed class Progress
{
    private readonly List<string> finished = new();
    // In the order first recorded, so the file reads the same from save to save.
    private readonly List<(string Level, int Moves)> best = new();
    private readonly List<DailyResult> daily = new();
    /// <summary>A daily puzzle solved: its date (yyyy-MM-dd), the fewest moves it took, and its par.</summary>
    public readonly record struct DailyResult(string Date, int Moves, int Par);

    public IReadOnlyList<DailyResult> Daily => daily;

    /// <summary>Endless levels finished; the next one played is this plus one.</summary>
    public int EndlessFinished { get; set; }

    public DailyResult? DailyOn(string date)
    {
        foreach (var d in daily)
            if (d.Date == date) return d;
        return null;
    }

    /// <summary>Keeps a daily result; a second solve of the same day keeps the fewer moves. True when it changed.</summary>
    public bool MarkDaily(DailyResult result)
    {
        for (int i = 0; i < daily.Count; i++)
        {
            if (daily[i].Date != result.Date) continue;
            if (daily[i].Moves <= result.Moves) return false;
            daily[i] = result;
            return true;
        }
        daily.Add(result);
        return true;
    }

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

    /// <summary>The fewest moves the level was finished in, by level; levels finished before moves were counted have none.</summary>
    public IReadOnlyList<(string Level, int Moves)> Best => best;

    public int? BestMoves(string level)
    {
        foreach (var (l, m) in best)
            if (l == level) return m;
        return null;
    }

    /// <summary>Keeps <paramref name="moves"/> when it is the level's first count or fewer than its best; true when kept.</summary>
    public bool RecordMoves(string level, int moves)
    {
        if (moves < 0) return false;
        for (int i = 0; i < best.Count; i++)
        {
            if (best[i].Level != level) continue;
            if (moves >= best[i].Moves) return false;
            best[i] = (level, moves);
            return true;
        }
        best.Add((level, moves));
        return true;
    }

    /// <summary>Whether the level was finished in no more moves than its par.</summary>
    public bool AtPar(string level, int? par) => par is { } p && BestMoves(level) is { } m && m <= p;

    /// <summary>Forgets the campaign's finished levels and where play was ("Reset progress"); daily results and the endless run stay.</summary>
    public void Clear()
    {
        finished.Clear();
        best.Clear();
        Last = null;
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
