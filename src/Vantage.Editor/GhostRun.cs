using System.Globalization;
using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Roads;

namespace Vantage.Editor;

/// <summary>
/// The shortest solution played in a game of its own, built from the level as the editor holds it:
/// the walker drawn as a see-through ghost, the script fed as the solver timed it, a line saying which
/// step plays. It ends a little after the flower is reached (or after the last step, if it never is).
/// </summary>
internal sealed class GhostRun
{
    private const double LingerSeconds = 2.5;
    private const double GiveUpSeconds = 8.0;

    private readonly ScriptPlayer player;
    private readonly PlayScript script;
    private readonly IReadOnlyList<string> steps;
    private readonly UIText line;
    private double endAt = double.PositiveInfinity;
    private int shownStep = -1;

    private GhostRun(Game game, PlayScript script, IReadOnlyList<string> steps, UIText line)
    {
        Game = game;
        this.script = script;
        this.steps = steps;
        this.line = line;
        player = new ScriptPlayer(game, script);
    }

    public Game Game { get; }

    /// <summary>True once the ghost has shown all it has to.</summary>
    public bool Over => Game.Time.GameTime >= endAt;

    /// <summary>The step playing now (0 before the first), of <see cref="StepCount"/>.</summary>
    public int Step { get; private set; }

    public int StepCount => steps.Count;

    public bool Finished { get; private set; }

    public static GhostRun Start(string text, string path, string contentDirectory, CheckReport report, Screen like)
    {
        var game = new Game(SilentSound.Instance);
        game.Log.Sink = null;
        game.Screen.Width = like.Width;
        game.Screen.Height = like.Height;
        game.Screen.TextMeasure = like.TextMeasure;
        game.Scenes.Source = new TextLevelSource(text, path, contentDirectory, withMenu: false);
        game.Scenes.LoadNow(0);
        Ghostly(game);
        var line = Banner(game);
        return new GhostRun(game, PlayScript.Parse(report.Script ?? ""), report.Steps, line);
    }

    // The walker as a ghost: pale and see-through, so it reads as a replay and not as play.
    private static void Ghostly(Game game)
    {
        GameObject? walker = game.Scene.FindFirst<Rabbit>()?.gameObject ?? game.Scene.FindFirst<SuperCat>()?.gameObject;
        if (walker is null) return;
        foreach (var r in walker.GetComponentsInChildren<MeshRenderer>())
        {
            r.material.shader = "transparent";
            r.material.color = new Colour(0.78f, 0.88f, 1f, 0.6f);
        }
    }

    private static UIText Banner(Game game)
    {
        var scene = game.Scene;
        var root = scene.CreateObject("ghost banner");
        root.AddComponent<Canvas>().sortOrder = 30;
        // In the title band, clear of the level framed below it.
        var box = Ui.Anchored(scene, root.transform, "ghost-box", new Vector2(0.5f, 1), new Vector2(40, -46));
        Ui.Panel(box, new Vector2(540, 66), Ui.Hex("#3d3450e6"), 0.4f);
        var text = Ui.Label(scene, box.transform, "ghost-line", new Vector2(0, 11), "", 24, Colour.White, TextAlign.Center, 520);
        Ui.Label(scene, box.transform, "ghost-back", new Vector2(0, -18), "The solution, as a ghost \u2022 Esc or a click returns", 16, Ui.Hex("#ffffffbb"), TextAlign.Center, 520);
        return text;
    }

    public void Feed() => player.Feed();

    public void AfterStep()
    {
        double now = Game.Time.GameTime;
        int step = 0;
        foreach (var s in script.Steps)
            if (s.Time <= now + 1e-6) step++;
        Step = Math.Min(step, steps.Count);
        if (Step != shownStep)
        {
            shownStep = Step;
            line.text = Step == 0 ? $"Solution: {steps.Count} step{(steps.Count == 1 ? "" : "s")}"
                : string.Create(CultureInfo.InvariantCulture, $"Step {Step} of {steps.Count}: {steps[Step - 1]}");
        }
        if (!Finished && Reached())
        {
            Finished = true;
            line.text = string.Create(CultureInfo.InvariantCulture, $"The flower, in {steps.Count} step{(steps.Count == 1 ? "" : "s")}");
            endAt = now + LingerSeconds;
        }
        if (!Finished && player.Done && double.IsPositiveInfinity(endAt) && now > script.Duration + GiveUpSeconds) endAt = now;
    }

    private bool Reached()
    {
        foreach (var t in Game.Scene.FindAll<Target>())
            if (t.ReachedTarget) return true;
        return false;
    }
}
