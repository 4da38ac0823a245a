namespace Vantage.Flow;

/// <summary>One of the player's own levels as the "Your levels" page lists it; <see cref="Problem"/> is the line saying why it does not load, if it does not.</summary>
public sealed record UserLevelEntry(string Path, string Name, string Title, string ChapterName, int? Par, string? Problem);
