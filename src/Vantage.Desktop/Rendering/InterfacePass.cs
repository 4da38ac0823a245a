using System.Numerics;
using Raylib_cs;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The interface over the world: every canvas's rects and labels in hierarchy order, drawn as shaken,
/// with the hovered and pressed button lit. Owns the font and the text cache.
/// </summary>
internal sealed unsafe class InterfacePass : IDisposable
{
    private readonly List<Canvas> canvases = new();
    private readonly UiFont font;
    private readonly TextCache texts = new();

    public InterfacePass(UiFont.Prepared font)
    {
        this.font = new UiFont(font);
    }

    public string FontDescription => font.Description;

    public FontMetrics Metrics => font.Metrics;

    public void Draw(Game game, int w, int h)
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

    /// <summary>A line of the host's own (the debug view's note), in the interface font.</summary>
    public void DrawNote(string text, Vector2 at, float size, Color colour) => font.Draw(text, at, size, colour);

    // In hierarchy order, each object's rect and then its label, so a panel drawn later covers the
    // labels of the panels under it as well as their rects.
    private readonly struct InterfaceDrawer(InterfacePass pass, Screen screen, int w, int h, float k, UIButton? hovered, Canvas canvas) : IObjectVisitor
    {
        public bool Visit(GameObject o)
        {
            var r = o.GetComponent<UIRect>();
            if (r is not null) DrawRect(r, w, h, k, hovered, canvas);
            var t = o.GetComponent<UIText>();
            if (t is not null) pass.DrawLabel(t, screen, h);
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
            Raylib.DrawRectangle(0, 0, w, h, Renderer.ToColor(r.color));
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
                DrawBorder(p, rw, rh, h, (inside + Canvas.FocusGap + Canvas.FocusWidth) * k, round, Renderer.ToColor(canvas.focusColor));
                DrawBorder(p, rw, rh, h, (inside + Canvas.FocusGap) * k, round, Renderer.ToColor(canvas.focusGapColor));
            }
        }
        if (r.outlineWidth > 0f && r.outlineColor.a > 0f) DrawBorder(p, rw, rh, h, r.outlineWidth * k, round, Renderer.ToColor(r.outlineColor));
        var rect = new Rectangle(p.X - rw * 0.5f, h - p.Y - rh * 0.5f, rw, rh);
        Raylib.DrawRectangleRounded(rect, round, 8, Renderer.ToColor(col));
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
        float avail = TextLayout.AvailableWidth(t, screen);
        var tb = texts.Of(t, size, avail, font.Metrics);
        var p = t.transform.RenderPosition;
        var colour = Renderer.ToColor(t.color);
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
            fixed (byte* bytes = tb.Bytes[i])
                font.Draw((sbyte*)bytes, new Vector2(x, top + i * lineH), tb.DrawSize, colour);
        }
    }

    public void ForgetStale() => texts.ForgetStale();

    public void Dispose() => font.Dispose();
}
