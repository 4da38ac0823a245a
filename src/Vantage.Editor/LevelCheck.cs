using System.Diagnostics;
using Vantage.Flow;
using Vantage.Solver;

namespace Vantage.Editor;

/// <summary>
/// A check of one version of the level, off the game thread: first a shortest solution (its length
/// is par), then the whole state graph (dead states and traps). The editor polls it and never waits;
/// a newer edit cancels it.
/// </summary>
public sealed class LevelCheck : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private volatile CheckReport? firstAnswer;

    private LevelCheck(int version, Func<LevelCheck, CancellationToken, CheckReport> work)
    {
        Version = version;
        Work = Task.Run(() => work(this, cancel.Token));
    }

    public int Version { get; }

    /// <summary>The whole check; its result once it is done.</summary>
    public Task<CheckReport> Work { get; }

    /// <summary>The shortest solution's report, as soon as it is known (before the graph is done).</summary>
    public CheckReport? FirstAnswer => firstAnswer;

    public bool Done => Work.IsCompleted;

    /// <summary>The final report, or null while it runs.</summary>
    public CheckReport? Result => Work.IsCompletedSuccessfully ? Work.Result : null;

    /// <summary>Time a check may take, each part.</summary>
    public static double MaxSeconds { get; set; } = 60;

    /// <summary>Threads the searches use: the game keeps one for itself.</summary>
    public static int Threads => Math.Max(1, Environment.ProcessorCount - 1);

    public static LevelCheck Start(string text, string path, string contentDirectory, int version)
    {
        return new LevelCheck(version, (check, token) =>
        {
            try
            {
                return Run(text, path, contentDirectory, version, token, r => check.firstAnswer = r);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault of the game while it is searched is the check's answer, not the editor's end.
                return new CheckReport { Version = version, Limit = $"the check failed: {e.GetType().Name}: {UserFiles.FirstLine(e.Message)}" };
            }
        });
    }

    private static CheckReport Run(string text, string path, string contentDirectory, int version, CancellationToken token, Action<CheckReport> first)
    {
        var clock = Stopwatch.StartNew();
        ILevelSource source;
        try
        {
            source = new TextLevelSource(text, path, contentDirectory, withMenu: false);
        }
        catch (LevelFileException e)
        {
            return new CheckReport { Version = version, Limit = e.Describe(null), Seconds = clock.Elapsed.TotalSeconds };
        }
        var solved = LevelSolver.SolveLevel(source, 0, new SolverOptions { MaxSeconds = MaxSeconds, Cancel = token, Threads = Threads });
        var steps = new List<string>();
        foreach (var a in solved.Actions) steps.Add(a.ToString());
        var report = new CheckReport
        {
            Version = version,
            Solved = solved.Solved,
            Proven = solved.Exhausted,
            Par = solved.Solved ? solved.ActionCount : null,
            StatesExplored = solved.StatesExplored,
            Script = solved.Solved ? solved.Script() : null,
            Steps = steps,
            Limit = solved.Solved ? null : solved.Message,
            Seconds = clock.Elapsed.TotalSeconds,
        };
        first(report);
        if (token.IsCancellationRequested) return report;
        var graph = StateGraph.ExploreLevel(source, 0, new GraphOptions { MaxSeconds = MaxSeconds, Cancel = token, Threads = Threads });
        if (!graph.Complete) return report;
        return new CheckReport
        {
            Version = version,
            Solved = report.Solved,
            Proven = report.Proven || graph.Par is null,
            Par = report.Par,
            StatesExplored = Math.Max(report.StatesExplored, graph.StateCount),
            Dead = graph.DeadCount,
            Traps = graph.TrapCount,
            Script = report.Script,
            Steps = report.Steps,
            Limit = report.Limit,
            Seconds = clock.Elapsed.TotalSeconds,
        };
    }

    public void Cancel() => cancel.Cancel();

    public void Dispose()
    {
        cancel.Cancel();
    }
}
