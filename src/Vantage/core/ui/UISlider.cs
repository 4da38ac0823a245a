namespace Vantage.Core.UI;

/// <summary>A slider control (data only).</summary>
public sealed class UISlider : Component
{
    public float value;
    public float minValue;
    public float maxValue = 1f;
}
