using System.Numerics;

namespace Vantage.Desktop;

/// <summary>
/// What the window reported in one poll: pointer buttons (already in game screen coordinates),
/// keys that went down, keys held, and the virtual Fire2 button.
/// </summary>
public struct RawInput
{
    public bool PointerPressed;
    public bool PointerDown;
    public bool PointerReleased;
    public Vector2 Pointer;
    public bool Fire2;
    /// <summary>The pointer's second button (the right mouse button) went down.</summary>
    public bool SecondaryPressed;
    /// <summary>Characters typed since the last poll, or null.</summary>
    public string? Typed;
    /// <summary>Keys that went down since the last poll, one bit per <see cref="Key"/>.</summary>
    public ulong KeysPressed;
    /// <summary>Keys held now, one bit per <see cref="Key"/>.</summary>
    public ulong KeysHeld;
    /// <summary>Pad buttons that went down since the last poll, one bit per <see cref="PadButton"/>.</summary>
    public ulong PadsPressed;
    public Vector2 LeftStick;
    public Vector2 RightStick;

    public void Press(Key k) => KeysPressed |= 1UL << (int)k;

    public void Press(PadButton b) => PadsPressed |= 1UL << (int)b;

    public void Hold(Key k) => KeysHeld |= 1UL << (int)k;
}

/// <summary>
/// Turns window polls into the core's input, step by step. The mouse becomes the first touch; a press
/// and release seen in one poll still gives a Began and, on the next step, an Ended, and a release away
/// from where the touch was last delivered moves there first. One-off input
/// (keys going down, Fire2, Began/Ended) reaches exactly one fixed step: it waits when a rendered frame
/// runs no step, and only the first of several steps gets it.
/// </summary>
public sealed class HostInput
{
    private readonly Queue<(TouchPhase Phase, Vector2 Position)> phases = new();
    private ulong pendingKeys;
    private ulong heldKeys;
    private bool pendingFire2;
    private bool pendingSecondary;
    private Vector2 secondaryAt;
    private string pendingTyped = "";
    private ulong pendingPads;
    private Vector2 leftStick, rightStick;
    private bool pointerDown;
    private Vector2 pointer;
    private Vector2 lastApplied;
    private Vector2 lastQueued;
    private bool touching;

    public void Poll(in RawInput raw)
    {
        pendingKeys |= raw.KeysPressed;
        heldKeys = raw.KeysHeld | raw.KeysPressed;
        pendingFire2 |= raw.Fire2;
        if (raw.SecondaryPressed)
        {
            pendingSecondary = true;
            secondaryAt = raw.Pointer;
        }
        if (raw.Typed is not null) pendingTyped += raw.Typed;
        pendingPads |= raw.PadsPressed;
        leftStick = raw.LeftStick;
        rightStick = raw.RightStick;
        pointer = raw.Pointer;
        if (raw.PointerPressed) Enqueue(TouchPhase.Began, raw.Pointer);
        if (raw.PointerReleased && (raw.PointerPressed || pointerDown || phases.Count > 0))
        {
            // A drag released in the poll after its press (a slow frame) had no step to move in: it
            // moves before it ends, or the world would not turn.
            var last = phases.Count > 0 ? lastQueued : lastApplied;
            if (!raw.PointerPressed && raw.Pointer != last) Enqueue(TouchPhase.Moved, raw.Pointer);
            Enqueue(TouchPhase.Ended, raw.Pointer);
        }
        if (raw.PointerPressed) pointerDown = true;
        if (raw.PointerReleased) pointerDown = false;
        else if (raw.PointerDown && !pointerDown && phases.Count == 0)
        {
            // The button was already down when we started watching: treat it as a fresh press.
            Enqueue(TouchPhase.Began, raw.Pointer);
            pointerDown = true;
        }
    }

    private void Enqueue(TouchPhase phase, Vector2 at)
    {
        phases.Enqueue((phase, at));
        lastQueued = at;
    }

    /// <summary>Writes the input of the step about to run.</summary>
    public void ApplyTo(InputState input)
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            ulong bit = 1UL << k;
            if ((pendingKeys & bit) != 0) input.PressKey((Key)k);
            else if ((heldKeys & bit) == 0) input.ReleaseKey((Key)k);
        }
        pendingKeys = 0;
        if (pendingFire2) input.PressFire2();
        pendingFire2 = false;
        if (pendingSecondary) input.PressSecondary(secondaryAt);
        pendingSecondary = false;
        if (pendingTyped.Length > 0)
        {
            input.TypedText = pendingTyped;
            pendingTyped = "";
        }
        for (int b = 1; b < (int)PadButton.Count; b++)
            if ((pendingPads & (1UL << b)) != 0) input.PressPad((PadButton)b);
        pendingPads = 0;
        input.LeftStick = leftStick;
        input.RightStick = rightStick;

        if (phases.Count > 0)
        {
            var (phase, pos) = phases.Dequeue();
            input.SetTouch(phase, pos);
            lastApplied = pos;
            touching = phase != TouchPhase.Ended;
        }
        else if (touching)
        {
            input.SetTouch(pointer != lastApplied ? TouchPhase.Moved : TouchPhase.Stationary, pointer);
            lastApplied = pointer;
        }
        else input.PointerPosition = pointer;
    }
}
