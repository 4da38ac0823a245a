/*
 * Tests authoring commands, which change a level while it is being edited, and what is then saved.
 * Load reads a file into a LevelDocument and builds its scene for editing; Authoring.Run then
 * carries out a command on one object, found by id and label. UpdateFromScene must come before
 * Save or ToJson, since it brings the scene's changes into the document that they write. The tests
 * then load the saved file again and compare the two scenes as text through SceneDump.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Levels;

public class AuthoringTests
{
    /// <summary>
    /// The row object can make 3 copies of the block template, 1.5 apart; the clicker object has a
    /// component without commands.
    /// </summary>
    private const string Level = "{\n  \"objects\": [\n    { \"id\": \"row\", \"position\": [1, 0, 2], \"components\": { \"SampleRow\": { \"cubePrefab\": { \"template\": \"block\" }, \"count\": 3, \"spacing\": 1.5 } } },\n    { \"id\": \"clicker\", \"components\": { \"SampleClicker\": {} } }\n  ]\n}\n";

    /// <summary>
    /// Copies the repository's templates into a temporary folder, so that saving never touches the
    /// real ones. The caller owns the folder and disposes of it.
    /// </summary>
    private static TempContent Content()
    {
        var c = new TempContent();
        LevelSaveTests.CopyDir(Path.Combine(RepoContent.Dir, "templates"), Path.Combine(c.Dir, "templates"));
        c.Write("row.json", Level);
        return c;
    }

    private static (Game, LevelDocument) Load(string path)
    {
        var game = new Game { RethrowExceptions = true };
        // The two sample component types are passed in so that the loader can resolve their names
        // in the level.
        var doc = LevelLibrary.LoadFile(path, typeof(SampleRow), typeof(SampleClicker));
        doc.BuildForEditing(game.Scene);
        return (game, doc);
    }

    [Fact]
    public void A_command_that_makes_template_children_is_saved_and_reloads_as_the_same_scene()
    {
        using var content = Content();
        var path = content.PathOf("row.json");
        var (game, doc) = Load(path);
        var row = (SampleRow)Authoring.Run(game, "row", "spawn row");
        Assert.Equal(3, row.made);
        Assert.Equal(3, row.transform.ChildCount);
        // The row stands at x 1, so its third cube is at 1 + 2 * 1.5 = 4.
        Assert.Equal(new Vector3(4, 0, 2), row.cubes[2]!.transform.Position);
        doc.UpdateFromScene();
        doc.Save();

        var (again, doc2) = Load(path);
        Assert.Equal(SceneDump.Of(game.Scene), SceneDump.Of(again.Scene));
        var row2 = again.Scene.FindById("row")!.GetComponent<SampleRow>()!;
        Assert.Equal(3, row2.made);
        // After the reload, the list must point at the new scene's own children.
        Assert.All(row2.cubes, c => Assert.Same(row2.transform, c!.transform.Parent));
        Assert.All(row2.cubes, c => Assert.NotNull(c!.GetComponent<BoxCollider>()));

        // Running it again replaces the row it made rather than adding to it.
        Authoring.Run(again, "row", "spawn row");
        doc2.UpdateFromScene();
        doc2.Save();
        var (third, _) = Load(path);
        // The count stays at 3; had the second run added to the first, there would be 6.
        Assert.Equal(3, third.Scene.FindById("row")!.transform.ChildCount);
        Assert.Equal(SceneDump.Of(again.Scene), SceneDump.Of(third.Scene));
    }

    [Fact]
    public void A_command_runs_on_a_template_file_and_copies_with_inner_parts_are_saved_once()
    {
        using var content = Content();
        // Each copy of this template brings two inner objects, top and cap, which must not be
        // written out again where the template is used.
        content.Write("templates/pair.json", "{\n  \"name\": \"pair\",\n  \"components\": { \"BoxCollider\": {} },\n  \"children\": [\n    { \"id\": \"top\", \"position\": [0, 1, 0], \"children\": [{ \"id\": \"cap\", \"components\": { \"BoxCollider\": {} } }] }\n  ]\n}\n");
        var path = content.Write("templates/rowrig.json", "{ \"id\": \"rig\", \"name\": \"rig\", \"components\": { \"SampleRow\": { \"cubePrefab\": { \"template\": \"pair\" }, \"count\": 2 } } }\n");
        var (game, doc) = Load(path);
        // This file holds one object at its top instead of a list of objects, and saving must keep
        // working for that form.
        Assert.True(doc.IsSingleObject);
        Authoring.Run(game, "rig", "spawn row");
        doc.UpdateFromScene();
        doc.Save();
        string saved = File.ReadAllText(path);
        Assert.DoesNotContain("\"cap\"", saved);
        // Splitting gives one piece more than there are matches, and one match is the cubePrefab
        // field itself. Two saved copies therefore make 3 matches and 4 pieces, and 4 - 2 = 2.
        Assert.Equal(2, saved.Split("\"template\": \"pair\"").Length - 2);

        // A level that copies the template now gets the row with it.
        content.Write("uses.json", "{ \"objects\": [{ \"id\": \"r\", \"template\": \"rowrig\" }] }\n");
        var (level, _) = Load(content.PathOf("uses.json"));
        var rig = level.Scene.FindById("r")!;
        Assert.Equal(2, rig.transform.ChildCount);
        Assert.Equal(4, level.Scene.FindAll<BoxCollider>().Count); // each copy: its own box and its cap
        var row = rig.GetComponent<SampleRow>()!;
        // The list must hold the children of this copy of the rig, in order.
        Assert.Equal(new[] { rig.transform.GetChild(0).gameObject, rig.transform.GetChild(1).gameObject }, row.cubes);

        var (again, _) = Load(path);
        Assert.Equal(SceneDump.Of(game.Scene), SceneDump.Of(again.Scene));
    }

    [Fact]
    public void Editing_runs_no_creation_steps_and_objects_play_makes_are_never_saved()
    {
        using var content = Content();
        const string level = "{\n  \"objects\": [\n    { \"id\": \"m\", \"components\": { \"HelperMaker\": {} } }\n  ]\n}\n";
        var path = content.Write("maker.json", level);

        var editing = new Game { RethrowExceptions = true };
        var doc = LevelLibrary.LoadFile(path, typeof(HelperMaker));
        doc.BuildForEditing(editing.Scene);
        new GameRunner(editing).RunFrames(2);
        // Even with two frames run, a scene built for editing leaves the component's computed
        // value at 0 and makes no helper child.
        Assert.Equal(0, editing.Scene.FindById("m")!.GetComponent<HelperMaker>()!.computed);
        Assert.Equal(0, editing.Scene.FindById("m")!.transform.ChildCount);
        doc.UpdateFromScene();
        // Nothing was changed, so the document must give back the source text to the letter; the
        // literal above is therefore laid out just as the writer does it.
        Assert.Equal(level, doc.ToJson());

        var playing = new Game { RethrowExceptions = true };
        var played = LevelLibrary.LoadFile(path, typeof(HelperMaker));
        played.Build(playing.Scene);
        Assert.Equal(1, playing.Scene.FindById("m")!.transform.ChildCount);
        // The helper child now exists in the scene, yet taking the scene into the document must
        // leave it out.
        played.UpdateFromScene();
        Assert.DoesNotContain("helper", played.ToJson());
    }

    /// <summary>
    /// The second case differs from the real label only in its capitals, so labels are matched by
    /// case, and the message lists what is on offer.
    /// </summary>
    [Theory]
    [InlineData("nobody", "spawn row", "no object with id 'nobody'")]
    [InlineData("row", "Spawn Row", "has no command \"Spawn Row\"; it offers \"spawn row\" (SampleRow)")]
    [InlineData("clicker", "spawn row", "offers no authoring commands")]
    public void An_unknown_object_or_label_is_a_clear_error(string id, string label, string expected)
    {
        using var content = Content();
        var (game, _) = Load(content.PathOf("row.json"));
        var e = Assert.Throws<AuthoringException>(() => Authoring.Run(game, id, label));
        Assert.Contains(expected, e.Message);
    }
}
