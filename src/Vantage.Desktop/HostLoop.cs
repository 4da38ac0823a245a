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

    public HostLoop(Game game, GameWindow window, Action? soundUpdate = null)
    {
        this.game = game;
        this.window = window;
        this.soundUpdate = soundUpdate;
        settings = GameSettings.Of(game);
    }

    public void Run()
    {
        window.SyncScreen(game);
        while (!window.CloseRequested && !game.Scenes.QuitRequested)
        {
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
            float frame = Raylib.GetFrameTime();
            int steps = clock.Advance(frame);
            for (int i = 0; i < steps; i++)
            {
                input.ApplyTo(game.Input);
                game.Step(FixedStepLoop.StepSeconds);
                game.Input.EndFrame();
                if (game.Scenes.QuitRequested) break;
            }
            soundUpdate?.Invoke();
            if (shot) Screenshot(frame);
            else window.RenderFrame(game, frame);
        }
        Remember();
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
            Notice.Post(game, $"Screenshot saved to {path}");
        }
        catch (IOException ex)
        {
            Notice.Post(game, $"Screenshot not saved: {ex.Message}");
        }
    }
}
