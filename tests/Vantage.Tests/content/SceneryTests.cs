using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantage.Grids;
using Vantage.Roads;
using Vantage.Scenery;
using Vantage.Solver;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Content;

/// <summary>The scenery kit: only looked at, never in the way of a tap, the grid, the solver or the player's eye.</summary>
public class SceneryTests
{
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    // Every template that is a piece of scenery.
    private static readonly string[] Kit =
    {
        "arch", "banner", "battlement", "bollard", "bush", "cloud", "column", "flag", "fountain", "house", "island",
        "pine", "railing", "roof", "spire", "steps", "tower", "tree", "turret", "window",
    };

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var lib = LevelLibrary.Open(ContentDir);
        for (int i = 0; i < lib.Count; i++) data.Add(i);
        return data;
    }

    private static Game Load(ILevelSource source, int level)
    {
        var game = new Game { RethrowExceptions = true };
        game.Log.Sink = null;
        game.Scenes.Source = source;
        game.Scenes.LoadNow(level);
        return game;
    }

    private static JsonArray ObjectsOf(JsonNode root) => root["objects"]!.AsArray();

    private static JsonNode Piece(string id, string template, Vector3 at) => new JsonObject
    {
        ["id"] = id,
        ["template"] = template,
        ["position"] = new JsonArray(at.X, at.Y, at.Z),
    };

    // A campaign level's own file without its scenery, for a fixture whose pieces are the test's alone.
    private static JsonNode ReadBareLevel(string path)
    {
        var root = ReadLevel(path);
        var objects = ObjectsOf(root);
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i]?["template"]?.GetValue<string>() is string t && Array.IndexOf(Kit, t) >= 0) objects.RemoveAt(i);
        return root;
    }

    private static JsonNode ReadLevel(string path)
        => JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    // A level file written beside the tests' output, read with the campaign's templates and records.
    private static ILevelSource Source(LevelLibrary lib, JsonNode root, string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vantage-scenery-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name + ".json");
        File.WriteAllText(path, root.ToJsonString());
        var doc = lib.Load(path);
        return new LambdaLevelSource((name, doc.Build));
    }

    // Where the character could stand: every walkable block and road cube, in the world.
    private static List<Vector3> StandPoints(Game game)
    {
        var points = new List<Vector3>();
        foreach (var n in game.Scene.FindAll<PathNode>()) if (!n.IsRemoved) points.Add(n.transform.Position);
        foreach (var c in game.Scene.FindAll<SingleCube>()) if (!c.IsRemoved) points.Add(c.transform.Position);
        return points;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_campaign_level_has_scenery_that_hides_the_character_or_the_goal(int level)
    {
        var game = Load(LevelLibrary.Open(ContentDir), level);
        var covers = SceneryCheck.Covers(game);
        Assert.True(covers.Count == 0, string.Join("\n", covers.Select(c => $"{c.Piece} hides {c.What} in view {c.View} ({c.ViewName})")));
    }

    [Fact]
    public void The_check_names_a_piece_on_the_line_of_sight_and_passes_one_under_the_level()
    {
        var lib = LevelLibrary.Open(ContentDir);
        int walk = Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == "walk-1");
        var plain = Load(lib, walk);
        var cam = plain.MainCamera!.transform;
        var cat = plain.Scene.FindFirst<Vantage.Cat.SuperCat>()!;
        var foot = cat.groundCube!.transform.Position + Vector3.UnitY * 0.5f;
        // Two units from the cat's place towards the camera as the level starts, the column's foot a little under the line.
        var before = foot - cam.Forward * 2f - Vector3.UnitY * 0.5f;

        var root = ReadBareLevel(Path.Combine(lib.ContentDirectory, lib.PathOf(walk)));
        ObjectsOf(root).Add(Piece("before", "column", before));
        ObjectsOf(root).Add(Piece("under", "tower", new Vector3(foot.X, -12f, foot.Z)));
        var game = Load(Source(lib, root, "walk-1"), 0);

        var covers = SceneryCheck.Covers(game);
        Assert.Contains(covers, c => c.Piece == "before" && c.View == 1 && c.What.Contains(cat.groundCube!.id!, StringComparison.Ordinal));
        Assert.DoesNotContain(covers, c => c.Piece == "under");
        string report = SceneryCheck.Report(game, out bool hides);
        Assert.True(hides);
        Assert.Contains("before hides", report);
        Assert.StartsWith("scenery: 2 pieces;", report);
    }

    [Fact]
    public void The_view_frames_the_level_scenery_and_leaves_the_backdrop_out()
    {
        var lib = LevelLibrary.Open(ContentDir);
        int walk = Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == "walk-1");
        var root = ReadBareLevel(Path.Combine(lib.ContentDirectory, lib.PathOf(walk)));
        ObjectsOf(root).Add(Piece("far-tree", "tree", new Vector3(14f, -0.5f, 3f)));
        ObjectsOf(root).Add(Piece("cloud", "cloud", Vector3.Zero));
        var game = Load(Source(lib, root, "walk-1"), 0);
        new GameRunner(game).Frame();

        var points = new List<Vector3>();
        game.Scene.FindFirst<Vantage.View.ViewFraming>()!.CollectPoints(points);
        var cloud = game.Scene.FindAll<Backdrop>().Single().transform.Position;
        Assert.Contains(points, p => p.X > 13.5f);
        Assert.DoesNotContain(points, p => Vector3.Distance(p, cloud) < 50f);
        Assert.True(Vector3.Distance(cloud, game.MainCamera!.transform.Position) > 100f, "the cloud stands far behind the level");
    }

    /// <summary>
    /// The whole kit stood right on the level's blocks and just in front of them (the worst places for it:
    /// in the way of every tap and inside every block the grid projects): the grid of every view and the
    /// solver's answer are as before.
    /// </summary>
    [Theory]
    [Trait("Category", "Slow")]
    [MemberData(nameof(Levels))]
    public void Scenery_on_every_block_leaves_the_grid_and_the_solution_as_they_were(int level)
    {
        var lib = LevelLibrary.Open(ContentDir);
        var plain = Load(lib, level);
        string gridBefore = GridReport.ForAllViews(plain);
        var points = StandPoints(plain);
        Assert.NotEmpty(points);

        var root = ReadLevel(Path.Combine(lib.ContentDirectory, lib.PathOf(level)));
        // On each block, and a step in front of it towards the camera as the level starts.
        var toCamera = -plain.MainCamera!.transform.Forward;
        for (int i = 0; i < points.Count; i++)
        {
            ObjectsOf(root).Add(Piece(string.Create(CultureInfo.InvariantCulture, $"kit{i}"), Kit[i % Kit.Length], points[i]));
            ObjectsOf(root).Add(Piece(string.Create(CultureInfo.InvariantCulture, $"front{i}"), Kit[(i + 7) % Kit.Length], points[i] + toCamera * 1.5f));
        }
        // Every template at least once, whatever the size of the level.
        for (int i = points.Count; i < Kit.Length; i++)
            ObjectsOf(root).Add(Piece(string.Create(CultureInfo.InvariantCulture, $"kit{i}"), Kit[i], points[i % points.Count]));
        var source = Source(lib, root, lib.NameOf(level));
        var dressed = Load(source, 0);
        Assert.True(SceneryCheck.PieceCount(dressed) >= Math.Max(points.Count, Kit.Length));

        Assert.Equal(gridBefore, GridReport.ForAllViews(dressed));

        var options = new SolverOptions { RethrowExceptions = true, Threads = 2 };
        var solvedBefore = LevelSolver.SolveLevel(lib, level, options);
        var solvedAfter = LevelSolver.SolveLevel(source, 0, options);
        Assert.True(solvedBefore.Solved, solvedBefore.Summary);
        Assert.Equal(solvedBefore.Script(), solvedAfter.Script());
    }
}
