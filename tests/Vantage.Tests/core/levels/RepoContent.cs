
/*
 * Finds the game's content and the test fixtures on disk, and throws when either folder is
 * missing, so a wrong checkout fails at once.
 */
namespace Vantage.Tests.Core.Levels;

internal static class RepoContent
{
    public static string Dir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    /// <summary>The test fixtures folder in the source tree.</summary>
    public static string Fixtures
    {
        get
        {
            // Climbs from the folder of the test binaries to the root until a parent contains the
            // fixtures path.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, "tests", "Vantage.Tests", "core", "levels", "fixtures");
                if (Directory.Exists(f)) return f;
            }
            throw new InvalidOperationException("fixtures folder not found");
        }
    }
}
