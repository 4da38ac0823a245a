/*
 * Stages of a touch; InputState.EndFrame turns the first touch's Began into Stationary, so one
 * press counts once.
 */
namespace Vantage.Core.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
