using System.Numerics;
using Vantage.Editor;
using Vantage.Solver;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Editor;

/// <summary>The editor's check: off the game thread, with what the whole state graph holds, and never an answer for a level since changed.</summary>
public sealed class EditorCheckTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantage-editor-check-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private EditorSession Open(string level)
    {
        var file = Path.Combine(dir, level + ".json");
        File.Copy(Path.Combine(RepoContent.Dir, "levels", level + ".json"), file);
        var session = new EditorSession(EditorDocument.Open(file, RepoContent.Dir), dir);
        Step(session, 5);
        return session;
    }

    private static void Step(EditorSession s, int frames)
    {
        for (int i = 0; i < frames; i++) s.Step(FixedStepLoop.StepSeconds);
    }

    private static void WaitForCheck(EditorSession s)
    {
        var deadline = DateTime.UtcNow.AddSeconds(180);
        while (s.Controller.Checking && DateTime.UtcNow < deadline) { Thread.Sleep(20); Step(s, 1); }
        Assert.False(s.Controller.Checking, "the check did not end");
    }

    [Fact]
    public void A_check_runs_beside_the_editor_and_reports_par_dead_states_and_traps_as_the_solver_finds_them()
    {
        // A campaign level with dead ends: its par is in its file, its graph explored here on its own.
        var s = Open("gears-2");
        var editor = s.Controller;
        var lib = LevelLibrary.Open(RepoContent.Dir);
        var graph = StateGraph.ExploreLevel(lib, Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == "gears-2"));
        Assert.True(graph.Complete);
        Assert.True(graph.TrapCount > 0);

        editor.Check();
        // The call has returned and the check still runs: the editor goes on with its frames and its edits.
        Assert.True(editor.Checking);
        double before = s.Editor.Time.GameTime;
        Step(s, 3);
        Assert.True(s.Editor.Time.GameTime > before);
        WaitForCheck(s);

        var r = editor.Report!;
        Assert.True(r.Solved, r.Line);
        Assert.Equal(s.Document.Par, r.Par);
        Assert.Equal(graph.Par, r.Par);
        Assert.Equal((graph.DeadCount, graph.TrapCount), (r.Dead, r.Traps));
        Assert.Equal(r.Par, r.Steps.Count);
        Assert.Contains($"{r.Dead} dead, {r.Traps} traps", r.Line);
    }

    [Fact]
    public void An_edit_while_a_check_runs_ends_that_check_and_its_answer_shows_no_solution_for_the_changed_level()
    {
        var s = Open("gears-2");
        var editor = s.Controller;
        editor.Check();
        Assert.True(editor.Checking);
        Assert.True(editor.Edit(m => EditorActions.Move(m, "s0", Vector3.UnitY)));
        WaitForCheck(s);

        var r = editor.Report!;
        Assert.NotEqual(s.Document.Version, r.Version);
        // Cancelled before the whole graph was explored: what it holds is not counted.
        Assert.Null(r.Dead);
        editor.ShowSolution();
        Step(s, 2);
        Assert.Equal(EditorSession.Mode.Edit, s.Current);
        Assert.Contains("Check first", editor.Status);
    }
}
