using System.Numerics;

namespace Vantage.Core.Input;

/// <summary>
/// Turns a held stick into single steps, as a held key repeats: one step when it is pushed past the
/// threshold, then one every repeat interval after a longer first wait, none once it is let go.
/// </summary>
public sealed class StickRepeat
{
    public const float Threshold = 0.6f;
    public const float FirstRepeatSeconds = 0.4f;
    public const float RepeatSeconds = 0.18f;

    private bool held;
    private float wait;

    /// <summary>
    /// The step a cursor takes this frame: the pad's d-pad, the arrow keys when they are free for it,
    /// else this stick's repeat.
    /// </summary>
    public Vector2 Direction(InputState input, Vector2 stick, float deltaTime, bool arrowKeys)
    {
        if (input.GetPadDown(PadButton.DpadUp) || (arrowKeys && input.GetKeyDown(Key.Up))) return Vector2.UnitY;
        if (input.GetPadDown(PadButton.DpadDown) || (arrowKeys && input.GetKeyDown(Key.Down))) return -Vector2.UnitY;
        if (input.GetPadDown(PadButton.DpadLeft) || (arrowKeys && input.GetKeyDown(Key.Left))) return -Vector2.UnitX;
        if (input.GetPadDown(PadButton.DpadRight) || (arrowKeys && input.GetKeyDown(Key.Right))) return Vector2.UnitX;
        return Step(stick, deltaTime);
    }

    /// <summary>The direction to step this frame (one of the four), or zero.</summary>
    public Vector2 Step(Vector2 stick, float deltaTime)
    {
        if (stick.Length() < Threshold)
        {
            held = false;
            return Vector2.Zero;
        }
        var dir = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        if (!held)
        {
            held = true;
            wait = FirstRepeatSeconds;
            return dir;
        }
        wait -= deltaTime;
        if (wait > 0f) return Vector2.Zero;
        wait += RepeatSeconds;
        return dir;
    }
}
