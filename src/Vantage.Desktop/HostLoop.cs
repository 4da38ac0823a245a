using Raylib_cs;
using Vantage.Flow;

namespace Vantage.Desktop;

/// <summary>
/// The interactive loop: each rendered frame reads input, runs the fixed steps the frame time asks
/// for, and draws. Ends when the window closes or the game asks to quit.
/// </summary>
public sealed class HostLoop
{
    private readonly Game game;
    private readonly GameWindow window;
    private readonly HostInput input = new();
    private readonly FixedStepLoop clock = new();
    private readonly Action? soundUpdate;
    private readonly GameSettings settings;
    private readonly HostTiming? timing;
    private readonly ScriptPlayer? script;
    private bool drawn;
    private int scriptProblems;
    private double scriptEnd = double.PositiveInfinity;

    public HostLoop(Game game, GameWindow window, Action? soundUpdate = null, HostTiming? timing = null, PlayScript? script = null)
    {
        this.game = game;
        this.window = window;
        this.soundUpdate = soundUpdate;
        settings = GameSettings.Of(game);
        this.timing = timing;
        if (script is not null) this.script = new ScriptPlayer(game, script);
    }

    public void Run()
    {
        window.SyncScreen(game);
        while (RunFrame()) { }
        Remember();
    }

    /// <summary>One rendered frame: input read, the fixed steps it asks for, drawing. False once the run should end.</summary>
    public bool RunFrame()
    {
        if (window.CloseRequested || game.Scenes.QuitRequested || game.Time.SessionTime > scriptEnd + 1.0) return false;
        // "Make a level": the host leaves for the editor and comes back to the game as it was.
        if (game.Globals.Get<EditRequest>() is not null) return false;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            settings.FullScreen = !settings.FullScreen;
            settings.Commit(game);
        }
        // The settings panel's switch and F11 both land here.
        if (window.FullScreen != settings.FullScreen)
        {
            if (!window.FullScreen) Remember();
            window.FullScreen = settings.FullScreen;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) window.Renderer.DebugView = !window.Renderer.DebugView;
        bool shot = Raylib.IsKeyPressed(KeyboardKey.F12);
        window.SyncScreen(game);
        var raw = KeyMap.Read();
        input.Poll(raw);
        // A level file dropped on the window is checked and played; one that does not load says why, and nothing else changes.
        if (Raylib.IsFileDropped() && DroppedFiles.Take() is { Count: > 0 } dropped && game.Globals.Get<UserLevelShelf>() is { } shelf)
            shelf.Play(game, dropped[0]);
        float frame = Raylib.GetFrameTime();
        int steps = clock.Advance(frame);
        for (int i = 0; i < steps; i++)
        {
            input.ApplyTo(game.Input);
            if (script is not null)
            {
                script.Feed();
                while (scriptProblems < script.Problems.Count) timing?.ScriptProblem(script.Problems[scriptProblems++]);
            }
            long began = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            game.Step(FixedStepLoop.StepSeconds);
            timing?.Step(game, System.Diagnostics.Stopwatch.GetElapsedTime(began));
            game.Input.EndFrame();
            if (game.Scenes.QuitRequested) break;
        }
        soundUpdate?.Invoke();
        if (shot) Screenshot(frame);
        else window.RenderFrame(game, frame);
        if (!drawn) timing?.FirstFrame();
        drawn = true;
        if (script is { Done: true } && double.IsPositiveInfinity(scriptEnd)) scriptEnd = game.Time.SessionTime;
        return true;
    }

    // The window's place and size as a window (not while it covers the screen).
    private void Remember()
    {
        var g = window.Geometry;
        if (g is not null && g.Usable) settings.Window = g;
    }

    // The picture is the frame as shown; the notice saying where it went comes after it.
    private void Screenshot(float frame)
    {
        string path = ScreenshotFolder.NextPath(ScreenshotFolder.Resolve(Environment.CurrentDirectory), DateTime.Now);
        try
        {
            window.RenderFrame(game, frame, path);
            game.Log.Write($"Screenshot saved to {path}");
            game.Scene.FindFirst<Notice>()?.Show($"Screenshot saved to {UserFiles.ForPlayer(path, Environment.GetEnvironmentVariable("HOME"))}");
        }
        catch (IOException ex)
        {
            // The reason in the log; on screen, what happened in a line.
            game.Log.Write($"Screenshot not saved to {path}: {UserFiles.FirstLine(ex.Message)}");
            game.Scene.FindFirst<Notice>()?.Show("Screenshot not saved: its folder could not be written.");
        }
    }
}
