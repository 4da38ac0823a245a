using System.Numerics;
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
        Key.Q => KeyboardKey.Q,
        Key.E => KeyboardKey.E,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3,
        Key.F11 => KeyboardKey.F11,
        Key.F12 => KeyboardKey.F12,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.Z => KeyboardKey.Z,
        Key.Y => KeyboardKey.Y,
        Key.Backspace => KeyboardKey.Backspace,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.C => KeyboardKey.C,
        Key.G => KeyboardKey.G,
        Key.T => KeyboardKey.T,
        Key.F => KeyboardKey.F,
        Key.Delete => KeyboardKey.Delete,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        >= Key.Digit1 and <= Key.Digit9 => KeyboardKey.One + (k - Key.Digit1),
        _ => KeyboardKey.Null,
    };

    /// <summary>The game's key for a window key, or None.</summary>
    public static Key FromRaylib(KeyboardKey rk)
    {
        if (rk == KeyboardKey.KpEnter) return Key.Enter;
        if (rk >= KeyboardKey.Kp1 && rk <= KeyboardKey.Kp9) return Key.Digit1 + (rk - KeyboardKey.Kp1);
        for (int k = 1; k < (int)Key.Count; k++)
            if (ToRaylib((Key)k) == rk) return (Key)k;
        return Key.None;
    }

    /// <summary>
    /// Face buttons are matched by position: A is the bottom one, B the right, X the left and Y the
    /// top.
    /// </summary>
    public static GamepadButton ToRaylib(PadButton b) => b switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };

    /// <summary>
    /// Keys the window answers itself (full screen, the debug view, a screenshot): the game does not see
    /// them, so a screenshot shows the hint it was taken for rather than clearing it.
    /// </summary>
    public static bool WindowsOwn(Key k) => k is Key.F3 or Key.F11 or Key.F12;

    private static readonly (KeyboardKey Raylib, Key Key)[] RepeatKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    };

    private static readonly System.Text.StringBuilder typed = new();

    // Characters typed since the last poll; null when none (the usual frame allocates nothing).
    private static string? ReadTyped()
    {
        int c = Raylib.GetCharPressed();
        if (c == 0) return null;
        typed.Clear();
        for (; c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF) typed.Append(char.ConvertFromUtf32(c));
        return typed.Length == 0 ? null : typed.ToString();
    }

    /// <summary>The first connected pad, or -1.</summary>
    private static int Pad()
    {
        // The lowest slot wins: with pads in slots 1 and 3 this returns 1. Read asks again on each
        // call, so a pad plugged in or removed counts from the next poll.
        for (int i = 0; i < 4; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>Reads the window's input into one poll, pointer converted to game screen coordinates.</summary>
    public static RawInput Read()
    {
        var raw = new RawInput();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = ToRaylib((Key)k);
            if (rk == KeyboardKey.Null || WindowsOwn((Key)k)) continue;
            if (Raylib.IsKeyPressed(rk)) raw.Press((Key)k);
            if (Raylib.IsKeyDown(rk)) raw.Hold((Key)k);
        }
        // The keypad's digits as the row's.
        for (int d = 0; d < 9; d++)
            if (Raylib.IsKeyPressed(KeyboardKey.Kp1 + d)) raw.Press(Key.Digit1 + d);
        // Held down, these repeat as in any text field or list.
        foreach (var rk in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(rk.Raylib)) raw.Press(rk.Key);
        raw.Typed = ReadTyped();
        // A key that went down and up again within one slow frame shows only in the window's queue of presses.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var k = FromRaylib((KeyboardKey)key);
            // The window's own keys stay with it here too.
            if (k != Key.None && !WindowsOwn(k)) raw.Press(k);
        }
        raw.Fire2 = Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsKeyPressed(KeyboardKey.LeftAlt);
        // Keypad Enter presses as Enter does.
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) raw.Press(Key.Enter);
        int pad = Pad();
        if (pad >= 0)
        {
            for (int b = 1; b < (int)PadButton.Count; b++)
                if (Raylib.IsGamepadButtonPressed(pad, ToRaylib((PadButton)b))) raw.Press((PadButton)b);
            // The pad's y axes point down; the game's screen y points up.
            raw.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            raw.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        }
        raw.SecondaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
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
