using System.Text.Json.Serialization;

namespace Vantage.Flow;

/// <summary>Where the window was and how big, in screen coordinates of the desktop.</summary>
public sealed record WindowGeometry(
    [property: JsonPropertyName("x")] int X,
    [property: JsonPropertyName("y")] int Y,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height)
{
    public const int MinWidth = 320;
    public const int MinHeight = 240;

    /// <summary>Sizes too small to use, or absurd, are not restored.</summary>
    [JsonIgnore]
    public bool Usable => Width >= MinWidth && Height >= MinHeight && Width <= 16384 && Height <= 16384;
}
