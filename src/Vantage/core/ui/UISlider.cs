using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>
/// A slider: its object's rect is the track. A press on the track takes the value under the pointer and
/// drags it while the touch is held; keys and pads step it. The fill and knob follow the value.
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
        if (button is not null) button.onClick += BeginDrag;
    }

    private void BeginDrag()
    {
        dragging = true;
        FollowPointer();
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
        Fraction = (Game.Input.PointerPosition.X - left) / width;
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
