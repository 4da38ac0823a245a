
/*
 * Saves level files in a temporary folder and checks what is left on disk after a success, a write
 * that fails, and a target that cannot be written. One test calls SafeFile.WriteAtomic directly;
 * the others load a document with LevelLibrary.LoadFile and call Save on it. Each test gets its
 * own TempContent and disposes it at the end. Stray temporaries show up as extra files beside
 * level.json.
 */
namespace Vantage.Tests.Core.Levels;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SafeFileTests
{
    [Fact]
    public void A_save_cut_off_halfway_leaves_the_old_file_whole()
    {
        using var content = new TempContent();
        string level = content.Write("level.json", "{ \"objects\": [] }\n");
        var e = Assert.Throws<IOException>(() => SafeFile.WriteAtomic(level, s =>
        {
            // Half an object is written before the throw, so a writer that worked in the target
            // itself would leave broken JSON there.
            s.Write("{ \"objects\": [ { \"id\""u8);
            throw new IOException("No space left on device");
        }));
        Assert.Equal("No space left on device; the file on disk is unchanged", e.Message);
        Assert.Equal("{ \"objects\": [] }\n", File.ReadAllText(level));
        // TempContent supplies order.json, so these two names alone mean the temporary is gone
        // too.
        Assert.Equal(new[] { "level.json", "order.json" }, Directory.GetFiles(content.Dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_save_replaces_the_file_and_keeps_its_permissions()
    {
        using var content = new TempContent(("level.json", "{ \"objects\": [] }\n"));
        string level = content.PathOf("level.json");
        // Owner-only access differs from what a new file gets under the common umask, so a
        // replacement that did not copy the mode would show.
        File.SetUnixFileMode(level, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var doc = LevelLibrary.LoadFile(level);
        doc.Save();
        Assert.Equal("{ \"objects\": [] }\n", File.ReadAllText(level));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(level));
        Assert.Equal(2, Directory.GetFiles(content.Dir).Length);
    }

    [Theory]
    [InlineData("/proc/level.json", "does not take new files")]
    [InlineData("read-only", "is read-only")]
    [InlineData("folder", "is a folder")]
    [InlineData("/no/such/folder/level.json", "does not exist")]
    public void A_save_that_cannot_be_written_says_why_and_changes_nothing(string where, string expected)
    {
        using var content = new TempContent(("level.json", "{ \"objects\": [] }\n"));
        var doc = LevelLibrary.LoadFile(content.PathOf("level.json"));
        // Two cases are only labels, because the temporary folder's path is not known until the
        // test runs.
        string target = where switch
        {
            "read-only" => content.PathOf("level.json"),
            "folder" => content.Dir,
            _ => where,
        };
        // On Unix a rename needs write access to the folder, not to the file it replaces, so this
        // refusal takes a check of the file's own mode.
        if (where == "read-only") File.SetUnixFileMode(target, UnixFileMode.UserRead);
        var e = Assert.Throws<LevelFileException>(() => doc.Save(target));
        Assert.Contains("not saved: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal("{ \"objects\": [] }\n", File.ReadAllText(content.PathOf("level.json")));
    }

    [Fact]
    public void A_save_sweeps_the_dead_temporaries_of_its_own_file_and_nothing_else()
    {
        using var content = new TempContent(("level.json", "{ \"objects\": [] }\n"), ("other.json", "{ \"objects\": [] }\n"));
        string level = content.PathOf("level.json");
        var old = DateTime.UtcNow - SafeFile.StaleAfter - TimeSpan.FromMinutes(1);
        // An empty name asks TempBeside for one. Three temporaries of level.json exist together,
        // so each call has to return a different name.
        string Temp(string of, string name, bool stale)
        {
            string p = name.Length > 0 ? content.PathOf(name) : SafeFile.TempBeside(content.PathOf(of));
            File.WriteAllText(p, "{ \"objects\": [ { \"id\"");
            if (stale) File.SetLastWriteTimeUtc(p, old);
            return p;
        }
        // The last two are stale as well, so only their names can spare them: one has upper-case
        // hex digits, the other an extra .x part.
        var cases = new (string what, string path, bool swept)[]
        {
            ("a dead save of this file", Temp("level.json", "", stale: true), true),
            ("one being written this very moment", Temp("level.json", "", stale: false), false),
            ("a dead save of another file", Temp("other.json", "", stale: true), false),
            ("a name that only looks like one", Temp("", ".level.0123456789abcdef0123456789ABCDEF.json", stale: true), false),
            ("another file's, whose name starts like this one's", Temp("", ".level.x.0123456789abcdef0123456789abcdef.json", stale: true), false),
        };
        string held = Temp("level.json", "", stale: true);
        // Unix lets an open file be deleted, so the file survives only if the sweep respects the
        // lock behind FileShare.None. The check must run before the stream closes.
        using (new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            LevelLibrary.LoadFile(level).Save();
            Assert.True(File.Exists(held), "a temporary its writer holds open stays, however old");
        }
        foreach (var (what, path, swept) in cases)
            Assert.True(File.Exists(path) != swept, what);
        Assert.Equal("{ \"objects\": [] }\n", File.ReadAllText(level));
    }
}
