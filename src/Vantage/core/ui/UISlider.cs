using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>
/// A slider: its object's rect is the track (its hit padding makes a thin track easy to press). A press
/// on the track takes the value under the pointer; a press on the knob takes hold of the knob where it
/// was touched, so the value does not jump. Either drags while the touch is held; keys and pads step
/// it. The fill and knob follow the value.
/// </summary>
public sealed class UISlider : Behaviour
{
    public float value;
    public float minValue;
    public float maxValue = 1f;

    /// <summary>How far one key press or pad push moves the value, as a fraction of the range.</summary>
    public float step = 0.1f;

    /// <summary>A rect grown from the track's left end to the value.</summary>
    public UIRect? fill;

    /// <summary>An object moved along the track to the value.</summary>
    public GameObject? knob;

    /// <summary>Called whenever the player changes the value.</summary>
    [NotInLevel] public Action<float>? onValueChanged;

    private bool dragging;
    // From the pointer to the knob's centre, in pixels, while the knob is held.
    private float grabOffset;

    public bool Dragging => dragging;

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float Fraction
    {
        get => maxValue > minValue ? Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f) : 0f;
        set => Set(minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue));
    }

    protected internal override void OnCreate()
    {
        var button = GetComponent<UIButton>();
        if (button is not null) button.onPointerDown += BeginDrag;
    }

    private void BeginDrag()
    {
        dragging = true;
        grabOffset = 0f;
        var pointer = Game.Input.PointerPosition;
        if (knob is not null && knob.GetComponent<UIRect>() is { } k && Inside(k, pointer))
            grabOffset = knob.transform.Position.X - pointer.X;
        FollowPointer();
    }

    // The knob lets presses through to the track, so its own rect is tested here.
    private static bool Inside(UIRect r, Vector2 p)
    {
        var c = r.transform.Position;
        var s = r.transform.LossyScale;
        return MathF.Abs(p.X - c.X) <= r.size.X * MathF.Abs(s.X) * 0.5f && MathF.Abs(p.Y - c.Y) <= r.size.Y * MathF.Abs(s.Y) * 0.5f;
    }

    /// <summary>Moves the value by whole steps (negative for down).</summary>
    public void Nudge(int steps) => Fraction += steps * step;

    protected internal override void OnFrame()
    {
        if (!dragging) return;
        var input = Game.Input;
        if (input.TouchCount == 0 || input.GetTouch(0).Phase == TouchPhase.Ended)
        {
            dragging = false;
            return;
        }
        FollowPointer();
    }

    protected internal override void OnAfterFrame() => Show();

    private void FollowPointer()
    {
        var track = GetComponent<UIRect>();
        if (track is null) return;
        float width = track.size.X * MathF.Abs(transform.LossyScale.X);
        if (width <= 0f) return;
        float left = transform.Position.X - width * 0.5f;
        Fraction = (Game.Input.PointerPosition.X + grabOffset - left) / width;
    }

    private void Set(float v)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (v == value) return;
        value = v;
        onValueChanged?.Invoke(value);
        Show();
    }

    private void Show()
    {
        var track = GetComponent<UIRect>();
        if (track is null) return;
        float w = track.size.X, f = Fraction;
        if (fill is not null)
        {
            fill.size = new Vector2(MathF.Max(w * f, 0.01f), fill.size.Y);
            fill.transform.LocalPosition = new Vector3(-w * 0.5f + w * f * 0.5f, 0f, fill.transform.LocalPosition.Z);
        }
        if (knob is not null)
            knob.transform.LocalPosition = new Vector3(-w * 0.5f + w * f, 0f, knob.transform.LocalPosition.Z);
    }
}
