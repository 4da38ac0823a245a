namespace Vantage.Core.Input;

public enum Key
{
    None = 0,
    Up, Down, Left, Right,
    W, A, S, D,
    Space, Escape, R, M, N, P, H, Enter, Tab, Q, E,
    F1, F2, F3, F11, F12,
    LeftAlt,
    Z, Y, C, G, T, F,
    Delete, Backspace, PageUp, PageDown,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    // Either of the keyboard's pair; held with another key they make a chord (Ctrl+S).
    Ctrl, Shift,
    Count,
}
