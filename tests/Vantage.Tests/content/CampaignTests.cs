using Vantage.Cat;
using Vantage.Flow;
using Vantage.Grids;

namespace Vantage.Tests.Content;

/// <summary>Every level of the campaign, played from its solution script the way a player would.</summary>
public class CampaignTests
{
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var lib = LevelLibrary.Open(ContentDir);
        for (int i = 0; i < lib.Count; i++) data.Add(i);
        return data;
    }

    private static (Game game, GameRunner runner, LevelLibrary lib) Start(int level)
    {
        var game = new Game { RethrowExceptions = true };
        var lib = LevelLibrary.Open(ContentDir);
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(level);
        return (game, new GameRunner(game), lib);
    }

    private static PlayScript SolutionOf(LevelLibrary lib, int level)
        => PlayScript.Load(Path.ChangeExtension(Path.Combine(lib.ContentDirectory, lib.PathOf(level)), ".solution"));

    [Fact]
    public void The_campaign_has_at_least_six_levels()
    {
        Assert.True(LevelLibrary.Open(ContentDir).Count >= 6);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_solution_reaches_the_flower(int level)
    {
        var (game, runner, lib) = Start(level);
        runner.Play(SolutionOf(lib, level));
        var target = game.Scene.FindFirst<Target>()!;
        bool reached = runner.RunUntil(() => target.ReachedTarget, 60 * 40);
        Assert.Empty(runner.Player!.Problems);
        Assert.True(reached, $"level {level} was not finished; the cat stands on {game.Scene.FindFirst<SuperCat>()!.groundCube?.id}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_level_can_be_walked_without_the_picture(int level)
    {
        // The goal's block is not joined to the start by real, same-height neighbours: the way there
        // always crosses a join that exists only in the picture.
        var (game, _, _) = Start(level);
        var nodes = game.Scene.FindAll<PathNode>();
        var cat = game.Scene.FindFirst<SuperCat>()!;
        var target = game.Scene.FindFirst<Target>()!;
        var start = cat.groundCube!;
        var goal = nodes.Single(n => (n.transform.Position + new System.Numerics.Vector3(0, 1, 0) - target.transform.Position).Length() < 0.01f).gameObject;
        var seen = new HashSet<GameObject> { start };
        var todo = new Queue<GameObject>(seen);
        while (todo.Count > 0)
        {
            var a = todo.Dequeue();
            foreach (var n in nodes)
            {
                var d = n.transform.Position - a.transform.Position;
                bool touching = MathF.Abs(d.Y) < 0.01f && MathF.Abs(d.X) + MathF.Abs(d.Z) < 1.01f;
                if (touching && seen.Add(n.gameObject)) todo.Enqueue(n.gameObject);
            }
        }
        Assert.DoesNotContain(goal, seen);
    }

    [Fact]
    public void Playing_through_loads_each_next_level_and_ends_with_the_closing_screen()
    {
        var (game, runner, lib) = Start(0);
        for (int level = 0; level < lib.Count; level++)
        {
            Assert.Equal(level, game.Scenes.ActiveSceneIndex);
            runner.Play(SolutionOf(lib, level));
            var target = game.Scene.FindFirst<Target>()!;
            Assert.True(runner.RunUntil(() => target.ReachedTarget, 60 * 40), $"level {level} not finished");
            int next = (level + 1) % lib.Count;
            if (next == 0)
            {
                // After the last level the closing screen comes first; going on loads the first level.
                var ending = game.Scene.FindFirst<EndingPanel>()!;
                Assert.True(runner.RunUntil(() => ending.IsOpen, 60 * 6), "the closing screen did not open");
                ending.Continue();
            }
            Assert.True(runner.RunUntil(() => game.Scenes.ActiveSceneIndex == next && game.Scenes.LoadCount > level + 1, 60 * 6), $"level {next} did not load");
            // Let the new level settle (the loader marks its button a frame later).
            runner.RunFrames(2);
        }
        var canvas = game.Scene.FindFirst<MainCanvas>()!;
        Assert.True(canvas.showingLevelsPanel);
        Assert.Single(game.Scene.FindAll<LevelManager>());
    }
}
