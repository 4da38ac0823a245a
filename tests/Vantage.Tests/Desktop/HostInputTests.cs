/*
 * Drives HostInput the way the host does, with no window: Poll takes in a RawInput for a frame,
 * ApplyTo writes it into an InputState for one step, and EndFrame clears the one-off input after
 * the game has read it. Frames and steps need not pair up, so the tests vary how many steps follow
 * a poll. They check that no press or release is lost, repeated or put out of order.
 */
using System.Numerics;
using Vantage.Desktop;

namespace Vantage.Tests.Desktop;

public class HostInputTests
{
    private static readonly Vector2 P = new(100, 200);

    /// <summary>
    /// A press and a release may both be true in one poll, with down false: that is a whole click
    /// between two polls.
    /// </summary>
    private static RawInput Pointer(bool pressed, bool down, bool released, Vector2 at) =>
        new() { PointerPressed = pressed, PointerDown = down, PointerReleased = released, Pointer = at };

    // One step as the host runs it: input applied, the game reads it, one-off input cleared.
    private static TouchPhase? Step(HostInput host, InputState input)
    {
        host.ApplyTo(input);
        // The phase has to be read before EndFrame; null stands for a step that has no touch.
        TouchPhase? phase = input.TouchCount > 0 ? input.GetTouch(0).Phase : null;
        input.EndFrame();
        return phase;
    }

    [Fact]
    public void A_click_inside_one_poll_gives_a_began_then_an_ended()
    {
        var host = new HostInput();
        var input = new InputState();
        // This step is written out instead of calling Step because PressedThisFrame must be asked
        // before EndFrame.
        host.Poll(Pointer(true, false, true, P));
        host.ApplyTo(input);
        Assert.True(input.PressedThisFrame(out var at));
        Assert.Equal(P, at);
        input.EndFrame();
        // This poll reports nothing, so the Ended that follows can only come from the release kept
        // from the click's poll.
        host.Poll(Pointer(false, false, false, P));
        Assert.Equal(TouchPhase.Ended, Step(host, input));
        Assert.Null(Step(host, input));
    }

    [Fact]
    public void Press_drag_hold_release_follow_the_pointer()
    {
        var host = new HostInput();
        var input = new InputState();
        var phases = new List<TouchPhase?>();
        host.Poll(Pointer(true, true, false, P)); phases.Add(Step(host, input));
        host.Poll(Pointer(false, true, false, P + Vector2.UnitX)); phases.Add(Step(host, input));
        host.Poll(Pointer(false, true, false, P + Vector2.UnitX)); phases.Add(Step(host, input));
        host.Poll(Pointer(false, false, true, P + Vector2.UnitX)); phases.Add(Step(host, input));
        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
    }

    [Fact]
    public void A_drag_released_in_the_poll_after_its_press_moves_before_it_ends()
    {
        // A slow frame: the press is seen in one poll, the release 60 pixels on in the next.
        var host = new HostInput();
        var input = new InputState();
        var seen = new List<(TouchPhase?, Vector2)>();
        host.Poll(Pointer(true, true, false, P));
        seen.Add((Step(host, input), input.PointerPosition));
        host.Poll(Pointer(false, false, true, P + new Vector2(60, 0)));
        // One poll feeds three steps here: Moved to the new place, Ended there, then no touch.
        // Step runs before PointerPosition is read, and the position outlasts the touch.
        for (int i = 0; i < 3; i++) seen.Add((Step(host, input), input.PointerPosition));
        Assert.Equal(new (TouchPhase?, Vector2)[] { (TouchPhase.Began, P), (TouchPhase.Moved, P + new Vector2(60, 0)), (TouchPhase.Ended, P + new Vector2(60, 0)), (null, P + new Vector2(60, 0)) }, seen);
    }

    [Fact]
    public void One_off_input_waits_through_frames_without_steps_and_reaches_only_one_step()
    {
        var host = new HostInput();
        var input = new InputState();
        var raw = Pointer(true, true, false, P);
        raw.Press(Key.Space);
        raw.Hold(Key.Space);
        raw.Fire2 = true;
        host.Poll(raw); // a frame that runs no step
        var held = new RawInput { PointerDown = true, Pointer = P };
        // Held but not pressed: a GetKeyDown after this poll can only be the one waiting from the
        // poll before.
        held.Hold(Key.Space);
        host.Poll(held); // the next frame runs three steps
        host.ApplyTo(input);
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetButtonDown("Fire2"));
        Assert.True(input.PressedThisFrame(out _));
        input.EndFrame();
        for (int i = 0; i < 2; i++)
        {
            host.ApplyTo(input);
            Assert.False(input.GetKeyDown(Key.Space));
            Assert.True(input.GetKey(Key.Space));
            Assert.False(input.GetButtonDown("Fire2"));
            Assert.False(input.PressedThisFrame(out _));
            input.EndFrame();
        }
        // With no Hold in the newest poll, the key counts as up at the next step.
        host.Poll(new RawInput { Pointer = P });
        host.ApplyTo(input);
        Assert.False(input.GetKey(Key.Space));
    }

    [Fact]
    public void A_release_without_a_press_is_ignored()
    {
        var host = new HostInput();
        var input = new InputState();
        host.Poll(Pointer(false, false, true, P));
        Assert.Null(Step(host, input));
    }
}
