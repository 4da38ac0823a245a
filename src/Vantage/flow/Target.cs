using Vantage.Core;

namespace Vantage.Flow;

/// <summary>The level's goal: the flower, the arrival and the finish.</summary>
public sealed class Target : Behaviour
{
    public enum GameState { Playing = 0, Finished = 1 }

    public GameObject? flower;
    public GameState thisGameState;
#pragma warning disable CS0649 // set once arrival lands
    private bool reachedTarget;
#pragma warning restore CS0649

    /// <summary>True once the character has arrived (the run command reads it).</summary>
    public bool ReachedTarget => reachedTarget;
}
