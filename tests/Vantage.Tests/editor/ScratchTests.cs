/*
 * Loads level 0 at 1280 by 720 without a log, presses M and runs 60 frames, then prints where the
 * loader/tab-yours object has come to and whether the levels panel is showing; it prints rather
 * than asserts, so only an exception fails it.
 */
using System.Numerics;
using Vantage.Editor;
using Vantage.Flow;
using Vantage.Tests.Core.Levels;

namespace Vantage.Tests.Editor;

public class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        var game = new Game();
        game.Log.Sink = null;
        game.Screen.Width = 1280;
        game.Screen.Height = 720;
        game.Scenes.Source = LevelLibrary.Open(RepoContent.Dir);
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        game.Input.PressKey(Key.M);
        runner.RunFrames(60);
        var tab = game.Scene.FindById("loader/tab-yours")!.transform.Position;
        Console.WriteLine($"tab {tab} shown {game.Scene.FindFirst<MainCanvas>()!.showingLevelsPanel}");
    }
}
