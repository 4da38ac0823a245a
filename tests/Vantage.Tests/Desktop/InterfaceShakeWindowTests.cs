using Raylib_cs;
using Vantage.Desktop;
using Vantage.Flow;

namespace Vantage.Tests.Desktop;

[Collection("window")]
public class InterfaceShakeWindowTests
{
    private static int Differing(Color[] a, Color[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++) if (!a[i].Equals(b[i])) n++;
        return n;
    }

    [WindowFact]
    public void The_levels_panel_is_drawn_shaking_while_its_press_targets_stay_still()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        game.Scenes.Source = LevelLibrary.Open(LevelLibrary.FindContentDirectory()!);
        game.Scenes.LoadNow(0);
        var run = new GameRunner(game);
        var canvas = game.Scene.FindAll<MainCanvas>().Single();
        canvas.MouseButtonBDown();
        run.RunSeconds(1.5);
        // Only the interface is left to draw, so whatever changes in the picture is the interface's.
        foreach (var r in game.Scene.FindAll<MeshRenderer>()) r.visible = false;
        var still = window.RenderAndRead(game, out _, out _);

        // Shown already and told to show again: the slide stays where it is and only the shake moves.
        var button = game.Scene.FindById("loader/l0")!.GetComponent<UIRect>()!;
        var centre = button.transform.Position;
        canvas.showingLevelsPanel = false;
        canvas.MouseButtonBDown();
        int most = 0;
        for (int i = 0; i < 5; i++)
        {
            run.RunSeconds(0.05);
            most = Math.Max(most, Differing(still, window.RenderAndRead(game, out _, out _)));
            // Presses are judged against the panel at rest.
            Assert.Equal(centre, button.transform.Position);
        }
        Assert.True(most > 500, $"the shake is not seen: at most {most} pixels changed");

        run.RunSeconds(0.5);
        Assert.Equal(0, Differing(still, window.RenderAndRead(game, out _, out _)));
    }
}
