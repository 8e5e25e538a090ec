using System.Numerics;
using SkiaSharp;
using Yokogao.App.Library;
using Yokogao.App.Scenes;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Library;

/// <summary>
/// Turning the window: the title follows it; every later screen stays portrait, drawn upright
/// and whole in a landscape window, except the viewer's landscape set, which is made for a
/// device held sideways and is shown turned, so that it reads upright.
/// </summary>
public sealed class TurningTests
{
    private static bool IsBlack(SKColor c) => c.Red < 8 && c.Green < 8 && c.Blue < 8;

    private static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) < 12 && Math.Abs(a.Green - b.Green) < 12 && Math.Abs(a.Blue - b.Blue) < 12;

    [Fact]
    public void The_menu_stays_portrait_and_whole_upright_in_a_landscape_window()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        app.Host.Turn(DeviceOrientation.LandscapeLeft);
        app.Host.Step(2);

        Assert.Equal((1080, 1920), (app.Runtime.Input.ScreenWidth, app.Runtime.Input.ScreenHeight));
        Assert.Equal(DeviceOrientation.LandscapeLeft, app.Runtime.Input.Orientation);
        using var shot = SKBitmap.FromImage(app.Host.Screenshot());
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        // The portrait screen, 1080 / 1920 of the window's height wide, between black bars.
        Assert.True(IsBlack(shot.GetPixel(100, 540)));
        Assert.True(IsBlack(shot.GetPixel(1820, 540)));
        Assert.True(Near(shot.GetPixel(960, 20), Theme.Primary));
        Assert.Equal(new Vector2(656.25f, 1080), app.Host.ScreenToWindow(new Vector2(0, 1920)));

        // Its controls answer where they are drawn.
        var rect = UiGeometry.ScreenRect(app.Runtime.FindAll("ConfigButton").Single());
        var at = app.Host.ScreenToWindow(new Vector2(rect.Center.X, 1920 - rect.Center.Y));
        app.Host.Tap(at.X, at.Y);
        app.ArriveAt("Config");
    }

    [Fact]
    public void The_title_turns_with_the_window()
    {
        using var app = new TestApp();
        app.Host.Step();
        app.Host.Turn(DeviceOrientation.LandscapeLeft);
        app.Host.Step(2);
        Assert.Equal((1920, 1080), (app.Runtime.Input.ScreenWidth, app.Runtime.Input.ScreenHeight));
    }

    [Fact]
    public void The_viewers_landscape_set_shows_turned_in_a_landscape_window_and_answers_there()
    {
        using var stage = new ViewerStage(3).Open();
        var app = stage.App;
        app.Host.Turn(DeviceOrientation.LandscapeLeft);
        app.Host.Step(2);

        Assert.True(app.Runtime.Screen.SidewaysLayout);
        Assert.Equal((1080, 1920), (app.Runtime.Input.ScreenWidth, app.Runtime.Input.ScreenHeight));
        using (var shot = SKBitmap.FromImage(app.Host.Screenshot()))
        {
            // The turned header runs along the window's top, the tile fills the rest: no bars.
            Assert.True(Near(shot.GetPixel(960, 30), Theme.Primary));
            Assert.True(Near(shot.GetPixel(20, 30), Theme.Primary));
            Assert.False(IsBlack(shot.GetPixel(10, 1070)));
        }

        // An upward flick in the window shows the next record.
        app.Host.Drag(new Vector2(960, 900), new Vector2(960, 400), 0.2);
        Assert.Equal(1, stage.Scroller.LAND_block);
        Assert.Equal(740, stage.Scroller.nowMove_V_Land);

        // The tile's delete control opens the landscape confirmation where it is drawn.
        stage.Tap(stage.LandTile(1).Node.Child("Block_BG/deleteButton"));
        Assert.True(app.Runtime.FindAll("DeleteMenu").Any());

        // Back to the menu: upright again, whatever the window.
        stage.Tap(app.Runtime.FindAll("Canvas/DeleteMenu/Card/NoButton").Single());
        Assert.False(app.Runtime.FindAll("DeleteMenu").Any());
        stage.Tap(app.Runtime.FindAll("Canvas/LandSet_root/return_button_L/BackButton").Single());
        app.ArriveAt("Menu");
        Assert.False(app.Runtime.Screen.SidewaysLayout);
    }
}
