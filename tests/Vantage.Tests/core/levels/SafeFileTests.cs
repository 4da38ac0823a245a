
/*
 * Checks that saving a level either replaces the file completely or leaves it as it was. The cases
 * are a write that fails midway, a normal save that must keep the file mode, and targets that
 * cannot be written, which must be refused with a reason.
 */
namespace Vantage.Tests.Core.Levels;

/// <summary>
/// The tests set Unix file modes and use Unix paths such as /proc.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SafeFileTests
{
    [Fact]
    public void A_save_cut_off_halfway_leaves_the_old_file_whole()
    {
        using var content = new TempContent();
        string level = content.Write("level.json", "{ \"objects\": [] }\n");
        // The callback writes an unfinished object and then throws, as a full disk would. The
        // error must come back with a note that the old file is intact.
        var e = Assert.Throws<IOException>(() => SafeFile.WriteAtomic(level, s =>
        {
            s.Write("{ \"objects\": [ { \"id\""u8);
            throw new IOException("No space left on device");
        }));
        Assert.Equal("No space left on device; the file on disk is unchanged", e.Message);
        Assert.Equal("{ \"objects\": [] }\n", File.ReadAllText(level));
        // The full listing shows that no partial file is left behind; order.json is there because
        // TempContent puts it there.
        Assert.Equal(new[] { "level.json", "order.json" }, Directory.GetFiles(content.Dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_save_replaces_the_file_and_keeps_its_permissions()
    {
        using var content = new TempContent(("level.json", "{ \"objects\": [] }\n"));
        string level = content.PathOf("level.json");
        // Owner-only access would be lost if the replacement file simply took default permissions.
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
        // In the "read-only" case the target is the loaded file itself; in the others it is a
        // different path, so the source must stay untouched.
        string target = where switch
        {
            "read-only" => content.PathOf("level.json"),
            "folder" => content.Dir,
            _ => where,
        };
        if (where == "read-only") File.SetUnixFileMode(target, UnixFileMode.UserRead);
        var e = Assert.Throws<LevelFileException>(() => doc.Save(target));
        Assert.Contains("not saved: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal("{ \"objects\": [] }\n", File.ReadAllText(content.PathOf("level.json")));
    }
}
