/*
 * Checks how mouse input turned into two-finger pinches is labelled, so that readers of the input
 * state can tell a wheel pinch, a ctrl-drag and real fingers apart. Each test feeds host input
 * through one `TouchEmulator` frame by frame and reads the resulting `InputState`.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Input;

namespace Yokogao.Platform.Tests.Input;

public sealed class EmulatedPinchTests
{
    /// <summary>
    /// Both objects carry over between `Frame` calls, so the order of calls in a test matters;
    /// xUnit makes a new pair for each test.
    /// </summary>
    private readonly TouchEmulator _emulator = new();
    private readonly InputState _state = new();

    private (EmulatedPinch Pinch, float Notches, int Touches) Frame(float wheel = 0, bool left = false, bool ctrl = false, float x = 400)
    {
        var host = new HostInput { MouseX = x, MouseY = 300, LeftButton = left, WheelNotches = wheel, Ctrl = ctrl, ScreenWidth = 800, ScreenHeight = 600 };
        _emulator.Apply(host, 1f / 60f, false, DeviceOrientation.Portrait, _state);
        return (_state.EmulatedPinch, _state.WheelNotches, _state.Touches.Count);
    }

    [Fact]
    public void Wheel_fingers_are_marked_as_the_wheel_through_the_frame_they_lift_and_carry_the_notches()
    {
        Assert.Equal((EmulatedPinch.Wheel, 2f, 2), Frame(wheel: 2));
        // The notches count only in the frame they were turned, though the two fingers stay down.
        Assert.Equal((EmulatedPinch.Wheel, 0f, 2), Frame());
        // Twenty idle frames, a third of a second, give the wheel's fingers time to lift.
        for (var i = 0; i < 20; i++)
            Frame();
        Assert.Equal((EmulatedPinch.None, 0f, 0), Frame());
    }

    [Fact]
    public void A_ctrl_drag_is_marked_and_a_plain_drag_is_not()
    {
        Assert.Equal((EmulatedPinch.CtrlDrag, 0f, 2), Frame(left: true, ctrl: true));
        Assert.Equal(EmulatedPinch.CtrlDrag, Frame(left: true, ctrl: true, x: 420).Pinch);
        // The lifting fingers are still listed and keep their mark, although button and ctrl are
        // already up.
        Assert.Equal((EmulatedPinch.CtrlDrag, 0f, 2), Frame()); // the lift
        Assert.Equal((EmulatedPinch.None, 0f, 1), Frame(left: true));
        Assert.Equal((EmulatedPinch.None, 0f, 1), Frame());
    }

    [Fact]
    public void Scripted_fingers_are_real_fingers()
    {
        // Given fingers take precedence over the wheel: three notches turned in the same frame are
        // reported as 0.
        var host = new HostInput { ScreenWidth = 800, ScreenHeight = 600, WheelNotches = 3, Fingers = [new(0, new(100, 100)), new(1, new(300, 100))] };
        _emulator.Apply(host, 1f / 60f, false, DeviceOrientation.Portrait, _state);
        Assert.Equal(EmulatedPinch.None, _state.EmulatedPinch);
        Assert.Equal(0, _state.WheelNotches);
    }
}
