using Raylib_cs;
using Vantage.Editor;
using Vantage.Flow;

namespace Vantage.Desktop;

/// <summary>
/// The editor in the window: each rendered frame reads input, runs the fixed steps of whatever the
/// session runs now (the editor, the ghost, or the level being played) and draws it. Esc leaves the
/// ghost or the play for the editor; a click leaves the ghost too. A level file dropped on the window
/// is checked and played.
/// </summary>
public sealed class EditorLoop
{
    private readonly EditorSession session;
    private readonly GameWindow window;
    private readonly Action? soundUpdate;
    private readonly FixedStepLoop clock = new();
    private HostInput input = new();
    private Game? fed;

    public EditorLoop(EditorSession session, GameWindow window, Action? soundUpdate = null)
    {
        this.session = session;
        this.window = window;
        this.soundUpdate = soundUpdate;
    }

    public void Run()
    {
        while (RunFrame()) { }
    }

    public bool RunFrame()
    {
        if (window.CloseRequested || session.QuitRequested || session.LeaveRequested) return false;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.FullScreen = !window.FullScreen;
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) window.Renderer.DebugView = !window.Renderer.DebugView;
        bool shot = Raylib.IsKeyPressed(KeyboardKey.F12);
        window.SyncScreen(session.Editor);
        Follow();
        window.SyncScreen(session.Active);
        var raw = KeyMap.Read();
        ulong esc = 1UL << (int)Key.Escape;
        if (session.Current != EditorSession.Mode.Edit && ((raw.KeysPressed & esc) != 0 || (session.Current == EditorSession.Mode.Ghost && raw.PointerPressed)))
        {
            session.Escape();
            raw = default;
            Follow();
        }
        Drop();
        if (session.TakesInput) input.Poll(raw);
        float frame = Raylib.GetFrameTime();
        int steps = clock.Advance(frame);
        for (int i = 0; i < steps; i++)
        {
            var game = session.Active;
            if (session.TakesInput) input.ApplyTo(game.Input);
            session.Step(FixedStepLoop.StepSeconds);
            // What runs changed (the ghost began or ended, play began): the rest of this frame's steps are its.
            if (!ReferenceEquals(game, session.Active)) break;
        }
        Follow();
        soundUpdate?.Invoke();
        if (shot) Screenshot(frame);
        else window.RenderFrame(session.Active, frame);
        return true;
    }

    // A new game to feed starts with no touch held and no key pending.
    private void Follow()
    {
        if (ReferenceEquals(fed, session.Active)) return;
        fed = session.Active;
        input = new HostInput();
        window.SyncScreen(fed);
    }

    private void Drop()
    {
        if (!Raylib.IsFileDropped()) return;
        var files = DroppedFiles.Take();
        if (files.Count > 0 && session.Current == EditorSession.Mode.Edit) session.Controller.PlayFile(files[0]);
    }

    private void Screenshot(float frame)
    {
        string path = ScreenshotFolder.NextPath(ScreenshotFolder.Resolve(Environment.CurrentDirectory), DateTime.Now);
        try
        {
            window.RenderFrame(session.Active, frame, path);
            session.Controller.Say($"Screenshot saved to {UserFiles.ForPlayer(path, Environment.GetEnvironmentVariable("HOME"))}");
        }
        catch (IOException)
        {
            session.Controller.Say("Screenshot not saved: its folder could not be written.");
        }
    }
}
