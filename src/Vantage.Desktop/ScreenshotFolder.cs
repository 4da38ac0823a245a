using System.Globalization;

namespace Vantage.Desktop;

/// <summary>
/// Where F12 saves a picture: the user's pictures folder (as the desktop's user-dirs file names it,
/// else ~/Pictures), or the working folder when there is none.
/// </summary>
public static class ScreenshotFolder
{
    public static string Resolve(string workingFolder)
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? config = Vantage.Flow.UserFiles.XdgFolder(Environment.GetEnvironmentVariable, "XDG_CONFIG_HOME")
            ?? (string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".config"));
        string? named = config is null ? null : FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        if (named is not null && Directory.Exists(named)) return named;
        if (!string.IsNullOrEmpty(home))
        {
            string pictures = Path.Combine(home, "Pictures");
            if (Directory.Exists(pictures)) return pictures;
        }
        return workingFolder;
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs file: <c>XDG_PICTURES_DIR="$HOME/Pictures"</c>.</summary>
    public static string? FromUserDirs(string file, string? home)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            string v = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            if (v.StartsWith("$HOME", StringComparison.Ordinal))
            {
                if (string.IsNullOrEmpty(home)) return null;
                v = home + v["$HOME".Length..];
            }
            // Only absolute paths count; a relative one would land anywhere.
            return Path.IsPathRooted(v) ? v : null;
        }
        return null;
    }

    /// <summary>A new file name in the folder: vantage-20250101-120000.png, with a number when taken.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        string stem = "vantage-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}
