/*
 * Feeds hand-made host input to the touch emulator one frame at a time and checks the touches and
 * pointer flags it writes into a shared input state. Covered are the plain left button, queued
 * button changes, the wheel pinch, the mirrored drag with Ctrl, scripted fingers and the
 * development host. The emulator remembers the previous frames, so the order of the calls in a
 * test is its timeline. Each call overwrites the same state, which must be read or copied before
 * the next one.
 */
using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Input;

namespace Yokogao.Platform.Tests.Input;

public sealed class TouchEmulatorTests
{
    private const int Width = 800;
    private const int Height = 600;
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no finger or pinch carries over
    /// from one test to another.
    /// </summary>
    private readonly TouchEmulator _emulator = new();
    private readonly InputState _state = new();

    /// <summary>
    /// Plays one frame and returns the shared state, not a copy. Arguments left out mean released,
    /// idle and a mouse at (0, 0), so a test must repeat the position and button on every frame it
    /// wants them held. No button changes are queued here; only the button's level is given.
    /// </summary>
    private InputState Frame(float x = 0, float y = 0, bool left = false, float wheel = 0, bool ctrl = false, bool development = false)
    {
        var host = new HostInput { MouseX = x, MouseY = y, LeftButton = left, WheelNotches = wheel, Ctrl = ctrl, ScreenWidth = Width, ScreenHeight = Height };
        _emulator.Apply(host, Dt, development, DeviceOrientation.Portrait, _state);
        return _state;
    }

    /// <summary>
    /// Host y runs down and touch y runs up: with a height of 600, (100, 150) becomes (100, 450).
    /// </summary>
    private static Vector2 Flip(float x, float y) => new(x, Height - y);

    /// <summary>What one frame reported; the state object is reused, so frames are read as they come.</summary>
    private static (Touch[] Touches, bool Down, bool Held, bool Up, Vector2 Pointer) Snap(InputState s) =>
        (s.Touches.ToArray(), s.PointerDown, s.PointerHeld, s.PointerUp, s.PointerPosition);

    [Fact]
    public void The_left_button_is_the_first_finger_through_its_phases_with_y_up()
    {
        // Array elements are evaluated in order, so each line is one frame, and Snap copies it
        // before the next call overwrites the state.
        var seen = new[]
        {
            Snap(Frame(100, 150, left: true)),
            Snap(Frame(100, 150, left: true)),
            Snap(Frame(130, 110, left: true)),
            Snap(Frame(160, 90, left: false)),
            Snap(Frame(160, 90, left: false)),
        };

        Assert.Equal([new Touch(0, Flip(100, 150), Vector2.Zero, TouchPhase.Began)], seen[0].Touches);
        Assert.Equal([new Touch(0, Flip(100, 150), Vector2.Zero, TouchPhase.Stationary)], seen[1].Touches);
        // The mouse went from y 150 to 110, which is up on the screen: 450 to 490 after the flip,
        // hence a delta of +40 rather than -40.
        Assert.Equal([new Touch(0, Flip(130, 110), new Vector2(30, 40), TouchPhase.Moved)], seen[2].Touches);
        // The finger ends where it last was.
        Assert.Equal([new Touch(0, Flip(130, 110), Vector2.Zero, TouchPhase.Ended)], seen[3].Touches);
        Assert.Empty(seen[4].Touches);
        Assert.Equal([true, false, false, false, false], seen.Select(s => s.Down));
        Assert.Equal([true, true, true, false, false], seen.Select(s => s.Held));
        Assert.Equal([false, false, false, true, false], seen.Select(s => s.Up));
        // Unlike the finger, the pointer takes the mouse's position on the release frame too:
        // (160, 90), while the touch ended at (130, 110).
        Assert.Equal([Flip(100, 150), Flip(100, 150), Flip(130, 110), Flip(160, 90), Flip(160, 90)], seen.Select(s => s.Pointer));
    }

    [Fact]
    public void Button_changes_that_arrive_together_are_played_one_per_frame_so_no_click_is_lost()
    {
        // Plays one frame in which the given presses (true) and releases (false) arrived since the
        // last one. The button's level is set to the last change so that the two agree; with no
        // changes it is released.
        InputState Changes(params bool[] changes)
        {
            var host = new HostInput { MouseX = 100, MouseY = 150, LeftButton = changes.Length > 0 ? changes[^1] : false, ScreenWidth = Width, ScreenHeight = Height };
            host.LeftButtonChanges.AddRange(changes);
            _emulator.Apply(host, Dt, false, DeviceOrientation.Portrait, _state);
            return _state;
        }

        // A click, then a double click, each pressed and released between two frames.
        var seen = new[]
        {
            Snap(Changes(true, false)),
            Snap(Changes()),
            Snap(Changes(true, false, true, false)),
            Snap(Changes()),
            Snap(Changes()),
            Snap(Changes()),
            Snap(Changes()),
        };

        // Two changes take frames 0 and 1, and the four of the double click take frames 2 to 5,
        // although they all came in with frame 2. Leftover changes are therefore played by later
        // calls that bring none, and only frame 6 is empty.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended],
            seen.Take(6).Select(s => Assert.Single(s.Touches).Phase));
        Assert.Empty(seen[6].Touches);
        Assert.Equal([true, false, true, false, true, false, false], seen.Select(s => s.Down));
        Assert.Equal([false, true, false, true, false, true, false], seen.Select(s => s.Up));
    }

    [Fact]
    public void The_development_host_reports_no_touches_but_the_pointer_button_still_goes_down_held_and_up()
    {
        var seen = new[]
        {
            Snap(Frame(10, 20, left: true, development: true)),
            Snap(Frame(12, 20, left: true, development: true)),
            Snap(Frame(12, 20, left: false, development: true)),
            Snap(Frame(12, 20, left: true, wheel: 2, development: true)),
        };

        // The wheel notches in the last frame must not start a pinch either.
        Assert.All(seen, f => Assert.Empty(f.Touches));
        Assert.True(_state.IsDevelopmentHost);
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (true, true, false)], seen.Select(s => (s.Down, s.Held, s.Up)));
        Assert.Equal(Flip(12, 20), seen[2].Pointer);
    }

    [Fact]
    public void Wheel_notches_are_a_pinch_around_the_cursor_that_opens_a_step_per_notch_and_ends_when_idle()
    {
        var centre = Flip(400, 250);
        // Reads the live state, so it gives the distance of the latest frame and needs two touches
        // to be there.
        float Distance() => Vector2.Distance(_state.Touches[0].Position, _state.Touches[1].Position);
        void AroundCursor()
        {
            Assert.Equal(2, _state.Touches.Count);
            Assert.Equal(centre, (_state.Touches[0].Position + _state.Touches[1].Position) / 2);
            // Equal heights mean that the fingers lie side by side and open horizontally.
            Assert.Equal(_state.Touches[0].Position.Y, _state.Touches[1].Position.Y);
        }

        Frame(400, 250, wheel: 1);
        AroundCursor();
        Assert.All(_state.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        // The first notch only puts the fingers down at the starting distance. Its own step shows
        // up one frame later, which is why the running total below starts at 1 while the first
        // entry turns the wheel by 0.
        Assert.Equal(TouchEmulator.WheelPinchStart, Distance());
        Assert.False(_state.PointerDown);

        // The totals run 1, 2, 4, 4, 3: a frame without notches holds the distance and a negative
        // notch closes the pinch by a step.
        var notches = new[] { 0f, 1f, 2f, 0f, -1f };
        var total = 1f;
        foreach (var n in notches)
        {
            // The cursor may wander; the pinch stays where it began.
            Frame(420, 260, wheel: n);
            total += n;
            AroundCursor();
            Assert.Equal(TouchEmulator.WheelPinchStart + total * TouchEmulator.WheelPinchStep, Distance(), 3);
        }
        Assert.Contains(_state.Touches, t => t.Phase == TouchPhase.Moved);

        // Counts the time since the last notch, including the frame that ends the pinch. The check
        // inside the loop fails once the limit has passed with the fingers still down, so the loop
        // can't run forever.
        var idle = 0f;
        while (_state.Touches.All(t => t.Phase != TouchPhase.Ended))
        {
            Assert.True(idle < TouchEmulator.WheelPinchIdleSeconds, $"the pinch is still held after {idle} s idle");
            Frame(420, 260);
            idle += Dt;
        }
        // The small tolerance absorbs the rounding error of adding up Dt as a float.
        Assert.True(idle >= TouchEmulator.WheelPinchIdleSeconds - 1e-4, $"the pinch ended after only {idle} s idle");
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], _state.Touches.Select(t => t.Phase));
        // The ended phase lasts a single frame, after which no touches remain.
        Frame(420, 260);
        Assert.Empty(_state.Touches);
    }

    [Fact]
    public void Ctrl_and_a_left_drag_are_two_fingers_mirrored_around_the_press_point()
    {
        var press = Flip(300, 300);

        Frame(300, 300, left: true, ctrl: true);
        Assert.All(_state.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        var startDistance = Vector2.Distance(_state.Touches[0].Position, _state.Touches[1].Position);
        Assert.True(startDistance > 0);

        // The first finger starts half the starting distance to the right of the press point and
        // then takes on the mouse's offset. At (340, 300) that offset is (40, 0), so the first
        // finger sits 40 further right, the second 40 further left, and their middle stays on the
        // press point.
        foreach (var (x, y) in new[] { (340f, 300f), (380f, 270f), (250f, 330f) })
        {
            Frame(x, y, left: true, ctrl: true);
            Assert.Equal(2, _state.Touches.Count);
            var a = _state.Touches[0].Position;
            var b = _state.Touches[1].Position;
            Assert.Equal(press, (a + b) / 2);
            // The first finger moves with the mouse; the second mirrors it.
            Assert.Equal(Flip(x, y) - Flip(300, 300), a - press - new Vector2(startDistance / 2, 0));
        }

        // Ctrl is let go in the same frame as the button, and both fingers still get their ended
        // phase.
        Frame(250, 330, left: false);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], _state.Touches.Select(t => t.Phase));
    }

    [Fact]
    public void Scripted_fingers_are_flipped_and_phased_like_the_mouse()
    {
        var host = new HostInput
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            Fingers = [new(0, new Vector2(10, 20)), new(1, new Vector2(30, 40))],
        };
        _emulator.Apply(host, Dt, false, DeviceOrientation.Portrait, _state);
        Assert.Equal([Flip(10, 20), Flip(30, 40)], _state.Touches.Select(t => t.Position));
        // Scripted fingers drive the pointer as well: it goes down with them and takes the
        // position of the first.
        Assert.True(_state.PointerDown);
        Assert.Equal(Flip(10, 20), _state.PointerPosition);

        host.Fingers = [new(1, new Vector2(30, 45))];
        _emulator.Apply(host, Dt, false, DeviceOrientation.Portrait, _state);
        // Finger 0 is missing from the new list, so it is reported once more as ended, while
        // finger 1 went from y 40 to 45 and counts as moved. The pointer goes up although finger 1
        // is still down.
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Moved)], _state.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.True(_state.PointerUp);
    }
}
