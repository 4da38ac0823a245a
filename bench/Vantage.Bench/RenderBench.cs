using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
using Vantage.Tests.TestSupport;
using Camera = Vantage.Core.Rendering.Camera;

namespace Vantage.Bench;

/// <summary>
/// Frame time of a 1,000-block scene through the game's renderer against a bare raylib loop that
/// draws the same cubes, in one window, plus the bytes the host allocates per frame once warm.
/// Needs a display (xvfb-run under CI).
/// </summary>
public static class RenderBench
{
    private const int Side = 10; // 10 x 10 x 10 blocks

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 300;
        int bw = args.Length > 1 ? int.Parse(args[1]) : 1280, bh = args.Length > 2 ? int.Parse(args[2]) : 720;
        using var window = GameWindow.Open(bw, bh, "Vantage bench", resizable: false, targetFps: 0, vsync: false);
        var game = BuildScene(out var cam);
        window.SyncScreen(game);
        var runner = new GameRunner(game);

        var bareCamera = new Camera3D(
            cam.transform.Position, cam.transform.Position + cam.transform.Forward, cam.transform.Up,
            cam.orthographicSize * 2f, CameraProjection.Orthographic);
        var positions = new Vector3[Side * Side * Side];
        int k = 0;
        foreach (var r in game.Scene.FindAll<MeshRenderer>()) positions[k++] = r.transform.Position;
        var colour = new Color(200, 220, 240, 255);

        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(bareCamera);
            foreach (var p in positions) Raylib.DrawCube(p, 1, 1, 1, colour);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        void Ours() => window.RenderFrame(game, FixedStepLoop.StepSeconds);

        void Full()
        {
            runner.Frame();
            window.RenderFrame(game, FixedStepLoop.StepSeconds);
        }

        if (Environment.GetEnvironmentVariable("RENDER_BENCH_PARTS") == "1")
        {
            var empty = new Game();
            var savedPositions = positions;
            positions = Array.Empty<Vector3>();
            Console.WriteLine($"empty: bare {Time(Bare, frames, out _):F2} ms, ours {Time(() => window.RenderFrame(empty, 0.016f), frames, out _):F2} ms");
            positions = savedPositions;

            // Where our frame goes: building and sending the draw calls, then the swap, which waits
            // for the software rasteriser to finish the frame.
            var blocks = new List<MeshRenderer>();
            game.Scene.FindAll(blocks);
            var home = new Vector3[blocks.Count];
            for (int i = 0; i < blocks.Count; i++) home[i] = blocks[i].transform.Position;
            double submit = 0, swap = 0;
            var split = Stopwatch.StartNew();
            for (int i = 0; i < frames + 30; i++)
            {
                if (i == 30) { submit = 0; swap = 0; }
                split.Restart();
                Raylib.BeginDrawing();
                window.Renderer.Draw(game, FixedStepLoop.StepSeconds);
                Rlgl.DrawRenderBatchActive();
                double a = split.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                submit += a;
                swap += split.Elapsed.TotalMilliseconds - a;
            }
            var walk = Stopwatch.StartNew();
            var list = new List<MeshRenderer>();
            var sink = Matrix4x4.Identity;
            for (int i = 0; i < frames; i++)
            {
                list.Clear();
                game.Scene.FindAll(list);
                foreach (var r in list) sink = r.transform.RenderMatrix;
            }
            Console.WriteLine($"scene walk + block poses alone: {walk.Elapsed.TotalMilliseconds / frames:F2} ms ({sink.M11})");
            Console.WriteLine($"ours split: draw calls {submit / frames:F2} ms, swap/raster {swap / frames:F2} ms");

            // Worst case for the block cache: every block moves every frame.
            int tick = 0;
            double moving = Time(() =>
            {
                float d = (tick++ & 1) == 0 ? 0.001f : 0f;
                for (int i = 0; i < blocks.Count; i++) blocks[i].transform.Position = home[i] + new Vector3(d, 0, 0);
                window.RenderFrame(game, FixedStepLoop.StepSeconds);
            }, frames, out _);
            for (int i = 0; i < blocks.Count; i++) blocks[i].transform.Position = home[i];
            Console.WriteLine($"ours, every block moved each frame: {moving:F2} ms");
        }

        // Alternate the loops for several rounds and take medians: on a shared machine drift then
        // hits all of them alike.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("RENDER_BENCH_ROUNDS"), out int rr) && rr > 0 ? rr : 5;
        var bareT = new double[rounds];
        var oursT = new double[rounds];
        var fullT = new double[rounds];
        long oursAlloc = 0, fullAlloc = 0;
        for (int round = 0; round < rounds; round++)
        {
            bareT[round] = Time(Bare, frames, out _);
            oursT[round] = Time(Ours, frames, out long a);
            fullT[round] = Time(Full, frames, out long b);
            oursAlloc = Math.Max(oursAlloc, a);
            fullAlloc = Math.Max(fullAlloc, b);
        }
        double bare = Median(bareT), ours = Median(oursT), full = Median(fullT);

        Console.WriteLine($"render bench: {Side * Side * Side} blocks, {window.RenderWidth}x{window.RenderHeight}, {frames} frames x {rounds} rounds, medians");
        Console.WriteLine($"bare raylib DrawCube loop : {bare:F3} ms/frame");
        Console.WriteLine($"game renderer             : {ours:F3} ms/frame  (ratio {ours / bare:F2}x)");
        Console.WriteLine($"game step + renderer      : {full:F3} ms/frame");
        Console.WriteLine($"allocated per frame, renderer          : {(double)oursAlloc / frames:F1} bytes (worst round)");
        Console.WriteLine($"allocated per frame, step + renderer   : {(double)fullAlloc / frames:F1} bytes (worst round)");
        return 0;
    }

    private static double Median(double[] xs)
    {
        var c = (double[])xs.Clone();
        Array.Sort(c);
        return c[c.Length / 2];
    }

    private static double Time(Action frame, int frames, out long allocated)
    {
        for (int i = 0; i < 30; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static Game BuildScene(out Camera cam)
    {
        var game = new Game();
        var centre = new Vector3(Side - 1, Side - 1, Side - 1) * 0.75f;
        cam = SceneParts.AddCamera(game.Scene, centre, SceneParts.CornerForward, Side * 1.1f);
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
                for (int z = 0; z < Side; z++)
                {
                    var c = new Colour(0.7f + 0.03f * x, 0.75f + 0.02f * y, 0.8f + 0.02f * z);
                    SceneParts.AddBlock(game.Scene, $"b{x}_{y}_{z}", new Vector3(x, y, z) * 1.5f, c);
                }
        new GameRunner(game).Frame();
        return game;
    }
}
