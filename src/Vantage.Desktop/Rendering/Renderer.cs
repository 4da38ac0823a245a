using System.Numerics;
using Raylib_cs;
using Camera = Vantage.Core.Rendering.Camera;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// Draws a game's scene in its passes: the world through the main camera (with the backdrop behind
/// it), the interface, then the screen mask. Needs an open window. The per-frame path reuses its
/// lists and caches meshes, uniform locations and text bytes.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly WorldPass world;
    private readonly InterfacePass ui;
    private readonly MaskPass mask = new();
    private float clock;

    public Renderer(ShaderRegistry? shaders = null) : this(RendererParts.Prepare(shaders)) { }

    internal Renderer(RendererParts parts)
    {
        world = new WorldPass(parts.Shaders, parts.Meshes);
        ui = new InterfacePass(parts.Font);
    }

    /// <summary>Draws the debug view's gizmos and frame rate.</summary>
    public bool DebugView
    {
        get => world.DebugView;
        set => world.DebugView = value;
    }

    public string FontDescription => ui.FontDescription;

    /// <summary>How wide text is in the interface font.</summary>
    public ITextMeasure TextMeasure => ui.Metrics;

    /// <summary>The shaders materials can name; one registered later is compiled before the next frame.</summary>
    public ShaderRegistry Shaders => world.Shaders;

    /// <summary>Whether a shader name resolves to a compiled shader of its own (not the fallback).</summary>
    public bool Compiled(string name) => world.Compiled(name);

    /// <summary>The batch of a shader's cubes, once made.</summary>
    internal BlockBatch? BatchFor(string shader) => world.BatchFor(shader);

    /// <summary>Draws one frame. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Game game, float frameSeconds)
    {
        clock += frameSeconds;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var cam = game.MainCamera;
        var top = ToColor(cam?.backgroundTop ?? Camera.DefaultBackgroundTop);
        var bottom = ToColor(cam?.backgroundBottom ?? Camera.DefaultBackgroundBottom);
        Raylib.ClearBackground(bottom);
        // With a camera the gradient goes in behind the opaque world (see WorldPass), so only the
        // pixels the blocks leave open are shaded twice.
        if (cam is not null) world.Draw(game, cam, w, h, top, bottom, clock);
        else Raylib.DrawRectangleGradientV(0, 0, w, h, top, bottom);
        ui.Draw(game, w, h);
        mask.Draw(game, cam, w, h);
        if (DebugView)
        {
            // Bottom-left, clear of the level's title.
            Raylib.DrawFPS(10, h - 52);
            ui.DrawNote("debug view (F3)", new Vector2(10, h - 28), 18, new Color(40, 40, 60, 255));
        }
        world.ForgetStale();
        ui.ForgetStale();
        // After the frame is drawn, so the first one waits only for the shaders it uses.
        world.CompileAhead();
    }

    /// <summary>
    /// Channels are rounded and then clamped, so 0.5 gives 128 and an over-bright 1.2 gives 255
    /// instead of wrapping round.
    /// </summary>
    public static Color ToColor(Colour c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        world.Dispose();
        ui.Dispose();
    }
}
