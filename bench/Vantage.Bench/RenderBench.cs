/*
 * Measures the game's renderer against plain raylib loops and prints the figures as text. Run
 * opens one window, builds a BlockScene for each size and a Fixture that copies its positions and
 * colours, then gives the loops to Rounds as actions. Rounds calls them in turn through Time and
 * keeps a median for each. Parts splits one scene's frame further, and the last section compares
 * four scenes of 1,000 blocks for the cost of named material values. GPU work needs the open
 * window, so the window is created first and outlives each fixture.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
using Vantage.Tests.TestSupport;
using Camera = Vantage.Core.Rendering.Camera;
using Mesh = Raylib_cs.Mesh;

namespace Vantage.Bench;

/// <summary>
/// Frame time of block scenes through the game's renderer, in one window, against two plain raylib
/// loops drawing the same cubes: a bare immediate-mode DrawCube loop and the best case, one static
/// indexed mesh made once. Then blocks whose materials carry named values against the same blocks
/// without. The loops take turns in short rounds and each loop's median round is given, so drift on
/// a shared machine hits them alike. Needs a display (xvfb-run).
/// </summary>
/// <remarks>
/// <c>render [frames per round] [width] [height]</c> (20 frames per round at 1,000 blocks and fewer,
/// scaled down above); RENDER_BENCH_SIZES (default 100,1000,4000,10000), RENDER_BENCH_ROUNDS
/// (default 30), RENDER_BENCH_PARTS=1 adds where our frame goes, RENDER_BENCH_SHOTS=DIR saves a
/// frame of each loop.
/// </remarks>
public static class RenderBench
{
    /// <summary>The material property the valued scenes write; the bench shader reads it.</summary>
    public const string ValueName = "Radius";

    public static int Run(string[] args)
    {
        // A frame count that does not parse falls back to 20, while a width, a height or a block
        // size that does not parse throws.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 20;
        int bw = args.Length > 1 ? int.Parse(args[1]) : 1280, bh = args.Length > 2 ? int.Parse(args[2]) : 720;
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("RENDER_BENCH_ROUNDS"), out int rr) && rr > 0 ? rr : 30;
        var sizes = (Environment.GetEnvironmentVariable("RENDER_BENCH_SIZES") ?? "100,1000,4000,10000")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        bool parts = Environment.GetEnvironmentVariable("RENDER_BENCH_PARTS") == "1";
        string? shots = Environment.GetEnvironmentVariable("RENDER_BENCH_SHOTS");

        // No frame cap and no vertical sync, or the loops would be timed waiting for the display.
        using var window = GameWindow.Open(bw, bh, "Vantage bench", resizable: false, targetFps: 0, vsync: false);
        // Must come before a scene that names the bench shader is drawn; the renderer exists only
        // once the window is open.
        BenchShaders.Register(window.Renderer);
        Console.WriteLine($"render bench: {window.RenderWidth}x{window.RenderHeight}, MSAA 4x, {rounds} rounds of {frames} frames (fewer above 1,000 blocks), loops taking turns, median round");
        Console.WriteLine($"{"blocks",7} {"bare ms",9} {"static ms",9} {"ours ms",9} {"ours/bare",9} {"ours/static",11} {"alloc B/frame",13}");
        foreach (int n in sizes)
        {
            // Keeps the blocks drawn per round about level above 1,000, with a floor of three
            // frames: with 20 asked for, 4,000 blocks get 5 and 10,000 get 3 instead of 2.
            int fr = Math.Max(3, frames * 1000 / Math.Max(n, 1000));
            var scene = BlockScene.Build(n, BlockScene.Plain);
            window.SyncScreen(scene.Game);
            // Disposed at the end of each pass, so the meshes of one size are released before the
            // next size is built.
            using var fixture = new Fixture(scene);
            if (shots is not null)
            {
                fixture.Save(shots, n);
                // Saved next to the fixture's two pictures; these extra frames are drawn before
                // the timing starts.
                window.RenderFrame(scene.Game, FixedStepLoop.StepSeconds, Path.Combine(shots, $"ours-{n}.png"));
            }
            // The order here fixes the indices used below: 0 is bare, 1 is static, 2 is the game's
            // renderer.
            var t = Rounds(rounds, fr,
                fixture.Bare,
                fixture.Static,
                () => window.RenderFrame(scene.Game, FixedStepLoop.StepSeconds));
            Console.WriteLine($"{n,7} {t[0].Ms,9:F3} {t[1].Ms,9:F3} {t[2].Ms,9:F3} {t[2].Ms / t[0].Ms,9:F2} {t[2].Ms / t[1].Ms,11:F2} {t[2].Bytes,13:F1}");
            if (parts)
            {
                // Whether indices pay on this GL: the same static cubes, 36 vertices each without them.
                var u = Rounds(rounds, fr, fixture.Static, fixture.StaticUnindexed);
                Console.WriteLine($"  static mesh at {n}: indexed {u[0].Ms:F3} ms, unindexed {u[1].Ms:F3} ms ({u[1].Ms / u[0].Ms:F2}x)");
            }
            // Runs for the size of exactly 1,000 only, with ten times the frames, as it times one
            // long run instead of many rounds.
            if (parts && n == 1000) Parts(window, scene, fr * 10);
        }

        // Named values: every block's material carries one, written once or every frame.
        const int valued = 1000;
        int vf = frames;
        var plain = BlockScene.Build(valued, BlockScene.Plain);
        // Three scenes share the bench shader and differ only in the value: left at its default of
        // 1, set once to 0.5, or rewritten each frame. Set against the plain scene, they part the
        // cost of the shader from the cost of the values.
        var without = BlockScene.Build(valued, BlockScene.ValueShader);
        var with = BlockScene.Build(valued, BlockScene.ValueShader);
        foreach (var r in with.Blocks) r.material.SetFloat(ValueName, 0.5f);
        var moving = BlockScene.Build(valued, BlockScene.ValueShader);
        foreach (var r in moving.Blocks) r.material.SetFloat(ValueName, 0.5f);
        window.SyncScreen(plain.Game);
        foreach (var s in new[] { without, with, moving }) window.SyncScreen(s.Game);
        int tick = 0;
        var v = Rounds(rounds, vf,
            () => window.RenderFrame(plain.Game, FixedStepLoop.StepSeconds),
            () => window.RenderFrame(without.Game, FixedStepLoop.StepSeconds),
            () => window.RenderFrame(with.Game, FixedStepLoop.StepSeconds),
            () =>
            {
                // Alternates between two numbers, neither of them the starting 0.5, so each frame
                // writes a value that differs from the last one.
                float x = (tick++ & 1) == 0 ? 0.45f : 0.55f;
                foreach (var r in moving.Blocks) r.material.SetFloat(ValueName, x);
                window.RenderFrame(moving.Game, FixedStepLoop.StepSeconds);
            });
        Console.WriteLine($"named values, {valued} blocks, shader \"{BlockScene.ValueShader}\" (medians, ms/frame):");
        Console.WriteLine($"  plain blocks (\"{BlockScene.Plain}\")               : {v[0].Ms:F3}");
        Console.WriteLine($"  value shader, no value set (defaults)   : {v[1].Ms:F3}");
        Console.WriteLine($"  each block with \"{ValueName}\"                : {v[2].Ms:F3}  ({v[2].Ms / v[1].Ms:F2}x without, {v[2].Ms / v[0].Ms:F2}x plain)");
        Console.WriteLine($"  each block's \"{ValueName}\" changed each frame : {v[3].Ms:F3}  ({v[3].Ms / v[1].Ms:F2}x without, {v[3].Ms / v[0].Ms:F2}x plain)");
        return 0;
    }

    /// <summary>
    /// Milliseconds per frame of the median round, and the bytes per frame of the round that
    /// allocated most.
    /// </summary>
    private readonly record struct Timing(double Ms, double Bytes);

    /// <summary>Times each loop for some frames per round, in turn, and gives each loop's median round.</summary>
    private static Timing[] Rounds(int rounds, int frames, params Action[] loops)
    {
        var ms = new double[loops.Length][];
        var bytes = new double[loops.Length];
        for (int i = 0; i < loops.Length; i++)
        {
            ms[i] = new double[rounds];
            // Twenty untimed calls per loop, so first-use costs do not land in round one.
            for (int k = 0; k < 20; k++) loops[i]();
        }
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < loops.Length; i++)
            {
                // One untimed frame before each round, since the frame before it belonged to
                // another loop.
                ms[i][round] = Time(loops[i], frames, out long a, warm: 1);
                // Keeps the largest round and not the median, so an allocation that happens only
                // now and then still shows.
                bytes[i] = Math.Max(bytes[i], (double)a / frames);
            }
        var result = new Timing[loops.Length];
        for (int i = 0; i < loops.Length; i++) result[i] = new Timing(Median(ms[i]), bytes[i]);
        return result;
    }

    private static void Parts(GameWindow window, BlockScene scene, int frames)
    {
        var game = scene.Game;
        // A game with no objects gives the floor: what a frame costs before there is a block to
        // draw.
        var empty = new Game();
        window.SyncScreen(empty);
        Console.WriteLine($"  parts at {scene.Blocks.Count} blocks:");
        Console.WriteLine($"    empty frame (clear and swap), ours: {Time(() => window.RenderFrame(empty, 0.016f), frames, out _):F2} ms");

        // Building and sending the draw calls, then the swap, which waits for the rasteriser.
        double submit = 0, swap = 0;
        var split = Stopwatch.StartNew();
        for (int i = 0; i < frames + 30; i++)
        {
            // The first 30 passes are warm-up. Their sums are thrown away here, leaving exactly
            // the number of frames the totals are divided by.
            if (i == 30) { submit = 0; swap = 0; }
            split.Restart();
            Raylib.BeginDrawing();
            // Calls the renderer directly between raylib's begin and end, because RenderFrame
            // would leave no place to read the clock in the middle.
            window.Renderer.Draw(game, FixedStepLoop.StepSeconds);
            // Sends what is still batched before the clock is read, so it counts as drawing and
            // not as swap.
            Rlgl.DrawRenderBatchActive();
            double a = split.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            submit += a;
            swap += split.Elapsed.TotalMilliseconds - a;
        }
        Console.WriteLine($"    split: draw calls {submit / frames:F2} ms, swap/raster {swap / frames:F2} ms");

        // The resting places: each move is worked out from these and not from the current
        // position, so nothing drifts over the frames.
        var home = new Vector3[scene.Blocks.Count];
        for (int i = 0; i < home.Length; i++) home[i] = scene.Blocks[i].transform.Position;
        foreach (int movers in new[] { 10, scene.Blocks.Count })
        {
            int tick = 0;
            // Spreads the movers evenly through the list: among 1,000 blocks, 10 movers mean every
            // hundredth one, and 1,000 movers mean a step of 1.
            int step = Math.Max(1, scene.Blocks.Count / movers);
            double ms = Time(() =>
            {
                // Switches between a tiny offset and none, so the positions really change each
                // frame while the picture stays practically the same.
                float d = (tick++ & 1) == 0 ? 0.001f : 0f;
                for (int i = 0; i < home.Length; i += step) scene.Blocks[i].transform.Position = home[i] + new Vector3(d, 0, 0);
                window.RenderFrame(game, FixedStepLoop.StepSeconds);
            }, frames, out _);
            // Puts every block back, whichever offset the last frame used, before the next pass or
            // the caller uses the scene.
            for (int i = 0; i < home.Length; i++) scene.Blocks[i].transform.Position = home[i];
            Console.WriteLine($"    {home.Length / step} blocks spread through the scene moved each frame: {ms:F2} ms");
        }
    }

    private static double Median(double[] xs)
    {
        // Sorts a copy, so the caller's rounds keep their order.
        var c = (double[])xs.Clone();
        Array.Sort(c);
        // With an even count it takes the mean of the middle two: 3, 1, 9, 5 gives 4. No rounds at
        // all would index outside the array, which is why Run accepts only a positive count.
        return c.Length % 2 == 1 ? c[c.Length / 2] : (c[c.Length / 2 - 1] + c[c.Length / 2]) * 0.5;
    }

    /// <summary>
    /// Returns the mean milliseconds per frame, but the allocated bytes as a total for all timed
    /// frames; Rounds does the division. Only allocations of the calling thread are counted.
    /// </summary>
    private static double Time(Action frame, int frames, out long allocated, int warm = 20)
    {
        for (int i = 0; i < warm; i++) frame();
        // The stopwatch first, so its own allocation is not counted as the frames'.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) frame();
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>A grid of blocks, nearly a cube, framed the same whatever their number.</summary>
    private sealed class BlockScene
    {
        public const string Plain = "block";
        public static string ValueShader => BenchShaders.ValueShaderName;

        public Game Game { get; private init; } = null!;
        public Camera Camera { get; private init; } = null!;
        public List<MeshRenderer> Blocks { get; } = new();

        public static BlockScene Build(int n, string shader)
        {
            // The smallest cube that holds n blocks: 100 gives a side of 5. The loops fill x last,
            // so those 100 make four full slices and the fifth stays empty.
            int side = Math.Max(1, (int)MathF.Ceiling(MathF.Cbrt(n)));
            var game = new Game();
            // Blocks stand 1.5 apart from the origin, so the middle is half of 1.5 times (side -
            // 1): for a side of 5 they run from 0 to 6 and the centre is 3.
            var centre = new Vector3(side - 1) * 0.75f;
            // The view size grows with the side, which keeps the framing alike for all sizes.
            var cam = SceneParts.AddCamera(game.Scene, centre, SceneParts.CornerForward, side * 1.1f);
            var scene = new BlockScene { Game = game, Camera = cam };
            int made = 0;
            // Each loop checks the count, but only the innermost one raises it, so all three stop
            // together at n.
            for (int x = 0; x < side && made < n; x++)
                for (int y = 0; y < side && made < n; y++)
                    for (int z = 0; z < side && made < n; z++, made++)
                    {
                        var c = new Colour(0.7f + 0.3f * x / side, 0.75f + 0.2f * y / side, 0.8f + 0.2f * z / side);
                        var o = SceneParts.AddBlock(game.Scene, $"b{x}_{y}_{z}", new Vector3(x, y, z) * 1.5f, c, shader: shader);
                        scene.Blocks.Add(o.GetComponent<MeshRenderer>()!);
                    }
            // Runs one frame before the scene is handed out, so Fixture and the timed loops start
            // from a game that has already run.
            new GameRunner(game).Frame();
            return scene;
        }
    }

    /// <summary>The plain raylib loops over the same blocks: immediate-mode cubes, and one static mesh.</summary>
    private sealed unsafe class Fixture : IDisposable
    {
        // 16-bit indices: at most 2,730 cubes of 24 vertices per mesh.
        private const int CubesPerMesh = 2730;
        private readonly Camera3D camera;
        private readonly Vector3[] positions;
        private readonly Color[] colours;
        private readonly List<Mesh> meshes = new();
        private readonly List<Mesh> unindexed = new();
        private readonly Raylib_cs.Material material;

        public Fixture(BlockScene scene)
        {
            var cam = scene.Camera;
            // Raylib's own orthographic camera takes the full view height.
            camera = new Camera3D(cam.transform.Position, cam.transform.Position + cam.transform.Forward, cam.transform.Up,
                cam.orthographicSize * 2f, CameraProjection.Orthographic);
            // Copied once: the plain loops draw the scene as it stood at this moment and do not
            // follow later moves.
            positions = scene.Blocks.Select(b => b.transform.Position).ToArray();
            colours = scene.Blocks.Select(b => Desktop.Rendering.Renderer.ToColor(b.material.color)).ToArray();
            material = Raylib.LoadMaterialDefault();
            // Splits the blocks into runs that 16-bit indices can reach: 4,000 blocks become one
            // mesh of 2,730 and one of 1,270.
            for (int from = 0; from < positions.Length; from += CubesPerMesh)
                meshes.Add(StaticCubes(from, Math.Min(CubesPerMesh, positions.Length - from)));
            foreach (var m in meshes) unindexed.Add(Unindexed(m));
        }

        public void StaticUnindexed()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(camera);
            foreach (var m in unindexed) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            End();
        }

        /// <summary>
        /// Expands the indices into a vertex for each triangle corner, 36 per cube instead of 24.
        /// It reads the source mesh's arrays in main memory, so that mesh must not have been
        /// unloaded yet.
        /// </summary>
        private static Mesh Unindexed(Mesh m)
        {
            int n = m.TriangleCount * 3;
            var u = new Mesh { VertexCount = n, TriangleCount = m.TriangleCount };
            // Sizes are in bytes per vertex: 12 for a position of three floats, 4 for a colour, 8
            // for two texture coordinates. The memory comes from raylib's allocator because
            // UnloadMesh frees it.
            u.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
            u.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            u.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
            for (int i = 0; i < n; i++)
            {
                int k = m.Indices[i];
                ((Vector3*)u.Vertices)[i] = ((Vector3*)m.Vertices)[k];
                ((uint*)u.Colors)[i] = ((uint*)m.Colors)[k];
                ((Vector2*)u.TexCoords)[i] = ((Vector2*)m.TexCoords)[k];
            }
            // The upload writes the GPU handles into the struct, so it must come before the struct
            // is returned and copied into a list; false marks the data as static.
            Raylib.UploadMesh(ref u, false);
            return u;
        }

        public void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < positions.Length; i++) Raylib.DrawCube(positions[i], 1, 1, 1, colours[i]);
            End();
        }

        public void Static()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(camera);
            // The identity matrix is enough, because the vertices already hold world positions.
            foreach (var m in meshes) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            End();
        }

        // Cubes already in world space, each face toned into its vertex colours: nothing to do per frame.
        private Mesh StaticCubes(int from, int count)
        {
            // Four vertices for each of six faces, not eight shared corners, since each face has
            // its own tone in its vertex colours.
            var mesh = new Mesh { VertexCount = count * 24, TriangleCount = count * 12 };
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 8));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(count * 36 * 2));
            var v = (Vector3*)mesh.Vertices;
            var t = (Vector2*)mesh.TexCoords;
            // Each entry is a face's normal, two edge directions and a tone. The cross product of
            // u and w gives n, and the winding below rests on that: a new or reordered entry must
            // keep it.
            ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 w, float tone)> faces = stackalloc (Vector3, Vector3, Vector3, float)[]
            {
                (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 1f), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.6f),
                (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 0.8f), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.8f),
                (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.68f), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0.68f),
            };
            for (int c = 0; c < count; c++)
            {
                var p = positions[from + c];
                var col = colours[from + c];
                for (int fi = 0; fi < 6; fi++)
                {
                    var (n, u, w, tone) = faces[fi];
                    // First vertex of this face: cube 2, face 3 starts at 60.
                    int at = c * 24 + fi * 4;
                    // The four corners go round the face in order. For the top face of a cube at
                    // the origin they are (-0.5, 0.5, -0.5), (-0.5, 0.5, 0.5), (0.5, 0.5, 0.5) and
                    // (0.5, 0.5, -0.5).
                    v[at] = p + (n - u - w) * 0.5f;
                    v[at + 1] = p + (n + u - w) * 0.5f;
                    v[at + 2] = p + (n + u + w) * 0.5f;
                    v[at + 3] = p + (n - u + w) * 0.5f;
                    for (int k = 0; k < 4; k++)
                    {
                        t[at + k] = Vector2.Zero;
                        byte* cc = mesh.Colors + (at + k) * 4;
                        // The cast drops the fraction, so 255 at tone 0.68 becomes 173; alpha is
                        // written as opaque whatever the block's colour holds.
                        cc[0] = (byte)(col.R * tone); cc[1] = (byte)(col.G * tone); cc[2] = (byte)(col.B * tone); cc[3] = 255;
                    }
                    int ii = c * 36 + fi * 6;
                    // Counted within this mesh and not from the scene's first block. The last cube
                    // of a full mesh ends at vertex 65,519, which still fits 16 bits.
                    ushort b = (ushort)(c * 24 + fi * 4);
                    // Counter-clockwise seen from outside: the front face to raylib, which culls the back ones.
                    mesh.Indices[ii] = b; mesh.Indices[ii + 1] = (ushort)(b + 1); mesh.Indices[ii + 2] = (ushort)(b + 2);
                    mesh.Indices[ii + 3] = b; mesh.Indices[ii + 4] = (ushort)(b + 2); mesh.Indices[ii + 5] = (ushort)(b + 3);
                }
            }
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        /// <summary>Saves one frame of each plain loop, to see that they draw what ours does.</summary>
        public void Save(string dir, int n)
        {
            Directory.CreateDirectory(dir);
            foreach (var (name, loop) in new (string, Action)[] { ("bare", Bare), ("static", Static) })
            {
                // Set only around this one call: End sees the path and writes the picture, and
                // clearing it afterwards keeps file writing out of the timed frames.
                saveTo = Path.Combine(dir, $"{name}-{n}.png");
                loop();
                saveTo = null;
            }
        }

        private string? saveTo;

        /// <summary>
        /// Closes the frame for all three plain loops, so they share the same ending and the same
        /// way of saving.
        /// </summary>
        private void End()
        {
            Raylib.EndMode3D();
            if (saveTo is not null)
            {
                // Draws anything still batched before the pixels are read, and the read comes
                // before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, saveTo);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            // Both lists own their arrays and GPU buffers separately, so each mesh is unloaded
            // once; the window must still be open here.
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            foreach (var m in unindexed) Raylib.UnloadMesh(m);
        }
    }
}
