using Raylib_cs;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// A TTF font rasterised into an atlas image, as raylib's own loader makes it but in two halves: the
/// rasterising needs no window and runs on any thread (so it can be done while the window opens);
/// <see cref="ToFont"/>, on the window's thread, sends the atlas to the GPU.
/// </summary>
internal sealed unsafe class FontAtlas
{
    // The padding raylib's loader uses for a TTF.
    private const int Padding = 4;
    private static int Glyphs => FontMetrics.Codepoints.Length;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontAtlas(int size) { Size = size; }

    public int Size { get; }

    /// <summary>The font file at <paramref name="size"/> pixels; null when it cannot be read or holds no glyphs.</summary>
    public static FontAtlas? Rasterise(string path, int size)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        var a = new FontAtlas(size);
        fixed (byte* d = data)
        fixed (int* codepoints = FontMetrics.Codepoints)
            a.glyphs = Raylib.LoadFontData(d, data.Length, size, codepoints, Glyphs, FontType.Default);
        if (a.glyphs == null) return null;
        Rectangle* recs = null;
        a.atlas = Raylib.GenImageFontAtlas(a.glyphs, &recs, Glyphs, size, Padding, 0);
        a.recs = recs;
        // Each glyph's own picture cut from the atlas, as the loader leaves them.
        for (int i = 0; i < Glyphs; i++)
        {
            Raylib.UnloadImage(a.glyphs[i].Image);
            a.glyphs[i].Image = Raylib.ImageFromImage(a.atlas, recs[i]);
        }
        // The smaller levels the filter reads text from at small sizes, made here rather than on the
        // GPU: a software renderer takes tens of milliseconds over them on the window's thread.
        Raylib.ImageMipmaps(ref a.atlas);
        return a;
    }

    /// <summary>The font, with the atlas now a texture (the image itself is let go). Once only, on the window's thread.</summary>
    public Font ToFont()
    {
        if (glyphs == null) throw new InvalidOperationException("the atlas was made into a font already");
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Glyphs,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        return font;
    }
}
