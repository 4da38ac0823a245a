using System.Globalization;

namespace Vantage.Flow;

/// <summary>What the game's own files in the user's folders (settings, progress, levels) share: where the folders are, and how a file is written.</summary>
public static class UserFiles
{
    /// <summary>The platform this process runs on, as far as the folders go.</summary>
    public static UserPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? UserPlatform.Windows : OperatingSystem.IsMacOS() ? UserPlatform.MacOS : UserPlatform.Xdg;

    /// <summary>
    /// The game's folder for settings: <c>$XDG_CONFIG_HOME/vantage</c> (else <c>~/.config/vantage</c>),
    /// <c>%APPDATA%\Vantage</c> on Windows, <c>~/Library/Application Support/Vantage</c> on macOS; null
    /// when the environment names no home to put it in.
    /// </summary>
    public static string? ConfigFolder(Func<string, string?> env, UserPlatform platform) =>
        platform == UserPlatform.Xdg ? XdgHome(env, "XDG_CONFIG_HOME", ".config") : AppFolder(env, platform);

    /// <summary>
    /// The game's folder for what the player makes (progress, levels): <c>$XDG_DATA_HOME/vantage</c>
    /// (else <c>~/.local/share/vantage</c>); on Windows and macOS the same folder as the settings.
    /// </summary>
    public static string? DataFolder(Func<string, string?> env, UserPlatform platform) =>
        platform == UserPlatform.Xdg ? XdgHome(env, "XDG_DATA_HOME", Path.Combine(".local", "share")) : AppFolder(env, platform);

    /// <summary>Where the player's own levels are kept: <c>levels</c> in the data folder.</summary>
    public static string? LevelsFolder(Func<string, string?> env, UserPlatform platform) =>
        DataFolder(env, platform) is { } data ? Path.Combine(data, "levels") : null;

    private static string? XdgHome(Func<string, string?> env, string variable, string underHome)
    {
        string? root = XdgFolder(env, variable);
        if (root is null)
        {
            string? home = env("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
            root = Path.Combine(home, underHome);
        }
        return Path.Combine(root, "vantage");
    }

    // Windows keeps an application's files in the roaming application data, macOS in Application Support.
    private static string? AppFolder(Func<string, string?> env, UserPlatform platform)
    {
        if (platform == UserPlatform.Windows)
        {
            string? appData = env("APPDATA");
            return !string.IsNullOrEmpty(appData) && (Path.IsPathRooted(appData) || DriveRooted(appData)) ? Path.Combine(appData, "Vantage") : null;
        }
        string? home = env("HOME");
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) ? Path.Combine(home, "Library", "Application Support", "Vantage") : null;
    }

    /// <summary>The folder an XDG base-directory variable names, or null when it is unset, empty or relative (the rules say to ignore those).</summary>
    public static string? XdgFolder(Func<string, string?> env, string variable)
    {
        string? v = env(variable);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
    }

    // C:\... or \\server\...: a Windows path is judged the same wherever the rule is asked.
    private static bool DriveRooted(string p) =>
        (p.Length >= 3 && char.IsAsciiLetter(p[0]) && p[1] == ':' && p[2] is '\\' or '/') || p.StartsWith(@"\\", StringComparison.Ordinal);

    /// <summary>The temporary file a write goes through: one name per process, so two windows saving at once do not write into each other's.</summary>
    public static string TempFor(string path) => path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Writes the file whole to its temporary beside it, flushed to the disk, then renames that over it, so a
    /// crash mid-write never leaves half a file; makes the folder first. On failure the temporary is removed
    /// and the exception goes on, the file on disk as it was.
    /// </summary>
    public static void WriteWhole(string path, Action<Stream> write)
    {
        string temp = TempFor(path);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(f);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Where a damaged file is kept: beside it, with ".bad" after its name.</summary>
    public static string BadCopyFor(string path) => path + ".bad";

    /// <summary>
    /// Whether the player (or their system) marked the file not to be changed. The rename a write goes
    /// through would replace it anyway, whoever runs the game, so the mark is read rather than tried.
    /// </summary>
    public static bool IsReadOnly(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0) return true;
            return !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A path as a player reads it: the home folder as "~".</summary>
    public static string ForPlayer(string path, string? home)
    {
        if (string.IsNullOrEmpty(home) || home == "/") return path;
        home = home.TrimEnd('/', '\\');
        return path.StartsWith(home + "/", StringComparison.Ordinal) || path.StartsWith(home + "\\", StringComparison.Ordinal)
            ? "~" + path[home.Length..] : path;
    }

    /// <summary>The first line of a message, for a one-line report.</summary>
    public static string FirstLine(string s)
    {
        int i = s.IndexOf('\n', StringComparison.Ordinal);
        return (i < 0 ? s : s[..i]).TrimEnd();
    }
}
