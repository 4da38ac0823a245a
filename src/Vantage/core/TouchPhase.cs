/*
 * Names four stages of a touch, numbered from 0 as listed.
 */
namespace Vantage.Core;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
