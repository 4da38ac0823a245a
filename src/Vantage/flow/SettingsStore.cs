using System.Text.Json;

namespace Vantage.Flow;

/// <summary>
/// The settings file: <c>settings.json</c> in the game's settings folder (<see cref="UserFiles.ConfigFolder"/>).
/// Written whole to a temporary file beside it and renamed over it, so a crash mid-write never leaves a
/// half-written file. A missing file gives the defaults; an unreadable one too, copied aside to
/// <c>settings.json.bad</c> first. A read-only file is never written over. Every problem is logged with
/// its details and told to the player once, in a line.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    public const string NotReadNotice = "Your settings could not be read, so the defaults are in use.";
    public const string NotSavedNotice = "Settings could not be saved: your changes last until you quit.";

    private readonly UserNotices? notices;
    private bool saveFailureTold;

    public SettingsStore(string path, UserNotices? notices = null)
    {
        Path = path;
        this.notices = notices;
    }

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

    /// <summary>Reads the file; <paramref name="problem"/> says (for the log) why the defaults were used when it could not be read.</summary>
    public GameSettings Load(out string? problem)
    {
        problem = null;
        if (!File.Exists(Path)) return new GameSettings();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"settings file {Path} could not be read ({UserFiles.FirstLine(ex.Message)}); using the defaults";
            notices?.Post(NotReadNotice);
            return new GameSettings();
        }
        string? why = null;
        GameSettings? s = null;
        try
        {
            s = JsonSerializer.Deserialize(bytes, SettingsJson.Default.GameSettings);
            if (s is null) why = "it is empty";
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            why = UserFiles.FirstLine(ex.Message);
        }
        if (why is null)
        {
            s!.Clamp();
            return s;
        }
        string bad = UserFiles.BadCopyFor(Path);
        try
        {
            UserFiles.WriteWhole(bad, f => f.Write(bytes));
            problem = $"settings file {Path} could not be read ({why}); using the defaults, the old file is kept as {bad}";
            notices?.Post($"{NotReadNotice} The old file is kept as {System.IO.Path.GetFileName(bad)}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"settings file {Path} could not be read ({why}); using the defaults (no copy could be kept: {UserFiles.FirstLine(ex.Message)})";
            notices?.Post(NotReadNotice);
        }
        return new GameSettings();
    }

    /// <summary>
    /// Writes the settings atomically; false, with the reason for the log, when the file cannot be written.
    /// The settings remember whether their last save failed, so the settings panel can say so.
    /// </summary>
    public bool Save(GameSettings settings, out string? problem)
    {
        problem = null;
        if (UserFiles.IsReadOnly(Path)) problem = $"settings were not saved: {Path} is read-only";
        else
        {
            try
            {
                UserFiles.WriteWhole(Path, f => JsonSerializer.Serialize(f, settings, SettingsJson.Default.GameSettings));
                settings.Unsaved = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"settings could not be saved to {Path}: {UserFiles.FirstLine(ex.Message)}";
            }
        }
        settings.Unsaved = true;
        if (!saveFailureTold)
        {
            saveFailureTold = true;
            notices?.Post(NotSavedNotice);
        }
        return false;
    }

    /// <summary>Saves after every change the player makes, logging a failure (the player is told once).</summary>
    public void KeepSaved(Game game, GameSettings settings)
    {
        settings.Changed = s =>
        {
            if (!Save(s, out string? problem)) game.Log.Write(problem!);
        };
    }
}
