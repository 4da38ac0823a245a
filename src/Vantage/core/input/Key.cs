/*
 * Numbers the keyboard keys that input queries take, consecutively from zero.
 */
namespace Vantage.Core.Input;

public enum Key
{
    None = 0,
    Up, Down, Left, Right,
    W, A, S, D,
    Space, Escape, R, M, N, P, H, Enter, Tab, Q, E,
    F1, F2, F3, F11, F12,
    LeftAlt,
    Z, Y, Backspace,
    LeftShift, RightShift, LeftControl, RightControl,
    C, G, T, F,
    Delete, PageUp, PageDown,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    /// <summary>
    /// Must stay last, since its value counts the entries above, None included.
    /// </summary>
    Count,
}
