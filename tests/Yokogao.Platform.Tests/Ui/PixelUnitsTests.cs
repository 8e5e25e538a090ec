/*
 * Checks that a pixel layer cancels the canvas scale for its children, so their sizes and offsets
 * are screen pixels. It runs on one screen larger than the 750 × 1334 reference and one smaller,
 * so the scale has to be undone in both directions.
 */
using System.Numerics;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Ui;

public sealed class PixelUnitsTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(600, 1000)]
    public void Children_of_a_pixel_layer_are_sized_and_placed_in_screen_pixels(int width, int height)
    {
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            var page = UiKit.Box(canvas, "Page", 0, 0, 750, 1334);
            var pixels = scene.CreateUiNode("Pixels", page);
            pixels.Add(new PixelUnits());
            var item = scene.CreateUiNode("Item", pixels);
            item.Layout!.SizeDelta = new Vector2(300, 40);
            item.Layout.AnchoredPosition = new Vector2(-100, 50);
        }, width, height);
        world.Host.Step();
        var rect = UiGeometry.ScreenRect(world.Single("Item"));
        // With the canvas scale left in, the width would be about 432 on the 1080-wide screen.
        Assert.Equal(300, rect.Width, 3);
        Assert.Equal(40, rect.Height, 3);
        // The layer covers its parent, so its centre is the page's centre.
        var page = UiGeometry.ScreenRect(world.Single("Page"));
        Assert.True(Vector2.Distance(page.Center + new Vector2(-100, 50), rect.Center) < 0.01f);
        Assert.Equal(page.Width, UiGeometry.ScreenRect(world.Single("Pixels")).Width, 3);
    }
}
