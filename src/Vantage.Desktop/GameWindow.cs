using Raylib_cs;
using Vantage.Desktop.Rendering;

namespace Vantage.Desktop;

/// <summary>The desktop window and its renderer. One per process.</summary>
public sealed unsafe class GameWindow : IDisposable
{
    private static readonly byte[] PngExtension = ".png\0"u8.ToArray();

    private bool open;

    private GameWindow(int width, int height, string title, bool resizable, int targetFps, bool vsync, bool hidden, Task<RendererParts> parts)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // F12 is the game's own screenshot; the library's would land in the working folder as well.
        BuiltInCapture.Disable();
        var flags = ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new DisplayException("could not open a window (is there a display?)");
        open = true;
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        Renderer = new Renderer(parts.GetAwaiter().GetResult());
    }

    public Renderer Renderer { get; }

    // The game's icon travels inside the program, so a window from any build shows it.
    private static void SetIcon()
    {
        using var stream = typeof(GameWindow).Assembly.GetManifestResourceStream("vantage.png");
        if (stream is null) return;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width == 0) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Whether a window can be opened here at all.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window; a hidden one shows on <see cref="Show"/>, once it has been put in its place.</summary>
    public static GameWindow Open(int width = 1280, int height = 720, string title = "Vantage", bool resizable = true, int targetFps = 60, bool vsync = true, bool hidden = false)
    {
        using var display = HoldDisplay();
        // What the renderer needs but the window does not (shaders, meshes, the font's atlas) is made
        // on a thread of its own while the window opens.
        var parts = Task.Run(() => RendererParts.Prepare());
        return new GameWindow(width, height, title, resizable, targetFps, vsync, hidden, parts);
    }

    /// <summary>
    /// Throws <see cref="DisplayException"/> unless a window can be opened, touching nothing of the window
    /// library; else holds a connection to the display until disposed.
    /// </summary>
    public static IDisposable? HoldDisplay()
    {
        if (!DisplayAvailable) throw new DisplayException("no display: set DISPLAY or run under xvfb-run");
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(x)) return null;
        return X11Display.Connect(x, out var problem) ?? throw new DisplayException($"cannot open display '{LevelFileException.Excerpt(x)}': {problem}");
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Whether the window covers its monitor (borderless, at the desktop's resolution).</summary>
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Where the window is and its size on the desktop; null while full screen.</summary>
    public Flow.WindowGeometry? Geometry
    {
        get
        {
            if (FullScreen) return null;
            var p = Raylib.GetWindowPosition();
            return new Flow.WindowGeometry((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>Puts the window back as large as it was, and where, when that place is still on a monitor.</summary>
    public void Restore(Flow.WindowGeometry? g)
    {
        if (g is null || !g.Usable) return;
        if (Raylib.GetScreenWidth() != g.Width || Raylib.GetScreenHeight() != g.Height)
        {
            Raylib.SetWindowSize(g.Width, g.Height);
            // The drawing size follows once the server's answer is read: before the first frame, not after it.
            for (int i = 0; i < 50 && (Raylib.GetRenderWidth() != g.Width || Raylib.GetRenderHeight() != g.Height); i++)
            {
                Raylib.PollInputEvents();
                Thread.Sleep(1);
            }
        }
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var mp = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            // Enough of the title bar on this monitor to grab it again.
            if (g.X + 80 >= mp.X && g.X <= mp.X + mw - 80 && g.Y >= mp.Y && g.Y <= mp.Y + mh - 40)
            {
                Raylib.SetWindowPosition(g.X, g.Y);
                return;
            }
        }
    }

    /// <summary>A window larger than its monitor (the first launch on a small screen) is shrunk to fit, centred.</summary>
    public void FitMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        // Room for a title bar and a panel, the shape kept.
        float scale = MathF.Min(mw * 0.92f / w, mh * 0.88f / h);
        int fw = Math.Max(320, (int)(w * scale)), fh = Math.Max(240, (int)(h * scale));
        Raylib.SetWindowSize(fw, fh);
        for (int i = 0; i < 50 && (Raylib.GetRenderWidth() != fw || Raylib.GetRenderHeight() != fh); i++)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(1);
        }
        var mp = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)mp.X + (mw - fw) / 2, (int)mp.Y + (mh - fh) / 2);
    }

    public int RenderWidth => Raylib.GetRenderWidth();
    public int RenderHeight => Raylib.GetRenderHeight();

    /// <summary>Keeps the game's screen size at the render size.</summary>
    public void SyncScreen(Game game)
    {
        game.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        game.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        // Boxes sized to their text measure it as it is drawn.
        game.Screen.TextMeasure = Renderer.TextMeasure;
    }

    /// <summary>
    /// Draws one frame; with a path, saves it as a PNG before it is shown. A picture that cannot be written
    /// is an <see cref="IOException"/> saying why; the frame is shown all the same.
    /// </summary>
    public void RenderFrame(Game game, float frameSeconds, string? screenshotPath = null)
    {
        Raylib.BeginDrawing();
        try
        {
            Renderer.Draw(game, frameSeconds);
            if (screenshotPath is not null) SaveScreen(screenshotPath);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private void SaveScreen(string screenshotPath)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            // Written beside the target and moved over it, so a failed write leaves no half picture.
            SafeFile.WriteAtomic(screenshotPath, stream =>
            {
                int size = 0;
                byte* png;
                fixed (byte* ext = PngExtension) png = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
                if (png is null || size <= 0) throw new IOException("the picture could not be encoded");
                try
                {
                    stream.Write(new ReadOnlySpan<byte>(png, size));
                }
                finally
                {
                    Raylib.MemFree(png);
                }
            });
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Draws one frame and returns its pixels (row 0 at the top), for tests.</summary>
    public Color[] RenderAndRead(Game game, out int width, out int height)
    {
        Raylib.BeginDrawing();
        Renderer.Draw(game, 1f / 60f);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        width = img.Width;
        height = img.Height;
        var colors = Raylib.LoadImageColors(img);
        var result = new Color[width * height];
        new ReadOnlySpan<Color>(colors, width * height).CopyTo(result);
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return result;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
