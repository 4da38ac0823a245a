using System.Numerics;
using Raylib_cs;
using Camera = Vantage.Core.Rendering.Camera;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The screen mask over everything, in the sky's colour: an iris closing on the centre as the coverage
/// grows, or a plain fade where a mask asks for one.
/// </summary>
internal sealed class MaskPass
{
    private readonly List<ScreenMask> masks = new();

    public void Draw(Game game, Camera? cam, int w, int h)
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
        var colour = cam?.backgroundTop ?? Camera.DefaultBackgroundTop;
        var c = Renderer.ToColor(colour.Scaled(0.92f).WithAlpha(1f));
        if (fade)
        {
            Raylib.DrawRectangle(0, 0, w, h, Renderer.ToColor(colour.Scaled(0.92f).WithAlpha(cover)));
            return;
        }
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        float outer = MathF.Sqrt(w * w + h * h) * 0.5f + 2f;
        float inner = outer * (1f - cover);
        if (inner < 1f) Raylib.DrawRectangle(0, 0, w, h, c);
        else Raylib.DrawRing(centre, inner, outer + 1f, 0f, 360f, 96, c);
    }
}
