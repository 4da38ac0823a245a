using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;

namespace Vantage.Tests.Desktop;

[Collection("window")]
public class WindowTests
{
    private static Game SceneWithBlockAt(Vector3 offset, Colour colour)
    {
        var game = new Game { RethrowExceptions = true };
        game.Screen.Width = 640;
        game.Screen.Height = 360;
        var cam = SampleScene.AddCamera(game.Scene, Vector3.Zero, Vector3.UnitZ, 3f);
        cam.backgroundTop = cam.backgroundBottom = new Colour(1, 1, 1);
        SampleScene.AddBlock(game.Scene, "probe", cam.transform.Position + Vector3.UnitZ * 30f + offset, colour, shader: "unlit");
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
        Assert.Equal("probe", right.ClickAt(screen)?.name);

        // And +y is up.
        var up = SceneWithBlockAt(new Vector3(0, 1.5f, 0), Colour.Red);
        px = window.RenderAndRead(up, out w, out h);
        (x, y, _) = RedCentre(px, w, h);
        Assert.True(y < h * 0.4f, $"block at +y drawn at y = {y} (top-left rows) of {h}");
        Assert.InRange(x, w * 0.4f, w * 0.6f);

        // The sample is a full picture: many colours, not a blank window.
        var sample = new Game();
        window.SyncScreen(sample);
        sample.Scenes.Source = new SampleScene();
        sample.Scenes.LoadNow(0);
        new GameRunner(sample).RunFrames(5);
        px = window.RenderAndRead(sample, out w, out h);
        var distinct = new HashSet<uint>();
        foreach (var c in px) distinct.Add((uint)(c.R >> 4 | (c.G >> 4) << 4 | (c.B >> 4) << 8));
        Assert.True(distinct.Count > 40, $"only {distinct.Count} colours: the picture looks blank");

        // The debug view draws over the same picture without trouble.
        window.Renderer.DebugView = true;
        window.RenderAndRead(sample, out _, out _);
        window.Renderer.DebugView = false;

        // The screen mask, fully closed, covers everything with one colour; once done, the scene is back.
        sample.Scene.FindByName("mask")!.GetComponent<Animator>()!.SetTrigger("changeScene");
        var run = new GameRunner(sample);
        run.RunSeconds(0.55);
        px = window.RenderAndRead(sample, out w, out h);
        Assert.Equal(px[0], px[w * h / 2 + w / 2]);
        Assert.Equal(px[0], px[w * h - 1]);
        run.RunSeconds(0.8);
        px = window.RenderAndRead(sample, out w, out h);
        distinct.Clear();
        foreach (var c in px) distinct.Add((uint)(c.R >> 4 | (c.G >> 4) << 4 | (c.B >> 4) << 8));
        Assert.True(distinct.Count > 40, "the mask did not open again");
    }

    [WindowFact(needsXdotool: true)]
    public void Clicking_the_sample_block_through_the_X_server_reaches_its_click_handler()
    {
        const int W = 1280, H = 720;
        // Where the sample's clickable block shows: the same file, the same camera, the same window size.
        var content = LevelLibrary.FindContentDirectory();
        Assert.NotNull(content);
        string sample = Path.Combine(content, "sample", "sample.json");
        var probe = new Game();
        probe.Screen.Width = W;
        probe.Screen.Height = H;
        LevelLibrary.LoadFile(sample).Build(probe.Scene);
        var block = probe.Scene.FindById("button")!;
        // The middle of its top face, where nothing else can cover it.
        var top = block.transform.TransformPoint(new Vector3(0, 0.5f, 0));
        var target = probe.MainCamera!.WorldToScreenPoint(top, W, H);
        Assert.Same(block, probe.ClickAt(target));
        int wx = (int)MathF.Round(target.X), wy = (int)MathF.Round(H - target.Y);

        var psi = new ProcessStartInfo("dotnet", $"\"{WindowTestTools.ProgramPath}\" play --file \"{sample}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Silent: the sound test may be recording the same sound server meanwhile.
        psi.Environment["VANTAGE_AUDIO"] = "off";
        // Settings of its own, never the user's.
        psi.Environment["XDG_CONFIG_HOME"] = Directory.CreateTempSubdirectory("vantage-config-").FullName;
        using var program = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        program.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            string id = WindowTestTools.Run("xdotool", $"search --sync --onlyvisible --pid {program.Id}", 30000).Split('\n')[0];
            try { WindowTestTools.Run("xdotool", $"windowfocus --sync {id}", 3000); } catch (InvalidOperationException) { } catch (TimeoutException) { }
            Thread.Sleep(500);
            WindowTestTools.Run("xdotool", $"mousemove --window {id} {wx} {wy}");
            Thread.Sleep(200);
            WindowTestTools.Run("xdotool", "mousedown 1");
            Thread.Sleep(100);
            WindowTestTools.Run("xdotool", "mouseup 1");

            var deadline = DateTime.UtcNow.AddSeconds(10);
            bool clicked = false;
            while (!clicked && DateTime.UtcNow < deadline)
                if (lines.TryTake(out var line, 200) && line == "clicked button") clicked = true;
            Assert.True(clicked, "the program did not report the click");
        }
        finally
        {
            if (!program.HasExited) program.Kill(true);
            program.WaitForExit(5000);
        }
    }
}
