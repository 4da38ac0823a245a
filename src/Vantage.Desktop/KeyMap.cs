using Raylib_cs;

namespace Vantage.Desktop;

/// <summary>The game's keys on the keyboard.</summary>
public static class KeyMap
{
    public static KeyboardKey ToRaylib(Key k) => k switch
    {
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.W => KeyboardKey.W,
        Key.A => KeyboardKey.A,
        Key.S => KeyboardKey.S,
        Key.D => KeyboardKey.D,
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.R => KeyboardKey.R,
        Key.M => KeyboardKey.M,
        Key.N => KeyboardKey.N,
        Key.P => KeyboardKey.P,
        Key.H => KeyboardKey.H,
        Key.Enter => KeyboardKey.Enter,
        Key.Tab => KeyboardKey.Tab,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3,
        Key.F11 => KeyboardKey.F11,
        Key.F12 => KeyboardKey.F12,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        _ => KeyboardKey.Null,
    };

    /// <summary>Reads the window's input into one poll, pointer converted to game screen coordinates.</summary>
    public static RawInput Read()
    {
        var raw = new RawInput();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = ToRaylib((Key)k);
            if (rk == KeyboardKey.Null) continue;
            if (Raylib.IsKeyPressed(rk)) raw.Press((Key)k);
            if (Raylib.IsKeyDown(rk)) raw.Hold((Key)k);
        }
        raw.Fire2 = Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsKeyPressed(KeyboardKey.LeftAlt);
        raw.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        raw.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        raw.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pos = Raylib.GetMousePosition();
        // A touch screen reports points of its own; the first one stands in for the mouse.
        if (Raylib.GetTouchPointCount() > 0) pos = Raylib.GetTouchPosition(0);
        raw.Pointer = ScreenCoords.FromWindow(pos, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return raw;
    }
}
