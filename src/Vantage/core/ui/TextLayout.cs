using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>
/// Breaks a label into lines that fit a width: words wrap at spaces, a line break in the text starts a
/// new line, and a single word too wide for any line makes the whole label smaller rather than spill.
/// </summary>
public static class TextLayout
{
    /// <summary>Interface units kept clear between a label and the screen's edge.</summary>
    public const float EdgeMargin = 12f;

    /// <summary>Smallest a shrunk label gets, as a fraction of its size.</summary>
    public const float MinShrink = 0.5f;

    /// <summary>
    /// Fills <paramref name="lines"/> with the ranges of <paramref name="text"/> shown on each line and
    /// returns the font size to draw them at (the given size, or smaller when one word is too wide).
    /// </summary>
    public static float Wrap(string text, float size, float maxWidth, ITextMeasure measure, List<Range> lines)
    {
        lines.Clear();
        if (text.Length == 0 || size <= 0f) return size;
        if (maxWidth <= 0f || float.IsInfinity(maxWidth))
        {
            SplitHard(text, lines);
            return size;
        }
        // The widest single word decides whether the size must come down.
        float widest = 0f;
        foreach (var word in Words(text)) widest = MathF.Max(widest, measure.Width(text.AsSpan(word), size));
        if (widest > maxWidth) size = MathF.Max(size * MinShrink, size * maxWidth / widest);
        WrapAt(text, size, maxWidth, measure, lines);
        return size;
    }

    private static void SplitHard(string text, List<Range> lines)
    {
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            lines.Add(new Range(start, i));
            start = i + 1;
        }
    }

    private static void WrapAt(string text, float size, float maxWidth, ITextMeasure measure, List<Range> lines)
    {
        int lineStart = 0, lineEnd = 0, i = 0;
        bool lineHasWord = false;
        while (i <= text.Length)
        {
            if (i == text.Length || text[i] == '\n')
            {
                lines.Add(new Range(lineStart, lineHasWord ? lineEnd : lineStart));
                lineStart = i + 1;
                lineHasWord = false;
                i++;
                continue;
            }
            if (text[i] == ' ')
            {
                if (!lineHasWord) lineStart = i + 1;
                i++;
                continue;
            }
            int wordEnd = i;
            while (wordEnd < text.Length && text[wordEnd] != ' ' && text[wordEnd] != '\n') wordEnd++;
            if (lineHasWord && measure.Width(text.AsSpan(lineStart, wordEnd - lineStart), size) > maxWidth)
            {
                lines.Add(new Range(lineStart, lineEnd));
                lineStart = i;
            }
            lineEnd = wordEnd;
            lineHasWord = true;
            i = wordEnd;
        }
    }

    private static IEnumerable<Range> Words(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && (text[i] == ' ' || text[i] == '\n')) i++;
            int s = i;
            while (i < text.Length && text[i] != ' ' && text[i] != '\n') i++;
            if (i > s) yield return new Range(s, i);
        }
    }

    /// <summary>
    /// The width a label may take on screen, in pixels: its own width if it has one, and never past
    /// the screen's edges from where it stands and how it is aligned.
    /// </summary>
    public static float AvailableWidth(UIText t, Screen screen)
    {
        float k = screen.UiScale;
        float margin = (t.edgeMargin > 0f ? t.edgeMargin : EdgeMargin) * k;
        float x = t.transform.Position.X;
        float room = t.align switch
        {
            TextAlign.Left => screen.Width - margin - x,
            TextAlign.Right => x - margin,
            _ => 2f * MathF.Min(x - margin, screen.Width - margin - x),
        };
        float scale = MathF.Abs(t.transform.LossyScale.X);
        if (t.maxWidth > 0f) room = MathF.Min(room, t.maxWidth * scale);
        return MathF.Max(room, 1f);
    }

    /// <summary>The screen rectangle (min, max corners; origin bottom-left) a label covers when drawn.</summary>
    public static (Vector2 min, Vector2 max) Bounds(UIText t, Screen screen, ITextMeasure measure, List<Range> scratch)
    {
        float size = t.SizeOn(screen) * MathF.Abs(t.transform.LossyScale.Y);
        size = Wrap(t.text, size, AvailableWidth(t, screen), measure, scratch);
        float width = 0f;
        foreach (var r in scratch) width = MathF.Max(width, measure.Width(t.text.AsSpan(r), size));
        float height = scratch.Count * measure.LineHeight(size);
        var p = t.transform.Position;
        float left = t.align switch
        {
            TextAlign.Left => p.X,
            TextAlign.Right => p.X - width,
            _ => p.X - width * 0.5f,
        };
        return (new Vector2(left, p.Y - height * 0.5f), new Vector2(left + width, p.Y + height * 0.5f));
    }
}
