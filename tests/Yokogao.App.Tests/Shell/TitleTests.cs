/*
 * Runs the title scene frame by frame in the headless host and checks its hand-over to the menu,
 * an early reload and the camera permission request. Each test builds its own TestApp and steps it
 * before looking up the Title component. Time is virtual, in frames of 1/60 s, so the 3 s wait is
 * counted as 180 frames and not slept through.
 */
using Yokogao.App.Shell;

namespace Yokogao.App.Tests.Shell;

public sealed class TitleTests
{
    [Fact]
    public void The_title_heads_for_the_menu_three_seconds_after_it_starts_and_reload_then_does_nothing()
    {
        using var app = new TestApp();
        app.Host.Step();
        var title = app.Single<Title>();
        var fade = app.Single<Fade>();
        Assert.True(title.LOAD);

        app.RunUntil(() => fade.FadeOut);
        // Started on frame 1; the fade begins 3 s (180 frames) later, whether or not a login answered.
        Assert.InRange(app.Host.Frame, 180, 182);
        Assert.True(title.END);
        Assert.Equal("Menu", fade.NextScene);
        Assert.False(app.Runtime.Screen.AutoRotateToLandscapeLeft);

        // The fade to Menu is already running, so this call must leave NextScene as it is.
        title.reLoad();
        Assert.Equal("Menu", fade.NextScene);

        app.RunUntil(() => app.Scenes[0] == "Menu");
        Assert.InRange(app.Host.Time, 3.9, 4.1);
    }

    [Fact]
    public void Reload_before_the_wait_ends_fades_back_to_the_title()
    {
        using var app = new TestApp();
        app.Host.Step(10);
        var title = app.Single<Title>();
        title.reLoad();
        Assert.True(title.END);
        // The scene was called Title all along, so only a different component instance proves that
        // it was loaded again.
        app.RunUntil(() => app.Runtime.Scenes[0].Name == "Title" && app.Single<Title>() != title, 5);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_title_asks_for_the_camera_permission_only_when_it_is_not_granted(bool granted, bool asked)
    {
        using var app = new TestApp(cameraGranted: granted);
        app.Host.Step();
        lock (app.Log)
            Assert.Equal(asked, app.Log.Any(l => l.Contains("Camera permission requested", StringComparison.Ordinal)));
    }
}
