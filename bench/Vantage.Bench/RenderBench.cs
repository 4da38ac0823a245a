/*
 * Run opens one window and, for each block count, builds a BlockScene and a Fixture that copies
 * the scene's positions and colours into raylib meshes. Rounds then calls the fixture's loops and
 * the game's renderer in turn, timing each through Time and reducing the results to a Timing per
 * loop, which Run prints as a table row. After the sizes come four scenes that compare materials
 * with and without named values. Everything draws through the window's single graphics context, so
 * the window must be open before a Fixture is made and must outlive it. The Fixture loops share
 * End, which finishes the frame and, when saveTo or capture is set, reads the pixels back first.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;
using Vantage.Desktop;
using Vantage.Tests.TestSupport;
using Camera = Vantage.Core.Rendering.Camera;
using Mesh = Raylib_cs.Mesh;

namespace Vantage.Bench;

/// <summary>
/// Frame time of block scenes through the game's renderer, in one window, against plain raylib loops
/// drawing the same cubes. In raylib's own look (its default shader, a plain clear): a bare
/// immediate-mode DrawCube loop, static indexed meshes made once (16-bit indices, so 2,730 cubes a
/// mesh), a single static mesh with 32-bit indices, and instancing; the fastest of these is named.
/// In the game's look: the static meshes drawn with the game's block shader, the game's view and its
/// backdrop, so the two frames match pixel for pixel (the count of pixels that differ is printed) and
/// the ratio is what the renderer's own work costs. Then blocks whose materials carry named values
/// against the same blocks without. The loops take turns in short rounds and each loop's median round
/// is given, so drift on a shared machine hits them alike. Needs a display (xvfb-run).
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

    /// <summary>
    /// Reads its settings from the arguments and environment variables, prints results as they come
    /// and returns 0. A malformed width, height or block count throws from int.Parse instead of
    /// falling back to a default.
    /// </summary>
    public static int Run(string[] args)
    {
        // A missing or unreadable first argument gives 20 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 20;
        int bw = args.Length > 1 ? int.Parse(args[1]) : 1280, bh = args.Length > 2 ? int.Parse(args[2]) : 720;
        // An unset, unreadable, zero or negative value gives 30 rounds, so Median has at least one
        // entry to work on.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("RENDER_BENCH_ROUNDS"), out int rr) && rr > 0 ? rr : 30;
        var sizes = (Environment.GetEnvironmentVariable("RENDER_BENCH_SIZES") ?? "100,1000,4000,10000")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        bool parts = Environment.GetEnvironmentVariable("RENDER_BENCH_PARTS") == "1";
        string? shots = Environment.GetEnvironmentVariable("RENDER_BENCH_SHOTS");

        // No frame cap and no vsync, so a frame's time is work done and not a wait for the
        // display.
        using var window = GameWindow.Open(bw, bh, "Vantage bench", resizable: false, targetFps: 0, vsync: false);
        BenchShaders.Register(window.Renderer);
        Console.WriteLine($"render bench: {window.RenderWidth}x{window.RenderHeight}, MSAA 4x, {rounds} rounds of {frames} frames (fewer above 1,000 blocks), loops taking turns, median round (ms per frame)");
        Console.WriteLine($"{"blocks",7} | {"bare",7} {"static",7} {"single",7} {"inst.",7} {"fastest",8} | {"look",7} {"ours",7} | {"ours/bare",9} {"ours/fastest",12} {"ours/look",9} | {"look px off",11} {"alloc B",7}");
        foreach (int n in sizes)
        {
            // Keeps the blocks drawn per round roughly level above 1,000: with 20 frames asked
            // for, 100 and 1,000 blocks get 20, 4,000 get 5, and 10,000 would get 2 but is held at
            // 3.
            int fr = Math.Max(3, frames * 1000 / Math.Max(n, 1000));
            var scene = BlockScene.Build(n, BlockScene.Plain);
            window.SyncScreen(scene.Game);
            // Disposed at the end of each pass through the sizes, so one size's meshes and shaders
            // are gone from the GPU before the next are made, and while the window is still open.
            using var fixture = new Fixture(scene, window.RenderWidth, window.RenderHeight);
            if (shots is not null)
            {
                fixture.Save(shots, n);
                window.RenderFrame(scene.Game, FixedStepLoop.StepSeconds, Path.Combine(shots, $"ours-{n}.png"));
            }
            // Compared before the timed rounds, so the cost of reading the frame back stays out of
            // them.
            int off = fixture.PixelsOffOurs(window, scene.Game);
            // The order of these arguments fixes the indices used below: 0 bare, 1 static, 2
            // single, 3 instanced, 4 same look, 5 the game. Adding or moving a loop means changing
            // the row and its ratios too.
            var t = Rounds(rounds, fr,
                fixture.Bare,
                fixture.Static,
                fixture.Single,
                fixture.Instanced,
                fixture.SameLook,
                () => window.RenderFrame(scene.Game, FixedStepLoop.StepSeconds));
            // Only the three loops that keep their geometry on the GPU compete for fastest; the
            // bare loop is left out and has its own ratio column. On a tie MinBy takes the earlier
            // entry.
            var plain = new[] { ("static", t[1].Ms), ("single", t[2].Ms), ("instanced", t[3].Ms) };
            var fastest = plain.MinBy(p => p.Item2);
            // The ratios divide the game's time by the other loop's, so 2.00 means the game takes
            // twice as long per frame.
            Console.WriteLine($"{n,7} | {t[0].Ms,7:F2} {t[1].Ms,7:F2} {t[2].Ms,7:F2} {t[3].Ms,7:F2} {fastest.Item1,8} | {t[4].Ms,7:F2} {t[5].Ms,7:F2} | {t[5].Ms / t[0].Ms,9:F2} {t[5].Ms / fastest.Item2,12:F2} {t[5].Ms / t[4].Ms,9:F2} | {off,11} {t[5].Bytes,7:F1}");
            if (parts)
            {
                // Whether indices pay on this GL: the same static cubes, 36 vertices each without them.
                var u = Rounds(rounds, fr, fixture.Static, fixture.StaticUnindexed);
                Console.WriteLine($"  static mesh at {n}: indexed {u[0].Ms:F3} ms, unindexed {u[1].Ms:F3} ms ({u[1].Ms / u[0].Ms:F2}x)");
            }
            // The breakdown runs only when 1,000 is among the sizes. It is one run and not a
            // median of rounds, so it gets ten times the frames, 200 by default.
            if (parts && n == 1000) Parts(window, scene, fr * 10);
        }

        // Named values: every block's material carries one, written once or every frame.
        const int valued = 1000;
        // These scenes hold 1,000 blocks, the point up to which frames are not scaled down, so the
        // count is used as given.
        int vf = frames;
        var plainScene = BlockScene.Build(valued, BlockScene.Plain);
        var without = BlockScene.Build(valued, BlockScene.ValueShader);
        var with = BlockScene.Build(valued, BlockScene.ValueShader);
        foreach (var r in with.Blocks) r.material.SetFloat(ValueName, 0.5f);
        var moving = BlockScene.Build(valued, BlockScene.ValueShader);
        foreach (var r in moving.Blocks) r.material.SetFloat(ValueName, 0.5f);
        window.SyncScreen(plainScene.Game);
        // Each scene is a Game of its own, so each is synced with the window before it is drawn.
        foreach (var s in new[] { without, with, moving }) window.SyncScreen(s.Game);
        int tick = 0;
        // Result order: 0 plain, 1 value shader with nothing set, 2 values set once before timing,
        // 3 values rewritten every frame. The printed ratios index by it.
        var v = Rounds(rounds, vf,
            () => window.RenderFrame(plainScene.Game, FixedStepLoop.StepSeconds),
            () => window.RenderFrame(without.Game, FixedStepLoop.StepSeconds),
            () => window.RenderFrame(with.Game, FixedStepLoop.StepSeconds),
            () =>
            {
                // Alternates 0.45 and 0.55, so each write differs from the one before it and no
                // frame repeats the last frame's value.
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
    /// Ms is the median round's time per frame, while Bytes is the highest round's managed
    /// allocation per frame, so the two may come from different rounds.
    /// </summary>
    private readonly record struct Timing(double Ms, double Bytes);

    /// <summary>Times each loop for some frames per round, in turn, and gives each loop's median round.</summary>
    private static Timing[] Rounds(int rounds, int frames, params Action[] loops)
    {
        // One row per loop and one column per round, so that each loop's rounds can be sorted
        // alone.
        var ms = new double[loops.Length][];
        var bytes = new double[loops.Length];
        for (int i = 0; i < loops.Length; i++)
        {
            ms[i] = new double[rounds];
            // Twenty untimed frames per loop before any round counts, to get one-time costs such
            // as JIT compilation out of the way.
            for (int k = 0; k < 20; k++) loops[i]();
        }
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < loops.Length; i++)
            {
                // One untimed frame first, since another loop has just run and the first frame
                // after the change may pay for it.
                ms[i][round] = Time(loops[i], frames, out long a, warm: 1);
                // The maximum is kept, not the median, so an allocation that happens in a single
                // round still shows. With 20 frames, 400 bytes in the worst round reads as 20.0.
                bytes[i] = Math.Max(bytes[i], (double)a / frames);
            }
        var result = new Timing[loops.Length];
        for (int i = 0; i < loops.Length; i++) result[i] = new Timing(Median(ms[i]), bytes[i]);
        return result;
    }

    /// <summary>
    /// Prints where the game's frame goes: an empty frame as the floor, then submission against
    /// swap, then the cost of moving blocks. It moves the caller's own blocks and puts them back
    /// before returning.
    /// </summary>
    private static void Parts(GameWindow window, BlockScene scene, int frames)
    {
        var game = scene.Game;
        var empty = new Game();
        window.SyncScreen(empty);
        Console.WriteLine($"  parts at {scene.Blocks.Count} blocks:");
        Console.WriteLine($"    empty frame (clear and swap), ours: {Time(() => window.RenderFrame(empty, 0.016f), frames, out _):F2} ms");

        // Building and sending the draw calls, then the swap, which waits for the rasteriser.
        double submit = 0, swap = 0;
        var split = Stopwatch.StartNew();
        // The first 30 frames are warm-up. The sums are cleared as frame 30 starts, so exactly the
        // requested number of frames is added up and the division below holds: for 200, frames 30
        // to 229.
        for (int i = 0; i < frames + 30; i++)
        {
            if (i == 30) { submit = 0; swap = 0; }
            split.Restart();
            // Opens and closes the frame by hand in place of RenderFrame, so the clock can be read
            // between the drawing and the swap.
            Raylib.BeginDrawing();
            window.Renderer.Draw(game, FixedStepLoop.StepSeconds);
            // Sends whatever raylib still holds in its batch. Without this EndDrawing would send
            // it, and that work would be counted as swap.
            Rlgl.DrawRenderBatchActive();
            double a = split.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            submit += a;
            swap += split.Elapsed.TotalMilliseconds - a;
        }
        Console.WriteLine($"    split: draw calls {submit / frames:F2} ms, swap/raster {swap / frames:F2} ms");

        // The starting positions. Moves are offsets from these and not from the current position,
        // so rounding cannot build up over the frames.
        var home = new Vector3[scene.Blocks.Count];
        for (int i = 0; i < home.Length; i++) home[i] = scene.Blocks[i].transform.Position;
        foreach (int movers in new[] { 10, scene.Blocks.Count })
        {
            int tick = 0;
            // The stride that spreads the movers over the whole list: 1,000 blocks with 10 movers
            // gives 100, so blocks 0, 100, up to 900 move. With all of them moving it is 1.
            int step = Math.Max(1, scene.Blocks.Count / movers);
            double ms = Time(() =>
            {
                // Alternates between a tiny shift and none, so a moved block has a new position on
                // every frame while the picture barely changes.
                float d = (tick++ & 1) == 0 ? 0.001f : 0f;
                for (int i = 0; i < home.Length; i += step) scene.Blocks[i].transform.Position = home[i] + new Vector3(d, 0, 0);
                window.RenderFrame(game, FixedStepLoop.StepSeconds);
            }, frames, out _);
            // Puts the blocks home, so the second pass starts from the same scene as the first.
            for (int i = 0; i < home.Length; i++) scene.Blocks[i].transform.Position = home[i];
            Console.WriteLine($"    {home.Length / step} blocks spread through the scene moved each frame: {ms:F2} ms");
        }
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's rounds in order. An odd count gives the middle entry and
    /// an even one the mean of the middle two, entries 14 and 15 of 30. It needs at least one
    /// entry.
    /// </summary>
    private static double Median(double[] xs)
    {
        var c = (double[])xs.Clone();
        Array.Sort(c);
        return c.Length % 2 == 1 ? c[c.Length / 2] : (c[c.Length / 2 - 1] + c[c.Length / 2]) * 0.5;
    }

    /// <summary>
    /// Returns milliseconds per frame, but allocated is the total over all timed frames, which
    /// Rounds divides itself. Only managed allocation on the calling thread is counted, so native
    /// memory and other threads do not show.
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

        /// <summary>
        /// Fills the grid z first, then y, then x, and stops at exactly n blocks, so a count that
        /// is no perfect cube leaves the last layers short. For 100 blocks the side is 5 and four
        /// full layers of 25 are made.
        /// </summary>
        public static BlockScene Build(int n, string shader)
        {
            int side = Math.Max(1, (int)MathF.Ceiling(MathF.Cbrt(n)));
            var game = new Game();
            // Blocks stand 1.5 apart from 0, so the middle of the grid is half of (side - 1) * 1.5
            // on each axis: 6.75 for a side of 10.
            var centre = new Vector3(side - 1) * 0.75f;
            var cam = SceneParts.AddCamera(game.Scene, centre, SceneParts.CornerForward, side * 1.1f);
            var scene = new BlockScene { Game = game, Camera = cam };
            int made = 0;
            // The count is tested in all three loops, because reaching n in the innermost one must
            // end the outer two as well.
            for (int x = 0; x < side && made < n; x++)
                for (int y = 0; y < side && made < n; y++)
                    for (int z = 0; z < side && made < n; z++, made++)
                    {
                        // The colour follows the grid position, so neighbours differ, and the
                        // channels stay below 1: with a side of 10, red runs from 0.7 to 0.97.
                        var c = new Colour(0.7f + 0.3f * x / side, 0.75f + 0.2f * y / side, 0.8f + 0.2f * z / side);
                        var o = SceneParts.AddBlock(game.Scene, $"b{x}_{y}_{z}", new Vector3(x, y, z) * 1.5f, c, shader: shader);
                        scene.Blocks.Add(o.GetComponent<MeshRenderer>()!);
                    }
            // The game runs one frame before the scene is handed out, so Fixture copies positions
            // and colours after that frame.
            new GameRunner(game).Frame();
            return scene;
        }
    }

    /// <summary>
    /// The plain raylib loops over the same blocks: immediate-mode cubes, static meshes, one mesh with
    /// 32-bit indices and instancing, all in raylib's default look, and the static meshes in the game's look.
    /// </summary>
    private sealed unsafe class Fixture : IDisposable
    {
        // 16-bit indices: at most 2,730 cubes of 24 vertices per mesh.
        private const int CubesPerMesh = 2730;
        private const int Triangles = 0x0004, UnsignedInt = 0x1405, UnsignedByte = 0x1401, Float = 0x1406; // GL enums

        /// <summary>
        /// N is the outward normal, and U and W span the face with U cross W equal to N. That order
        /// makes the corners run counter-clockwise seen from outside, so swapping U and W in an
        /// entry would turn its face inside out. Tone is the baked brightness of the face, 1 on top
        /// and 0.6 below.
        /// </summary>
        private static readonly (Vector3 N, Vector3 U, Vector3 W, float Tone)[] Faces =
        {
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 1f), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.6f),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 0.8f), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.8f),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.68f), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0.68f),
        };

        private readonly Camera3D camera;
        /// <summary>
        /// Entry i of positions, colours and instances belongs to the same block, in the order of
        /// the scene's list.
        /// </summary>
        private readonly Vector3[] positions;
        private readonly Color[] colours;
        /// <summary>
        /// These keep their CPU arrays after upload, because Unindexed and SingleMesh read them.
        /// </summary>
        private readonly List<Mesh> meshes = new();
        private readonly List<Mesh> unindexed = new();
        private readonly List<Mesh> lookMeshes = new();
        private readonly Raylib_cs.Material material;
        // One mesh, 32-bit indices: a vertex array of raylib's, drawn with raylib's default shader.
        private readonly uint singleVao, singleVbo, singleColours, singleIndices;
        private readonly int singleIndexCount;
        // Instancing: one toned cube, each instance's colour in its matrix's spare row.
        private readonly Mesh cube;
        private readonly Raylib_cs.Material instancedMaterial;
        private readonly Matrix4x4[] instances;
        // The game's look: its block shader, view, culling and backdrop.
        private readonly Raylib_cs.Material lookMaterial;
        private readonly Shader backdrop;
        /// <summary>
        /// Kept in System.Numerics' layout and transposed when handed to rlgl in SameLook.
        /// </summary>
        private readonly Matrix4x4 view, projection;
        private readonly Color top, bottom;
        /// <summary>
        /// BeginMode3D needs a camera, but SameLook replaces both matrices straight after it, so
        /// this one does not shape the picture.
        /// </summary>
        private readonly Camera3D dummy = new(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, 10f, CameraProjection.Orthographic);

        /// <summary>
        /// Needs an open window, as it uploads meshes and compiles shaders. The order matters:
        /// positions and colours come first, the static meshes are built from them, and the
        /// unindexed and single meshes are built from those.
        /// </summary>
        public Fixture(BlockScene scene, int width, int height)
        {
            var cam = scene.Camera;
            // Raylib's own orthographic camera takes the full view height.
            camera = new Camera3D(cam.transform.Position, cam.transform.Position + cam.transform.Forward, cam.transform.Up,
                cam.orthographicSize * 2f, CameraProjection.Orthographic);
            // A snapshot: blocks moved later do not move in these loops.
            positions = scene.Blocks.Select(b => b.transform.Position).ToArray();
            colours = scene.Blocks.Select(b => Desktop.Rendering.Renderer.ToColor(b.material.color)).ToArray();
            material = Raylib.LoadMaterialDefault();
            // Splits the blocks into runs that 16-bit indices can reach: 10,000 blocks become
            // three meshes of 2,730 cubes and one of 1,810. Both looks are split alike.
            for (int from = 0; from < positions.Length; from += CubesPerMesh)
            {
                int count = Math.Min(CubesPerMesh, positions.Length - from);
                meshes.Add(StaticCubes(from, count, gameLook: false));
                lookMeshes.Add(StaticCubes(from, count, gameLook: true));
            }
            foreach (var m in meshes) unindexed.Add(Unindexed(m));
            (singleVao, singleVbo, singleColours, singleIndices, singleIndexCount) = SingleMesh();

            cube = ToneCube();
            var instancing = Raylib.LoadShaderFromMemory(InstancedVertex, DefaultFragment);
            // DrawMeshInstanced takes the location of the per-instance matrix from the MatrixModel
            // slot, so the attribute's location has to be stored there.
            instancing.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancing, "instanceTransform");
            instancedMaterial = Raylib.LoadMaterialDefault();
            instancedMaterial.Shader = instancing;
            instances = new Matrix4x4[positions.Length];
            for (int i = 0; i < instances.Length; i++)
            {
                // Raylib's matrices are the transpose of System.Numerics'; the bottom row is spare in an affine one.
                var m = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(positions[i]));
                // Red, green and blue go into the first three columns of the bottom row, which the
                // vertex shader reads as m[0][3], m[1][3] and m[2][3]. They are scaled to 0..1
                // because the shader multiplies them with the face tone.
                m.M41 = colours[i].R / 255f;
                m.M42 = colours[i].G / 255f;
                m.M43 = colours[i].B / 255f;
                instances[i] = m;
            }

            var block = Desktop.Rendering.ShaderRegistry.WithHostShaders();
            // Takes the fragment stage of the registry's fallback shader and relies on that entry
            // being present, as the result of the lookup is not tested.
            block.TryGet(Desktop.Rendering.ShaderRegistry.Fallback, out var blockShader);
            var look = Raylib.LoadShaderFromMemory(Desktop.Rendering.ShaderSources.Vertex, blockShader.Definition.Fragment);
            float outline = 1f;
            // Uniforms stay with the shader program, so setting them once here serves every later
            // frame.
            Raylib.SetShaderValue(look, Raylib.GetShaderLocation(look, "uOutline"), outline, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(look, Raylib.GetShaderLocation(look, "uFaceLight"), Camera.DefaultFaceLight, ShaderUniformDataType.Vec4);
            lookMaterial = Raylib.LoadMaterialDefault();
            lookMaterial.Shader = look;
            backdrop = Raylib.LoadShaderFromMemory(Desktop.Rendering.ShaderSources.BackdropVertex, Desktop.Rendering.ShaderSources.BackdropFragment);
            view = Desktop.Rendering.ViewMath.View(cam);
            // Built for one frame size, so the pixel comparison needs the window to keep the size
            // passed in here.
            projection = Desktop.Rendering.ViewMath.Projection(cam, width, height);
            top = Desktop.Rendering.Renderer.ToColor(cam.backgroundTop);
            bottom = Desktop.Rendering.Renderer.ToColor(cam.backgroundBottom);
        }

        /// <summary>
        /// Takes the colour out of the matrix's spare row and then zeroes that row before
        /// transforming. Left in place, the colour would change the w of the position and distort
        /// the cube. The vertex colour carries only the face tone, so multiplying the two gives the
        /// shaded block colour.
        /// </summary>
        private const string InstancedVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec4 vertexColor;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            out vec4 fragColor;
            void main()
            {
                mat4 m = instanceTransform;
                vec3 colour = vec3(m[0][3], m[1][3], m[2][3]);
                m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
                fragTexCoord = vertexTexCoord;
                fragColor = vec4(vertexColor.rgb * colour, 1.0);
                gl_Position = mvp * m * vec4(vertexPosition, 1.0);
            }
            """;

        // Raylib's default fragment stage, so instancing shades each pixel as the other plain loops do.
        private const string DefaultFragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
            """;

        /// <summary>
        /// Passes every cube through raylib's batch again on each frame. A cube has one flat colour
        /// here, without the face tones that the mesh loops carry.
        /// </summary>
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
            // The vertices are already in world space, so the model matrix is the identity.
            foreach (var m in meshes) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            End();
        }

        public void StaticUnindexed()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(camera);
            foreach (var m in unindexed) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            End();
        }

        public void Single()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(camera);
            // Empties raylib's batch before the shader and vertex array are changed by hand, so
            // pending vertices are not left to be drawn after that state has changed.
            Rlgl.DrawRenderBatchActive();
            // What DrawMesh does with the default material, with one call over 32-bit indices.
            uint shader = Rlgl.GetShaderIdDefault();
            int* locs = Rlgl.GetShaderLocsDefault();
            Rlgl.EnableShader(shader);
            var white = Vector4.One;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            // No model matrix is needed, as the vertices are in world space. Modelview comes first
            // because Raymath applies the left operand first.
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
            Rlgl.ActiveTextureSlot(0);
            // The default texture is plain white, so sampling it leaves the vertex colour as it
            // is.
            Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
            Rlgl.EnableVertexArray(singleVao);
            // The null pointer is an offset of 0 into the index buffer that the vertex array
            // recorded in SingleMesh, not a missing list.
            glDrawElements(Triangles, singleIndexCount, UnsignedInt, null);
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            End();
        }

        public void Instanced()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(camera);
            // DrawMeshInstanced takes a raw pointer, so the array is pinned for the length of the
            // call.
            fixed (Matrix4x4* m = instances) Raylib.DrawMeshInstanced(cube, instancedMaterial, m, instances.Length);
            End();
        }

        /// <summary>The game's frame of these blocks without the game: its shader, view, culling and backdrop over static meshes.</summary>
        public void SameLook()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(bottom);
            Raylib.BeginMode3D(dummy);
            // Must come after BeginMode3D, which sets both matrices from its camera and would
            // overwrite these.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            // The game's view turns the winding over: the faces to cull are the GPU's front ones.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            foreach (var m in lookMeshes) Raylib.DrawMesh(m, lookMaterial, Matrix4x4.Identity);
            // Back to culling back faces, which the other loops rely on. Culling then goes off so
            // that the backdrop quad is drawn whichever way it winds.
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(backdrop);
            // With both matrices the identity, the corners below are given directly as clip
            // coordinates: -1 to 1 spans the screen, and a z of 1 is the far end of the depth
            // range, behind the blocks already drawn.
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.Vertex3f(-1f, 1f, 1f);
            // The current colour holds until it is changed, so both lower corners take this one
            // and the quad blends from top to bottom.
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
            Rlgl.Vertex3f(-1f, -1f, 1f);
            Rlgl.Vertex3f(1f, -1f, 1f);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.Vertex3f(1f, 1f, 1f);
            Rlgl.End();
            // Draws the quad while the backdrop shader and the identity matrices are still in
            // force.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            // Culling is on by default in raylib, so it is turned back on for whichever loop runs
            // next.
            Rlgl.EnableBackfaceCulling();
            End();
        }

        /// <summary>How many pixels of the game-look loop's frame differ (by more than 2 in a channel) from the game's own.</summary>
        public int PixelsOffOurs(GameWindow window, Game game)
        {
            var ours = window.RenderAndRead(game, out int w, out int h);
            // Asks End to keep the next frame's pixels. SameLook ends in End, which fills captured
            // and clears the flag again, so the timed frames that follow read nothing back.
            capture = true;
            SameLook();
            var look = captured!;
            int off = 0;
            for (int i = 0; i < ours.Length && i < look.Length; i++)
            {
                var a = ours[i];
                var b = look[i];
                if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) off++;
            }
            // If the two frames differ in length, the surplus pixels count as different too, so a
            // size mismatch cannot pass for a match.
            return off + Math.Abs(ours.Length - look.Length);
        }

        private bool capture;
        private Color[]? captured;

        // Cubes already in world space. In raylib's look each face's tone goes into its vertex colours;
        // in the game's, the vertices carry what the game's batch gives its shader (normal, face
        // coordinates, the block's colour), and the shader tones and outlines.
        private Mesh StaticCubes(int from, int count, bool gameLook)
        {
            // Each face has four corners of its own, since normals, tones and face coordinates
            // differ between faces: 6 * 4 = 24 vertices and 6 * 2 = 12 triangles a cube.
            var mesh = new Mesh { VertexCount = count * 24, TriangleCount = count * 12 };
            // Allocated with raylib's allocator because UnloadMesh later frees these arrays. The
            // sizes are in bytes per vertex: 12 for three floats, 4 for a colour, 8 for two
            // floats.
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 8));
            if (gameLook) mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(count * 36 * 2));
            var v = (Vector3*)mesh.Vertices;
            var t = (Vector2*)mesh.TexCoords;
            // The corners of a face as signs along U and W, in counter-clockwise order. The
            // indices below rely on it.
            ReadOnlySpan<(float su, float sw)> round = stackalloc (float, float)[] { (-1, -1), (1, -1), (1, 1), (-1, 1) };
            for (int c = 0; c < count; c++)
            {
                var p = positions[from + c];
                var col = colours[from + c];
                for (int fi = 0; fi < 6; fi++)
                {
                    var (n, u, w, tone) = Faces[fi];
                    // The first vertex of this face: cube 1, face 2 starts at 24 + 8 = 32, and its
                    // six indices start at 36 + 12 = 48.
                    int at = c * 24 + fi * 4;
                    for (int k = 0; k < 4; k++)
                    {
                        // Normal and in-plane axes have length 1, so halving their sum puts the
                        // corners at plus and minus 0.5, a cube of side 1 around the block's
                        // position.
                        var local = (n + u * round[k].su + w * round[k].sw) * 0.5f;
                        v[at + k] = p + local;
                        byte* cc = mesh.Colors + (at + k) * 4;
                        if (gameLook)
                        {
                            ((Vector3*)mesh.Normals)[at + k] = n;
                            t[at + k] = Desktop.Rendering.GpuMesh.FaceCoords(local, n);
                            cc[0] = col.R; cc[1] = col.G; cc[2] = col.B; cc[3] = 255;
                        }
                        else
                        {
                            t[at + k] = Vector2.Zero;
                            // The cast drops the fraction: 255 at a tone of 0.68 is 173.4 and is
                            // stored as 173.
                            cc[0] = (byte)(col.R * tone); cc[1] = (byte)(col.G * tone); cc[2] = (byte)(col.B * tone); cc[3] = 255;
                        }
                    }
                    int ii = c * 36 + fi * 6;
                    // Fits in 16 bits because count is at most CubesPerMesh: the last face of cube
                    // 2,729 starts at 65,516 and its last corner is 65,519.
                    ushort b = (ushort)(c * 24 + fi * 4);
                    // Counter-clockwise seen from outside: the front face to raylib, which culls the back ones.
                    mesh.Indices[ii] = b; mesh.Indices[ii + 1] = (ushort)(b + 1); mesh.Indices[ii + 2] = (ushort)(b + 2);
                    mesh.Indices[ii + 3] = b; mesh.Indices[ii + 4] = (ushort)(b + 2); mesh.Indices[ii + 5] = (ushort)(b + 3);
                }
            }
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        /// <summary>
        /// Writes out the vertex behind each index, so a cube grows from 24 vertices to 36 and
        /// needs no index list. It reads the source mesh's CPU arrays, which must still be there
        /// after upload.
        /// </summary>
        private static Mesh Unindexed(Mesh m)
        {
            int n = m.TriangleCount * 3;
            var u = new Mesh { VertexCount = n, TriangleCount = m.TriangleCount };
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
            Raylib.UploadMesh(ref u, false);
            return u;
        }

        // Every cube in one vertex array, as the static meshes hold them, with one 32-bit index list.
        private (uint Vao, uint Vbo, uint Colours, uint Indices, int Count) SingleMesh()
        {
            int cubes = positions.Length;
            var vertices = new Vector3[cubes * 24];
            var cols = new uint[cubes * 24];
            var indices = new uint[cubes * 36];
            int at = 0;
            foreach (var m in meshes)
            {
                int nv = m.VertexCount;
                for (int i = 0; i < nv; i++)
                {
                    vertices[at + i] = ((Vector3*)m.Vertices)[i];
                    cols[at + i] = ((uint*)m.Colors)[i];
                }
                // Each mesh counts its indices from 0, so they are shifted by the vertices already
                // copied. The second mesh starts at vertex 65,520, which is 2,730 cubes, so its
                // indices are written from 98,280 on and its index 5 becomes 65,525.
                for (int i = 0; i < m.TriangleCount * 3; i++) indices[at / 24 * 36 + i] = (uint)(at + m.Indices[i]);
                at += nv;
            }
            int* locs = Rlgl.GetShaderLocsDefault();
            uint vao = Rlgl.LoadVertexArray();
            // Must be bound while the buffers are set up: the vertex array records the attribute
            // layouts and the index buffer, and Single later binds nothing else.
            Rlgl.EnableVertexArray(vao);
            uint vbo, cbo, ebo;
            fixed (Vector3* p = vertices) vbo = Rlgl.LoadVertexBuffer(p, vertices.Length * 12, false);
            Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition], 3, Float, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition]);
            fixed (uint* c = cols) cbo = Rlgl.LoadVertexBuffer(c, cols.Length * 4, false);
            // Normalised, so the shader sees a byte of 255 as 1.0.
            Rlgl.SetVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor], 4, UnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor]);
            fixed (uint* ix = indices) ebo = Rlgl.LoadVertexBufferElement(ix, indices.Length * 4, false);
            Rlgl.DisableVertexArray();
            return (vao, vbo, cbo, ebo, indices.Length);
        }

        // A unit cube with each face's tone in its vertex colours, for instancing.
        private static Mesh ToneCube()
        {
            var mesh = new Mesh { VertexCount = 24, TriangleCount = 12 };
            mesh.Vertices = (float*)Raylib.MemAlloc(24 * 12);
            mesh.Colors = (byte*)Raylib.MemAlloc(24 * 4);
            mesh.TexCoords = (float*)Raylib.MemAlloc(24 * 8);
            mesh.Indices = (ushort*)Raylib.MemAlloc(36 * 2);
            ReadOnlySpan<(float su, float sw)> round = stackalloc (float, float)[] { (-1, -1), (1, -1), (1, 1), (-1, 1) };
            for (int fi = 0; fi < 6; fi++)
            {
                var (n, u, w, tone) = Faces[fi];
                for (int k = 0; k < 4; k++)
                {
                    int at = fi * 4 + k;
                    ((Vector3*)mesh.Vertices)[at] = (n + u * round[k].su + w * round[k].sw) * 0.5f;
                    ((Vector2*)mesh.TexCoords)[at] = Vector2.Zero;
                    // A grey that holds the face tone alone; the vertex shader multiplies it by
                    // the instance's colour.
                    byte g = (byte)(255 * tone);
                    mesh.Colors[at * 4] = g; mesh.Colors[at * 4 + 1] = g; mesh.Colors[at * 4 + 2] = g; mesh.Colors[at * 4 + 3] = 255;
                }
                ushort b = (ushort)(fi * 4);
                int ii = fi * 6;
                mesh.Indices[ii] = b; mesh.Indices[ii + 1] = (ushort)(b + 1); mesh.Indices[ii + 2] = (ushort)(b + 2);
                mesh.Indices[ii + 3] = b; mesh.Indices[ii + 4] = (ushort)(b + 2); mesh.Indices[ii + 5] = (ushort)(b + 3);
            }
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        /// <summary>Saves one frame of each plain loop, to see that they draw what ours does.</summary>
        public void Save(string dir, int n)
        {
            Directory.CreateDirectory(dir);
            foreach (var (name, loop) in new (string, Action)[] { ("bare", Bare), ("static", Static), ("single", Single), ("instanced", Instanced), ("look", SameLook) })
            {
                // Set only around one call of the loop, which ends in End, where the file is
                // written. Back at null, later frames are not saved.
                saveTo = Path.Combine(dir, $"{name}-{n}.png");
                loop();
                saveTo = null;
            }
        }

        private string? saveTo;

        /// <summary>
        /// The common tail of the loops: leaves 3D mode, reads the frame back if asked, and swaps.
        /// In timed frames both conditions are false, so only a cheap test is added.
        /// </summary>
        private void End()
        {
            Raylib.EndMode3D();
            if (saveTo is not null || capture)
            {
                // The reading has to see a finished picture, so batched vertices are sent first,
                // and it comes before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                if (saveTo is not null) Raylib.ExportImage(img, saveTo);
                if (capture)
                {
                    var c = Raylib.LoadImageColors(img);
                    // Copies the pixels into a managed array, because raylib's own buffer is freed
                    // on the next line.
                    captured = new ReadOnlySpan<Color>(c, img.Width * img.Height).ToArray();
                    Raylib.UnloadImageColors(c);
                    capture = false;
                }
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Called directly because rlgl's own indexed draw takes 16-bit indices only. The library
        /// name is the Linux one, so Single needs a system that has it.
        /// </summary>
        [DllImport("libGL.so.1")]
        private static extern void glDrawElements(int mode, int count, int type, void* indices);

        /// <summary>
        /// Must run while the window is still open, since it frees objects of its graphics context.
        /// The single mesh was built from bare rlgl handles, so its vertex array and three buffers
        /// are released one by one.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            foreach (var m in unindexed) Raylib.UnloadMesh(m);
            foreach (var m in lookMeshes) Raylib.UnloadMesh(m);
            Raylib.UnloadMesh(cube);
            Rlgl.UnloadVertexArray(singleVao);
            Rlgl.UnloadVertexBuffer(singleVbo);
            Rlgl.UnloadVertexBuffer(singleColours);
            Rlgl.UnloadVertexBuffer(singleIndices);
            Raylib.UnloadShader(instancedMaterial.Shader);
            Raylib.UnloadShader(lookMaterial.Shader);
            Raylib.UnloadShader(backdrop);
        }
    }
}
