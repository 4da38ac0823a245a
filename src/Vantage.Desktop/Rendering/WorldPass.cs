using System.Numerics;
using Raylib_cs;
using Camera = Vantage.Core.Rendering.Camera;
using CoreMaterial = Vantage.Core.Rendering.Material;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The world through the main camera: the opaque blocks (batched where they can be), other meshes,
/// line strips and gizmos, the backdrop behind them, then the blended objects from the farthest to the
/// nearest, so each is blended over what lies behind it. Owns the compiled
/// shaders and the meshes on the GPU. A shader is compiled when something first draws with it, and
/// the rest one a frame after each frame, so the first frame waits only for those it uses.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    private readonly Dictionary<string, ShaderProgram> programs = new();
    private readonly ShaderProgram fallback;
    private readonly Queue<string> ahead = new();
    private int queuedVersion = -1;
    private float clock;
    private SceneLight light = SceneLight.Default;
    private readonly Dictionary<string, GpuPart[]> builtins = new();
    private readonly Dictionary<MeshDisplay, GpuMesh> runtime = new();
    private readonly List<MeshDisplay> staleRuntime = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<BlendedDraw> blended = new();
    private readonly List<LineStrip> lines = new();
    private readonly List<BlockBatch> batches = new();
    private readonly Camera3D dummyCamera;
    private Shader backdropShader;

    private readonly struct GpuPart
    {
        public GpuPart(FigurePart part, GpuMesh mesh) { Part = part; Mesh = mesh; }
        public FigurePart Part { get; }
        public GpuMesh Mesh { get; }
    }

    public WorldPass(ShaderRegistry shaders, Dictionary<string, IReadOnlyList<FigurePart>> meshes)
    {
        Shaders = shaders;
        fallback = ProgramNamed(ShaderRegistry.Fallback)
            ?? throw new InvalidOperationException($"the shader registry has no '{ShaderRegistry.Fallback}' shader");
        BatchOf(fallback);
        foreach (var (name, parts) in meshes)
        {
            var gpu = new GpuPart[parts.Count];
            for (int i = 0; i < parts.Count; i++) gpu[i] = new GpuPart(parts[i], GpuMesh.From(parts[i].Data));
            builtins[name] = gpu;
        }
        dummyCamera = new Camera3D(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, 10f, CameraProjection.Orthographic);
        backdropShader = Raylib.LoadShaderFromMemory(ShaderSources.BackdropVertex, ShaderSources.BackdropFragment);
    }

    public ShaderRegistry Shaders { get; }

    /// <summary>Draws the debug view's gizmos.</summary>
    public bool DebugView { get; set; }

    public bool Compiled(string name) => ProgramNamed(name) is { Valid: true };

    /// <summary>A registered shader's program, compiled now if nothing has drawn with it yet; null for a name not registered.</summary>
    private ShaderProgram? ProgramNamed(string name)
    {
        if (programs.TryGetValue(name, out var p)) return p;
        if (!Shaders.TryGet(name, out var shader)) return null;
        p = new ShaderProgram(shader);
        p.SetTime(clock);
        p.SetLight(light);
        programs[name] = p;
        return p;
    }

    /// <summary>Compiles one shader that nothing has drawn with yet (with its batch), so it is ready before it is needed.</summary>
    public void CompileAhead()
    {
        if (queuedVersion != Shaders.Version)
        {
            queuedVersion = Shaders.Version;
            ahead.Clear();
            foreach (var name in Shaders.Names) if (!programs.ContainsKey(name)) ahead.Enqueue(name);
        }
        while (ahead.Count > 0)
        {
            string name = ahead.Dequeue();
            if (programs.ContainsKey(name)) continue;
            var p = ProgramNamed(name)!;
            if (p.Valid && !p.Shader.Blended) BatchOf(p);
            return;
        }
    }

    public void Draw(Game game, Camera cam, int w, int h, Color top, Color bottom, float clock)
    {
        this.clock = clock;
        light = SceneLight.Of(cam);
        var view = ViewMath.View(cam);
        var proj = ViewMath.Projection(cam, w, h);
        Raylib.BeginMode3D(dummyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The view turns the winding over: faces the GPU calls front are the far ones. Each draw sets
        // its own culling from its shader.
        foreach (var p in programs.Values)
        {
            p.SetTime(clock);
            p.SetLight(light);
        }

        renderers.Clear();
        blended.Clear();
        game.Scene.FindAll(renderers);
        foreach (var b in batches) b.Begin();
        foreach (var r in renderers)
        {
            if (!r.visible) continue;
            var program = ProgramOf(r.material);
            if (program.Shader.Blended)
            {
                blended.Add(new BlendedDraw(Vector3.Dot(r.transform.RenderMatrix.Translation - cam.transform.Position, cam.transform.Forward), blended.Count, r));
                continue;
            }
            var batch = BatchOf(program);
            if (batch is not null && BlockBatch.Takes(r)) { batch.Add(r, r.transform.RenderMatrix); continue; }
            DrawRenderer(r, program);
        }
        foreach (var b in batches)
        {
            b.End();
            if (b.Count == 0) continue;
            b.Program.SetTime(clock);
            b.Program.SetLight(light);
            SetCull(b.Program.Shader.Definition.Cull, mirrored: false);
            b.Draw();
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();

        lines.Clear();
        game.Scene.FindAll(lines);
        foreach (var l in lines)
            if (!l.overlay) DrawLineStrip(l, cam.transform.Forward);

        if (DebugView) DrawGizmos(game);
        Rlgl.DrawRenderBatchActive();
        DrawBackdrop(top, bottom, view, proj, backdropShader);

        if (blended.Count > 0)
        {
            Rlgl.DisableDepthMask();
            blended.Sort(FarthestFirst.Instance);
            foreach (var b in blended) DrawRenderer(b.Renderer, ProgramOf(b.Renderer.material));
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
        DrawOverlayLines(cam.transform.Forward);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    // Over everything, in scene order: later strips on top.
    private void DrawOverlayLines(Vector3 viewDir)
    {
        bool any = false;
        foreach (var l in lines)
        {
            if (!l.overlay) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                any = true;
            }
            DrawLineStrip(l, viewDir);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private const int CullFront = 0, CullBack = 1;

    private readonly record struct BlendedDraw(float Depth, int Order, MeshRenderer Renderer);

    // Deepest along the view first; objects at one depth keep the scene's order.
    private sealed class FarthestFirst : IComparer<BlendedDraw>
    {
        public static readonly FarthestFirst Instance = new();

        public int Compare(BlendedDraw a, BlendedDraw b)
        {
            int byDepth = b.Depth.CompareTo(a.Depth);
            return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
        }
    }

    /// <summary>
    /// The background gradient as one screen quad on the far plane, drawn after the opaque world:
    /// the depth test keeps it to the pixels nothing covers.
    /// </summary>
    private static void DrawBackdrop(Color top, Color bottom, Matrix4x4 view, Matrix4x4 proj, Shader shader)
    {
        // Its own plain shader: the default one samples a texture at every pixel for nothing.
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.BeginShaderMode(shader);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>The batch of a shader's solid cubes, made the first time it is asked for; null if it does not batch.</summary>
    private BlockBatch? BatchOf(ShaderProgram program)
    {
        if (program.BatchTried) return program.Batch;
        program.BatchTried = true;
        if (!BlockBatch.Batches(program.Shader)) return null;
        var (vertex, fragment) = BlockBatch.Sources(program.Shader);
        var compiled = new ShaderProgram(program.Shader, vertex, fragment);
        if (!compiled.Valid)
        {
            compiled.Dispose();
            return null;
        }
        program.Batch = new BlockBatch(compiled);
        batches.Add(program.Batch);
        return program.Batch;
    }

    /// <summary>The batch of a shader's cubes, once made.</summary>
    public BlockBatch? BatchFor(string shader) => programs.TryGetValue(shader, out var p) ? p.Batch : null;

    private ShaderProgram ProgramOf(CoreMaterial? m) =>
        m?.shader is { } name && ProgramNamed(name) is { Valid: true } p ? p : fallback;

    private void DrawRenderer(MeshRenderer r, ShaderProgram program)
    {
        var m = r.material ?? fallback_material;
        program.Apply(m);
        program.SetAffordance(r.highlight, (float)r.lit);
        var world = r.transform.RenderMatrix;
        SetBlendAndCull(program.Shader.Definition, world);
        var display = r.gameObject.GetComponent<MeshDisplay>();
        if (display is not null)
        {
            program.SetOutline(false);
            if (display.mesh.IndexCount < 3) return;
            if (!runtime.TryGetValue(display, out var gpu))
            {
                gpu = new GpuMesh();
                runtime[display] = gpu;
            }
            if (gpu.Version != display.mesh.Version) gpu.Fill(display.mesh);
            if (gpu.Mesh.VertexCount > 0) Raylib.DrawMesh(gpu.Mesh, program.Material, Matrix4x4.Transpose(world));
            return;
        }

        if (!builtins.TryGetValue(r.mesh, out var parts)) parts = builtins[BuiltinMesh.Cube];
        program.SetOutline(r.castsOutline && r.mesh == BuiltinMesh.Cube);
        foreach (var p in parts)
        {
            var model = p.Part.Motion == PartMotion.None ? world
                : p.Part.ByClock ? p.Part.Pose(clock / FigurePart.ClockPeriod, 1f) * world
                : p.Part.Pose(r.walkCycle, r.walkAmount) * world;
            Raylib.DrawMesh(p.Mesh.Mesh, program.Material, Matrix4x4.Transpose(model));
        }
    }

    /// <summary>The blend mode and face culling of one object's draw.</summary>
    private static void SetBlendAndCull(ShaderDefinition d, Matrix4x4 world)
    {
        if (d.Blend != ShaderBlend.Opaque)
            Rlgl.SetBlendMode(d.Blend switch
            {
                ShaderBlend.Additive => BlendMode.Additive,
                ShaderBlend.Multiply => BlendMode.Multiplied,
                _ => BlendMode.Alpha,
            });
        SetCull(d.Cull, world.GetDeterminant() < 0f);
    }

    private static void SetCull(ShaderCull cull, bool mirrored)
    {
        if (cull == ShaderCull.Off)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        // The view turns the winding over (see Draw), and a mirroring pose turns it back.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
    }

    private static readonly CoreMaterial fallback_material = new();

    private static void DrawLineStrip(LineStrip l, Vector3 viewDir)
    {
        if (!l.visible || l.points.Count < 2) return;
        var c = Renderer.ToColor(l.color);
        int n = l.points.Count;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = l.points[i];
            var b = l.points[i + 1];
            float wa = Lerp(l.startWidth, l.endWidth, (float)i / (n - 1)) * 0.5f;
            float wb = Lerp(l.startWidth, l.endWidth, (float)(i + 1) / (n - 1)) * 0.5f;
            var side = Vector3.Cross(b - a, viewDir);
            float len = side.Length();
            if (len < 1e-6f) continue;
            side /= len;
            var a0 = a - side * wa; var a1 = a + side * wa;
            var b0 = b - side * wb; var b1 = b + side * wb;
            Raylib.DrawTriangle3D(a0, b0, b1, c);
            Raylib.DrawTriangle3D(a0, b1, a1, c);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static void DrawGizmos(Game game)
    {
        game.Gizmos.Collect(game.Scene);
        foreach (var g in game.Gizmos.Lines) Raylib.DrawLine3D(g.From, g.To, Renderer.ToColor(g.Colour));
        foreach (var s in game.Gizmos.Spheres) Raylib.DrawSphereWires(s.Centre, s.Radius, 6, 8, Renderer.ToColor(s.Colour));
    }

    /// <summary>Lets go of the meshes of objects that are gone.</summary>
    public void ForgetStale()
    {
        if (runtime.Count == 0) return;
        staleRuntime.Clear();
        foreach (var kv in runtime) if (!SceneItem.Alive(kv.Key)) staleRuntime.Add(kv.Key);
        foreach (var d in staleRuntime) { runtime[d].Dispose(); runtime.Remove(d); }
    }

    public void Dispose()
    {
        foreach (var parts in builtins.Values) foreach (var p in parts) p.Mesh.Dispose();
        foreach (var g in runtime.Values) g.Dispose();
        foreach (var p in programs.Values) p.Dispose();
        if (backdropShader.Id != 0 && backdropShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(backdropShader);
        backdropShader = default;
    }
}
