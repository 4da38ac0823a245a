/*
 * Checks how CliParser.Parse turns an argument array into a verb with its options, and how it
 * words each refusal. Good input is judged by the fields of the returned value; bad input must
 * throw CliException with an exact message. The file names used need not exist for a parse to
 * succeed.
 */
using Vantage.Desktop;

namespace Vantage.Tests.Desktop;

public class CliParserTests
{
    [Fact]
    public void No_arguments_plays_from_the_first_level()
    {
        // Level is -1 when none was given, because 0 is a valid level number.
        var c = CliParser.Parse(Array.Empty<string>());
        Assert.Equal(CliVerb.Play, c.Verb);
        Assert.Equal(-1, c.Level);
    }

    [Fact]
    public void Every_verb_reads_its_options()
    {
        // Tuples compare field by field, so one assertion covers the verb and its options
        // together.
        var run = CliParser.Parse(new[] { "run", "--level", "3", "--script", "s.txt", "--max-seconds", "12.5" });
        Assert.Equal((CliVerb.Run, 3, "s.txt", 12.5), (run.Verb, run.Level, run.Script, run.MaxSeconds));

        // Giving --file instead of --level leaves Level at -1, which tells the two ways of naming
        // a level apart.
        var runFile = CliParser.Parse(new[] { "run", "--file", "a.json", "--script", "s.txt" });
        Assert.Equal((CliVerb.Run, -1, "a.json"), (runFile.Verb, runFile.Level, runFile.File));

        var shot = CliParser.Parse(new[] { "shot", "--file", "a.json", "--seconds", "2", "--size", "640x360", "--out", "x.png" });
        Assert.Equal((CliVerb.Shot, "a.json", 2.0, 640, 360, "x.png"), (shot.Verb, shot.File, shot.Seconds, shot.Width, shot.Height, shot.Out));

        // The level file has no option name here, and a label with spaces is a single array
        // element, as a shell passes it when quoted.
        var author = CliParser.Parse(new[] { "author", "l.json", "--object", "cube7", "--command", "Snap To Grid" });
        Assert.Equal((CliVerb.Author, "l.json", "cube7", "Snap To Grid"), (author.Verb, author.File, author.ObjectId, author.AuthorCommand));

        var check = CliParser.Parse(new[] { "check", "l.json" });
        Assert.Equal((CliVerb.Check, "l.json"), (check.Verb, check.File));

        // MaxSecondsGiven records whether the option was typed, which MaxSeconds alone could not
        // show if it held a default; the next assertion covers the other case.
        var solve = CliParser.Parse(new[] { "solve", "--level", "4", "--max-actions", "9", "--max-seconds", "5" });
        Assert.Equal((CliVerb.Solve, 4, 9, 5.0, true), (solve.Verb, solve.Level, solve.MaxActions, solve.MaxSeconds, solve.MaxSecondsGiven));
        Assert.False(CliParser.Parse(new[] { "solve", "--file", "a.json" }).MaxSecondsGiven);

        Assert.True(CliParser.Parse(new[] { "play", "--fresh" }).Fresh);
        Assert.Equal(2, CliParser.Parse(new[] { "play", "--level", "2" }).Level);
        // Help wins over the checks for required options: "run" without a level or script would
        // otherwise be refused.
        Assert.Equal(CliVerb.Help, CliParser.Parse(new[] { "run", "--help" }).Verb);
        Assert.Equal(CliVerb.Version, CliParser.Parse(new[] { "--version" }).Verb);
    }

    /// <summary>
    /// Messages are compared whole, so any change of wording, or a new verb in the "try:" list, has
    /// to be made here too. The row with "--level -1" also shows that a value starting with a dash
    /// is still read as the value, then refused for its range.
    /// </summary>
    [Theory]
    [InlineData("jump", "unknown command 'jump' (try: play, run, shot, author, check, solve, edit, generate)")]
    [InlineData("solve", "solve: give --level N or --file PATH")]
    [InlineData("solve --level 1 --file a.json", "solve: give --level N or --file PATH")]
    [InlineData("solve --level 1 --max-actions 0", "--max-actions needs a whole number of 1 or more, not '0'")]
    [InlineData("solve --level 1 --script s", "solve: unknown option --script")]
    [InlineData("run --script s.txt", "run: --level N or --file PATH is required")]
    [InlineData("run --level 1 --file a.json --script s", "run: give --level or --file, not both")]
    [InlineData("run --level 1", "run: --script FILE is required")]
    [InlineData("run --level -1 --script s", "--level needs a whole number of 0 or more, not '-1'")]
    [InlineData("run --level two --script s", "--level needs a whole number of 0 or more, not 'two'")]
    [InlineData("run --level 1 --script s --max-seconds soon", "--max-seconds needs a number of seconds, not 'soon'")]
    [InlineData("run --level 1 --level 2 --script s", "run: --level given twice")]
    [InlineData("run --level 1 --script", "run: --script needs a value")]
    [InlineData("run --level 1 --script s --out x.png", "run: unknown option --out")]
    [InlineData("shot --level 1", "shot: --out FILE.png is required")]
    [InlineData("shot --out x.png", "shot: --level N or --file PATH is required")]
    [InlineData("shot --level 1 --file a.json --out x.png", "shot: give only one of --level, --file")]
    [InlineData("shot --level 1 --out x.jpg", "shot: --out must name a .png file, not 'x.jpg'")]
    [InlineData("shot --level 1 --size 640 --out x.png", "--size needs WIDTHxHEIGHT (16 to 8192 pixels), not '640'")]
    [InlineData("shot --level 1 --size 0x10 --out x.png", "--size needs WIDTHxHEIGHT (16 to 8192 pixels), not '0x10'")]
    [InlineData("author --object a --command b", "author: missing level file")]
    [InlineData("author l.json --command b", "author: --object ID is required")]
    [InlineData("author l.json --object a", "author: --command \"LABEL\" is required")]
    [InlineData("check", "check: missing level file")]
    [InlineData("check a.json b.json", "check: unexpected argument 'b.json'")]
    [InlineData("play --level 1 --file a.json", "play: give --level or --file, not both")]
    public void Bad_arguments_give_one_clear_message(string line, string message)
    {
        // Splitting at each space means that no row can hold an argument containing one. The
        // "vantage: " prefix is absent because Commands.Execute adds it when it prints the error.
        var ex = Assert.Throws<CliException>(() => CliParser.Parse(line.Split(' ')));
        Assert.Equal(message, ex.Message);
    }
}
