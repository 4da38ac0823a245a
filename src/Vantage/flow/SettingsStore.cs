using System.Text.Json;

namespace Vantage.Flow;

/// <summary>
/// The settings file: <c>settings.json</c> in the game's settings folder (<see cref="UserFiles.ConfigFolder"/>).
/// Written whole to a temporary file beside it and renamed over it, so a crash mid-write never leaves a
/// half-written file. A missing file gives the defaults; an unreadable one too, with the reason.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    public SettingsStore(string path) { Path = path; }

    public string Path { get; }

    /// <summary>The settings file's place for the current user.</summary>
    public static string DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable);

    /// <summary>The place from the environment given (tests pass their own).</summary>
    public static string DefaultPath(Func<string, string?> env) => DefaultPath(env, UserFiles.CurrentPlatform);

    /// <summary>The place on a platform; without a home in the environment, the system's own idea of the user's home stands in.</summary>
    public static string DefaultPath(Func<string, string?> env, UserPlatform platform)
    {
        string? folder = UserFiles.ConfigFolder(env, platform) ?? UserFiles.ConfigFolder(
            name => name == "HOME" ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)
                : name == "APPDATA" ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : env(name),
            platform);
        return System.IO.Path.Combine(folder ?? "vantage", FileName);
    }

    /// <summary>Reads the file; <paramref name="problem"/> says why the defaults were used when it could not be read.</summary>
    public GameSettings Load(out string? problem)
    {
        problem = null;
        if (!File.Exists(Path)) return new GameSettings();
        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllText(Path), SettingsJson.Default.GameSettings);
            if (s is null)
            {
                problem = $"settings file {Path} is empty; using the defaults";
                return new GameSettings();
            }
            s.Clamp();
            return s;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"settings file {Path} could not be read ({UserFiles.FirstLine(ex.Message)}); using the defaults";
            return new GameSettings();
        }
    }

    /// <summary>Writes the settings atomically; false, with the reason, when the file cannot be written.</summary>
    public bool Save(GameSettings settings, out string? problem)
    {
        problem = null;
        try
        {
            UserFiles.WriteWhole(Path, f => JsonSerializer.Serialize(f, settings, SettingsJson.Default.GameSettings));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"settings could not be saved to {Path}: {UserFiles.FirstLine(ex.Message)}";
            return false;
        }
    }
}
