namespace Vantage.Core.Play;

/// <summary>
/// A service that belongs to the player's session rather than to the game's state: saved progress,
/// work running in the background. A copy of the game (the solver plays thousands) goes without it,
/// so nothing a copy does reaches a file, a device or another thread.
/// </summary>
public interface ISessionService
{
}
