namespace Vantage.Core.UI;

public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>
/// A text label centred on its object's screen position. Words wrap onto more lines at its width, and
/// never past the screen's edges.
/// </summary>
public sealed class UIText : Component
{
    public string text = "";
    public Colour color = Colour.White;
    public float fontSize = 32f;
    public TextAlign align = TextAlign.Center;
    public bool visible = true;

    /// <summary>Widest a line may be, in interface units; 0 for the screen's width.</summary>
    public float maxWidth;

    /// <summary>Interface units kept clear between its lines and the screen's edges; 0 for the usual margin.</summary>
    public float edgeMargin;

    /// <summary>Drawn larger when the player asks for large text (the hint, notices).</summary>
    public bool followsTextSize;

    /// <summary>The size it is drawn at on this screen, before its object's scale.</summary>
    public float SizeOn(Screen screen) => followsTextSize ? fontSize * screen.TextScale : fontSize;
}
