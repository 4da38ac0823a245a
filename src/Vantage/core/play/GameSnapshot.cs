namespace Vantage.Core.Play;

/// <summary>
/// A state of a game kept to be put back into it (<see cref="GameFork.Keep"/>, <see cref="GameFork.PutBack"/>):
/// a copy of every object of the game's state, each beside the object it was copied from. It is never
/// stepped and never changed, so it can be put back as often as wanted.
/// </summary>
public sealed class GameSnapshot
{
    internal GameSnapshot(Game game, object[] originals, object[] copies, double gameTime)
    {
        Game = game;
        Originals = originals;
        Copies = copies;
        GameTime = gameTime;
    }

    /// <summary>The game it was kept from, the only one it can go back into.</summary>
    public Game Game { get; }

    internal object[] Originals { get; }

    internal object[] Copies { get; }

    /// <summary>The game's time when it was kept.</summary>
    public double GameTime { get; }

    /// <summary>How many objects it holds copies of.</summary>
    public int ObjectCount => Copies.Length;
}
