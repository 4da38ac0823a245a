namespace Vantage.Core.Input;

/// <summary>The buttons of a game pad, by their place on a common layout (A bottom, Y top).</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}
