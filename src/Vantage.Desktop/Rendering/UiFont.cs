using System.Numerics;
using Raylib_cs;

namespace Vantage.Desktop.Rendering;

/// <summary>The interface font: a scalable system TTF loaded large and filtered, else raylib's own.</summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int LoadSize = 96;
    private readonly Font font;
    private readonly bool owned;

    public UiFont()
    {
        string? path = FontFinder.Find();
        if (path is not null)
        {
            var f = Raylib.LoadFontEx(path, LoadSize, null, 0);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                font = f;
                owned = true;
                Description = path;
                return;
            }
        }
        font = Raylib.GetFontDefault();
        Description = "built-in font";
    }

    public string Description { get; }

    private static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(sbyte* text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    public void Draw(sbyte* text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(font, text, topLeft, size, Spacing(size), color);

    public void Draw(string text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(font, text, topLeft, size, Spacing(size), color);

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
