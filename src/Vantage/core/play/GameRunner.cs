namespace Vantage.Core.Play;

/// <summary>Runs a game frame by frame at the fixed step, optionally fed by a play script. Headless.</summary>
public sealed class GameRunner
{
    private ScriptPlayer? player;

    public GameRunner(Game game) { Game = game; }

    public Game Game { get; }

    public float StepSeconds { get; set; } = FixedStepLoop.StepSeconds;

    public ScriptPlayer? Player => player;

    public void Play(PlayScript script) => player = new ScriptPlayer(Game, script);

    /// <summary>One frame: scripted input in, one step, the frame's one-off input cleared.</summary>
    public void Frame()
    {
        player?.Feed();
        Game.Step(StepSeconds);
        Game.Input.EndFrame();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    public void RunSeconds(double seconds)
    {
        double frames = Math.Ceiling(seconds / StepSeconds - 1e-6);
        if (!double.IsFinite(frames) || frames < 0 || frames > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "not a number of seconds a run can last");
        RunFrames((int)frames);
    }

    /// <summary>Frames until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition()) return true;
            if (Game.Scenes.QuitRequested) return false;
        }
        return false;
    }
}
