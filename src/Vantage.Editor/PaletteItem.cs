namespace Vantage.Editor;

/// <summary>One thing the palette places: its key (1 to 9, pressed again for the next item of the key), its name on the bar, and its look.</summary>
public sealed record PaletteItem(string Id, string Label, PaletteKind Kind, int Key, Colour Swatch)
{
    /// <summary>The block colour this item places (plain blocks only).</summary>
    public string? BlockColour { get; init; }

    /// <summary>Only levels of this kind take it (null: both).</summary>
    public LevelKind? OnlyFor { get; init; }

    /// <summary>A line saying what a click does with it, shown while it is chosen.</summary>
    public string Help { get; init; } = "";

    public bool Fits(LevelKind kind) => OnlyFor is null || OnlyFor == kind;
}
