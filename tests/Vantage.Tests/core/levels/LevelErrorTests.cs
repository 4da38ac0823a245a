
/*
 * Tests that a faulty level, template, record or order file is refused with a message that helps
 * its author find the fault. BadLevels pairs a level text with pieces its message must contain,
 * and one theory runs each pair through LoadFile and Build in a fresh temporary folder. Two
 * further tests cover faults that lie in a file the level refers to, and faults in the order file
 * that LevelLibrary.Open reads. The checks look for parts of a message, so wording around those
 * parts can change without breaking them.
 */
namespace Vantage.Tests.Core.Levels;

public class LevelErrorTests
{
    /// <summary>
    /// The template that the rows with "template": "block" refer to. With it in place, such a row
    /// fails for the fault it is about and not for a missing template.
    /// </summary>
    private const string Block = "{ \"name\": \"block\", \"components\": { \"BoxCollider\": {}, \"MeshRenderer\": {} } }\n";

    /// <summary>
    /// Each row is a label, a level and the message parts. A part like :3: is the line of the
    /// fault, so line breaks in the text matter. Some values must pass earlier checks to reach
    /// their own: 70 nested children make about 143 JSON levels, under the parser's 200 but over
    /// the 64 allowed for objects. Likewise 1e40 does not fit a float, while 2e6 does and fails
    /// only the position bound. With a step of 300000, copy 3 is at 900000 and copy 4 at 1200000,
    /// so r4 is named. Repeats multiply: 10000 * 10000 is far over 100,000.
    /// </summary>
    public static TheoryData<string, string, string[]> BadLevels => new()
    {
        { "missing comma", "{ \"objects\": [\n { \"id\": \"a\" }\n { \"id\": \"b\" } ] }", new[] { ":3:", "malformed JSON", "Expected either ','" } },
        { "unclosed", "{ \"objects\": [\n { \"id\": \"a\" }\n", new[] { "malformed JSON", "ends before an object or list is closed" } },
        { "not an object", "[1, 2]", new[] { "level file holds an object" } },
        { "unknown top key", "{ \"objects\": [], \"extra\": 1 }", new[] { "field 'extra'", "unknown key" } },
        { "unknown object key", "{ \"objects\": [\n{ \"id\": \"a\", \"colour\": 1 }] }", new[] { ":2:", "object 'a'", "unknown object key 'colour'" } },
        { "unknown component", "{ \"objects\": [\n{ \"id\": \"a\", \"components\": { \"Wobble\": {} } }] }", new[] { ":2:", "object 'a'", "unknown component 'Wobble'" } },
        { "unknown field", "{ \"objects\": [\n\n{ \"id\": \"a\", \"components\": { \"PathNode\": { \"brittle\": true } } }] }", new[] { ":3:", "object 'a'", "PathNode.brittle" } },
        { "field kept out of levels", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"PathNode\": { \"X\": 3 } } }] }", new[] { "PathNode.X", "no field 'X'" } },
        { "wrong type", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"PathNode\": { \"fragile\": \"yes\" } } }] }", new[] { "PathNode.fragile", "true or false" } },
        { "float for int", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"MobiusCircle\": { \"cubeCount\": 2.5 } } }] }", new[] { "MobiusCircle.cubeCount", "whole number" } },
        { "bad enum", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"SuperCat\": { \"currentGroundType\": \"Lava\" } } }] }", new[] { "SuperCat.currentGroundType", "'Lava' is not a GroundType" } },
        { "bad vector", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"Spiral\": { \"normalDir\": [0, 1] } } }] }", new[] { "Spiral.normalDir", "3 numbers" } },
        { "bad colour", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"LevelManager\": { \"fragileColor\": \"#12345\" } } }] }", new[] { "LevelManager.fragileColor", "not a colour" } },
        { "bad layer in mask", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"SuperCat\": { \"groundLayer\": [40] } } }] }", new[] { "SuperCat.groundLayer", "0..31" } },
        { "layer out of range", "{ \"objects\": [{ \"id\": \"a\", \"layer\": 32 }] }", new[] { "object 'a'", "layer" } },
        { "dangling object id", "{ \"objects\": [\n{ \"id\": \"goal\", \"components\": { \"Target\": { \"flower\": \"rose\" } } }] }", new[] { ":2:", "object 'goal'", "Target.flower", "no object with id 'rose'" } },
        { "dangling id in a list", "{ \"objects\": [{ \"id\": \"r\", \"components\": { \"MobiusCircle\": { \"cubeList\": [\"r\", \"nope\"] } } }] }", new[] { "MobiusCircle.cubeList[1]", "'nope'" } },
        { "component missing on target", "{ \"objects\": [{ \"id\": \"m\", \"components\": { \"MainCanvas\": {} } }, { \"id\": \"lm\", \"components\": { \"LevelManager\": { \"levelButtons\": [\"m\"] } } }] }", new[] { "object 'lm'", "levelButtons[0]", "'m' has no UIButton" } },
        { "duplicate id", "{ \"objects\": [\n{ \"id\": \"a\" },\n{ \"id\": \"a\" }] }", new[] { ":3:", "object 'a'", "duplicate id (first used on line 2)" } },
        { "duplicate from a repeat", "{ \"objects\": [{ \"id\": \"row\", \"template\": \"block\", \"repeat\": 2 }] }", new[] { "object 'row'", "duplicate id" } },
        { "missing template", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"blok\" }] }", new[] { "object 'a'", "no template 'blok'" } },
        { "missing template reference", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"MobiusCircle\": { \"cubePrefab\": { \"template\": \"nope\" } } } }] }", new[] { "MobiusCircle.cubePrefab", "no template 'nope'" } },
        { "missing record file", "{ \"objects\": [{ \"id\": \"v\", \"components\": { \"CamRoot\": { \"thisCharacterAblity\": \"abilities/none\" } } }] }", new[] { "object 'v'", "CamRoot.thisCharacterAblity", "no record file 'abilities/none'" } },
        { "ambiguous-free but abstract", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"Behaviour\": {} } }] }", new[] { "unknown component 'Behaviour'" } },
        { "step without repeat", "{ \"objects\": [{ \"id\": \"a\", \"step\": [1, 0, 0] }] }", new[] { "'step' needs 'repeat'" } },
        { "object without id named by name", "{ \"objects\": [{ \"name\": \"lamp\", \"components\": { \"Nope\": {} } }] }", new[] { "object 'lamp'", "unknown component 'Nope'" } },
        { "object without id or name named by line", "{ \"objects\": [\n{ \"components\": { \"Nope\": {} } }] }", new[] { "object '(no id, line 2)'" } },
        { "nested too deep", "{ \"objects\": " + new string('[', 500) + new string(']', 500) + " }", new[] { "malformed JSON", "nested deeper" } },
        { "unknown part", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"block\", \"parts\": { \"lid\": {} } }] }", new[] { "object 'a'", "parts.lid", "no part with id 'lid'" } },
        { "parts without template", "{ \"objects\": [{ \"id\": \"a\", \"parts\": {} }] }", new[] { "'parts' needs 'template'" } },
        { "number out of range", "{ \"objects\": [{ \"id\": \"a\", \"position\": [0, 1e40, 0] }] }", new[] { "object 'a'", "out of range" } },
        { "key twice", "{ \"objects\": [{ \"id\": \"a\",\n \"id\": \"b\" }] }", new[] { ":2:", "key given twice" } },
        // What building and the first frames dereference is checked here.
        { "null animator controller", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"Animator\": { \"controller\": null } } }] }", new[] { "Animator.controller", "cannot be null" } },
        { "unknown animator controller", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"Animator\": { \"controller\": \"mask2\" } } }] }", new[] { "'mask2' is not a known name", "mask" } },
        { "null text", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"UIButton\": { \"method\": null } } }] }", new[] { "UIButton.method", "cannot be null" } },
        { "null mesh", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"MeshRenderer\": { \"mesh\": null } } }] }", new[] { "MeshRenderer.mesh", "cannot be null" } },
        { "unknown mesh", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"MeshRenderer\": { \"mesh\": \"\" } } }] }", new[] { "MeshRenderer.mesh", "not a known name" } },
        { "empty shader", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"MeshRenderer\": { \"material\": { \"shader\": \"\" } } } }] }", new[] { "MeshRenderer.material.shader", "cannot be empty" } },
        // Bounds.
        { "ten to the eighth objects", "{\"objects\":[{\"repeat\":10000,\"children\":[{\"repeat\":10000}]}]}", new[] { "more than 100,000 objects" } },
        { "long id", "{ \"objects\": [{ \"id\": \"" + new string('x', 1 << 20) + "\" }] }", new[] { "field 'id'", "longer than 128 characters" } },
        { "long text", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"UIText\": { \"text\": \"" + new string('x', 5000) + "\" } } }] }", new[] { "UIText.text", "longer than 4096" } },
        { "far position", "{ \"objects\": [{ \"id\": \"a\", \"position\": [0, 2e6, 0] }] }", new[] { "field 'position'", "within ±1000000" } },
        { "huge scale", "{ \"objects\": [{ \"id\": \"a\", \"scale\": [3.4e38, 1, 1] }] }", new[] { "field 'scale'" } },
        { "tiny scale", "{ \"objects\": [{ \"id\": \"a\", \"scale\": [1, 1e-45, 1] }] }", new[] { "field 'scale'", "0 or have a size between" } },
        { "steps out of range", "{ \"objects\": [{ \"id\": \"r{i}\", \"repeat\": 10, \"step\": [300000, 0, 0] }] }", new[] { "object 'r4'", "copy 4 lies beyond" } },
        { "nested too deep in objects", "{ \"objects\": [" + string.Concat(Enumerable.Repeat("{ \"children\": [", 70)) + "{}" + string.Concat(Enumerable.Repeat("] }", 70)) + "] }", new[] { "nest more than 64 deep" } },
        // The content folder is a boundary.
        { "absolute template", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"/etc/hostname\" }] }", new[] { "object 'a'", "field 'template'", "absolute path" } },
        { "template up and out", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"../../block\" }] }", new[] { "'..'" } },
        { "template through dot", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"./block\" }] }", new[] { "'.'" } },
        { "backslash record", "{ \"objects\": [{ \"id\": \"v\", \"components\": { \"CamRoot\": { \"thisCharacterAblity\": \"..\\\\x\" } } }] }", new[] { "CamRoot.thisCharacterAblity", "'\\'" } },
        { "absolute record", "{ \"objects\": [{ \"id\": \"v\", \"components\": { \"CamRoot\": { \"thisCharacterAblity\": \"/etc/passwd\" } } }] }", new[] { "absolute path" } },
        // The object named is the one that holds the fault.
        { "bad repeat names its object", "{ \"objects\": [\n{ \"id\": \"a\" },\n{ \"id\": \"b\", \"repeat\": \"x\" }] }", new[] { ":3:", "object 'b'", "field 'repeat'" } },
        { "bad step names its object", "{ \"objects\": [{ \"id\": \"a\" }, { \"id\": \"b\", \"repeat\": 2, \"step\": [1] }] }", new[] { "object 'b'", "field 'step'" } },
        { "a list item that is no object", "{ \"objects\": [{ \"id\": \"a\" },\n 3] }", new[] { ":2:", "field 'objects[1]'", "expected an object" } },
        { "a child that is no object", "{ \"objects\": [{ \"id\": \"p\", \"children\": [{ \"id\": \"c\" }, \"x\"] }] }", new[] { "object 'p'", "field 'children[1]'" } },
        { "a bad id names no earlier object", "{ \"objects\": [{ \"id\": \"a\" }, { \"id\": 5 }] }", new[] { "(no id, line 1)", "field 'id'" } },
        // One line, and short.
        { "newline in an unknown key", "{ \"objects\": [{ \"id\": \"a\", \"co\\nlour\": 1 }] }", new[] { "co\\nlour" } },
        { "newline in a component name", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"Wob\\nble\": {} } }] }", new[] { "Wob\\nble" } },
        { "newline in an enum", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"SuperCat\": { \"currentGroundType\": \"La\\nva\" } } }] }", new[] { "La\\nva" } },
        { "a huge unknown name is cut short", "{ \"objects\": [{ \"id\": \"a\", \"components\": { \"" + new string('W', 100000) + "\": {} } }] }", new[] { "WWWW…" } },
    };

    /// <summary>
    /// The rules here hold for every row, whatever its fault: the message names the file, contains
    /// the expected parts, stays on one line, is short, and nothing is left in the scene. A new row
    /// is therefore tested for all of these at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_fails_with_one_clear_message_and_builds_nothing(string label, string level, string[] expected)
    {
        using var content = new TempContent(("templates/block.json", Block), ("bad.json", level));
        var game = new Game();
        // Loading and building share one lambda, so the fault may be raised by either step. Some
        // rows need both, or could move from one to the other, without a change to the test.
        var e = Assert.Throws<LevelFileException>(() => LevelLibrary.LoadFile(content.PathOf("bad.json")).Build(game.Scene));
        Assert.Contains("bad.json", e.Message);
        foreach (var part in expected) Assert.Contains(part, e.Message);
        // Several rows put a line break into a key, a component name or an enum value. The message
        // must show it escaped, as in co\\nlour, since a raw one would split the message in two.
        Assert.True(e.Message.IndexOf('\n') < 0, label + ": the message is one line");
        // The message may carry the full path, and the temporary folder's length differs between
        // machines, so that length is added to the allowance. The bound bites on the rows with
        // 100,000 or 1,048,576 repeated characters, which would overrun it if quoted whole.
        Assert.True(e.Message.Length < 400 + content.Dir.Length, label + ": the message quotes only a short excerpt");
        Assert.Empty(game.Scene.Roots);
    }

    /// <summary>
    /// The level files here are sound in themselves; the fault lies in the file they lead to. The
    /// message has to name that inner file, because the level's own name would send the author to
    /// the wrong place.
    /// </summary>
    [Fact]
    public void Faults_inside_templates_and_record_files_name_that_file()
    {
        // There are three pairs: a.json uses a template whose field has the wrong type, b.json a
        // template that names itself, and c.json a record file with text in a field that does not
        // take it.
        using var content = new TempContent(
            ("templates/broken.json", "{ \"name\": \"x\", \"components\": { \"PathNode\": { \"fragile\": 1 } } }\n"),
            ("templates/loop.json", "{ \"name\": \"loop\", \"template\": \"loop\" }\n"),
            ("abilities/bad.json", "{ \"changeWorldAngle\": \"no\" }\n"),
            ("a.json", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"broken\" }] }"),
            ("b.json", "{ \"objects\": [{ \"id\": \"b\", \"template\": \"loop\" }] }"),
            ("c.json", "{ \"objects\": [{ \"id\": \"c\", \"components\": { \"CamRoot\": { \"thisCharacterAblity\": \"abilities/bad\" } } }] }"));
        // LoadFile alone must throw here, without a Build, so faults in templates and records are
        // found while loading.
        var a = Assert.Throws<LevelFileException>(() => LevelLibrary.LoadFile(content.PathOf("a.json")));
        Assert.Contains("broken.json", a.Message);
        Assert.Contains("PathNode.fragile", a.Message);
        var b = Assert.Throws<LevelFileException>(() => LevelLibrary.LoadFile(content.PathOf("b.json")));
        // The loop is recognised as such and reported as a template that contains itself, not as a
        // chain that is too long.
        Assert.Contains("contains itself", b.Message);
        var c = Assert.Throws<LevelFileException>(() => LevelLibrary.LoadFile(content.PathOf("c.json")));
        Assert.Contains("bad.json", c.Message);
        // The field's name is checked as well as the file's, so the author learns which entry of
        // the record is wrong.
        Assert.Contains("changeWorldAngle", c.Message);
    }

    /// <summary>
    /// The cases are a scene whose file does not exist, an order without the scenes list, and a
    /// scene given twice.
    /// </summary>
    [Theory]
    [InlineData("{ \"scenes\": [\"nope.json\"] }", "no scene file 'nope.json'")]
    [InlineData("{ \"levels\": [] }", "scenes")]
    [InlineData("{ \"scenes\": [\"a.json\", \"a.json\"] }", "listed twice")]
    public void A_bad_order_file_fails_to_open(string order, string expected)
    {
        // The scene a.json exists and is valid, so the third case can fail only because it is
        // listed twice, and not because a file is missing.
        using var content = new TempContent(("a.json", "{ \"objects\": [] }"));
        content.Write("order.json", order);
        var e = Assert.Throws<LevelFileException>(() => LevelLibrary.Open(content.Dir));
        // The message must name the order file, even when the trouble is a scene file that cannot
        // be found.
        Assert.Contains("order.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
