/*
 * Builds a level title by indexing two fixed word lists with draws from the caller's random
 * source.
 */
namespace Vantage.Generator;

/// <summary>Titles for generated levels, two words drawn from the seed: the same seed, the same name.</summary>
internal static class LevelNames
{
    /// <summary>
    /// Draws pick by position, so reordering or resizing this list changes the titles existing
    /// seeds give.
    /// </summary>
    private static readonly string[] First =
    {
        "Quiet", "Crooked", "Folded", "Hidden", "Hollow", "Slanted", "Paper", "Tilted", "Sleepy", "Winding",
        "Narrow", "Distant", "Secret", "Patient", "Silver", "Amber", "Lonely", "Gentle", "Curious", "Upside",
        "Faraway", "Borrowed", "Painted", "Drifting", "Mossy", "Velvet", "Lantern", "Echoing", "Misty", "Clever",
    };

    /// <summary>
    /// Thirty words here and thirty above make 900 titles, so different seeds can share one.
    /// </summary>
    private static readonly string[] Second =
    {
        "Ledge", "Stair", "Terrace", "Landing", "Bridge", "Steps", "Tower", "Garden", "Court", "Balcony",
        "Crossing", "Causeway", "Arcade", "Rampart", "Walk", "Gallery", "Corner", "Threshold", "Plateau", "Quay",
        "Alcove", "Belvedere", "Cloister", "Passage", "Overlook", "Jetty", "Stoop", "Porch", "Parapet", "Lookout",
    };

    /// <summary>
    /// Operands run left to right: the first word takes the earlier draw.
    /// </summary>
    public static string For(RandomSource r) => First[r.Range(First.Length)] + " " + Second[r.Range(Second.Length)];
}
