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
    Count,
}
