namespace Vantage.Flow;

/// <summary>
/// "Make a level" from the menu: the host leaves the game for the level editor and comes back after.
/// <see cref="CopyOf"/> is the level file to start from (the one being played), or null for a new level.
/// </summary>
public sealed record EditRequest(string? CopyOf, bool Rabbit = false);
