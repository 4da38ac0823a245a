/*
 * Checks that the loader turns away bad input with a LevelFileException whose message gives the
 * reason. Each test writes a small content folder to a temporary place and loads from it. They
 * cover scene paths in order.json, links that lead out of the folder, template chains past the
 * limit, and paths that are no ordinary level file. Where there is a nearest allowed case, such as
 * a link that stays inside or a chain of exactly the limit, it must load and build.
 */
using System.Diagnostics;

namespace Vantage.Tests.Core.Levels;

/// <summary>What the loader refuses before it reads: names that leave the content folder, files that are not level files, chains too long.</summary>
public class ContentBoundaryTests
{
    /// <summary>
    /// A template whose only content is a BoxCollider: finding one on a built object proves that
    /// the template was reached and read.
    /// </summary>
    private const string Block = "{ \"name\": \"block\", \"components\": { \"BoxCollider\": {} } }\n";

    [Theory]
    [InlineData("/etc/hostname", "absolute path")]
    [InlineData("../outside.json", "'..'")]
    [InlineData("levels//a.json", "empty")]
    [InlineData("levels\\\\a.json", "'\\'")]
    [InlineData("a\\u0000b.json", "control character")]
    public void Scene_paths_of_the_order_must_stay_inside_the_content_folder(string scene, string expected)
    {
        using var content = new TempContent(("levels/a.json", "{ \"objects\": [] }\n"));
        // The line breaks put the bad scene on the third line, which the expected message names.
        content.Write("order.json", "{ \"scenes\": [\n\"levels/a.json\",\n\"" + scene + "\"] }\n");
        var e = Assert.Throws<LevelFileException>(() => LevelLibrary.Open(content.Dir));
        Assert.Contains("order.json:3: field 'scenes': scene '", e.Message);
        Assert.Contains("is refused", e.Message);
        Assert.Contains(expected, e.Message);
        // The refused name is quoted in the message, so its control characters must not get there
        // raw, and the message must stay on one line.
        Assert.True(e.Message.IndexOf('\0') < 0 && e.Message.IndexOf('\n') < 0);
    }

    [Fact]
    public void A_link_that_leads_out_of_the_content_folder_is_refused_and_one_inside_is_followed()
    {
        // The outside file is a valid template, so its location is the only ground for refusing
        // it.
        using var outside = new TempContent(("secret.json", Block));
        using var content = new TempContent(("templates/real.json", Block));
        File.CreateSymbolicLink(content.PathOf("templates/out.json"), outside.PathOf("secret.json"));
        Directory.CreateDirectory(content.PathOf("shared"));
        Directory.CreateSymbolicLink(content.PathOf("templates/away"), outside.Dir);
        File.CreateSymbolicLink(content.PathOf("templates/alias.json"), content.PathOf("templates/real.json"));
        content.Write("a.json", "{ \"objects\": [{ \"id\": \"a\", \"template\": \"out\" }] }");
        // The name itself has no '..' and looks harmless; only following the folder link shows
        // that it leads out.
        content.Write("b.json", "{ \"objects\": [{ \"id\": \"b\", \"template\": \"away/secret\" }] }");
        content.Write("c.json", "{ \"objects\": [{ \"id\": \"c\", \"template\": \"alias\" }] }");

        foreach (var f in new[] { "a.json", "b.json" })
        {
            var e = Assert.Throws<LevelFileException>(() => LevelLibrary.LoadFile(content.PathOf(f)));
            Assert.Contains("leads outside the content folder", e.Message);
        }
        var game = new Game { RethrowExceptions = true };
        LevelLibrary.LoadFile(content.PathOf("c.json")).Build(game.Scene);
        Assert.NotNull(game.Scene.FindById("c")!.GetComponent<BoxCollider>());
    }

    [Fact]
    public void A_chain_of_templates_may_be_32_deep_and_no_deeper()
    {
        // The depth is checked before each template is read, so no chain, however long, can run the
        // loader out of stack; one past the limit shows it.
        int limit = LevelLibrary.MaxTemplateChain;
        using var content = new TempContent(("templates/t0.json", Block));
        // Each template names the one before, so t31 makes a chain of 32 (t0 to t31), which must
        // load, and t32 one of 33, which must not.
        for (int i = 1; i <= limit; i++) content.Write($"templates/t{i}.json", $"{{ \"template\": \"t{i - 1}\" }}\n");
        content.Write("long.json", $"{{ \"objects\": [{{ \"id\": \"a\", \"template\": \"t{limit}\" }}] }}");
        content.Write("full.json", $"{{ \"objects\": [{{ \"id\": \"a\", \"template\": \"t{limit - 1}\" }}] }}");
        var e = Assert.Throws<LevelFileException>(() => LevelLibrary.LoadFile(content.PathOf("long.json")));
        Assert.Contains("more than 32 deep", e.Message);
        var game = new Game { RethrowExceptions = true };
        LevelLibrary.LoadFile(content.PathOf("full.json")).Build(game.Scene);
        Assert.NotNull(game.Scene.FindById("a")!.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// A pipe, a device and a kernel file report a length of zero, so they share the message of a
    /// truly empty file.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "folder", "is a folder" },
        { "pipe", "is empty (or not a regular file)" },
        { "device", "is empty (or not a regular file)" },
        { "kernel file", "is empty (or not a regular file)" },
        { "empty", "is empty (or not a regular file)" },
        { "huge", "larger than 16 MB" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task Files_that_are_not_level_files_are_refused_before_reading(string kind, string expected)
    {
        using var content = new TempContent();
        string path = kind switch
        {
            "device" => "/dev/zero",
            "kernel file" => "/proc/self/status",
            _ => content.PathOf("level.json"),
        };
        if (kind == "folder") Directory.CreateDirectory(path);
        if (kind == "empty") File.WriteAllText(path, "");
        if (kind == "huge")
        {
            using var f = File.Create(path);
            // Sets the length without writing any data: one megabyte over the limit is enough.
            f.SetLength(17L * 1024 * 1024);
        }
        // Waits for mkfifo to finish, so that the pipe exists before the load looks at it.
        if (kind == "pipe") Process.Start("mkfifo", path)!.WaitForExit();

        // A pipe with no writer would block a reader for ever: the load must not even open it.
        var load = Task.Run(() => LevelLibrary.LoadFile(path));
        // WhenAny returns whichever task ends first. Getting the load back means that it ended
        // within ten seconds; a blocked load fails the test here instead of hanging it.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
        var e = await Assert.ThrowsAsync<LevelFileException>(() => load);
        Assert.Contains(expected, e.Message);
    }
}
