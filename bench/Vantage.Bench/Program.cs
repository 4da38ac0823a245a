/*
 * Picks a hand-written run by an exact, case-sensitive first argument, passes it the remaining
 * arguments and returns its result as the process exit code.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "render") return Vantage.Bench.RenderBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "load") return Vantage.Bench.LevelLoadBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "solvers") return Vantage.Bench.SolverCompare.Run(args[1..]);
if (args.Length > 0 && args[0] == "solverprofile") return Vantage.Bench.SolverProfile.Run(args[1..]);
if (args.Length > 0 && args[0] == "restoreprofile") return Vantage.Bench.RestoreProfile.Run(args[1..]);
if (args.Length > 0 && args[0] == "graphdump") return Vantage.Bench.GraphDump.Run(args[1..]);
if (args.Length > 0 && args[0] == "levelframes") return Vantage.Bench.LevelWindowFrames.Run(args[1..]);
if (args.Length > 0 && args[0] == "fuzz") return Vantage.Bench.FuzzRun.Run(args[1..]);
// Reached with no arguments or an unmatched first one; the switcher then gets them all,
// unshortened.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
