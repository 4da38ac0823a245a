namespace Vantage.Core.UI;

public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>A text label centred on its object's screen position.</summary>
public sealed class UIText : Component
{
    public string text = "";
    public Colour color = Colour.White;
    public float fontSize = 32f;
    public TextAlign align = TextAlign.Center;
    public bool visible = true;
}
