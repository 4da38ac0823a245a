using Raylib_cs;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// Glyph advances of the interface font, measured the way raylib lays text out, so wrapping and
/// centring agree with what is drawn. Made from a loaded font, or from the font file alone (no
/// window needed), which is how layout tests measure text.
/// </summary>
public sealed unsafe class FontMetrics : ITextMeasure
{
    private const int First = 32, Count = 95;

    /// <summary>
    /// The characters the interface font is loaded with: printable ASCII first (as raylib's default set),
    /// then typographic punctuation and the marks the levels panel draws (few, so the atlas stays small).
    /// </summary>
    public static readonly int[] Codepoints = MakeCodepoints();

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = First; c < First + Count; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2713, 0x2714, 0x25B6, 0x25CF, 0x2605 });
        return list.ToArray();
    }

    private readonly float[] advances = new float[Count];
    private readonly Dictionary<int, float> wider = new();
    private readonly float baseSize;

    /// <summary>Extra space between glyphs, as raylib's spacing argument, per pixel of size.</summary>
    public const float SpacingPerSize = 0.02f;

    /// <summary>From one line's top to the next, per pixel of size.</summary>
    public const float LineGap = 1.15f;

    private FontMetrics(float baseSize) { this.baseSize = baseSize; }

    public static FontMetrics FromFont(Font font)
    {
        var m = new FontMetrics(font.BaseSize);
        foreach (int c in Codepoints)
        {
            int g = Raylib.GetGlyphIndex(font, c);
            var info = font.Glyphs[g];
            m.Set(c, info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width + info.OffsetX);
        }
        return m;
    }

    /// <summary>Reads the font file directly at <paramref name="size"/> pixels; null when it cannot be read.</summary>
    public static FontMetrics? FromFile(string path, int size)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        fixed (byte* p = data)
        {
            GlyphInfo* glyphs;
            fixed (int* cps = Codepoints) glyphs = Raylib.LoadFontData(p, data.Length, size, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            var m = new FontMetrics(size);
            for (int i = 0; i < Codepoints.Length; i++)
            {
                var info = glyphs[i];
                m.Set(Codepoints[i], info.AdvanceX != 0 ? info.AdvanceX : info.Image.Width + info.OffsetX);
            }
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            return m;
        }
    }

    /// <summary>The built-in font's advances (a fixed 10 px bitmap font scaled up): used when no TTF is found.</summary>
    public static FontMetrics Fallback()
    {
        var m = new FontMetrics(10f);
        for (int i = 0; i < Count; i++) m.advances[i] = 6f;
        return m;
    }

    private void Set(int codepoint, float advance)
    {
        int i = codepoint - First;
        if ((uint)i < Count) advances[i] = advance;
        else wider[codepoint] = advance;
    }

    public float Width(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || baseSize <= 0f) return 0f;
        float w = 0f;
        foreach (char c in text)
        {
            int i = c - First;
            // Glyphs the font was not loaded with draw as '?'.
            w += (uint)i < Count ? advances[i] : wider.TryGetValue(c, out float a) ? a : advances['?' - First];
        }
        return w * (size / baseSize) + (text.Length - 1) * size * SpacingPerSize;
    }

    public float LineHeight(float size) => size * LineGap;
}
