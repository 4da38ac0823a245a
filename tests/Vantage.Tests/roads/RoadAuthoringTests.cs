/*
 * Runs the road commands against a level file on disk and then loads that file again to see what
 * was kept. Content writes the level into a temporary folder, Author runs one command on one
 * object, and Play builds a fresh game from the result. The file is the only state passed from
 * step to step, so the order of the Author calls matters. The first test follows chains, roads and
 * toggled states into play; the second checks what "Spawn lines" removes and adds.
 */
using System.Numerics;
using Vantage.Desktop;
using Vantage.Roads;
using Vantage.Tests.Core.Levels;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Roads;

/// <summary>The road commands run on a level file one at a time, as a designer runs them, and play reads what they stored.</summary>
public class RoadAuthoringTests
{
    private const string Level = """
        {
          "objects": [
            { "id": "roads", "components": { "RoadManager": { "cubeClicked": "a0", "groundArea": "A", "lines": [{ "roadPoints": ["a1"] }, { "roadPoints": ["b0"] }] } } },
            {
              "id": "A",
              "components": { "Area": { "targetAreas": [{ "bridge": "br", "targetArea": "B", "HeadToTail": true }] } },
              "children": [
                { "id": "a0", "template": "roadcube", "position": [0, 0, 0] },
                { "id": "a1", "template": "roadcube", "position": [1, 0, 0] }
              ]
            },
            {
              "id": "B",
              "components": { "Area": {} },
              "children": [
                { "id": "b0", "template": "roadcube", "position": [2, 0, 1] },
                { "id": "b1", "template": "roadcube", "position": [2, 0, 2] }
              ]
            },
            { "id": "br", "components": { "Bridge": { "thisBrodgeEnum": "notWorking" }, "MeshRenderer": {} } },
            { "id": "turner", "components": { "ControllerCube": { "thisControllerCubeEnum": "Horizontal" } } },
            { "id": "rabbit", "position": [0, 0.5, 0], "components": { "Rabbit": { "speed": 2 } } }
          ]
        }

        """;

    /// <summary>
    /// The templates are copied in beside the level because its cubes name the "roadcube" template.
    /// The caller owns the folder and disposes of it with using.
    /// </summary>
    private static TempContent Content()
    {
        var c = new TempContent();
        LevelSaveTests.CopyDir(Path.Combine(RepoContent.Dir, "templates"), Path.Combine(c.Dir, "templates"));
        c.Write("levels/roads.json", Level);
        return c;
    }

    private static string Author(string file, string obj, string label) => AuthorCommand.Run(file, obj, label);

    /// <summary>
    /// Builds a new game each time, so nothing survives from an earlier run except what the file
    /// holds. Exceptions are rethrown to fail the test, and one frame runs before the scene is
    /// inspected.
    /// </summary>
    private static Scene Play(string file)
    {
        var game = new Game { RethrowExceptions = true };
        LevelLibrary.LoadFile(file).Build(game.Scene);
        new GameRunner(game).Frame();
        return game.Scene;
    }

    private static string[] Ids(IEnumerable<SingleCube> cubes) => cubes.Select(c => c.gameObject.id!).ToArray();

    [Fact]
    public void The_commands_store_chains_and_roads_and_play_reads_the_stored_road()
    {
        using var content = Content();
        var file = content.PathOf("levels/roads.json");
        Author(file, "roads", "Initilize Data");
        Author(file, "A", "CheckGround");
        string saved = File.ReadAllText(file);
        // Newlines and double spaces are stripped first, so the check depends on the order of the
        // ids and not on how the writer wraps the array. HeadToTail is true, so A's a0 a1 is
        // followed by B's b0 b1.
        Assert.Contains("\"road\": [\"a0\", \"a1\", \"b0\", \"b1\"]", saved.Replace("\n", "").Replace("  ", ""), StringComparison.Ordinal);

        Author(file, "br", "Change state");
        Author(file, "turner", "ChangeRotation");
        var scene = Play(file);
        Assert.Equal(Bridge.BridgeEnum.working, scene.FindById("br")!.GetComponent<Bridge>()!.thisBrodgeEnum);
        Assert.Equal(new Colour(0, 1, 0, 0.25f), scene.FindById("br")!.GetComponent<MeshRenderer>()!.material.color);
        var turner = scene.FindById("turner")!.GetComponent<ControllerCube>()!;
        Assert.Equal(ControllerCube.ControllerCubeEnum.Verticcal, turner.thisControllerCubeEnum);
        var a = scene.FindById("A")!.GetComponent<Area>()!;
        Assert.Equal(new[] { "a0", "a1", "b0", "b1" }, Ids(a.targetAreas[0].road));
        // One entry is A's own chain and the other is the road over the bridge, which counts
        // because "Change state" left the bridge working.
        Assert.Equal(2, a.workingList.Count);

        // The designer swaps a0 and a1 in the file and does not run "CheckGround" again: play follows
        // the new hierarchy for the chain, and keeps the road as it was stored.
        File.WriteAllText(file, File.ReadAllText(file)
            .Replace("{ \"id\": \"a0\",", "{ \"id\": \"TMP\",", StringComparison.Ordinal)
            .Replace("{ \"id\": \"a1\",", "{ \"id\": \"a0\",", StringComparison.Ordinal)
            .Replace("{ \"id\": \"TMP\",", "{ \"id\": \"a1\",", StringComparison.Ordinal));
        // The swap goes through TMP because renaming a0 to a1 directly would leave two a1 entries,
        // and the next replacement would turn both into a0. Matching on the opening brace and "id"
        // leaves the plain ids inside the stored road alone.
        scene = Play(file);
        a = scene.FindById("A")!.GetComponent<Area>()!;
        Assert.Equal(new[] { "a1", "a0" }, Ids(a.groundList));
        Assert.Equal(new[] { "a0", "a1", "b0", "b1" }, Ids(a.targetAreas[0].road));
    }

    [Fact]
    public void Spawn_lines_says_what_it_removed_and_the_file_keeps_no_area()
    {
        using var content = Content();
        var file = content.PathOf("levels/roads.json");
        Author(file, "roads", "Initilize Data");
        string said = Author(file, "roads", "Spawn lines");
        // The command's returned text names the object that lost its Area and gives the total,
        // here 2 for A and B.
        Assert.Contains("removed Area from 'A'", said);
        Assert.Contains("removed 2 Area components", said);

        var game = new Game { RethrowExceptions = true };
        // No frame is run here, so the assertions look at what the file holds and not at anything
        // play has worked out.
        LevelLibrary.LoadFile(file).BuildForEditing(game.Scene);
        Assert.Empty(game.Scene.FindAll<Area>());
        var roads = game.Scene.FindById("roads")!;
        Assert.Empty(roads.GetComponent<RoadManager>()!.areas);
        Assert.Equal(new[] { "0", "1" }, roads.transform.Children.Select(c => c.gameObject.name));
        // Each marker is named after the index of its line and stands where that line's road point
        // stands: a1 at (1, 0, 0) and b0 at (2, 0, 1).
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 1) }, roads.transform.Children.Select(c => c.Position));
    }
}
