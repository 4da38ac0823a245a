/*
 * Checks that a level document survives the trip from file to scene and back. The tests load a
 * document, build its scene for editing, perhaps change that scene, then call UpdateFromScene and
 * ToJson, in that order, since the first carries the scene's state into the document that the
 * second writes. Unedited files must come back as the same text. Edited ones must show each change
 * in its own entry, leave other entries as written, and rebuild into an equal scene.
 */
using System.Numerics;
using Vantage.Flow;
using Vantage.Grids;

namespace Vantage.Tests.Core.Levels;

public class LevelSaveTests
{
    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        // Sorted by ordinal value, because GetFiles promises no order and the rows should not
        // depend on the machine.
        foreach (var dir in new[] { RepoContent.Dir, Path.Combine(RepoContent.Fixtures, "content") })
            foreach (var f in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Load_then_save_reproduces_every_content_file_byte_for_byte(string file)
    {
        string original = File.ReadAllText(file);
        string saved;
        bool isTemplate = Path.GetFileName(Path.GetDirectoryName(file)) == LevelLibrary.TemplateFolder;
        // Templates and files with "objects" go through a scene. Other JSON, such as an order file
        // with its "scenes", has nothing to build and is only parsed and written again.
        if (isTemplate || JsonText.Parse(original, file).Get("objects") is not null)
        {
            var game = new Game { RethrowExceptions = true };
            var doc = LevelLibrary.LoadFile(file, typeof(LevelProbe), typeof(SampleClicker));
            doc.BuildForEditing(game.Scene);
            doc.UpdateFromScene();
            saved = doc.ToJson();
        }
        else saved = JsonText.Write(JsonText.Parse(original, file));
        Assert.Equal(original, saved);
    }

    [Fact]
    public void Changes_in_the_scene_are_written_back_and_read_again()
    {
        var (game, doc) = LevelFieldTests.BuildTricky(editing: true);
        var s = game.Scene;
        s.FindById("fragile")!.GetComponent<PathNode>()!.fragile = false;
        s.FindById("fragile")!.GetComponent<MeshRenderer>()!.material.color = new Colour(1, 0, 0, 1);
        s.FindById("fragile")!.GetComponent<MeshRenderer>()!.material.SetFloat("Radius", 3.5f);
        s.FindById("cat")!.transform.LocalPosition = new Vector3(2, 0.5f, -1);
        s.FindById("cat")!.transform.LocalEulerAngles = new Vector3(0, 180, 0);
        s.FindById("probe1")!.GetComponent<LevelProbe>()!.data.weight = 7;
        s.FindById("probe1")!.GetComponent<LevelProbe>()!.mood = ProbeMood.Calm;
        s.FindById("loader")!.GetComponent<LevelManager>()!.levelButtons = new[] { s.FindById("loader/b1")!.GetComponent<UIButton>() };
        // The goal's Target refers to this object, so the removal also tests that a reference to
        // something gone is read back as null.
        s.Remove(s.FindById("flower"));
        s.FindById("loader/b0")!.GetComponent<UIButton>()!.argument = 5;
        s.FindById("loader/b1")!.GetComponent<UIText>()!.fontSize = 40;
        var extra = s.CreateObject("extra", s.FindById("probe1")!.transform);
        extra.transform.LocalPosition = new Vector3(0, 0, 2);
        extra.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
        // Refers to an object made in the scene, so the save has to give it an id that the
        // reference can use: "probe1-extra", from its parent's id and its name.
        s.FindById("probe2")!.GetComponent<LevelProbe>()!.other = extra;
        doc.UpdateFromScene();
        string json = doc.ToJson();

        using var content = new TempContent();
        // The saved level needs the templates beside it. Copying comes first because CopyDir
        // overwrites, and would replace the edited level if the fixtures hold a file of the same
        // name.
        CopyDir(Path.Combine(RepoContent.Fixtures, "content"), content.Dir);
        var path = content.Write("tricky.json", json);
        var again = new Game { RethrowExceptions = true };
        var doc2 = LevelLibrary.LoadFile(path, typeof(LevelProbe));
        doc2.BuildForEditing(again.Scene);
        Assert.Equal(SceneDump.Of(game.Scene), SceneDump.Of(again.Scene));
        Assert.Null(again.Scene.FindById("flower"));
        Assert.Null(again.Scene.FindById("goal")!.GetComponent<Target>()!.flower);
        Assert.Equal("probe1-extra", again.Scene.FindById("probe2")!.GetComponent<LevelProbe>()!.other!.id);
        // Untouched entries keep their written form.
        Assert.Contains("{ \"id\": \"a{i}\", \"template\": \"cube\", \"repeat\": 3, \"step\": [1, 0, 0], \"position\": [0, 0, 0] }", json);
        Assert.Contains("\"color\": \"#ff0000\"", json);
        // In b1 only fontSize is new, next to the position, text and argument it had; b0 gets an
        // entry with just its changed argument.
        Assert.Contains("\"parts\": { \"b1\": { \"position\": [300, 50, 0], \"components\": { \"UIText\": { \"text\": \"Two\", \"fontSize\": 40 }, \"UIButton\": { \"argument\": 2 } } }, \"b0\": { \"components\": { \"UIButton\": { \"argument\": 5 } } } }", json);
        // A saved file is in canonical form: saving it again changes nothing.
        doc2.UpdateFromScene();
        Assert.Equal(json, doc2.ToJson());
    }

    [Fact]
    public void Part_changes_stay_with_their_part_when_another_part_was_removed()
    {
        var (game, doc) = LevelFieldTests.BuildTricky(editing: true);
        var s = game.Scene;
        // With b0 gone, b1 moves up among its siblings. Matching parts by place instead of by id
        // would write b1's change to the wrong one.
        s.Remove(s.FindById("loader/b0"));
        s.FindById("loader/b1")!.GetComponent<UIRect>()!.size = new Vector2(90, 30);
        doc.UpdateFromScene();
        string json = doc.ToJson();
        Assert.Contains("\"b1\": { \"position\": [300, 50, 0], \"components\": { \"UIText\": { \"text\": \"Two\" }, \"UIButton\": { \"argument\": 2 }, \"UIRect\": { \"size\": [90, 30] } } }", json);
        // The brace limits the check to an entry with contents for b0; other mentions of it are
        // allowed.
        Assert.DoesNotContain("\"b0\": {", json);
    }

    [Fact]
    public void A_component_gone_from_an_object_or_a_part_takes_its_entry_with_it()
    {
        var (game, doc) = LevelFieldTests.BuildTricky(editing: true);
        var s = game.Scene;
        var part = s.FindById("loader/b1")!;
        part.RemoveComponent(part.GetComponent<UIButton>()!);
        var probe = s.FindById("probe1")!;
        probe.RemoveComponent(probe.GetComponent<LevelProbe>()!);
        doc.UpdateFromScene();
        string json = doc.ToJson();
        // The button's entry goes with its argument, while the position and text of the same part
        // stay.
        Assert.Contains("\"b1\": { \"position\": [300, 50, 0], \"components\": { \"UIText\": { \"text\": \"Two\" } } }", json);
        Assert.DoesNotContain("\"label\": \"one\"", json);
    }

    /// <summary>
    /// Copies a folder tree file by file, creating folders as files need them, so empty folders are
    /// not carried over. Files already at the target are overwritten.
    /// </summary>
    internal static void CopyDir(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }
}
