/*
 * Checks how Input turns scripted mouse, wheel, key and text events into state that is read frame
 * by frame. Each test queues events on its SyntheticInput, steps the HeadlessHost and then reads
 * the static Input, so the order is event, step, assertion. Input.Source is shared by whoever uses
 * Input: the constructor plugs in this test's source and Dispose unplugs it before the host goes.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.UI;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1);
    private readonly SyntheticInput input = new();

    public InputTests() => Input.Source = input;

    public void Dispose()
    {
        Input.Source = null;
        host.Dispose();
    }

    [Fact]
    public void Mouse_buttons_report_down_held_and_up_frames()
    {
        input.PressButton(1);
        host.StepFrame();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
        host.StepFrame();
        Assert.False(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
        input.ReleaseButton(1);
        host.StepFrame();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        // Button 7 was not pressed in this test; asking for it gives false, not an exception.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void Mouse_axes_are_the_frame_motion_and_the_wheel()
    {
        // This move and step set the starting point, so the next frame's motion is (30, -20) and
        // not a jump from wherever the pointer began. The axes report a tenth of it, 3 and -2, and
        // a tenth of the 2 wheel steps, 0.2.
        input.MoveMouse(100, 100);
        host.StepFrame();
        input.MoveMouse(130, 80);
        input.Scroll(2);
        host.StepFrame();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        host.StepFrame();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
    }

    [Fact]
    public void Keyboard_axes_ease_towards_the_keys_and_snap_on_reversal()
    {
        input.HoldKey(KeyCode.RightArrow);
        host.StepFrame();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        // The axis gains 0.3 a frame here, so six frames would give 1.8; the exact 1 shows the
        // clamp.
        host.StepFrames(5);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        input.ReleaseKey(KeyCode.RightArrow);
        input.HoldKey(KeyCode.A);
        host.StepFrame();
        // Easing back from 1 would give 0.7. A reversal restarts from zero, hence one step of
        // -0.3.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3);
        input.HoldKey(KeyCode.W);
        host.StepFrames(4);
        Assert.Equal(1f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void The_left_button_is_finger_zero_through_its_phases()
    {
        input.MoveMouse(10, 10);
        host.StepFrame();
        Assert.Equal(0, Input.TouchCount);
        var phases = new List<TouchPhase>();
        input.PressButton(); host.StepFrame(); phases.Add(Input.GetTouch(0).Phase);
        host.StepFrame(); phases.Add(Input.GetTouch(0).Phase);
        input.MoveMouse(20, 15); host.StepFrame(); phases.Add(Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 5), Input.GetTouch(0).DeltaPosition);
        // The touch can still be read in the frame of its release, as Ended; one frame later the
        // count is 0 and GetTouch(0) throws.
        input.ReleaseButton(); host.StepFrame(); phases.Add(Input.GetTouch(0).Phase);
        host.StepFrame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Typed_text_and_key_presses_last_one_frame()
    {
        input.TypeText("你好");
        input.TapKey(KeyCode.Return);
        host.StepFrame();
        Assert.Equal("你好", Input.InputString);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        host.StepFrame();
        Assert.Equal("", Input.InputString);
        Assert.False(Input.GetKeyDown(KeyCode.Return));
    }
}
