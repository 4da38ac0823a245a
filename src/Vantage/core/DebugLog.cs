namespace Vantage.Core;

/// <summary>The debug log: kept in memory (tests read it) and passed on to a sink (the host's console).</summary>
public sealed class DebugLog
{
    private readonly List<string> lines = new();

    public Action<string>? Sink { get; set; }

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Keep at most this many lines in memory.</summary>
    public int Capacity { get; set; } = 2000;

    public void Write(string line)
    {
        if (lines.Count >= Capacity) lines.RemoveAt(0);
        lines.Add(line);
        Sink?.Invoke(line);
    }

    public bool Contains(string line) => lines.Contains(line);

    public void Clear() => lines.Clear();
}
