using System.Numerics;

namespace Vantage.Editor;

/// <summary>
/// One run of the editor: the editor's own game, and while the solution plays or the level is played,
/// the game doing that. The host (the window, or a headless run) steps and draws <see cref="Active"/>
/// and gives it the player's input unless the ghost plays; Esc (<see cref="Escape"/>) brings the
/// editor back exactly as it was left, since nothing of it ran meanwhile.
/// </summary>
public sealed class EditorSession
{
    public enum Mode { Edit, Ghost, Play }

    private GhostRun? ghost;
    private Game? play;

    /// <param name="levelsFolder">Where a level new from the menu is saved (the player's levels folder).</param>
    /// <param name="preparePlay">What the host gives each game Play makes (its settings, the log).</param>
    public EditorSession(EditorDocument document, string? levelsFolder, ISoundSystem? sound = null, Action<Game>? preparePlay = null)
    {
        LevelsFolder = levelsFolder;
        Sound = sound;
        PreparePlay = preparePlay;
        Editor = new Game(SilentSound.Instance);
        Editor.Log.Sink = null;
        var root = Editor.Scene.CreateObject("editor");
        root.id = "editor";
        Editor.Scene.KeepAcrossLoads(root);
        Controller = root.AddComponent<LevelEditor>();
        Controller.Init(this, document);
        // The first view is built before the first frame is drawn.
        Editor.Step(0f);
        Editor.Input.EndFrame();
    }

    public Game Editor { get; }

    public LevelEditor Controller { get; }

    public EditorDocument Document => Controller.Document;

    public string? LevelsFolder { get; }

    public ISoundSystem? Sound { get; }

    public Action<Game>? PreparePlay { get; }

    public Mode Current { get; private set; }

    /// <summary>The game to step and draw now.</summary>
    public Game Active => Current switch
    {
        Mode.Ghost when ghost is not null => ghost.Game,
        Mode.Play when play is not null => play,
        _ => Editor,
    };

    /// <summary>Whether the player's input goes to <see cref="Active"/> (not while the ghost plays).</summary>
    public bool TakesInput => Current != Mode.Ghost;

    /// <summary>The ghost run, while it plays (tests follow it).</summary>
    internal GhostRun? Ghost => ghost;

    /// <summary>The game Play made, while it runs.</summary>
    public Game? PlayGame => play;

    /// <summary>Heard after each save, with the file written.</summary>
    public event Action<string>? SavedTo;

    public bool QuitRequested => Editor.Scenes.QuitRequested;

    /// <summary>One fixed step of whatever runs now; the game's one-off input is cleared after it.</summary>
    public void Step(float dt)
    {
        var g = Active;
        if (Current == Mode.Ghost) ghost?.Feed();
        g.Step(dt);
        g.Input.EndFrame();
        if (Current == Mode.Ghost && ghost is not null)
        {
            ghost.AfterStep();
            if (ghost.Over) BackToEditor();
        }
        else if (Current == Mode.Play && play is not null)
        {
            if (play.Scenes.QuitRequested) BackToEditor();
            else if (Reached(play) is { } moves)
            {
                // A few seconds at the flower, then back to the edit, with what it took.
                if (playFinishedAt < 0) playFinishedAt = play.Time.GameTime;
                else if (play.Time.GameTime - playFinishedAt >= FinishedSeconds)
                {
                    BackToEditor();
                    Controller.Say(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Played to the flower in {moves} move{(moves == 1 ? "" : "s")}"));
                }
            }
        }
    }

    /// <summary>Esc, or a click while the ghost plays: back to the editor. False when the editor is already showing.</summary>
    public bool Escape()
    {
        if (Current == Mode.Edit) return false;
        BackToEditor();
        return true;
    }

    private const double FinishedSeconds = 3.0;
    private double playFinishedAt = -1;

    // The moves it took once the flower is reached in play, else null.
    private static int? Reached(Game g)
    {
        foreach (var t in g.Scene.FindAll<Flow.Target>())
            if (t.ReachedTarget) return g.Scene.FindFirst<Flow.MoveHistory>()?.Moves ?? 0;
        return null;
    }

    public void BackToEditor()
    {
        ghost = null;
        play = null;
        playFinishedAt = -1;
        Current = Mode.Edit;
    }

    internal void ShowSolution(string text, CheckReport report)
    {
        try
        {
            ghost = GhostRun.Start(text, Document.SavePath, Document.ContentDirectory, report, Editor.Screen);
            Current = Mode.Ghost;
        }
        catch (LevelFileException e)
        {
            Controller.Say(e.Describe(null));
        }
    }

    /// <summary>Plays the level as a player would: the menu, hints and undo of a real game, from its start.</summary>
    internal void Play(string text)
    {
        try
        {
            var game = new Game(Sound);
            game.Log.Sink = null;
            game.Screen.Width = Editor.Screen.Width;
            game.Screen.Height = Editor.Screen.Height;
            game.Screen.TextMeasure = Editor.Screen.TextMeasure;
            PreparePlay?.Invoke(game);
            game.Scenes.Source = new TextLevelSource(text, Document.SavePath, Document.ContentDirectory, withMenu: true);
            game.Scenes.LoadNow(0);
            Banner(game);
            play = game;
            Current = Mode.Play;
        }
        catch (LevelFileException e)
        {
            Controller.Say(e.Describe(null));
        }
    }

    private static void Banner(Game game)
    {
        var scene = game.Scene;
        var root = scene.CreateObject("play banner");
        scene.KeepAcrossLoads(root);
        root.AddComponent<Canvas>().sortOrder = 30;
        var box = Ui.Anchored(scene, root.transform, "play-box", new Vector2(0.5f, 1), new Vector2(0, -16));
        var r = Ui.Panel(box, new Vector2(420, 26), Ui.Hex("#3d3450cc"), 0.5f);
        r.hitTest = false;
        Ui.Label(scene, box.transform, "play-line", Vector2.Zero, "Playing your level \u2022 Esc returns to the editor", 16, Colour.White, TextAlign.Center, 400);
    }

    internal void Saved(string path) => SavedTo?.Invoke(path);

    /// <summary>True once the editor was left (Esc with nothing left to back out of): the host ends it.</summary>
    public bool LeaveRequested { get; private set; }

    internal void Leave() => LeaveRequested = true;

    /// <summary>
    /// Plays a script into the editor headless, a fixed step a frame, until it has played and a second
    /// more has passed (or <paramref name="maxSeconds"/>); the ghost runs its course meanwhile, and a
    /// level asked to be played runs a second and returns (there is nobody to play it).
    /// Returns the script's problems (a tap on what is not there).
    /// </summary>
    public IReadOnlyList<string> RunScript(PlayScript script, double maxSeconds = 600, Action<Game>? afterStep = null)
    {
        var player = new ScriptPlayer(Editor, script);
        double scriptEnd = double.PositiveInfinity;
        int frames = (int)Math.Ceiling(maxSeconds / FixedStepLoop.StepSeconds);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames && !QuitRequested && !LeaveRequested; i++)
        {
            // A check runs on the clock, not on frames: the frames it is waited for do not count.
            if (Current == Mode.Edit && Controller.Checking && waited.Elapsed.TotalSeconds < 2 * LevelCheck.MaxSeconds + 10)
            {
                Thread.Sleep(1);
                i--;
            }
            else waited.Restart();
            // Headless, a check is waited for before the next line: the script reads as the designer meant it.
            if (Current == Mode.Edit && !Controller.Checking) player.Feed();
            Step(FixedStepLoop.StepSeconds);
            afterStep?.Invoke(Active);
            // Headless there is nobody to play: a level asked to be played is shown a moment, then left.
            if (Current == Mode.Play && play is not null && play.Time.GameTime >= 1.0) BackToEditor();
            if (player.Done && double.IsPositiveInfinity(scriptEnd)) scriptEnd = Editor.Time.GameTime;
            // A check still running is waited for, so what the script asked for is done when it ends.
            if (Editor.Time.GameTime > scriptEnd + 1.0 && !Controller.Checking && Current == Mode.Edit && Controller.ViewCurrent) break;
        }
        return player.Problems;
    }
}
