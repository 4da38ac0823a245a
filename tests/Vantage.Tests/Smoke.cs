
/*
 * Runs three frames of an empty scene and expects FrameCount 3.
 */
namespace Vantage.Tests;

public class Smoke
{
    [Fact]
    public void A_game_steps_an_empty_scene()
    {
        var game = new Game();
        new GameRunner(game).RunFrames(3);
        Assert.Equal(3, game.Time.FrameCount);
    }
}
