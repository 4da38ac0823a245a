using System.Numerics;

namespace Vantage.Core.Input;

/// <summary>What the player did this frame. The host (or a test) fills it before each step.</summary>
public sealed class InputState
{
    private readonly Touch[] touches = new Touch[10];
    private int touchCount;
    // A press or release not yet seen by a step, and what was set after it, waiting for the next steps.
    private bool touchEventLive;
    private readonly Queue<Touch> waitingTouches = new();
    private readonly bool[] keysDown = new bool[(int)Key.Count];
    private readonly bool[] keysHeld = new bool[(int)Key.Count];
    private bool fire2Down;
    private bool secondaryDown;
    private Vector2 secondaryPosition;
    private readonly bool[] padDown = new bool[(int)PadButton.Count];

    public int TouchCount => touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    /// <summary>Pointer position of the latest touch or mouse reading, for hover effects.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>
    /// Sets the first touch for the next step. A press or a release is never overwritten before a step
    /// has seen it: what is set after it waits for the following step (moves in a row coalesce), so
    /// two feeders, or a press and a release in one frame, lose nothing.
    /// </summary>
    public void SetTouch(TouchPhase phase, Vector2 position)
    {
        PointerPosition = position;
        var t = new Touch(phase, position);
        if (!touchEventLive && waitingTouches.Count == 0)
        {
            Apply(t);
            return;
        }
        if (!IsEvent(phase) && waitingTouches.Count > 0 && !IsEvent(LastWaiting().Phase)) ReplaceLastWaiting(t);
        else waitingTouches.Enqueue(t);
    }

    private static bool IsEvent(TouchPhase phase) => phase is TouchPhase.Began or TouchPhase.Ended;

    private void Apply(Touch t)
    {
        touches[0] = t;
        touchCount = 1;
        touchEventLive = IsEvent(t.Phase);
    }

    private Touch LastWaiting()
    {
        Touch last = default;
        foreach (var t in waitingTouches) last = t;
        return last;
    }

    private void ReplaceLastWaiting(Touch t)
    {
        int n = waitingTouches.Count;
        for (int i = 0; i < n - 1; i++) waitingTouches.Enqueue(waitingTouches.Dequeue());
        waitingTouches.Dequeue();
        waitingTouches.Enqueue(t);
    }

    public void AddTouch(Touch t)
    {
        if (touchCount < touches.Length) touches[touchCount++] = t;
    }

    public void ClearTouches()
    {
        touchCount = 0;
        touchEventLive = false;
        waitingTouches.Clear();
    }

    public bool GetKeyDown(Key k) => keysDown[(int)k];

    public bool GetKey(Key k) => keysHeld[(int)k];

    public void PressKey(Key k)
    {
        keysDown[(int)k] = true;
        keysHeld[(int)k] = true;
    }

    public void ReleaseKey(Key k) => keysHeld[(int)k] = false;

    /// <summary>The virtual button "Fire2" (right mouse button or Left Alt on the desktop).</summary>
    public bool GetButtonDown(string button) => button == "Fire2" && fire2Down;

    public void PressFire2() => fire2Down = true;

    /// <summary>A press of the pointer's second button (the right mouse button) at a screen point, this frame.</summary>
    public void PressSecondary(Vector2 position)
    {
        secondaryDown = true;
        secondaryPosition = position;
    }

    /// <summary>True when the second button went down this frame, with where.</summary>
    public bool SecondaryPressedThisFrame(out Vector2 position)
    {
        position = secondaryPosition;
        return secondaryDown;
    }

    /// <summary>Text typed this frame, in the order typed ("" for none); Backspace and Enter come as keys.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>Whether Ctrl is held (with a key going down, a chord).</summary>
    public bool Ctrl => keysHeld[(int)Key.LeftControl] || keysHeld[(int)Key.RightControl];

    /// <summary>Whether Shift is held.</summary>
    public bool Shift => keysHeld[(int)Key.LeftShift] || keysHeld[(int)Key.RightShift];

    /// <summary>Whether a pad button went down this frame.</summary>
    public bool GetPadDown(PadButton b) => padDown[(int)b];

    public void PressPad(PadButton b) => padDown[(int)b] = true;

    /// <summary>The pad's sticks, each axis -1..1 (x right, y up).</summary>
    public System.Numerics.Vector2 LeftStick { get; set; }

    public System.Numerics.Vector2 RightStick { get; set; }

    /// <summary>True when the first touch began this frame: the press that runs click handlers.</summary>
    public bool PressedThisFrame(out Vector2 position)
    {
        position = default;
        if (touchCount == 0 || touches[0].Phase != TouchPhase.Began) return false;
        position = touches[0].Position;
        return true;
    }

    /// <summary>Clears this frame's one-off events (keys down, Fire2, the second button, typed text) and ended touches; a touch set meanwhile comes next.</summary>
    public void EndFrame()
    {
        Array.Clear(keysDown);
        Array.Clear(padDown);
        fire2Down = false;
        secondaryDown = false;
        if (TypedText.Length > 0) TypedText = "";
        if (touchCount > 0 && touches[0].Phase == TouchPhase.Ended) touchCount = 0;
        else if (touchCount > 0 && touches[0].Phase == TouchPhase.Began)
            touches[0] = touches[0] with { Phase = TouchPhase.Stationary };
        touchEventLive = false;
        if (waitingTouches.Count > 0) Apply(waitingTouches.Dequeue());
    }
}
