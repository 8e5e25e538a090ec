/*
 * Checks that sliders and scroll bars turn finger positions into values and move their fill and
 * handle to match. SliderWorld and BarWorld build a control at a known place on a 1:1 canvas and
 * collect its change notifications in a list. Drag then plays a finger path, one frame a point,
 * and the tests compare the values, the notifications and the resulting rectangles.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Ui;

public sealed class SliderAndScrollBarTests
{
    /// <summary>Drags the first finger through screen points (origin bottom-left), one frame each, then lifts it.</summary>
    private static void Drag(TestWorld world, params Vector2[] points)
    {
        foreach (var p in points)
        {
            // Points are given from the bottom-left, while the host counts from the top-left.
            // Repeated calls for finger 0 without a lift move the same press.
            var h = world.HostPoint(p);
            world.Host.FingerDown(0, h.X, h.Y);
            world.Host.Step();
        }
        // The lift gets a frame of its own, so the next Drag begins a new press.
        world.Host.FingerUp(0);
        world.Host.Step();
    }

    // A 400 × 40 slider from x = 175 to 575 at y = 500–540, 0 to 10.
    private static (TestWorld World, Slider Slider, List<float> Values) SliderWorld(bool wholeNumbers = false)
    {
        Slider? slider = null;
        var values = new List<float>();
        var world = new TestWorld(scene =>
        {
            var track = UiKit.ColourBox(UiKit.Canvas(scene), "Slider", 175, 500, 400, 40, SKColors.Gray);
            var fill = scene.CreateUiNode("Fill", track.Node);
            fill.Layout!.AnchorMin = new Vector2(0, 0);
            fill.Layout.AnchorMax = new Vector2(0, 1);
            // With no size delta the fill's width comes from its anchors alone, so it starts empty
            // and can follow the value by its right anchor.
            fill.Layout.SizeDelta = Vector2.Zero;
            var handle = UiKit.ColourBox(track.Node, "Handle", 0, 0, 30, 50, SKColors.White).Node;
            handle.Layout!.Pivot = new Vector2(0.5f, 0.5f);
            handle.Layout.AnchoredPosition = Vector2.Zero;
            slider = track.Node.Add(new Slider { MinValue = 0, MaxValue = 10, WholeNumbers = wholeNumbers, Fill = fill, Handle = handle });
            slider.OnValueChanged.AddListener(values.Add);
        });
        world.Host.Step();
        return (world, slider!, values);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_from_the_finger_place_along_the_slider()
    {
        var (world, slider, values) = SliderWorld();
        using var _ = world;

        // Off the slider vertically while dragging still counts; past the ends it stops at the ends.
        Drag(world, new(275, 520), new(475, 520), new(475, 300), new(700, 300), new(100, 520));

        // (275 - 175) / 400 × 10 = 2.5, and x = 475 gives 7.5. The third point has the same x, so
        // nothing is notified: five points, four values.
        Assert.Equal([2.5f, 7.5f, 10f, 0f], values);
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void The_fill_and_handle_follow_the_value()
    {
        var (world, slider, _) = SliderWorld();
        using var __ = world;

        Drag(world, new(275, 520), new(475, 520));

        var fill = UiGeometry.ScreenRect(slider.Fill!);
        Assert.Equal(175, fill.X, 2);
        Assert.Equal(475, fill.XMax, 2);
        Assert.Equal(475, UiGeometry.ScreenRect(slider.Handle!).Center.X, 2);
        Assert.Equal(0.75f, slider.NormalizedValue, 4);
    }

    [Fact]
    public void Whole_numbers_round_the_value_and_set_value_without_notify_is_silent()
    {
        var (world, slider, values) = SliderWorld(wholeNumbers: true);
        using var _ = world;

        Drag(world, new(175 + 0.27f * 400, 520), new(175 + 0.28f * 400, 520));
        slider.SetValueWithoutNotify(8);

        // 2.7 and 2.8 both round to 3, so the second point notifies nothing, and neither does the
        // silent 8.
        Assert.Equal([3f], values);
        Assert.Equal(8, slider.Value);
        Assert.Equal(0.8f, slider.NormalizedValue, 4);
    }

    // A vertical bar 40 × 800 at x = 700, y = 200–1000; the handle is a quarter of it.
    private static (TestWorld World, ScrollBar Bar, List<float> Values) BarWorld()
    {
        ScrollBar? bar = null;
        var values = new List<float>();
        var world = new TestWorld(scene =>
        {
            var track = UiKit.ColourBox(UiKit.Canvas(scene), "Bar", 700, 200, 40, 800, SKColors.Gray);
            var handle = UiKit.ColourBox(track.Node, "Handle", 0, 0, 40, 200, SKColors.White).Node;
            handle.Layout!.Pivot = new Vector2(0.5f, 0.5f);
            bar = track.Node.Add(new ScrollBar { Vertical = true, Size = 0.25f, Handle = handle });
            bar.SetValueWithoutNotify(0);
            bar.OnValueChanged.AddListener(values.Add);
        });
        world.Host.Step();
        return (world, bar!, values);
    }

    /// <summary>
    /// Screen height of a point the given fraction of the bar below its top: Top(0.25) is 800.
    /// Fractions outside 0 to 1 lie past the ends.
    /// </summary>
    private static float Top(float fraction) => 1000 - 800 * fraction;

    [Fact]
    public void A_scroll_bar_starts_with_its_handle_at_the_top()
    {
        var (world, bar, _) = BarWorld();
        using var __ = world;

        var handle = UiGeometry.ScreenRect(bar.Handle!);

        Assert.Equal(new Vector2(800, 1000), new Vector2(handle.Y, handle.YMax));
    }

    [Fact]
    public void Pressing_the_track_brings_the_handle_centre_under_the_finger()
    {
        var (world, bar, values) = BarWorld();
        using var _ = world;

        Drag(world, new Vector2(720, Top(0.75f)));

        // The handle is a quarter of the bar, so its centre travels only from 0.125 to 0.875. A
        // press at 0.75 gives 0.625 / 0.75, about 0.833.
        Assert.Equal((0.75f - 0.125f) / 0.75f, bar.Value, 4);
        Assert.Single(values);
        Assert.Equal(Top(0.75f), UiGeometry.ScreenRect(bar.Handle!).Center.Y, 2);
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grab_point_and_stops_at_the_ends()
    {
        var (world, bar, values) = BarWorld();
        using var _ = world;

        // The handle covers 0 to 0.25, so a press at 0.1 grabs it without a jump. Moving on by
        // 0.375 of the bar is half of its 0.75 travel, hence 0.5.
        Drag(world, new(720, Top(0.1f)), new(720, Top(0.475f)));
        Assert.Equal(0.5f, bar.Value, 4);
        // The point of the handle that was grabbed (a tenth of the bar below its top) stays under the finger.
        Assert.Equal(Top(0.475f) + 0.1f * 800, UiGeometry.ScreenRect(bar.Handle!).YMax, 2);

        // At value 0.5 the handle covers 0.375 to 0.625, so this press grabs it. At value 1 it
        // covers 0.75 to 1, so the drag after this, from 0.9, grabs it too.
        Drag(world, new(720, Top(0.5f)), new(720, Top(2f)));
        Assert.Equal(1f, bar.Value);
        Drag(world, new(720, Top(0.9f)), new(720, Top(-1f)));
        Assert.Equal(0f, bar.Value);
        Assert.Equal(0f, values[^1]);
    }
}
