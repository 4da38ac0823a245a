using System.Text;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// Each label broken into lines as zero-terminated bytes, laid out again only when its text, size,
/// room or font changes: the per-frame path then encodes and measures nothing.
/// </summary>
internal sealed class TextCache
{
    private readonly Dictionary<UIText, Lines> texts = new();
    private readonly List<UIText> stale = new();
    private readonly List<Range> ranges = new();

    /// <summary>A label's lines as last laid out.</summary>
    public sealed class Lines
    {
        public string Source = "";
        public float Size = -1f, Avail = -1f, DrawSize;
        public FontMetrics? Metrics;
        public readonly List<byte[]> Bytes = new();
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
            while (Bytes.Count < Count) Bytes.Add(new byte[1]);
            Widths.Clear();
            for (int i = 0; i < Count; i++)
            {
                var span = text.AsSpan(ranges[i]);
                int n = Encoding.UTF8.GetByteCount(span);
                if (Bytes[i].Length < n + 1) Bytes[i] = new byte[n + 1];
                Encoding.UTF8.GetBytes(span, Bytes[i]);
                Bytes[i][n] = 0;
                Widths.Add(metrics.Width(span, DrawSize));
            }
        }
    }

    /// <summary>The label's lines at this size and width, laid out now if anything changed.</summary>
    public Lines Of(UIText t, float size, float avail, FontMetrics metrics)
    {
        if (!texts.TryGetValue(t, out var lines))
        {
            lines = new Lines();
            texts[t] = lines;
        }
        if (!ReferenceEquals(lines.Source, t.text) || lines.Size != size || lines.Avail != avail || lines.Metrics != metrics)
            lines.Layout(t.text, size, avail, metrics, ranges);
        return lines;
    }

    /// <summary>Drops the labels that are gone, once there are enough to be worth the look.</summary>
    public void ForgetStale()
    {
        if (texts.Count <= 256) return;
        stale.Clear();
        foreach (var kv in texts) if (!SceneItem.Alive(kv.Key)) stale.Add(kv.Key);
        foreach (var t in stale) texts.Remove(t);
    }
}
