using Vantage.Core;

namespace Vantage.Flow;

/// <summary>The level's goal: the flower, the arrival and the finish.</summary>
public sealed class Target : Behaviour
{
    public enum GameState { Playing = 0, Finished = 1 }

    public GameObject? flower;
    public GameState thisGameState;
}
