using SkiaSharp;
using Yokogao.App.Server;
using Yokogao.App.Shell;

namespace Yokogao.App.Tests.Shell;

public sealed class FadeTests
{
    [Fact]
    public void A_fade_out_asked_for_during_the_fade_in_waits_for_it_then_runs_a_full_second()
    {
        using var app = new TestApp(startScene: "Menu");
        // A change asked for as the scene loads, before its controller has looked at the fade.
        app.Runtime.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Menu")
                app.Single<Fade>().Fade_Start("Config");
        };
        app.Host.Step();
        var fade = app.Single<Fade>();
        var menu = app.Single<MenuManager>();
        Assert.True(fade.GetState());

        // While that change is pending the controller stays blocked: its controls do nothing.
        app.Host.Step(10);
        Assert.True(menu.STOP);
        menu.GoData();
        Assert.False(menu.END);
        Assert.Equal("Config", fade.NextScene);

        app.RunUntil(() => !fade.FadeIn);
        var fadeInEnded = app.Host.Frame;
        Assert.InRange(fadeInEnded, 60, 62); // one second from the scene's first frame
        Assert.Equal(0f, fade.alpha);
        Assert.False(fade.GetState());
        app.Host.Step();
        Assert.False(menu.STOP);
        Assert.Equal(new[] { "Menu" }, app.Scenes);

        app.RunUntil(() => app.Scenes[0] == "Config");
        Assert.InRange(app.Host.Frame - fadeInEnded, 60, 62);
    }

    [Fact]
    public void A_step_that_lands_exactly_on_zero_or_one_ends_the_fade_on_that_frame()
    {
        // A quarter-second frame with a one-second fade: 1 → 0.75 → 0.5 → 0.25 → 0, exactly.
        using var app = new TestApp(startScene: "Menu", frameTime: 0.25f);
        app.Host.Step(); // load; first update: alpha 0.75
        var fade = app.Single<Fade>();
        Assert.Equal(0.75f, fade.alpha);
        app.Host.Step(3);
        Assert.Equal(0f, fade.alpha);
        Assert.False(fade.FadeIn);
        Assert.False(fade.fade!.Node.ActiveSelf);

        fade.Fade_Start("Config");
        app.Host.Step(4); // 0.25, 0.5, 0.75, 1: loads on the fourth
        Assert.Equal(1f, fade.alpha);
        Assert.False(fade.FadeOut);
        Assert.Equal(SKColors.Black, fade.fade!.Color);
        app.Host.Step();
        Assert.Equal(new[] { "Config" }, app.Scenes);
    }

    [Fact]
    public void The_fade_in_shows_on_screen_and_clears()
    {
        using var app = new TestApp(startScene: "Menu");
        app.Host.Step();
        var early = app.Host.PixelAt(540, 1200);
        app.Host.Run(1.2);
        var later = app.Host.PixelAt(540, 1200);
        Assert.True(early.Red < 40 && early.Green < 40, $"expected near black, got {early}");
        Assert.True(later.Red > 200 && later.Green > 200, $"expected the light menu background, got {later}");
    }
}
