using System.Globalization;

namespace Vantage.Flow;

/// <summary>What the game's own files in the user's folders (settings, progress) share: where the folders are, and how a file is written.</summary>
public static class UserFiles
{
    /// <summary>The folder an XDG base-directory variable names, or null when it is unset, empty or relative (the rules say to ignore those).</summary>
    public static string? XdgFolder(Func<string, string?> env, string variable)
    {
        string? v = env(variable);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
    }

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
