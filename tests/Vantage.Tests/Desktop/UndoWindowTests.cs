using Raylib_cs;
using Vantage.Desktop;
using Vantage.Tests.Core.Play;

namespace Vantage.Tests.Desktop;

/// <summary>The renderer after an undo: what it uploaded for the state undone (meshes made at run time, the batch's blocks) gives way to the state put back.</summary>
[Collection("window")]
public class UndoWindowTests
{
    // How far two pictures are apart: the mean of every channel's difference.
    private static double Apart(Color[] a, Color[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++)
            sum += Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B);
        return sum / (3.0 * a.Length);
    }

    [WindowFact]
    public void After_an_undo_the_picture_is_the_one_before_the_move()
    {
        // "Crossed Shade": the lantern's turn redraws the shadow strips, meshes made at run time.
        using var window = GameWindow.Open(960, 540, "Vantage test", resizable: false, targetFps: 0);
        var (game, runner) = GameSnapshotTests.Start("shade-2", "0.5 tap far-lamp/lantern\n4.0 key Z\n");
        window.SyncScreen(game);
        runner.RunSeconds(0.45);
        var before = window.RenderAndRead(game, out _, out _);
        runner.RunSeconds(3.4);
        var moved = window.RenderAndRead(game, out _, out _);
        Assert.True(runner.RunUntil(() => game.RestoreCount == 1, 60));
        var undone = window.RenderAndRead(game, out _, out _);

        double changed = Apart(before, moved), back = Apart(before, undone);
        Assert.True(changed > 1.0, $"the lantern's turn changed little of the picture ({changed:0.00})");
        // What shimmers on its own clock differs a little; the shadows and the lamp are as they were.
        Assert.True(back < changed / 5, $"after the undo the picture is {back:0.00} from the one before, the move made it {changed:0.00}");
    }
}
