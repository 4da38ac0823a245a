using Vantage.Flow;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Flow;

public class MenuFrameAllocationTests
{
    // The menu's layout, a notice's box and the hint standing in for the title are worked out every
    // frame they show: none of it may cost the frame an allocation.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_with_the_menu_a_notice_and_the_hint_up_allocates_nothing(bool menuOpen) => Assert.Equal(0, Allocations.LeastOf(() =>
    {
        var game = new Game { RethrowExceptions = true };
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(0);
        var runner = new GameRunner(game);
        runner.Frame();
        if (menuOpen) game.Scene.FindFirst<MainCanvas>()!.MouseButtonBDown();
        game.Scene.FindFirst<Notice>()!.Show("Saved progress was damaged: 3 finished levels were recovered.", 1000f);
        var hint = game.Scene.FindFirst<Vantage.Solver.HintGiver>()!.message!;
        hint.text = "Tap the outlined block.";
        hint.visible = true;
        runner.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        runner.RunFrames(120);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }));
}
