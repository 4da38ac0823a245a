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
    private readonly HostTiming? timing;
    private readonly ScriptPlayer? script;

    public HostLoop(Game game, GameWindow window, Action? soundUpdate = null, HostTiming? timing = null, PlayScript? script = null)
    {
        this.game = game;
        this.window = window;
        this.soundUpdate = soundUpdate;
        this.timing = timing;
        if (script is not null) this.script = new ScriptPlayer(game, script);
    }

    public void Run()
    {
        window.SyncScreen(game);
        bool first = true;
        double scriptEnd = double.PositiveInfinity;
        while (!window.CloseRequested && !game.Scenes.QuitRequested)
        {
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
                script?.Feed();
                long began = timing is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                game.Step(FixedStepLoop.StepSeconds);
                timing?.Step(game.Input, game.Time.GameTime, System.Diagnostics.Stopwatch.GetElapsedTime(began));
                game.Input.EndFrame();
                if (game.Scenes.QuitRequested) break;
            }
            soundUpdate?.Invoke();
            window.RenderFrame(game, frame);
            if (first) timing?.FirstFrame();
            first = false;
            if (script is { Done: true } && double.IsPositiveInfinity(scriptEnd)) scriptEnd = game.Time.GameTime;
            if (game.Time.GameTime > scriptEnd + 1.0) break;
        }
    }
}
