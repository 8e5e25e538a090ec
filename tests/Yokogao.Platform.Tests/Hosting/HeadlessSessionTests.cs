/*
 * Checks that a headless session's taps and pixel reads agree with what the window shows, and how
 * the session treats exceptions from the frame loop. Each test builds its scene through TestWorld,
 * steps the host, and then reads back clicks, colours or recorded failures.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Hosting;

public sealed class HeadlessSessionTests
{
    [Theory]
    [InlineData(750, 1334, false)] // portrait: the window is the screen
    [InlineData(1334, 750, false)] // landscape: the portrait screen upright between bars
    [InlineData(1334, 750, true)] // landscape: the portrait screen turned to fill the window
    public void Taps_and_pixels_land_where_the_window_shows_the_screen(int width, int height, bool sideways)
    {
        var clicks = 0;
        using var world = new TestWorld(scene =>
        {
            scene.Runtime.Screen.KeepsPortrait = true;
            scene.Runtime.Screen.SidewaysLayout = sideways;
            var canvas = UiKit.Canvas(scene);
            UiKit.ColourBox(canvas, "Ground", 0, 0, 750, 1334, SKColors.White);
            var red = UiKit.ColourBox(canvas, "Target", 100, 900, 200, 120, SKColors.Red);
            red.Node.Add(new Button { Target = red }).OnClick.AddListener(() => clicks++);
        }, width, height);
        world.Host.Step(2); // the first frame builds the scene that keeps the screen portrait
        Assert.Equal((750, 1334), world.Host.ScreenSize);

        var target = world.Single("Target");
        world.TapCentre(target);
        world.Session.Tap(world.Single("Ground")); // the screen's centre, off the target

        Assert.Equal(1, clicks);
        // The target spans x 100 to 300 and y 900 to 1020 from the bottom left. So (200, 960) is
        // its centre, and (200, 860) lies 40 below its lower edge, on the white ground.
        Assert.Equal(SKColors.Red, world.PixelAtScreen(new Vector2(200, 960)));
        Assert.Equal(SKColors.White, world.PixelAtScreen(new Vector2(200, 860)));
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("update broke");
    }

    [Fact]
    public void What_the_frame_loop_throws_stops_the_run_unless_failures_are_expected()
    {
        using var world = new TestWorld(scene => scene.CreateNode("Bad").Add(new Throws()));

        // The session wraps what the behaviour threw, so the original exception is found as the
        // inner one.
        var failure = Assert.Throws<RuntimeFailureException>(() => world.Host.Step());
        Assert.Equal("update broke", failure.InnerException!.Message);

        world.Session.ExpectFailures();
        world.Host.Step(2);
        // The step that threw counts too: one failure from it and one from each of the two later
        // frames make three.
        Assert.Equal(3, world.Failures.Count);
        Assert.Throws<TimeoutException>(() => world.Session.RunUntil(() => false, maxSeconds: 0.1));
    }
}
