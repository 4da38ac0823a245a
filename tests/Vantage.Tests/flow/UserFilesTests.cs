using Vantage.Flow;

namespace Vantage.Tests.Flow;

/// <summary>Where a player's settings, progress and levels go on each platform.</summary>
public class UserFilesTests
{
    private const string Win = @"C:\Users\p\AppData\Roaming";

    [Theory]
    // Linux: the XDG folders, each with its own fallback under the home.
    [InlineData(UserPlatform.Xdg, "XDG_CONFIG_HOME=/cfg XDG_DATA_HOME=/data HOME=/home/p", "/cfg/vantage/settings.json", "/data/vantage/progress.json", "/data/vantage/levels")]
    [InlineData(UserPlatform.Xdg, "HOME=/home/p", "/home/p/.config/vantage/settings.json", "/home/p/.local/share/vantage/progress.json", "/home/p/.local/share/vantage/levels")]
    // Windows: the roaming application data, whatever XDG variables a shell left behind.
    [InlineData(UserPlatform.Windows, "APPDATA=" + Win + " XDG_DATA_HOME=/data HOME=/home/p", Win + "/Vantage/settings.json", Win + "/Vantage/progress.json", Win + "/Vantage/levels")]
    // macOS: Application Support, not the XDG folders a terminal may set.
    [InlineData(UserPlatform.MacOS, "HOME=/Users/p XDG_CONFIG_HOME=/cfg", "/Users/p/Library/Application Support/Vantage/settings.json", "/Users/p/Library/Application Support/Vantage/progress.json", "/Users/p/Library/Application Support/Vantage/levels")]
    public void Each_platform_keeps_the_players_files_in_its_own_folders(UserPlatform platform, string environment, string settings, string progress, string levels)
    {
        var vars = environment.Split(' ').Select(v => v.Split('=', 2)).ToDictionary(kv => kv[0], kv => (string?)kv[1]);
        Func<string, string?> env = k => vars.GetValueOrDefault(k);
        // Separators are the running system's; the table writes them as '/'.
        static string Native(string p) => p.Replace('/', Path.DirectorySeparatorChar);
        Assert.Equal(Native(settings), SettingsStore.DefaultPath(env, platform));
        Assert.Equal(Native(progress), ProgressStore.DefaultPath(env, platform));
        Assert.Equal(Native(levels), UserFiles.LevelsFolder(env, platform));
    }

    [Theory]
    [InlineData(UserPlatform.Xdg)]
    [InlineData(UserPlatform.Windows)]
    [InlineData(UserPlatform.MacOS)]
    public void Without_a_home_there_is_no_progress_file_rather_than_one_in_the_working_folder(UserPlatform platform)
    {
        Assert.Null(ProgressStore.DefaultPath(k => k == "HOME" || k == "APPDATA" ? "relative" : null, platform));
        Assert.Null(UserFiles.LevelsFolder(_ => null, platform));
    }
}
