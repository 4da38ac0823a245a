namespace Vantage.Solver;

/// <summary>What the state graph knows of one settled state.</summary>
/// <param name="Distance">Actions to the goal along the graph's shortest way; -1 when the graph knows none.</param>
/// <param name="Best">The first action of that way (null at the goal, or with no way known).</param>
/// <param name="Dead">Proven: no action sequence from here reaches the goal (only in a graph explored whole).</param>
public readonly record struct GraphState(int Id, int Distance, SolverAction? Best, bool Dead);
