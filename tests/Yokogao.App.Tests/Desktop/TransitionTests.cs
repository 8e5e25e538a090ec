using Yokogao.App.Shell;

namespace Yokogao.App.Tests.Desktop;

/// <summary>In a window a person uses, transitions are short and a click on what shows is not lost; scripts keep their timings.</summary>
public sealed class TransitionTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void In_the_window_a_click_once_the_screen_is_half_drawn_reaches_its_control(int width, int height)
    {
        using var app = new TestApp(startScene: "Menu", width: width, height: height);
        app.App.Services.Interactive = true;
        app.Host.Step();
        var fade = app.Single<Fade>();
        Assert.Equal(0.3f, fade.Seconds);

        // A tenth of a second in, the screen is still mostly black: the click stops there.
        app.Host.Run(0.1);
        Assert.True(fade.alpha > 0.5f);
        app.TapObject("DataButton");
        app.Host.Run(0.05);
        Assert.False(fade.FadeOut);

        // Past half way it goes through; the next screen is there some 0.3 s after the fade-in ends.
        app.Host.Run(0.05);
        Assert.InRange(fade.alpha, 0.01f, 0.5f);
        app.TapObject("DataButton");
        app.Host.Step();
        Assert.True(fade.FadeOut);
        var start = app.Host.Time;
        app.RunUntil(() => app.Scenes[0] == "Photo_View", 2);
        Assert.InRange(app.Host.Time - start, 0.25, 0.55);
    }

    [Fact]
    public void A_scripted_run_keeps_one_second_each_way_and_blocks_until_the_fade_is_over()
    {
        using var app = new TestApp(startScene: "Menu", width: 540, height: 960);
        app.Host.Step();
        var fade = app.Single<Fade>();
        Assert.Equal(1f, fade.Seconds);
        app.Host.Run(0.8);
        Assert.True(fade.FadeIn);
        app.TapObject("DataButton");
        app.Host.Step();
        Assert.False(fade.FadeOut);
        app.ArriveAt("Menu");
        app.TapObject("DataButton");
        app.Host.Step();
        var start = app.Host.Time;
        app.RunUntil(() => app.Scenes[0] == "Photo_View", 3);
        Assert.InRange(app.Host.Time - start, 0.95, 1.1);
    }

    [Fact]
    public void In_the_window_capture_pages_change_in_a_third_of_a_second()
    {
        using var stage = new Capture.CaptureStage(width: 540, height: 960);
        stage.App.App.Services.Interactive = true;
        stage.App.Host.Run(0.5);
        stage.Press("StartButton");
        stage.App.Host.Run(0.35);
        Assert.False(stage.Capture.Check_Active());
        Assert.Equal("1", stage.Page);
        stage.Press("ShutterButton");
        stage.App.Host.Run(0.35);
        Assert.Equal("2", stage.Page);
        Assert.False(stage.Capture.Check_Active());
    }
}
