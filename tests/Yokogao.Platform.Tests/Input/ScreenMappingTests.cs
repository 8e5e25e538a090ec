/*
 * Checks how a window's pixels map to the screen the app sees, for each way of showing a portrait
 * screen in a landscape window. Mappings are built from a window size and a view, then asked for
 * points in both directions. When the window is already portrait, or the screen turns with it, the
 * mapping must change nothing.
 */
using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Input;

namespace Yokogao.Platform.Tests.Input;

public sealed class ScreenMappingTests
{
    [Theory]
    [InlineData(TurnedWindowView.PortraitUpright)]
    [InlineData(TurnedWindowView.PortraitSideways)]
    public void A_portrait_screen_in_a_landscape_window_maps_points_both_ways(TurnedWindowView view)
    {
        var m = ScreenMapping.For(1920, 1080, view);
        Assert.Equal((1080, 1920), (m.ScreenWidth, m.ScreenHeight));
        Assert.Equal(DeviceOrientation.LandscapeLeft, m.Device);
        // Two opposite corners and an off-centre point go to the window and back; the uneven point
        // would expose swapped axes. Two decimals leave room for float rounding.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1080, 1920), new Vector2(300, 1500) })
        {
            var back = m.WindowToScreen(m.ScreenToWindowPoint(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Fact]
    public void Turned_the_screens_top_lies_along_the_windows_left_edge_and_upright_it_is_centred()
    {
        var sideways = ScreenMapping.For(1920, 1080, TurnedWindowView.PortraitSideways);
        // A quarter turn fits without scaling: screen (x, y) lands on window (y, 1080 - x), so
        // (1080, 1920) becomes (1920, 0).
        Assert.Equal(new Vector2(0, 1080), sideways.ScreenToWindowPoint(new Vector2(0, 0)));
        Assert.Equal(new Vector2(0, 0), sideways.ScreenToWindowPoint(new Vector2(1080, 0)));
        Assert.Equal(new Vector2(1920, 0), sideways.ScreenToWindowPoint(new Vector2(1080, 1920)));

        var upright = ScreenMapping.For(1920, 1080, TurnedWindowView.PortraitUpright);
        // Upright, the height sets the scale: 1080 / 1920 = 0.5625. The width becomes 1080 *
        // 0.5625 = 607.5, which is 303.75 on either side of the window's middle at 960.
        Assert.Equal(new Vector2(960 - 303.75f, 0), upright.ScreenToWindowPoint(Vector2.Zero));
        Assert.Equal(new Vector2(960 + 303.75f, 1080), upright.ScreenToWindowPoint(new Vector2(1080, 1920)));
    }

    [Theory]
    [InlineData(1080, 1920, TurnedWindowView.PortraitSideways)]
    [InlineData(1920, 1080, TurnedWindowView.ScreenTurns)]
    public void A_portrait_window_or_a_screen_that_turns_is_the_window_itself(int w, int h, TurnedWindowView view)
    {
        var m = ScreenMapping.For(w, h, view);
        Assert.True(m.IsIdentity);
        Assert.Equal((w, h), (m.ScreenWidth, m.ScreenHeight));
        Assert.Equal(new Vector2(10, 20), m.WindowToScreen(new Vector2(10, 20)));
    }
}
