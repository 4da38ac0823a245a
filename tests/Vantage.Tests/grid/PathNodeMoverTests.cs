/*
 * Checks how a moving block travels between its right and its wrong place, and what that does to
 * the grid cells and to a cat standing on it, beside it or walking onto it. The usual course is to
 * build a row with Level, run until mover.inRightPos flips, step a known time into the one-second
 * move and compare positions, cells and sounds. The flag flips when a move starts, not when it
 * ends, so the wait leaves the block at the beginning of its travel. Cells are filed again only
 * once the move is over, so node.X and node.Z lag behind the block.
 */
using System.Numerics;
using Vantage.Cat;
using Vantage.Grids;
using Vantage.Tests.Core.Levels;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Grids;

public class PathNodeMoverTests
{
    // A row r0..r3 with r2 a moving block whose right place is in the row (it starts two units up).
    private static CatLevel Level(string catOn = "r0", bool withCat = true, Action<PathNodeMover>? setUp = null)
    {
        var b = new CatLevelBuilder().Row("r", 4).With(scene =>
        {
            var mover = scene.FindById("r2")!.AddComponent<PathNodeMover>();
            // Runs while the scene is still being built, so a flag set here is in place when the
            // mover picks its starting position: with inRightPos = true, r2 begins at (2, 0, 0)
            // instead of (2, 2, 0).
            setUp?.Invoke(mover);
            scene.CreateObject("Movers").AddComponent<PathNodeMoveManager>();
        });
        b = withCat ? b.CatOn(catOn) : b.NoCat();
        return b.Build();
    }

    /// <summary>
    /// Centre of the block's upper face, half a unit along its own Up because a block is one unit
    /// high. A block at (2, 2, 0) gives (2, 2.5, 0), the spot where a cat riding it must be.
    /// </summary>
    private static Vector3 Face(GameObject block) => block.transform.Position + block.transform.Up * 0.5f;

    [Fact]
    public void A_mover_that_starts_out_of_place_is_filed_there_first_and_moves_home_after_three_seconds()
    {
        using var content = new TempContent();
        // The level written below names templates, so their folder has to be in the temporary
        // content before it is loaded.
        foreach (var dir in new[] { "templates", "abilities" })
            LevelSaveTests.CopyDir(Path.Combine(RepoContent.Dir, dir), Path.Combine(content.Dir, dir));
        // The grid and the cat come before the mover in the file: the mover still goes first.
        var path = content.Write("movers.json", "{\n  \"objects\": [\n" +
            "    { \"id\": \"rig\", \"template\": \"rig\", \"children\": [{ \"id\": \"camera\", \"tag\": \"MainCamera\", \"position\": [-10, 14.14, -10], \"rotation\": [45, 45, 0], \"components\": { \"Camera\": {} } }] },\n" +
            "    { \"id\": \"stage\", \"template\": \"stage\" },\n" +
            "    { \"id\": \"cat\", \"template\": \"cat\", \"position\": [0, 0.5, 0] },\n" +
            "    { \"id\": \"a\", \"template\": \"tile\", \"position\": [0, 0, 0] },\n" +
            "    { \"id\": \"m\", \"template\": \"tile\", \"position\": [1, 0, 0], \"components\": { \"PathNodeMover\": {} } },\n" +
            "    { \"id\": \"clock\", \"components\": { \"PathNodeMoveManager\": {} } }\n" +
            "  ]\n}\n");
        var game = new Game { RethrowExceptions = true };
        LevelLibrary.LoadFile(path).Build(game.Scene);
        var runner = new GameRunner(game);
        var block = game.Scene.FindById("m")!;
        var node = block.GetComponent<PathNode>()!;
        var mover = block.GetComponent<PathNodeMover>()!;
        runner.Frame();

        Assert.Equal(new Vector3(1, 2, 0), block.transform.Position);
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(1, 2, 0), false), (mover.rightPos, mover.wrongPos, mover.inRightPos));
        // The corner view slides a block by 0.7071 on x and z per unit of height, so (1, 2, 0)
        // shows at about (2.41, 1.41) and rounds to (2, 1). At home, with no height, the same
        // block is filed at (1, 0).
        var wrongCell = (node.X, node.Z);
        Assert.Equal((2, 1), wrongCell); // projected from two units up, not from where it was placed
        Assert.Same(game.Scene.FindById("a"), game.Scene.FindFirst<SuperCat>()!.groundCube);

        // Waits for the start of the move home, as the flag turns true while the block is still
        // up; the half second that follows therefore ends in mid-air.
        runner.RunUntil(() => mover.inRightPos, 400);
        Assert.InRange(game.Time.GameTime, 3.0, 3.0 + 2.0 / 60);
        runner.RunSeconds(0.5);
        Assert.InRange(block.transform.Position.Y, 0.01f, 1.99f);
        Assert.Equal(wrongCell, (node.X, node.Z)); // the grid waits for the move to end
        // Together with the half second above this makes 1.02 s, just past the end of the move,
        // when both the exact landing place and the new cell can be checked.
        runner.RunSeconds(0.52);
        Assert.Equal(new Vector3(1, 0, 0), block.transform.Position);
        Assert.Equal((1, 0), (node.X, node.Z));

        // and back up at the next set of moves
        runner.RunUntil(() => !mover.inRightPos, 400);
        runner.RunSeconds(1.05);
        Assert.Equal(new Vector3(1, 2, 0), block.transform.Position);
        Assert.Equal(wrongCell, (node.X, node.Z));
    }

    [Theory]
    [InlineData(0.5f, 3.5)]  // six frames make 3.0, which is not past 3: the seventh is
    [InlineData(0.4f, 3.2)]  // the 0.2 s a frame carries past 3 is dropped, not kept for the next move
    public void Moves_start_in_the_first_frame_past_three_seconds_since_the_last(float dt, double gap)
    {
        var level = Level();
        level.Runner.StepSeconds = dt;
        var mover = level.Blocks["r2"].GetComponent<PathNodeMover>()!;
        var starts = new List<double>();
        bool was = mover.inRightPos;
        // Fourteen seconds hold exactly four starts at either step. With 0.5 they fall near 3.02,
        // 6.52, 10.02 and 13.52; with 0.4 near 3.22, 6.42, 9.62 and 12.82.
        while (level.Game.Time.GameTime < 14)
        {
            level.Runner.Frame();
            // A start is seen as a change of the flag between two frames, so was must be refreshed
            // every frame, whichever way the block is going.
            if (mover.inRightPos != was) starts.Add(level.Game.Time.GameTime);
            was = mover.inRightPos;
        }
        Assert.Equal(4, starts.Count);
        Assert.InRange(starts[0], 3.0, 3.0 + dt + 0.02); // the level-start frame counted a sixtieth already
        for (int i = 1; i < starts.Count; i++) Assert.Equal(gap, starts[i] - starts[i - 1], 3);
    }

    [Fact]
    public void A_cat_on_a_mover_rides_it_for_the_second_of_the_move_and_ignores_taps_meanwhile()
    {
        // r2 starts at its right place in the row; the cat stands on it.
        var level = Level("r2", setUp: m => m.inRightPos = true);
        var cat = level.Cat;
        var block = level.Blocks["r2"];
        var mover = block.GetComponent<PathNodeMover>()!;
        Assert.True(level.Runner.RunUntil(() => !mover.inRightPos, 400));
        Assert.Equal(SuperCat.MoveType.GroundCubeMoving, cat.currentMoveType);
        Assert.Contains("ground move", level.Game.Log.Lines);

        // Ten frames put the block partway up, so the cat's position is compared with a face that
        // is really moving.
        level.Runner.RunFrames(10);
        Assert.Equal(Face(block), cat.transform.Position);
        Assert.True(block.transform.Position.Y > 0.2f);
        level.Tap("r0");
        Assert.Equal(0, level.Sound.Count("click"));
        Assert.Equal(Vector3.Zero, level.Blocks["r0"].transform.ShakePositionOffset);
        Assert.Empty(cat.path);

        // Carries the ride past its one second. The block then rests at (2, 2, 0), which puts the
        // cat half a unit higher, and the same tap that was ignored before now counts as a click.
        level.Runner.RunSeconds(0.9);
        Assert.Equal(SuperCat.MoveType.Normal, cat.currentMoveType);
        Assert.Equal(new Vector3(2, 2.5f, 0), cat.transform.Position);
        Assert.Same(block, cat.groundCube);
        level.Tap("r0");
        Assert.Equal(1, level.Sound.Count("click"));
    }

    [Theory]
    [InlineData(0.3)]  // mid-ride
    [InlineData(0.95)] // the block all but arrived
    public void A_tap_while_the_cat_rides_a_mover_gives_the_no_way_cue_and_leaves_the_cat(double after)
    {
        var level = Level("r2", setUp: m => m.inRightPos = true);
        var cat = level.Cat;
        var mover = level.Blocks["r2"].GetComponent<PathNodeMover>()!;
        Assert.True(level.Runner.RunUntil(() => !mover.inRightPos, 400));
        level.Runner.RunSeconds(after);
        Assert.Equal(SuperCat.MoveType.GroundCubeMoving, cat.currentMoveType);
        level.Tap("r0");
        // The refusal has to be heard and shown exactly once, while the ordinary click sound stays
        // silent.
        Assert.Equal((0, 1, 1), (level.Sound.Count("click"), level.Sound.Count("noPath"), level.Clicks.NoPathCues));
        Assert.Empty(cat.path);
    }

    [Fact]
    public void A_cat_beside_a_mover_is_not_carried_and_the_movers_cell_waits_for_the_rebuild()
    {
        var level = Level("r1", setUp: m => m.inRightPos = true);
        var node = level.Node("r2");
        var mover = level.Blocks["r2"].GetComponent<PathNodeMover>()!;
        // At rest r2 is filed at (2, 0); two units up it shows at about (3.41, 1.41), so the cell
        // becomes (3, 1). It must still read (2, 0) halfway through the move.
        var cell = (node.X, node.Z);
        Assert.True(level.Runner.RunUntil(() => !mover.inRightPos, 400));
        level.Runner.RunSeconds(0.5);
        Assert.Equal(SuperCat.MoveType.Normal, level.Cat.currentMoveType);
        Assert.Equal(new Vector3(1, 0.5f, 0), level.Cat.transform.Position);
        Assert.Equal(cell, (node.X, node.Z));
        level.Runner.RunSeconds(0.52);
        Assert.NotEqual(cell, (node.X, node.Z));
    }

    /// <summary>
    /// The starting block differs because the raised r2 has another cell. At 2.8 s it is at (2, 0),
    /// next to r1 at (1, 0); at 5.8 s it is up and filed at (3, 1), next to r3 at (3, 0).
    /// </summary>
    [Theory]
    [InlineData("r1", 2.8, 3.0)] // boards as the block rises: left where it arrived, it would sink into it
    [InlineData("r3", 5.8, 6.0)] // boards as it sinks back: left there, it would hang in the air
    public void A_cat_that_arrives_on_a_block_mid_move_rides_it_for_the_rest_of_the_move(string from, double tapAt, double moveAt)
    {
        var level = Level(from, setUp: m => m.inRightPos = true);
        var cat = level.Cat;
        var block = level.Blocks["r2"];
        // Building the level has already used some game time, so only the remainder up to tapAt is
        // run.
        level.Runner.RunSeconds(tapAt - level.Game.Time.GameTime);
        level.Tap("r2");
        Assert.Equal(new[] { from, "r2" }, cat.path.Select(n => n.gameObject.id));
        Assert.True(level.Runner.RunUntil(() => cat.gridCurrentPosIndex >= cat.gridTargetPosIndex, 60));
        // Guards the test itself: the walk must end inside the move, or the checks below would say
        // nothing about boarding a block in motion.
        Assert.InRange(level.Game.Time.GameTime, moveAt + 0.1, moveAt + 0.9);
        // from the frame it arrives, through the rest of the move and after it
        while (level.Game.Time.GameTime < moveAt + 1.5)
        {
            Assert.Same(block, cat.groundCube);
            Assert.Equal(Face(block), cat.transform.Position);
            level.Runner.Frame();
        }
        Assert.Equal(SuperCat.MoveType.Normal, cat.currentMoveType);
        level.Tap("r2");
        Assert.Equal(2, level.Sound.Count("click")); // free again once the move is over
    }

    [Fact]
    public void A_tap_shake_during_a_move_leaves_the_block_exactly_at_its_destination()
    {
        var level = Level("r0", setUp: m => m.inRightPos = true);
        var block = level.Blocks["r2"];
        var mover = block.GetComponent<PathNodeMover>()!;
        Assert.True(level.Runner.RunUntil(() => !mover.inRightPos, 400));
        // The tap comes 0.15 s before landing, so shake and move overlap. The check at 1.35 s
        // finds both finished, with no trace of the shake left in position or scale.
        level.Runner.RunSeconds(0.85);
        level.Tap("r2");
        Assert.NotEqual(Vector3.Zero, block.transform.ShakePositionOffset);
        level.Runner.RunSeconds(0.5);
        Assert.Equal(new Vector3(2, 2, 0), block.transform.Position);
        Assert.Equal(Vector3.Zero, block.transform.ShakePositionOffset);
        Assert.Equal(Vector3.One, block.transform.RenderScale);
    }

    [Fact]
    public void All_movers_move_together_with_one_rebuild_and_a_level_without_a_cat_runs_too()
    {
        var level = new CatLevelBuilder().Row("r", 5).NoCat().With(scene =>
        {
            // With this direction the block starts two units along z instead of up, at (1, 0, 2).
            // The two movers begin in opposite states, so one set of moves sends one home and the
            // other out.
            scene.FindById("r1")!.AddComponent<PathNodeMover>().offSetDir = new Vector3(0, 0, 1);
            scene.FindById("r3")!.AddComponent<PathNodeMover>().inRightPos = true;
            scene.CreateObject("Movers").AddComponent<PathNodeMoveManager>();
        }).Build();
        var movers = new[] { level.Blocks["r1"], level.Blocks["r3"] }.Select(b => b.GetComponent<PathNodeMover>()!).ToArray();
        Assert.Equal(new Vector3(1, 0, 2), level.Blocks["r1"].transform.Position);
        int tasks = level.Game.Scheduler.TaskCount;
        Assert.True(level.Runner.RunUntil(() => movers[0].inRightPos, 400));
        Assert.False(movers[1].inRightPos);
        // One more scheduled task for two moving blocks: the rebuild is shared by the set, not
        // queued once per mover.
        Assert.Equal(tasks + 1, level.Game.Scheduler.TaskCount);
        // Ends near 11 s. Sets start at about 3, 6 and 9 s and the third has landed by about 10,
        // so both blocks are at rest before the next set near 12.
        level.Runner.RunSeconds(8);
        // three sets of moves in all: home, out, home again; and out, home, out again
        Assert.Equal(new Vector3(1, 0, 0), level.Blocks["r1"].transform.Position);
        Assert.Equal(new Vector3(3, 2, 0), level.Blocks["r3"].transform.Position);
    }
}
