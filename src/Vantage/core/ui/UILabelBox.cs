using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>
/// Sizes its object's rect around a label every frame, so a box always holds its text however many
/// lines it wraps to and whatever the text size (a notice, the hint's backing). The rect hides while
/// the label says nothing.
/// </summary>
public sealed class UILabelBox : Behaviour
{
    /// <summary>The label to hold; empty for the first one on this object or below it.</summary>
    public UIText? label;

    /// <summary>Room between the text and the rect's edge, in interface units, on each side.</summary>
    public Vector2 padding = new(20f, 12f);

    /// <summary>Smallest the rect gets, in interface units.</summary>
    public Vector2 minSize;

    private readonly List<Range> lines = new();
    // What the last fit was made for: the wrap is only worked out again when one of them changes.
    private (string Text, float Size, float Room, Vector3 Scale, ITextMeasure? Measure) fitted;
    private Vector2 fittedSize;

    protected internal override void OnLevelStart() => Fit();

    protected internal override void OnAfterFrame() => Fit();

    public void Fit()
    {
        var rect = GetComponent<UIRect>();
        if (rect is null) return;
        var text = label ??= gameObject.GetComponentInChildren<UIText>(ObjectFilter.All);
        bool show = text is not null && text.visible && text.text.Length > 0 && text.gameObject.ActiveInHierarchy;
        rect.visible = show;
        if (!show) return;
        var screen = Game.Screen;
        var s = rect.transform.LossyScale;
        var key = (text!.text, text.SizeOn(screen) * text.transform.LossyScale.Y, TextLayout.AvailableWidth(text, screen), s, (ITextMeasure?)screen.TextMeasure);
        if (key != fitted)
        {
            fitted = key;
            var (min, max) = TextLayout.Bounds(text, screen, screen.TextMeasure, lines);
            float sx = MathF.Max(MathF.Abs(s.X), 1e-4f), sy = MathF.Max(MathF.Abs(s.Y), 1e-4f);
            fittedSize = new Vector2((max.X - min.X) / sx, (max.Y - min.Y) / sy);
        }
        rect.size = Vector2.Max(fittedSize + 2f * padding, minSize);
    }
}
