
/*
 * Checks the optional "par" number of a level: it is read through the library, is null when
 * absent, survives a save, and is refused with file and line when it is not a whole number from 0
 * up.
 */
namespace Vantage.Tests.Core.Levels;

public class LevelParTests
{
    private const string Level = "{\n  \"par\": 7,\n  \"objects\": [\n    { \"id\": \"a\" }\n  ]\n}\n";

    [Fact]
    public void A_level_gives_its_par_and_saves_it_as_written()
    {
        using var content = new TempContent(("levels/a.json", Level), ("levels/b.json", "{ \"objects\": [] }\n"));
        content.Write("order.json", "{ \"scenes\": [\"levels/a.json\", \"levels/b.json\"] }\n");
        var lib = LevelLibrary.Open(content.Dir);
        Assert.Equal(7, lib.ParOf(0));
        Assert.Null(lib.ParOf(1));

        var doc = lib.Document(0);
        doc.BuildForEditing(new Game().Scene);
        doc.UpdateFromScene();
        // The comparison is of the whole text, so "par" must also keep its place before "objects".
        Assert.Equal(Level, doc.ToJson());
    }

    [Theory]
    [InlineData("-1", "0..")]
    [InlineData("2.5", "whole number")]
    [InlineData("\"7\"", "whole number")]
    [InlineData("null", "whole number")]
    public void A_par_that_is_not_a_count_of_actions_is_refused(string par, string expected)
    {
        using var content = new TempContent(("a.json", "{ \"objects\": [],\n \"par\": " + par + " }"));
        var e = Assert.Throws<LevelFileException>(() => LevelLibrary.LoadFile(content.PathOf("a.json")));
        Assert.Contains("a.json:2: field 'par'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
