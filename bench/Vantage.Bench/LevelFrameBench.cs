using BenchmarkDotNet.Attributes;
using Vantage.Flow;

namespace Vantage.Bench;

/// <summary>
/// One frame of a campaign level with the game's whole interface: the menu, its panels, the framing,
/// the cursor and the palette, with the menu closed and open.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    private Game game = null!;

    [Params(false, true)]
    public bool MenuOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        game = new Game();
        game.Log.Sink = null;
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));
        game.Scenes.LoadNow(2);
        for (int i = 0; i < 30; i++) game.Step(1f / 60f);
        if (MenuOpen) game.Scene.FindFirst<MainCanvas>()!.MouseButtonBDown();
        for (int i = 0; i < 60; i++) game.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        game.Step(1f / 60f);
        game.Input.EndFrame();
    }
}
