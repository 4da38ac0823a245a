using System.Globalization;
using System.Text;

namespace Vantage.Solver;

/// <summary>What a search found: a shortest solution, or why there is none within its bounds.</summary>
public sealed class SolverResult
{
    private readonly IReadOnlyList<LevelSolver.Step> steps;

    private SolverResult(bool solved, bool exhausted, string message, IReadOnlyList<LevelSolver.Step> steps, int states, TimeSpan elapsed, int maxActions)
    {
        Solved = solved;
        Exhausted = exhausted;
        Message = message;
        this.steps = steps;
        StatesExplored = states;
        Elapsed = elapsed;
        MaxActions = maxActions;
    }

    public bool Solved { get; }

    /// <summary>True when every state within the bound on actions was explored (no solution is a proof, not a give-up).</summary>
    public bool Exhausted { get; }

    public string Message { get; }

    public int StatesExplored { get; }

    public TimeSpan Elapsed { get; }

    public int MaxActions { get; }

    public IReadOnlyList<SolverAction> Actions => steps.Select(s => s.Action).ToList();

    public int ActionCount => steps.Count;

    public SolverAction? FirstAction => steps.Count > 0 ? steps[0].Action : null;

    /// <summary>The solution as a play script, timed as the search played it from the start.</summary>
    public string Script()
    {
        var sb = new StringBuilder();
        foreach (var s in steps) sb.Append(s.Action.ScriptLine((s.Frame + 1) * (double)FixedStepLoop.StepSeconds)).Append('\n');
        return sb.ToString();
    }

    public string Summary => Solved
        ? string.Create(CultureInfo.InvariantCulture, $"solved in {ActionCount} actions, {StatesExplored} states explored, {Elapsed.TotalSeconds:0.###} s")
        : string.Create(CultureInfo.InvariantCulture, $"{Message} ({StatesExplored} states explored, {Elapsed.TotalSeconds:0.###} s)");

    internal static SolverResult Done(IReadOnlyList<LevelSolver.Step> steps, int states, TimeSpan t, int max) => new(true, false, "solved", steps, states, t, max);

    internal static SolverResult NotFound(string message, int states, TimeSpan t, int max) => new(false, true, message, Array.Empty<LevelSolver.Step>(), states, t, max);

    internal static SolverResult GaveUp(string message, int states, TimeSpan t, int max) => new(false, false, message, Array.Empty<LevelSolver.Step>(), states, t, max);
}
