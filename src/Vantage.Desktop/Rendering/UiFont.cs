using System.Numerics;
using Raylib_cs;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The interface font: a scalable system TTF loaded at least as large as it is drawn and filtered, so
/// text stays sharp at every window size; else raylib's own.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int MinLoadSize = 96;
    private const int MaxLoadSize = 256;
    private readonly string? path;
    private Font font;
    private bool owned;
    private int loadedSize;

    /// <summary>Where the font is and its first atlas: what takes no window, so it can be made on any thread.</summary>
    public sealed record Prepared(string? Path, FontAtlas? Atlas);

    public static Prepared Prepare()
    {
        var path = FontFinder.Find();
        return new Prepared(path, path is null ? null : FontAtlas.Rasterise(path, MinLoadSize));
    }

    public UiFont(Prepared? prepared = null)
    {
        prepared ??= Prepare();
        path = prepared.Path;
        if (prepared.Atlas is { } atlas && Take(atlas.ToFont()))
        {
            Description = path!;
            return;
        }
        path = null;
        font = Raylib.GetFontDefault();
        Metrics = FontMetrics.Fallback();
        Description = "built-in font";
    }

    public string Description { get; }

    /// <summary>How wide text is when drawn with this font.</summary>
    public FontMetrics Metrics { get; private set; } = null!;

    private bool Load(int size) => FontAtlas.Rasterise(path!, size) is { } atlas && Take(atlas.ToFont());

    private bool Take(Font f)
    {
        if (f.Texture.Id == 0 || f.GlyphCount <= 0)
        {
            Raylib.UnloadFont(f);
            return false;
        }
        if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        if (owned) Raylib.UnloadFont(font);
        font = f;
        owned = true;
        loadedSize = f.BaseSize;
        Metrics = FontMetrics.FromFont(f);
        return true;
    }

    /// <summary>Loads the font larger when text is to be drawn bigger than its atlas (a large window).</summary>
    public void EnsureSize(float size)
    {
        if (path is null || size <= loadedSize || loadedSize >= MaxLoadSize) return;
        int want = Math.Min(MaxLoadSize, (int)MathF.Ceiling(size / 32f) * 32);
        Load(want);
    }

    private static float Spacing(float size) => size * FontMetrics.SpacingPerSize;

    public void Draw(sbyte* text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(font, text, topLeft, size, Spacing(size), color);

    public void Draw(string text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(font, text, topLeft, size, Spacing(size), color);

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
