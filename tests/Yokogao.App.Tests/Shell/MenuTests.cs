/*
 * Drives the menu with a fixed free-storage figure and checks when the capture starts, when the
 * storage warning holds it back, and how taps close that warning. Tests of the capture control
 * call LogIn first, since the control asks the app's own server before it looks at storage, and
 * then step one frame for the answer. The other tests cover the controls that fade straight to
 * their scenes. END tells that the menu is leaving, Window is the warning.
 */
using Yokogao.App.Server;

namespace Yokogao.App.Tests.Shell;

public sealed class MenuTests
{
    [Fact]
    public void With_1300_MB_of_free_storage_the_capture_starts()
    {
        // The lowest whole-megabyte figure that passes: 1300 × 1024 × 1024 bytes start the
        // capture, while 1299 MB in the next test bring up the warning.
        using var app = new TestApp(freeBytes: 1300 * TestApp.MB, startScene: "Menu");
        app.LogIn();
        app.ArriveAt("Menu");
        var menu = app.Single<MenuManager>();

        app.TapObject("PhotoButton");
        app.Host.Step(); // the server's answer to the check
        Assert.True(menu.END);
        Assert.False(menu.Window!.ActiveSelf);
        app.RunUntil(() => app.Scenes[0] == "Capture", 3);
    }

    [Fact]
    public void With_1299_MB_of_free_storage_the_capture_waits_behind_the_warning()
    {
        using var app = new TestApp(freeBytes: 1299 * TestApp.MB, startScene: "Menu");
        app.LogIn();
        app.ArriveAt("Menu");
        var menu = app.Single<MenuManager>();

        app.TapObject("PhotoButton");
        app.Host.Step(); // the server's answer to the check
        Assert.False(menu.END);
        Assert.True(menu.Window!.ActiveSelf);
    }

    [Fact]
    public void The_storage_warning_shows_once_then_the_capture_starts_anyway()
    {
        using var app = new TestApp(freeBytes: 1299 * TestApp.MB, startScene: "Menu");
        app.LogIn();
        app.ArriveAt("Menu");
        var menu = app.Single<MenuManager>();

        app.TapObject("PhotoButton");
        app.Host.Step(); // the server's answer to the check
        Assert.True(menu.Window!.ActiveSelf);
        Assert.True(menu.EMPTY_STORAGE);

        app.Host.Run(0.5);
        // Free storage is still 1299 MB, yet this second call goes through, because the warning
        // has already been shown once.
        menu.GoPhoto(); // the menu check calls it again
        Assert.True(menu.END);
        app.RunUntil(() => app.Scenes[0] == "Capture", 3);
    }

    [Fact]
    public void A_release_within_a_tenth_of_a_second_leaves_the_warning_up_and_a_later_one_closes_it()
    {
        using var app = new TestApp(freeBytes: 1299 * TestApp.MB, startScene: "Menu");
        app.LogIn();
        app.ArriveAt("Menu");
        var menu = app.Single<MenuManager>();

        app.TapObject("PhotoButton");
        app.Host.Step(); // the server's answer to the check // its own release is in the frame of the click
        app.Host.Tap(100, 100); // down and up within 0.1 s of the warning
        Assert.True(menu.Window!.ActiveSelf);
        // EMPTY_VIEW is still false, so the release is ignored. It turns true about 0.1 s after
        // the warning appears, and only then does a release close it.
        Assert.False(menu.EMPTY_VIEW);

        app.Host.Run(0.1);
        Assert.True(menu.EMPTY_VIEW);
        app.Host.Tap(100, 100);
        Assert.False(menu.Window.ActiveSelf);
        Assert.False(menu.EMPTY_VIEW);
        // Closing the warning only returns to the menu; it does not start the capture that was
        // held back.
        Assert.False(menu.END);
        Assert.Equal(new[] { "Menu" }, app.Scenes);
    }

    [Fact]
    public void The_warning_is_drawn_over_the_menu()
    {
        using var app = new TestApp(freeBytes: 10 * TestApp.MB, startScene: "Menu");
        app.LogIn();
        app.ArriveAt("Menu");
        // The same background pixel is read before and after. With a red of 240 before, for
        // example, it must be below 200 after.
        var before = app.Host.PixelAt(540, 300);
        app.TapObject("PhotoButton");
        app.Host.Step();
        var after = app.Host.PixelAt(540, 300);
        Assert.True(after.Red < before.Red - 40, $"expected the screen dimmed behind the warning: {before} then {after}");
    }

    [Theory]
    [InlineData("DataButton", "Photo_View", "MenuButton")]
    [InlineData("ConfigButton", "Config", "BackButton")]
    public void The_menu_controls_fade_to_their_scenes_and_back(string control, string scene, string back)
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        app.TapObject(control);
        // These controls need no answer from the server, so END is true without another step.
        Assert.True(app.Single<MenuManager>().END);
        app.ArriveAt(scene);

        app.TapObject(back);
        app.ArriveAt("Menu");
    }

    [Fact]
    public void An_instant_click_whose_press_and_release_arrive_in_one_frame_opens_the_settings()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        var rect = Yokogao.Platform.Ui.UiGeometry.ScreenRect(app.Runtime.FindAll("ConfigButton").Single());

        // As a window hands over a touchpad tap: both button changes before one frame.
        app.Host.Click(rect.Center.X, app.Host.Height - rect.Center.Y);

        Assert.True(app.Single<MenuManager>().END);
        app.ArriveAt("Config");
    }

    [Fact]
    public void The_tap_that_closes_the_storage_warning_does_not_reach_the_tile_beneath_it()
    {
        using var app = new TestApp(freeBytes: 1299 * TestApp.MB, startScene: "Menu");
        app.LogIn();
        app.ArriveAt("Menu");
        var menu = app.Single<MenuManager>();
        var window = menu.Window!;
        app.TapObject("PhotoButton");
        app.RunUntil(() => window.ActiveSelf, 3);
        // Longer than the 0.1 s in which a release is ignored, so the next tap can close the
        // warning.
        app.Host.Run(0.2);

        // The settings tile lies under the warning's shade: the tap closes the warning, and only that.
        var tile = Yokogao.Platform.Ui.UiGeometry.ScreenRect(app.Runtime.FindAll("ConfigButton").Single());
        app.Host.Tap(tile.Center.X, app.Host.Height - tile.Center.Y);
        // Longer than the one-second fade: had the tap reached the tile, the settings would be
        // loaded by now and the scene check would fail.
        app.Host.Run(1.5);

        Assert.False(window.ActiveSelf);
        Assert.False(menu.END);
        Assert.Equal(new[] { "Menu" }, app.Scenes);
    }
}
