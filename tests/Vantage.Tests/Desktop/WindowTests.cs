using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
using Vantage.Flow;
using Vantage.Tests.Core.Levels;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Desktop;

[Collection("window")]
public class WindowTests
{
    private static Game SceneWithBlockAt(Vector3 offset, Colour colour)
    {
        var game = new Game { RethrowExceptions = true };
        game.Screen.Width = 640;
        game.Screen.Height = 360;
        var cam = SceneParts.AddCamera(game.Scene, Vector3.Zero, Vector3.UnitZ, 3f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(1, 1, 1);
        SceneParts.AddBlock(game.Scene, "probe", cam.transform.Position + Vector3.UnitZ * 30f + offset, colour, shader: "unlit");
        new GameRunner(game).Frame();
        return game;
    }

    /// <summary>Centre (top-left pixel coordinates) of the pixels that are mostly red.</summary>
    private static (float x, float y, int count) RedCentre(Color[] px, int w, int h)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                if (c.R > 200 && c.G < 80 && c.B < 80) { sx += x; sy += y; n++; }
            }
        return n == 0 ? (-1, -1, 0) : ((float)(sx / n), (float)(sy / n), n);
    }

    [WindowFact]
    public void The_picture_keeps_the_camera_right_on_the_right_and_a_click_there_hits_what_is_drawn()
    {
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);

        // A block at the camera's +x shows in the right half, at the height of the camera's centre.
        var right = SceneWithBlockAt(new Vector3(2, 0, 0), Colour.Red);
        window.SyncScreen(right);
        var px = window.RenderAndRead(right, out int w, out int h);
        var (x, y, n) = RedCentre(px, w, h);
        Assert.True(n > 100, $"the block is not drawn ({n} red pixels)");
        Assert.True(x > w * 0.6f, $"block at +x drawn at x = {x} of {w}");
        Assert.InRange(y, h * 0.4f, h * 0.6f);

        // The click at the drawn pixel, in the game's bottom-left coordinates, hits the block.
        var screen = ScreenCoords.FromWindow(new Vector2(x, y), w, h, w, h);
        Assert.Equal("probe", right.Pointer.ClickAt(screen)?.name);

        // And +y is up.
        var up = SceneWithBlockAt(new Vector3(0, 1.5f, 0), Colour.Red);
        px = window.RenderAndRead(up, out w, out h);
        (x, y, _) = RedCentre(px, w, h);
        Assert.True(y < h * 0.4f, $"block at +y drawn at y = {y} (top-left rows) of {h}");
        Assert.InRange(x, w * 0.4f, w * 0.6f);

        // A level of the campaign is a full picture: many colours, not a blank window.
        var level = new Game();
        window.SyncScreen(level);
        level.Scenes.Source = LevelLibrary.Open(RepoContent.Dir);
        level.Scenes.LoadNow(0);
        new GameRunner(level).RunFrames(5);
        px = window.RenderAndRead(level, out w, out h);
        var distinct = new HashSet<uint>();
        foreach (var c in px) distinct.Add((uint)(c.R >> 4 | (c.G >> 4) << 4 | (c.B >> 4) << 8));
        Assert.True(distinct.Count > 40, $"only {distinct.Count} colours: the picture looks blank");

        // The debug view draws over the same picture without trouble.
        window.Renderer.DebugView = true;
        window.RenderAndRead(level, out _, out _);
        window.Renderer.DebugView = false;

        // The screen mask, fully closed, covers everything with one colour; once done, the level is back.
        LevelManager.Of(level)!.maskAnimator!.SetTrigger("changeScene");
        var run = new GameRunner(level);
        run.RunSeconds(0.55);
        px = window.RenderAndRead(level, out w, out h);
        Assert.Equal(px[0], px[w * h / 2 + w / 2]);
        Assert.Equal(px[0], px[w * h - 1]);
        run.RunSeconds(0.8);
        px = window.RenderAndRead(level, out w, out h);
        distinct.Clear();
        foreach (var c in px) distinct.Add((uint)(c.R >> 4 | (c.G >> 4) << 4 | (c.B >> 4) << 8));
        Assert.True(distinct.Count > 40, "the mask did not open again");
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_says_why_and_the_window_draws_on()
    {
        // F12 in play shows the reason; only the shot command turns it into its one-line exit.
        using var window = GameWindow.Open(640, 360, "Vantage test", resizable: false, targetFps: 0);
        var game = SceneWithBlockAt(Vector3.Zero, Colour.Red);
        window.SyncScreen(game);
        string path = Path.Combine(Path.GetTempPath(), "vantage-no-such-" + Guid.NewGuid().ToString("N"), "x.png");
        var e = Assert.ThrowsAny<Exception>(() => window.RenderFrame(game, 1f / 60f, path));
        Assert.IsAssignableFrom<IOException>(e);
        var px = window.RenderAndRead(game, out int w, out int h);
        Assert.True(RedCentre(px, w, h).count > 100, "the next frame is not drawn");
    }

    [WindowFact(needsXdotool: true)]
    public void Clicking_a_block_through_the_X_server_reaches_its_click_handler()
    {
        const int W = 1280, H = 720;
        using var window = GameWindow.Open(W, H, "Vantage click test", resizable: false, targetFps: 60);
        var game = new Game { RethrowExceptions = true };
        window.SyncScreen(game);
        LevelLibrary.LoadFile(Path.Combine(RepoContent.Fixtures, "content", "sample.json"), typeof(SampleClicker)).Build(game.Scene);
        var block = game.Scene.FindById("button")!;
        var clicker = block.GetComponent<SampleClicker>()!;
        // The middle of its top face, where nothing else can cover it.
        var top = block.transform.TransformPoint(new Vector3(0, 0.5f, 0));
        var target = game.MainCamera!.WorldToScreenPoint(top, W, H);
        Assert.True(game.Pointer.Raycast(target, out var hit) && hit.gameObject == block);
        int wx = (int)MathF.Round(target.X), wy = (int)MathF.Round(H - target.Y);

        // The X server's click goes through the window's own input loop; the loop runs on this thread,
        // so the clicks are sent from another.
        var loop = new HostLoop(game, window);
        var clicking = Task.Run(() =>
        {
            string id = WindowTestTools.Run("xdotool", $"search --sync --onlyvisible --pid {Environment.ProcessId}", 30000).Split('\n')[0];
            try { WindowTestTools.Run("xdotool", $"windowfocus --sync {id}", 3000); } catch (InvalidOperationException) { } catch (TimeoutException) { }
            Thread.Sleep(300);
            WindowTestTools.Run("xdotool", $"mousemove --window {id} {wx} {wy}");
            Thread.Sleep(200);
            WindowTestTools.Run("xdotool", "mousedown 1");
            // Held across several frames: frames polled on a busy machine can be far apart, and a
            // press and release between two polls is never seen.
            Thread.Sleep(400);
            WindowTestTools.Run("xdotool", "mouseup 1");
        });
        var deadline = DateTime.UtcNow.AddSeconds(40);
        DateTime? sent = null;
        while (clicker.clicks == 0 && DateTime.UtcNow < deadline)
        {
            Assert.True(loop.RunFrame(), "the window closed");
            if (!clicking.IsCompleted) continue;
            sent ??= DateTime.UtcNow;
            if (clicking.IsFaulted || DateTime.UtcNow - sent > TimeSpan.FromSeconds(3)) break;
        }
        // Frames after the click let any further input arrive, so a double delivery would show.
        for (int i = 0; i < 10; i++) loop.RunFrame();
        clicking.GetAwaiter().GetResult();
        Assert.Equal(1, clicker.clicks);
        Assert.Contains("clicked button", game.Log.Lines);
    }
}
