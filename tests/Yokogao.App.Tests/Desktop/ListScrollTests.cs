using System.Numerics;
using Yokogao.App.Tests.Library;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Tests.Desktop;

/// <summary>The record list scrolls as a desktop list does: the wheel, a slow drag that follows the pointer, the page keys.</summary>
public sealed class ListScrollTests
{
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_wheel_moves_the_list_a_tile_a_notch_within_its_ends(int width, int height)
    {
        using var stage = new ViewerStage(6, width: width, height: height).Open();
        var app = stage.App;
        var scroller = stage.Scroller;
        var tile = UiRect(stage.Tile(0).Node);
        app.Host.Wheel(width / 2f, height / 2f, -1);
        Assert.Equal(1, scroller.PORT_block);
        app.Host.Wheel(width / 2f, height / 2f, -3);
        Assert.Equal(4, scroller.PORT_block);
        app.Host.Wheel(width / 2f, height / 2f, -2);
        Assert.Equal(4, scroller.PORT_block);
        app.Host.Wheel(width / 2f, height / 2f, 2);
        Assert.Equal(2, scroller.PORT_block);
        stage.SettleLoads();

        // The list stands two tiles on.
        Assert.Equal(2 * Input_Check_Tile, stage.Scroller.nowMove_V);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_slow_drag_moves_the_list_with_the_pointer_and_settles_on_the_nearest_tile(int width, int height)
    {
        using var stage = new ViewerStage(6, width: width, height: height).Open();
        var app = stage.App;
        var scroller = stage.Scroller;
        var tileTop = UiRect(stage.Tile(0).Node).Y;
        // How far the list moves for one tile, in screen pixels.
        app.Host.Wheel(width / 2f, height / 2f, -1);
        var tileHeight = tileTop - UiRect(stage.Tile(0).Node).Y;
        app.Host.Wheel(width / 2f, height / 2f, 1);
        Assert.Equal(0, scroller.PORT_block);

        // Two seconds up by 0.7 of a tile: the list follows, pixel for pixel, while the finger is down.
        var from = new Vector2(width / 2f, height * 0.7f);
        var distance = tileHeight * 0.7f;
        var frames = 120;
        for (var i = 0; i <= frames; i++)
        {
            app.Host.FingerDown(0, from.X, from.Y - distance * i / frames);
            app.Host.Step();
            if (i == frames / 2)
                Assert.Equal(tileTop - distance / 2, UiRect(stage.Tile(0).Node).Y, 2f);
        }
        Assert.Equal(tileTop - distance, UiRect(stage.Tile(0).Node).Y, 2f);
        app.Host.FingerUp(0);
        app.Host.Step();
        Assert.Equal(1, scroller.PORT_block);
        Assert.Equal(tileTop - tileHeight, UiRect(stage.Tile(0).Node).Y, 1f);

        // Back by 0.3 of a tile, slowly: it settles where it was.
        for (var i = 0; i <= frames; i++)
        {
            app.Host.FingerDown(0, from.X, from.Y + tileHeight * 0.3f * i / frames);
            app.Host.Step();
        }
        app.Host.FingerUp(0);
        app.Host.Step();
        Assert.Equal(1, scroller.PORT_block);
    }

    [Fact]
    public void Page_keys_go_by_a_screen_of_tiles_and_home_and_end_to_the_ends()
    {
        using var stage = new ViewerStage(7, width: 540, height: 960).Open();
        var app = stage.App;
        var scroller = stage.Scroller;
        void Key(HostKey key)
        {
            app.Host.PressKey(key);
            app.Host.Step();
        }
        Key(HostKey.PageDown);
        Assert.Equal(2, scroller.PORT_block);
        Key(HostKey.Down);
        Assert.Equal(3, scroller.PORT_block);
        Key(HostKey.End);
        Assert.Equal(5, scroller.PORT_block);
        Key(HostKey.PageUp);
        Assert.Equal(3, scroller.PORT_block);
        Key(HostKey.Home);
        Assert.Equal(0, scroller.PORT_block);
        Key(HostKey.Up);
        Assert.Equal(0, scroller.PORT_block);

        // With the before-and-after view open, the keys leave the list alone.
        stage.Tile(0).PickOpen(true);
        app.Host.Step();
        Key(HostKey.End);
        Assert.Equal(0, scroller.PORT_block);
    }

    private const float Input_Check_Tile = Yokogao.App.Library.Input_Check.BODER_ONE;

    /// <summary>A node's rectangle on the screen, y from the top.</summary>
    private static (float X, float Y) UiRect(Yokogao.Platform.Core.Node node)
    {
        var r = Yokogao.Platform.Ui.UiGeometry.ScreenRect(node);
        return (r.X, node.Runtime.Input.ScreenHeight - r.Y - r.Height);
    }
}
