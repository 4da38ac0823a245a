using System.Numerics;
using Vantage.Desktop;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.Mechanisms;
using Vantage.Solver;
using Vantage.Tests.Core.Play;
using Vantage.View;

namespace Vantage.Tests.Flow;

/// <summary>
/// Undo and redo as the player uses them, from play scripts on campaign levels: what comes back is the
/// game exactly as it stood when the move was made, and the moves are counted as the solver counts them.
/// </summary>
public class MoveHistoryTests
{
    private static MoveHistory History(Game game) => game.Globals.Get<MoveHistory>() ?? throw new InvalidOperationException("no move history");

    private static void RunUntil(GameRunner runner, Func<bool> done, double seconds = 30)
        => Assert.True(runner.RunUntil(done, (int)(seconds * 60)), "it never happened");

    // The game a player who never made the undone move would have at the same moment.
    private static Game Twin(string level, string script, double gameTime)
    {
        var (twin, runner) = GameSnapshotTests.Start(level, script);
        while (twin.Time.GameTime < gameTime - 1e-9) runner.Frame();
        Assert.Equal(gameTime, twin.Time.GameTime, 9);
        return twin;
    }

    // What the undone move changed, on each level, read so that it can be compared.
    private static string Probe(Game game, string level)
    {
        var s = game.Scene;
        return level switch
        {
            "turn-3" => $"{s.FindAll<PathNode>().Count(n => n.fragile && n.working)} fragile blocks standing",
            "water-2" => $"water at {s.FindById("water")!.transform.Position.Y:0.0000}, valve at {s.FindFirst<WaterLevelController>()!.transform.EulerAngles.X:0.00}",
            "mirror-1" => $"mirror at {s.FindFirst<MirrorController>()!.transform.EulerAngles.Y:0.00}, world at {s.FindFirst<MirrorController>()!.objectsInMirrorRoot!.transform.EulerAngles.Y:0.00}",
            "moving-2" => $"clock {GameSnapshotTests.MoverClock(game)}, rig at {s.FindFirst<CamRoot>()!.transform.EulerAngles.Y:0.00}",
            "gears-2" => $"switch found {s.FindFirst<CamRoot>()!.thisCharacterAblity!.changeWorldAngle}",
            _ => throw new ArgumentException(level),
        };
    }

    [Theory]
    [InlineData("turn-3", "0.5 swipe right", 1, "1.5 tap t0", 6.0)]      // "Crumble": the blocks the walk crumbled stand again
    [InlineData("water-2", "0.5 tap raft1", 1, "2.5 tap valve", 9.0)]    // "Two Rafts": the lever and the water go back
    [InlineData("mirror-1", "0.5 tap m-raft", 1, "2.6 tap mirror", 4.0)] // "Looking glass": the mirror's heading and its world
    [InlineData("moving-2", "0.5 tap ferry", 1, "2.0 swipe right", 3.3)] // "Relay": the turn, and the movers' clock where it stood
    [InlineData("gears-2", "", 0, "0.5 tap g1", 3.9)]                    // "Cogwork": the gear found is not found yet
    public void Undo_puts_back_the_game_as_it_stood_when_the_move_was_made(string level, string before, int movesBefore, string move, double undoAt)
    {
        var (game, runner) = GameSnapshotTests.Start(level, $"{before}\n{move}\n{undoAt.ToString(System.Globalization.CultureInfo.InvariantCulture)} key Z\n");
        var history = History(game);
        string probeBefore = "";
        RunUntil(runner, () =>
        {
            if (game.RestoreCount == 0) probeBefore = Probe(game, level);
            return game.RestoreCount == 1;
        });
        Assert.Equal(movesBefore, history.Moves);
        Assert.True(history.CanRedo);

        var twin = Twin(level, before, game.Time.GameTime);
        Assert.NotEqual(Probe(twin, level), probeBefore);
        Assert.Equal(Probe(twin, level), Probe(game, level));
        // The whole state the solver tells states by, clocks and all.
        Assert.Equal(StateKey.Of(twin), StateKey.Of(game));
        if (level == "moving-2") Assert.Equal(GameSnapshotTests.MoverClock(twin), GameSnapshotTests.MoverClock(game));
    }

    [Fact]
    public void Redo_brings_back_the_move_as_it_was_undone_and_a_new_move_drops_it()
    {
        // Ctrl+Z takes back the lever, Shift+Z brings it back as it stood at the undo.
        const string played = "0.5 tap raft1\n2.5 tap valve\n";
        var (game, runner) = GameSnapshotTests.Start("water-2", played + "9.0 key ctrl+Z\n10.0 key shift+Z\n");
        var history = History(game);
        double undoneAt = 0;
        RunUntil(runner, () =>
        {
            if (game.RestoreCount == 0) undoneAt = game.Time.GameTime;
            return game.RestoreCount == 2;
        });
        Assert.Equal(2, history.Moves);
        Assert.False(history.CanRedo);
        Assert.Equal(StateKey.Of(Twin("water-2", played, undoneAt)), StateKey.Of(game));

        // Undo, then a move of one's own: Ctrl+Y has nothing left to bring back.
        (game, runner) = GameSnapshotTests.Start("water-2", played + "9.0 key Backspace\n9.5 tap valve\n13.0 key ctrl+Y\n");
        history = History(game);
        runner.RunSeconds(14);
        Assert.Equal(1, game.RestoreCount);
        Assert.False(history.CanRedo);
        Assert.Equal(2, history.Moves);
    }

    [Theory]
    [InlineData(false)] // R
    [InlineData(true)]  // the menu's Reload, opened by its button
    public void A_restart_is_a_step_back_to_the_moment_it_was_asked_for(bool fromMenu)
    {
        const string played = "0.5 tap raft1\n2.5 tap valve\n";
        var (game, runner) = GameSnapshotTests.Start("water-2", played);
        var history = History(game);
        runner.RunSeconds(9);
        Assert.Equal(2, history.Moves);
        double askedAt = game.Time.GameTime;
        if (fromMenu)
        {
            Press(game, runner, game.Scene.FindById("loader/menu")!);
            Press(game, runner, game.Scene.FindById("loader/reload")!);
        }
        else
        {
            game.Input.PressKey(Key.R);
            runner.Frame();
        }
        RunUntil(runner, () => game.Scenes.LoadCount == 2);
        runner.RunSeconds(1);
        Assert.Equal(0, history.Moves);
        Assert.Equal(3, history.UndoDepth);

        game.Input.PressKey(Key.Z);
        runner.Frame();
        Assert.Equal(1, game.Scenes.LoadCount);
        Assert.Equal(2, history.Moves);
        Assert.False(game.Scene.FindFirst<MainCanvas>()!.AnyMenuOpen);
        Assert.Equal(StateKey.Of(Twin("water-2", played, game.Time.GameTime)), StateKey.Of(game));
        Assert.Equal(askedAt, game.Time.GameTime, 9);
    }

    // A press and a release on an interface button, a frame each, as the mouse gives them.
    private static void Press(Game game, GameRunner runner, GameObject button)
    {
        var at = new Vector2(button.transform.Position.X, button.transform.Position.Y);
        game.Input.SetTouch(TouchPhase.Began, at);
        runner.Frame();
        game.Input.SetTouch(TouchPhase.Ended, at);
        runner.Frame();
        runner.RunSeconds(0.6);
    }

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        for (int i = 0; i < lib.Count; i++) data.Add(lib.NameOf(i));
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    [Trait("Category", "Slow")]
    public void A_levels_solution_is_its_par_in_moves(string level)
    {
        var (game, runner) = GameSnapshotTests.Start(level);
        var lib = (LevelLibrary)game.Scenes.Source!;
        int inputs = PlayScript.Load(Path.Combine(lib.ContentDirectory, Path.ChangeExtension(lib.PathOf(game.Scenes.ActiveSceneIndex), ".solution"))).Steps.Count;
        RunUntil(runner, () => Commands.Finished(game), 60);
        runner.Frame();
        int par = game.Scenes.Source!.ParOf(game.Scenes.ActiveSceneIndex)!.Value;
        // Par counts the waits for what moves on its own, which a script leaves out; a solution that
        // goes a longer way than par ("Back again") counts its own moves.
        int expected = Math.Max(par, inputs);
        Assert.Equal(expected, History(game).Moves);
        Assert.Equal(MoveHistory.FinishText(expected, par), History(game).movesText!.text);
    }

    [Fact]
    public void Taps_that_do_nothing_are_no_moves_and_an_undone_move_is_taken_off()
    {
        // "Turn": s0 is the cat's own block, and the tower's r1 is out of reach until the world is turned twice.
        var (game, runner) = GameSnapshotTests.Start("turn-1", "0.5 tap s0\n1.5 tap r1\n2.5 tap s2\n5.0 key Z\n6.0 swipe left\n6.7 tap q0\n8.7 swipe left\n9.4 tap r1\n");
        var history = History(game);
        runner.RunSeconds(2.4);
        Assert.Equal(0, history.Moves);
        Assert.False(history.CanUndo);
        Assert.False(game.Scene.FindById("loader/hints/undo-button")!.GetComponent<UIButton>()!.interactable);
        runner.RunSeconds(2.5);
        Assert.Equal(1, history.Moves);
        runner.RunSeconds(0.2);
        Assert.Equal(0, history.Moves);
        RunUntil(runner, () => Commands.Finished(game));
        runner.Frame();
        Assert.Equal(4, history.Moves);
        Assert.Equal("4 moves (par 4)", history.movesText!.text);
        Assert.True(history.movesText.visible);
    }

    [Fact]
    public void The_finish_stands()
    {
        var (game, runner) = GameSnapshotTests.Start("walk-2", "0.5 tap c0\n4.0 swipe right\n4.7 tap g1\n");
        RunUntil(runner, () => Commands.Finished(game));
        runner.Frame();
        Assert.False(History(game).CanUndo);
        game.Input.PressKey(Key.Z);
        runner.Frame();
        Assert.Equal(0, game.RestoreCount);
        Assert.True(Commands.Finished(game));
    }

    [Fact]
    public void A_copy_of_the_game_keeps_no_history_and_the_solver_never_hears_z()
    {
        var (game, runner) = GameSnapshotTests.Start("water-2", "0.5 tap raft1\n");
        runner.RunSeconds(3);
        var copy = GameFork.Copy(game);
        var copyHistory = History(copy);
        Assert.Equal(0, copyHistory.Moves);
        copy.Input.PressKey(Key.Z);
        new GameRunner(copy).RunFrames(2);
        Assert.Equal(0, copy.RestoreCount);
        Assert.Equal(1, History(game).Moves);
    }

    // Frames go on while the graph is explored: a game left without frames for long gives its graph up.
    private static void AwaitGraph(HintGiver hint, GameRunner runner)
    {
        for (int i = 0; i < 3000 && hint.Graph is null; i++)
        {
            hint.GraphWork?.Wait(TimeSpan.FromMilliseconds(20));
            if (hint.Graph is null) runner.Frame();
        }
        Assert.NotNull(hint.Graph);
    }

    [Fact]
    public void When_the_hint_finds_no_way_on_the_undo_button_lights_up_and_an_undo_clears_it()
    {
        // "Crumble": across f0 and f1 to l1, and the blocks behind crumble: no way back to the goal.
        var (game, runner) = GameSnapshotTests.Start("turn-3", "0.5 tap l1\n");
        var hint = game.Scene.FindFirst<HintGiver>()!;
        var undo = game.Scene.FindById("loader/hints/undo-button")!.GetComponent<UIRect>()!;
        runner.Frame();
        AwaitGraph(hint, runner);
        RunUntil(runner, () => hint.NoWayOn, 20);
        Assert.Equal(HintGiver.NoWayText, hint.message!.text);
        runner.RunFrames(10);
        Assert.True(undo.outlineWidth > 0f);

        game.Input.PressKey(Key.Z);
        runner.Frame();
        runner.Frame();
        Assert.False(hint.NoWayOn);
        Assert.Equal(0f, undo.outlineWidth);
        Assert.Equal(2, game.Scene.FindAll<PathNode>().Count(n => n.fragile && n.working && n.transform.Position.X < 0));
        // Back where the way on still is: no word of being stuck once the level is at rest again.
        runner.RunSeconds(3);
        Assert.False(hint.NoWayOn);
    }

    [Fact]
    public void A_headless_run_takes_a_move_back_as_the_window_does()
    {
        // Into the trap of "Crumble", back out with Z, then the level's own way to the goal.
        var lib = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        int level = Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == "turn-3");
        var script = PlayScript.Parse("0.5 tap l1\n6.0 key Z\n7.0 swipe right\n8.0 tap t0\n11.5 swipe right\n12.5 swipe right\n13.5 tap e1\n");
        var stdout = new StringWriter();
        Assert.Equal(0, Commands.RunLevel(lib, level, script, 40, stdout, new StringWriter()));
        Assert.Equal($"level {level} finished", stdout.ToString().Trim());
        Assert.Equal(1, Commands.RunLevel(lib, level, PlayScript.Parse("0.5 tap l1\n7.0 swipe right\n8.0 tap t0\n11.5 swipe right\n12.5 swipe right\n13.5 tap e1\n"), 40, new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void A_turn_asked_for_while_the_last_one_locks_the_rig_is_a_move_of_its_own()
    {
        // E twice in quick succession: the second turn waits out the first one's lock, then turns.
        var (game, runner) = GameSnapshotTests.Start("turn-1", "0.5 key E\n0.7 key E\n3.0 key Z\n");
        var history = History(game);
        var rig = game.Scene.FindFirst<CamRoot>()!;
        var start = rig.transform.Forward;
        runner.RunSeconds(2.9);
        Assert.Equal(2, history.Moves);
        Assert.True(Vector3.Dot(start, rig.transform.Forward) < -0.99f, "two quarter turns face the other way");
        runner.RunSeconds(0.2);
        Assert.Equal(1, history.Moves);
        // Back to the moment the second was asked for, in the middle of the first: it ends a quarter turn on.
        runner.RunSeconds(1.5);
        Assert.InRange(Vector3.Dot(start, rig.transform.Forward), -0.01f, 0.01f);
    }
}
