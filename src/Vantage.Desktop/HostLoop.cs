using Raylib_cs;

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

    public HostLoop(Game game, GameWindow window, Action? soundUpdate = null)
    {
        this.game = game;
        this.window = window;
        this.soundUpdate = soundUpdate;
    }

    public void Run()
    {
        window.SyncScreen(game);
        while (RunFrame()) { }
    }

    /// <summary>One rendered frame: input read, the fixed steps it asks for, drawing. False once the run should end.</summary>
    public bool RunFrame()
    {
        if (window.CloseRequested || game.Scenes.QuitRequested) return false;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) window.Renderer.DebugView = !window.Renderer.DebugView;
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
        window.RenderFrame(game, frame);
        return true;
    }
}
