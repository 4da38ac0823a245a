using System.Diagnostics;
using Vantage.Desktop;
using Vantage.Flow;

namespace Vantage.Bench;

/// <summary>
/// Frame time of one level file in the window, as a player's frame runs: the game's step and the
/// renderer's frame, without a frame cap or vsync. Prints the median, the 95th percentile and the
/// slowest frame after a warm-up, and the pieces of scenery and renderers the level holds.
/// </summary>
public static class LevelWindowFrames
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: levelframes FILE [FRAMES] [WIDTH HEIGHT]");
            return 2;
        }
        int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
        int w = args.Length > 3 ? int.Parse(args[2]) : 1280, h = args.Length > 3 ? int.Parse(args[3]) : 720;
        using var window = GameWindow.Open(w, h, "Vantage bench", resizable: false, targetFps: 0, vsync: false);
        var game = new Game();
        game.Log.Sink = null;
        game.Scenes.Source = LevelLibrary.ForFile(args[0]);
        game.Scenes.LoadNow(0);
        window.SyncScreen(game);
        const float dt = 1f / 60f;
        for (int i = 0; i < 120; i++) { game.Step(dt); window.RenderFrame(game, dt); }
        var ms = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            game.Step(dt);
            window.RenderFrame(game, dt);
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(ms);
        int pieces = game.Scene.FindAll<Vantage.Scenery.SceneryPiece>().Count;
        int renderers = game.Scene.FindAll<MeshRenderer>().Count;
        Console.WriteLine($"{Path.GetFileName(args[0])} at {window.RenderWidth}x{window.RenderHeight}: {pieces} scenery pieces, {renderers} renderers; "
            + $"{frames} frames: median {ms[frames / 2]:F2} ms, 95% {ms[frames * 95 / 100]:F2} ms, slowest {ms[^1]:F2} ms");
        return 0;
    }
}
