/*
 * Drives a whole test world through its host's input calls and checks what behaviours inside the
 * scene see. Each test builds a scene holding a probe whose update callback records the input of
 * that frame, then calls the host (tap, wheel, keys, steps), which runs the frames, and last
 * compares the recording frame by frame. Because the recorded lists have one entry per update,
 * their length also shows how many frames an input lasted.
 */
using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Input;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Input;

public sealed class HostInputTests
{
    /// <summary>
    /// Builds a world whose probe appends one array per update. Touches are copied with ToArray so
    /// that later frames can't alter what was recorded. The caller owns the world and must dispose
    /// it.
    /// </summary>
    private static (TestWorld World, List<Touch[]> Frames) Recording(bool developmentHost = false)
    {
        var frames = new List<Touch[]>();
        var world = new TestWorld(scene =>
        {
            var probe = scene.CreateNode("Reader").Add(new Probe("R", []));
            probe.OnUpdate = p => frames.Add(p.Input.Touches.ToArray());
        }, developmentHost: developmentHost);
        return (world, frames);
    }

    [Fact]
    public void A_host_tap_reaches_behaviours_as_a_finger_that_begins_and_ends_at_the_flipped_point()
    {
        var (world, frames) = Recording();
        using var _ = world;

        world.Host.Tap(100, 200);

        // Host points count y down from the top and touches count it up from the bottom, so y 200
        // on a 1334 high screen becomes 1134. Two entries mean the tap ran exactly two frames.
        Assert.Equal(
            [[new Touch(0, new Vector2(100, 1334 - 200), Vector2.Zero, TouchPhase.Began)], [new Touch(0, new Vector2(100, 1134), Vector2.Zero, TouchPhase.Ended)]],
            frames);
    }

    [Fact]
    public void The_host_wheel_pinches_around_the_cursor_and_lets_go()
    {
        var (world, frames) = Recording();
        using var _ = world;

        world.Host.Wheel(300, 400, 3);

        // Frames without a pinch are left out here; the cursor at y 400 flips to 1334 - 400 = 934.
        var pinched = frames.Where(f => f.Length == 2).ToList();
        Assert.All(pinched, f => Assert.Equal(new Vector2(300, 934), (f[0].Position + f[1].Position) / 2));
        Assert.Equal(TouchEmulator.WheelPinchStart + 3 * TouchEmulator.WheelPinchStep, pinched.Max(f => Vector2.Distance(f[0].Position, f[1].Position)));
        Assert.Contains(frames, f => f.Length == 2 && f.All(t => t.Phase == TouchPhase.Ended));
        Assert.Empty(frames[^1]);
    }

    [Fact]
    public void Keys_typed_text_and_the_back_key_last_one_frame()
    {
        var seen = new List<(string Text, bool Back, int Keys)>();
        using var world = new TestWorld(scene =>
            scene.CreateNode("Reader").Add(new Probe("R", [])).OnUpdate = p =>
                seen.Add((p.Runtime.Input.TypedText, p.Input.BackKeyDown, p.Runtime.Input.KeysPressed.Count)));

        world.Host.TypeText("あ");
        world.Host.PressKey(HostKey.Escape);
        world.Host.Step(2);

        // The second step adds nothing new, so its empty entry shows that all three inputs were
        // cleared after one frame.
        Assert.Equal([("あ", true, 1), ("", false, 0)], seen);
    }

    [Fact]
    public void The_screen_shape_is_the_orientation_and_the_app_may_turn_it_back_to_portrait()
    {
        var seen = new List<(DeviceOrientation, int, int)>();
        Canvas? canvas = null;
        using var world = new TestWorld(scene =>
        {
            canvas = UiKit.Canvas(scene).Require<Canvas>();
            scene.CreateNode("Reader").Add(new Probe("R", [])).OnUpdate = p => seen.Add((p.Input.Orientation, p.Input.ScreenWidth, p.Input.ScreenHeight));
        }, 1920, 1080);

        world.Host.Step();
        world.Runtime.Screen.SetOrientation(DeviceOrientation.Portrait);
        world.Host.Step();
        world.Host.Step();

        // The turn is asked for after the first step, yet the second frame still reports
        // landscape; only the third sees 1080 by 1920.
        Assert.Equal([(DeviceOrientation.LandscapeLeft, 1920, 1080), (DeviceOrientation.LandscapeLeft, 1920, 1080), (DeviceOrientation.Portrait, 1080, 1920)], seen);
        Assert.Equal(new Vector2(1080, 1920) / canvas!.ScaleFactor, canvas.Node.Layout!.Size);
    }
}
