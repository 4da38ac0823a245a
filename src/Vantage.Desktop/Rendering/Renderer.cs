using System.Numerics;
using System.Text;
using Raylib_cs;
using Camera = Vantage.Core.Rendering.Camera;
using CoreMaterial = Vantage.Core.Rendering.Material;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// Draws a game's scene: background, mesh renderers through the main camera, line strips, gizmos,
/// the interface and the screen mask. Needs an open window. The per-frame path reuses its lists and
/// caches meshes, uniform locations and text bytes.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private readonly Dictionary<string, ShaderProgram> programs = new();
    private readonly ShaderProgram fallback;
    private int compiledVersion = -1;
    private readonly Dictionary<string, GpuPart[]> builtins = new();
    private readonly Dictionary<MeshDisplay, GpuMesh> runtime = new();
    private readonly List<MeshDisplay> staleRuntime = new();
    private readonly Dictionary<UIText, TextBytes> texts = new();
    private readonly List<UIText> staleTexts = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<MeshRenderer> blended = new();
    private readonly List<LineStrip> lines = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<ScreenMask> masks = new();
    private readonly List<Range> ranges = new();
    private readonly UiFont font;
    private readonly List<BlockBatch> batches = new();
    private readonly Camera3D dummyCamera;
    private Shader backdropShader;
    private float clock;

    private readonly struct GpuPart
    {
        public GpuPart(FigurePart part, GpuMesh mesh) { Part = part; Mesh = mesh; }
        public FigurePart Part { get; }
        public GpuMesh Mesh { get; }
    }

    /// <summary>A label broken into lines, as zero-terminated bytes; laid out again only when it changes.</summary>
    private sealed class TextBytes
    {
        public string Source = "";
        public float Size = -1f, Avail = -1f, DrawSize;
        public FontMetrics? Metrics;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
        public int Count;

        public void Layout(string text, float size, float avail, FontMetrics metrics, List<Range> ranges)
        {
            Source = text;
            Size = size;
            Avail = avail;
            Metrics = metrics;
            DrawSize = TextLayout.Wrap(text, size, avail, metrics, ranges);
            Count = ranges.Count;
            while (Lines.Count < Count) Lines.Add(new byte[1]);
            Widths.Clear();
            for (int i = 0; i < Count; i++)
            {
                var span = text.AsSpan(ranges[i]);
                int n = Encoding.UTF8.GetByteCount(span);
                if (Lines[i].Length < n + 1) Lines[i] = new byte[n + 1];
                Encoding.UTF8.GetBytes(span, Lines[i]);
                Lines[i][n] = 0;
                Widths.Add(metrics.Width(span, DrawSize));
            }
        }
    }

    public Renderer(ShaderRegistry? shaders = null)
    {
        Shaders = shaders ?? ShaderRegistry.WithHostShaders();
        if (!Shaders.Contains(ShaderRegistry.Fallback))
            throw new InvalidOperationException($"the shader registry has no '{ShaderRegistry.Fallback}' shader");
        CompileNewShaders();
        fallback = programs[ShaderRegistry.Fallback];
        BatchOf(fallback);
        foreach (var name in BuiltinMesh.All)
        {
            var parts = BuiltinMeshes.Build(name);
            var gpu = new GpuPart[parts.Count];
            for (int i = 0; i < parts.Count; i++) gpu[i] = new GpuPart(parts[i], GpuMesh.From(parts[i].Data));
            builtins[name] = gpu;
        }
        font = new UiFont();
        dummyCamera = new Camera3D(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, 10f, CameraProjection.Orthographic);
        backdropShader = Raylib.LoadShaderFromMemory(ShaderSources.BackdropVertex, ShaderSources.BackdropFragment);
    }

    /// <summary>Draws the debug view's gizmos and frame rate.</summary>
    public bool DebugView { get; set; }

    public string FontDescription => font.Description;

    /// <summary>How wide text is in the interface font.</summary>
    public ITextMeasure TextMeasure => font.Metrics;

    /// <summary>The shaders materials can name; one registered later is compiled before the next frame.</summary>
    public ShaderRegistry Shaders { get; }

    /// <summary>Whether a shader name resolves to a compiled shader of its own (not the fallback).</summary>
    public bool Compiled(string name) => programs.TryGetValue(name, out var p) && p.Valid;

    private void CompileNewShaders()
    {
        if (compiledVersion == Shaders.Version) return;
        foreach (var s in Shaders.All)
            if (!programs.ContainsKey(s.Name)) programs[s.Name] = new ShaderProgram(s);
        compiledVersion = Shaders.Version;
    }

    /// <summary>Draws one frame. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Game game, float frameSeconds)
    {
        clock += frameSeconds;
        CompileNewShaders();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var cam = game.MainCamera;
        var top = cam?.backgroundTop ?? new Colour(0.98f, 0.86f, 0.78f);
        var bottom = cam?.backgroundBottom ?? new Colour(0.78f, 0.84f, 0.96f);
        Raylib.ClearBackground(ToColor(bottom));
        // With a camera the gradient goes in behind the opaque world (see DrawWorld), so only the
        // pixels the blocks leave open are shaded twice.
        if (cam is not null) DrawWorld(game, cam, w, h, ToColor(top), ToColor(bottom));
        else Raylib.DrawRectangleGradientV(0, 0, w, h, ToColor(top), ToColor(bottom));
        DrawInterface(game, w, h);
        DrawMask(game, cam, w, h);
        if (DebugView)
        {
            // Bottom-left, clear of the level's title.
            Raylib.DrawFPS(10, h - 52);
            font.Draw("debug view (F3)", new Vector2(10, h - 28), 18, new Color(40, 40, 60, 255));
        }
        ForgetStale();
    }

    private void DrawWorld(Game game, Camera cam, int w, int h, Color top, Color bottom)
    {
        var view = ViewMath.View(cam);
        var proj = ViewMath.Projection(cam, w, h);
        Raylib.BeginMode3D(dummyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The view turns the winding over: faces the GPU calls front are the far ones. Each draw sets
        // its own culling from its shader.
        foreach (var p in programs.Values) p.SetTime(clock);

        renderers.Clear();
        blended.Clear();
        game.Scene.FindAll(renderers);
        foreach (var b in batches) b.Begin();
        foreach (var r in renderers)
        {
            if (!r.visible) continue;
            var program = ProgramOf(r.material);
            if (program.Shader.Blended) { blended.Add(r); continue; }
            var batch = BatchOf(program);
            if (batch is not null && BlockBatch.Takes(r)) { batch.Add(r, r.transform.RenderMatrix); continue; }
            DrawRenderer(r, program);
        }
        foreach (var b in batches)
        {
            b.End();
            if (b.Count == 0) continue;
            b.Program.SetTime(clock);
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
            foreach (var r in blended) DrawRenderer(r, ProgramOf(r.material));
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
        DrawOverlayLines(cam.transform.Forward);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private const int CullFront = 0, CullBack = 1;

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
    internal BlockBatch? BatchFor(string shader) => programs.TryGetValue(shader, out var p) ? p.Batch : null;

    private ShaderProgram ProgramOf(CoreMaterial? m)
    {
        if (m is null) return fallback;
        return m.shader is not null && programs.TryGetValue(m.shader, out var p) && p.Valid ? p : fallback;
    }

    private void DrawRenderer(MeshRenderer r, ShaderProgram program)
    {
        var m = r.material ?? fallback_material;
        program.Apply(m);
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
            var model = p.Part.Motion == PartMotion.None ? world : p.Part.Pose(r.walkCycle, r.walkAmount) * world;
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
        // The view turns the winding over (see DrawWorld), and a mirroring pose turns it back.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
    }

    private static readonly CoreMaterial fallback_material = new();

    private static void DrawLineStrip(LineStrip l, Vector3 viewDir)
    {
        if (!l.visible || l.points.Count < 2) return;
        var c = ToColor(l.color);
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

    private static void DrawGizmos(Game game)
    {
        game.Gizmos.Collect(game.Scene);
        foreach (var g in game.Gizmos.Lines) Raylib.DrawLine3D(g.From, g.To, ToColor(g.Colour));
        foreach (var s in game.Gizmos.Spheres) Raylib.DrawSphereWires(s.Centre, s.Radius, 6, 8, ToColor(s.Colour));
    }

    private void DrawInterface(Game game, int w, int h)
    {
        canvases.Clear();
        game.Scene.FindAll(canvases);
        Canvas.SortForDrawing(canvases);
        var pointer = game.Input.PointerPosition;
        float k = game.Screen.UiScale;
        // The button a press would reach: a panel drawn over another button keeps that one unlit.
        game.Pointer.InterfaceHitAmong(canvases, pointer, out var hovered, out _);
        // While a press is held, only its own button lights up.
        var held = game.Pointer.HeldButton;
        if (held is not null && hovered != held) hovered = null;
        foreach (var canvas in canvases)
        {
            var drawer = new InterfaceDrawer(this, game.Screen, w, h, k, hovered, canvas);
            Hierarchy.Walk(canvas.gameObject, ObjectFilter.ActiveOnly, ref drawer);
        }
    }

    // In hierarchy order, each object's rect and then its label, so a panel drawn later covers the
    // labels of the panels under it as well as their rects.
    private readonly struct InterfaceDrawer(Renderer renderer, Screen screen, int w, int h, float k, UIButton? hovered, Canvas canvas) : IObjectVisitor
    {
        public bool Visit(GameObject o)
        {
            var r = o.GetComponent<UIRect>();
            if (r is not null) DrawRect(r, w, h, k, hovered, canvas);
            var t = o.GetComponent<UIText>();
            if (t is not null) renderer.DrawLabel(t, screen, h);
            return false;
        }
    }

    private static void DrawRect(UIRect r, int w, int h, float k, UIButton? hovered, Canvas canvas)
    {
        if (!r.visible || r.color.a <= 0f) return;
        // Drawn as shaken, like the world; hit-testing keeps the still pose.
        var t = r.transform;
        var p = t.RenderPosition;
        var s = DrawnScale(t);
        float rw = r.size.X * MathF.Abs(s.X), rh = r.size.Y * MathF.Abs(s.Y);
        if (r.fillScreen)
        {
            Raylib.DrawRectangle(0, 0, w, h, ToColor(r.color));
            return;
        }
        if (rw <= 0 || rh <= 0) return;
        var col = r.color;
        float round = Math.Clamp(r.cornerRadius, 0f, 1f);
        var button = r.gameObject.GetComponent<UIButton>();
        if (button is not null)
        {
            bool over = hovered == button;
            if (!button.interactable) col = col.Scaled(0.8f).WithAlpha(col.a * 0.7f);
            else if (button.pressed)
            {
                // Pressed: darker and pushed in a little.
                col = col.Scaled(0.86f);
                rw *= 0.96f;
                rh *= 0.96f;
            }
            else if (over) col = col.Scaled(1.1f);
            // A soft drop shadow lifts buttons off the scene.
            var shadow = new Rectangle(p.X - rw * 0.5f, h - p.Y - rh * 0.5f + 4 * k, rw, rh);
            Raylib.DrawRectangleRounded(shadow, round, 8, new Color(0, 0, 0, (int)(40 * col.a)));
            // A dark ring with a light gap inside it shows on light panels and dark backdrops alike,
            // outside the rect's own outline (the mark of the level being played).
            if (button.focused)
            {
                float inside = r.outlineWidth > 0f && r.outlineColor.a > 0f ? r.outlineWidth : 0f;
                DrawBorder(p, rw, rh, h, (inside + Canvas.FocusGap + Canvas.FocusWidth) * k, round, ToColor(canvas.focusColor));
                DrawBorder(p, rw, rh, h, (inside + Canvas.FocusGap) * k, round, ToColor(canvas.focusGapColor));
            }
        }
        if (r.outlineWidth > 0f && r.outlineColor.a > 0f) DrawBorder(p, rw, rh, h, r.outlineWidth * k, round, ToColor(r.outlineColor));
        var rect = new Rectangle(p.X - rw * 0.5f, h - p.Y - rh * 0.5f, rw, rh);
        Raylib.DrawRectangleRounded(rect, round, 8, ToColor(col));
    }

    // A border as a larger rounded rect behind the rect itself.
    private static void DrawBorder(Vector3 p, float rw, float rh, int h, float width, float round, Color colour)
    {
        var outer = new Rectangle(p.X - rw * 0.5f - width, h - p.Y - rh * 0.5f - width, rw + 2f * width, rh + 2f * width);
        Raylib.DrawRectangleRounded(outer, round, 8, colour);
    }

    /// <summary>World scale as drawn: running scale shakes on the object and its parents included.</summary>
    private static Vector3 DrawnScale(Vantage.Core.Scenes.Transform t)
    {
        var s = t.RenderScale;
        for (var p = t.Parent; p is not null; p = p.Parent) s *= p.RenderScale;
        return s;
    }

    private void DrawLabel(UIText t, Screen screen, int h)
    {
        if (!t.visible || string.IsNullOrEmpty(t.text) || t.color.a <= 0f) return;
        var s = DrawnScale(t.transform);
        float size = t.SizeOn(screen) * MathF.Abs(s.Y);
        if (size < 1f) return;
        font.EnsureSize(size);
        if (!texts.TryGetValue(t, out var tb))
        {
            tb = new TextBytes();
            texts[t] = tb;
        }
        float avail = TextLayout.AvailableWidth(t, screen);
        if (!ReferenceEquals(tb.Source, t.text) || tb.Size != size || tb.Avail != avail || tb.Metrics != font.Metrics)
            tb.Layout(t.text, size, avail, font.Metrics, ranges);
        var p = t.transform.RenderPosition;
        var colour = ToColor(t.color);
        float lineH = font.Metrics.LineHeight(tb.DrawSize);
        float block = tb.DrawSize + (tb.Count - 1) * lineH;
        float top = h - p.Y - block * 0.5f;
        for (int i = 0; i < tb.Count; i++)
        {
            float lw = tb.Widths[i];
            float x = t.align switch
            {
                TextAlign.Left => p.X,
                TextAlign.Right => p.X - lw,
                _ => p.X - lw * 0.5f,
            };
            fixed (byte* bytes = tb.Lines[i])
                font.Draw((sbyte*)bytes, new Vector2(x, top + i * lineH), tb.DrawSize, colour);
        }
    }

    private void DrawMask(Game game, Camera? cam, int w, int h)
    {
        masks.Clear();
        game.Scene.FindAll(masks);
        float cover = 0f;
        bool fade = false;
        foreach (var m in masks)
        {
            cover = MathF.Max(cover, Math.Clamp(m.coverage, 0f, 1f));
            fade |= m.fade;
        }
        if (cover <= 0f) return;
        var colour = cam?.backgroundTop ?? new Colour(0.98f, 0.86f, 0.78f);
        var c = ToColor(colour.Scaled(0.92f).WithAlpha(1f));
        if (fade)
        {
            Raylib.DrawRectangle(0, 0, w, h, ToColor(colour.Scaled(0.92f).WithAlpha(cover)));
            return;
        }
        // An iris closing on the centre of the screen.
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        float outer = MathF.Sqrt(w * w + h * h) * 0.5f + 2f;
        float inner = outer * (1f - cover);
        if (inner < 1f) Raylib.DrawRectangle(0, 0, w, h, c);
        else Raylib.DrawRing(centre, inner, outer + 1f, 0f, 360f, 96, c);
    }

    public static Color ToColor(Colour c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private void ForgetStale()
    {
        if (runtime.Count > 0)
        {
            staleRuntime.Clear();
            foreach (var kv in runtime) if (!SceneItem.Alive(kv.Key)) staleRuntime.Add(kv.Key);
            foreach (var d in staleRuntime) { runtime[d].Dispose(); runtime.Remove(d); }
        }
        if (texts.Count > 256)
        {
            staleTexts.Clear();
            foreach (var kv in texts) if (!SceneItem.Alive(kv.Key)) staleTexts.Add(kv.Key);
            foreach (var t in staleTexts) texts.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var parts in builtins.Values) foreach (var p in parts) p.Mesh.Dispose();
        foreach (var g in runtime.Values) g.Dispose();
        foreach (var p in programs.Values) p.Dispose();
        font.Dispose();
        if (backdropShader.Id != 0 && backdropShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(backdropShader);
        backdropShader = default;
    }
}
