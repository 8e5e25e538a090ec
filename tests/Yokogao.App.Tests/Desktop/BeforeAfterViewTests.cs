/*
 * Drives the before-and-after view and the turned record list through the host's wheel, keys and
 * taps, then reads back where the page lies, what its label says and how large the window is. Each
 * test opens a ViewerStage with one or two records and opens a tile's view with PickOpen, whose
 * argument picks the page shown first: true for after, false for before. Frames are run between an
 * input and its check, because pages slide and layouts change over time.
 */
using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Tests.Library;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Input;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Desktop;

/// <summary>The before-and-after view and the list's turned set with a mouse and a keyboard.</summary>
public sealed class BeforeAfterViewTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_wheel_zooms_about_the_cursor_and_the_point_under_it_stays(int width, int height)
    {
        using var stage = new ViewerStage(2, width: width, height: height).Open();
        var app = stage.App;
        stage.Tile(0).PickOpen(true);
        app.Host.Step(2);
        var page = app.Runtime.FindAll("Image_root_After").Single();
        // Over the lips, right of and below the page's centre (window pixels, y down).
        var cursor = new Vector2(width * 0.7f, height * 0.58f);
        // The wheel takes window pixels with y down, while UiGeometry works with y up. In a window
        // 960 high, a cursor at y 556.8 is screen y 403.2.
        var screen = new Vector2(cursor.X, height - cursor.Y);
        // Remembers the point in the page's own units, which do not change as the page zooms.
        // Turning it back into screen pixels afterwards shows how far it drifted from the cursor.
        var under = UiGeometry.ScreenToLocal(page, screen);

        for (var i = 0; i < 8; i++)
            app.Host.Wheel(cursor.X, cursor.Y, 1);

        // Eight notches give 0.8, so a notch adds 0.1. The sum of floats is compared to three
        // decimals.
        Assert.Equal(0.8f, app.Single<View_Swipe_PickImage>().GetZoom(), 3);
        var now = UiGeometry.LocalToScreen(page, under);
        Assert.True(Vector2.Distance(now, screen) < 1.5f, $"the point went from {screen} to {now}");

        // Back out: the page is where it was.
        for (var i = 0; i < 8; i++)
            app.Host.Wheel(cursor.X, cursor.Y, -1);
        // Zooming out has to end on exactly 0, with no rounding left over, and the page must
        // return to its place as well.
        Assert.Equal(0f, app.Single<View_Swipe_PickImage>().GetZoom());
        Assert.True(Vector2.Distance(UiGeometry.LocalToScreen(page, under), screen) < 1.5f);
    }

    [Fact]
    public void The_edge_arrows_and_the_arrow_keys_change_the_page()
    {
        using var stage = new ViewerStage(2, width: 540, height: 960).Open();
        var app = stage.App;
        stage.Tile(0).PickOpen(false);
        app.Host.Run(0.5);
        // The same label serves both pages and only its content changes, so it is looked up once.
        var label = app.Runtime.FindAll("Befor_After").Single().Require<Text>();
        Assert.Equal("調整前", label.Content);

        stage.Tap(app.Runtime.FindAll("arrow_R").Single());
        // Gives the page change time to finish before the label is read and the other arrow is
        // looked for.
        app.Host.Run(1.5);
        Assert.Equal("調整後", label.Content);
        Assert.True(app.Runtime.FindAll("arrow_L").Any());
        stage.Tap(app.Runtime.FindAll("arrow_L").Single());
        app.Host.Run(1.5);
        Assert.Equal("調整前", label.Content);

        // The keys have to make the same round trip as the arrows did, starting again from the
        // before page.
        app.Host.PressKey(HostKey.Right);
        app.Host.Run(1.5);
        Assert.Equal("調整後", label.Content);
        app.Host.PressKey(HostKey.Left);
        app.Host.Run(1.5);
        Assert.Equal("調整前", label.Content);
    }

    [Fact]
    public void The_landscape_chip_turns_a_portrait_window_and_one_record_shows_no_scroll_bar()
    {
        using var stage = new ViewerStage(1, width: 540, height: 960).Open();
        var app = stage.App;
        stage.Tap(app.Runtime.FindAll("Button_Land").Single());
        app.Host.Step(3);
        // Width and height have swapped, so the window itself turned and not just the layout
        // inside it.
        Assert.Equal((960, 540), (app.Host.Width, app.Host.Height));
        Assert.True(app.Runtime.Screen.SidewaysLayout);
        Assert.False(app.Runtime.FindAll("scrool_LAND").Any());

        // Opening and closing the before-and-after view from the turned set keeps it hidden.
        stage.LandTile(0).PickOpen(true);
        app.Host.Step();
        // Clicks the button component directly, so the test does not depend on where the button
        // lies in the turned layout.
        app.Runtime.FindAll("CloseButton").Single().Require<Button>().Click();
        app.Host.Step();
        Assert.False(app.Runtime.FindAll("scrool_LAND").Any());
    }
}
