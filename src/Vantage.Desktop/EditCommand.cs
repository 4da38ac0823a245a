/*
 * Starts the level editor in three ways: headless from a script, in a window of its own, or inside
 * the game's window. Run chooses between the first two once Open has turned the command line into
 * an EditorDocument; FromGame builds its document from the menu's request. Each route wraps the
 * document in an EditorSession, which either runs the script itself or is driven by an EditorLoop
 * until the editor is left. Command-line problems found here are thrown as CliException, while
 * FromGame writes a level file error to its output and returns to the game.
 */
using System.Globalization;
using Vantage.Desktop.Audio;
using Vantage.Editor;
using Vantage.Flow;

namespace Vantage.Desktop;

/// <summary>
/// <c>vantage edit [FILE]</c>: the level editor, in a window or, with a script, headless. Kept apart
/// from the other verbs so that nothing of the editor is loaded until it is asked for.
/// </summary>
public static class EditCommand
{
    /// <summary>
    /// The result is 0 after a windowed session; a scripted one gives 1 when the script reported
    /// problems.
    /// </summary>
    public static int Run(CliCommand cmd, TextWriter stdout, TextWriter stderr)
    {
        string content = LevelLibrary.FindContentDirectory()
            ?? throw new CliException($"no content directory found (a folder \"content\" with {LevelLibrary.OrderFileName}, above the program or the working directory)");
        string? folder = UserLevels.DefaultFolder();
        var doc = Open(cmd, content, folder);
        if (cmd.Script is not null) return Headless(cmd, doc, folder, stdout, stderr);
        return Windowed(doc, folder, cmd.Width, cmd.Height, stdout);
    }

    /// <summary>The level to edit: the file given (new when it does not exist yet), or a new one named at its first save.</summary>
    public static EditorDocument Open(CliCommand cmd, string content, string? folder)
    {
        // The kind only shapes a new level; an existing file is opened without it.
        var kind = cmd.Rabbit ? LevelKind.Rabbit : LevelKind.Cat;
        if (cmd.File is { } file)
        {
            // Tested first because File.Exists is false for a folder, which would otherwise pass
            // as the path of a new level.
            if (Directory.Exists(file)) throw new CliException($"edit: {file} is a folder, not a level file");
            if (File.Exists(file))
            {
                try
                {
                    return EditorDocument.Open(file, content);
                }
                catch (IOException e)
                {
                    throw new CliException($"edit: cannot read {file}: {e.Message}");
                }
            }
            // GetFullPath gives a bare file name the working directory as its folder; without it
            // the directory part would be empty and the check below would reject the name.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null && !Directory.Exists(dir)) throw new CliException($"edit: no folder {dir} to make {Path.GetFileName(file)} in");
            return EditorDocument.New(file, content, kind, TitleFrom(Path.GetFileNameWithoutExtension(file)));
        }
        // A given FILE works without this folder, so a missing one only matters from here on.
        if (folder is null) throw new CliException("edit: there is no home folder for your levels; give a FILE");
        return EditorDocument.New(Path.Combine(folder, "untitled" + UserLevels.Extension), content, kind, NewLevel.DefaultTitle, placeChosen: false);
    }

    // "my-first-level" reads as "My first level".
    private static string TitleFrom(string name)
    {
        // Trimming comes after the replacement, so "-intro" gives "Intro" and a name of only
        // dashes or underscores falls back to the default title. Later letters keep their case:
        // "my-BIG-level" gives "My BIG level".
        var words = name.Replace('_', ' ').Replace('-', ' ').Trim();
        if (words.Length == 0) return NewLevel.DefaultTitle;
        return char.ToUpper(words[0], CultureInfo.InvariantCulture) + words[1..];
    }

    private static int Headless(CliCommand cmd, EditorDocument doc, string? folder, TextWriter stdout, TextWriter stderr)
    {
        PlayScript script;
        try
        {
            if (!File.Exists(cmd.Script!)) throw new CliException($"no such script file: {cmd.Script}");
            script = PlayScript.Load(cmd.Script!);
        }
        catch (FormatException ex)
        {
            throw new CliException(ex.Message);
        }
        // With --out the script plays in a window, and its last frame is the picture.
        using var window = cmd.Out is null ? null : GameWindow.Open(cmd.Width, cmd.Height, "Vantage editor", resizable: false, targetFps: 0);
        var session = new EditorSession(doc, folder);
        // Gives a run without a window a screen size; with one, SyncScreen replaces it with the
        // real render size.
        session.Editor.Screen.Width = cmd.Width;
        session.Editor.Screen.Height = cmd.Height;
        if (window is not null) window.SyncScreen(session.Editor);
        session.Editor.Log.Sink = line => stdout.WriteLine(line);
        session.SavedTo += path => stdout.WriteLine($"saved {path}");
        Action<Game>? draw = window is null ? null : game =>
        {
            window.SyncScreen(game);
            window.RenderFrame(game, FixedStepLoop.StepSeconds);
        };
        // Without an explicit limit the script gets 600 here, not the value MaxSeconds holds by
        // default.
        var problems = session.RunScript(script, cmd.MaxSecondsGiven ? cmd.MaxSeconds : 600, draw);
        if (window is not null)
        {
            try
            {
                // The window exists only when cmd.Out was given, so the path is not null here.
                // This draws one more frame after the script has ended and saves it.
                window.RenderFrame(session.Active, FixedStepLoop.StepSeconds, cmd.Out);
            }
            catch (IOException e)
            {
                throw new CliException($"cannot write {cmd.Out}: {e.Message}");
            }
            stdout.WriteLine($"saved {cmd.Out} ({window.RenderWidth}x{window.RenderHeight})");
        }
        foreach (var p in problems) stderr.WriteLine($"script {p}");
        if (session.Controller.Report is { } r) stdout.WriteLine($"check: {r.Line}");
        if (session.Controller.Status.Length > 0) stdout.WriteLine(session.Controller.Status);
        // Only script problems decide the exit code; the check result and the status are just
        // printed.
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>"Make a level" from the game's menu: the editor in the game's own window, until it is left.</summary>
    public static void FromGame(EditRequest request, GameWindow window, ISoundSystem? sound, Action? soundUpdate, GameSettings settings, string content, TextWriter stdout)
    {
        string? folder = UserLevels.DefaultFolder();
        if (folder is null) return;
        string untitled = Path.Combine(folder, "untitled" + UserLevels.Extension);
        EditorDocument doc;
        try
        {
            // A copy takes precedence, and request.Rabbit is then ignored. The copy gets the
            // untitled path, not that of its source.
            doc = request.CopyOf is { } from
                ? EditorDocument.CopyOf(from, untitled, content)
                : EditorDocument.New(untitled, content, request.Rabbit ? LevelKind.Rabbit : LevelKind.Cat, NewLevel.DefaultTitle, placeChosen: false);
        }
        catch (LevelFileException e)
        {
            stdout.WriteLine($"the editor could not open the level: {e.Message}");
            return;
        }
        var session = new EditorSession(doc, folder, sound, game => settings.Attach(game));
        session.Editor.Log.Sink = line => stdout.WriteLine(line);
        // Blocks until the window is closed or the session asks to quit or leave. Window and sound
        // belong to the caller, so neither is disposed here.
        new EditorLoop(session, window, soundUpdate).Run();
    }

    private static int Windowed(EditorDocument doc, string? folder, int width, int height, TextWriter stdout)
    {
        var notices = new UserNotices();
        var store = new SettingsStore(SettingsStore.DefaultPath(), notices);
        var settings = store.Load(out _);
        using var window = GameWindow.Open(width, height, "Vantage editor");
        // Null when audio is switched off or could not be created; the editor then runs silent.
        // Being declared after the window, the sound is disposed before it.
        using var sound = Environment.GetEnvironmentVariable("VANTAGE_AUDIO") == "off" ? null : RaylibSound.TryCreate(line => stdout.WriteLine(line));
        var session = new EditorSession(doc, folder, sound, game => settings.Attach(game));
        session.Editor.Log.Sink = line => stdout.WriteLine(line);
        // Binding Update to a null sound would throw, so the loop is given no callback instead.
        new EditorLoop(session, window, sound is null ? null : sound.Update).Run();
        return 0;
    }
}
