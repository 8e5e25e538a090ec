/*
 * Loads scenes by name in the real app and checks that each arrives, behaves and leaves as its
 * kind should. Full scenes replace the one before and fade in, additive ones lie on top of the
 * settings until closed, and the error notice leads back to the title at a tap. Loading takes
 * effect in the next frame, so a step follows each LoadScene.
 */
using Yokogao.App.Shell;
using Yokogao.Platform.Core;

namespace Yokogao.App.Tests.Shell;

public sealed class SceneTableTests
{
    [Theory]
    [InlineData("Title")]
    [InlineData("Menu")]
    [InlineData("Capture")]
    [InlineData("Photo_View")]
    [InlineData("Re_Edit")]
    [InlineData("Config")]
    [InlineData("Maintenance")]
    [InlineData("VersionUp")]
    [InlineData("ERROR")]
    public void Every_full_scene_loads_under_its_name_and_fades_in(string name)
    {
        using var app = new TestApp(startScene: "Menu");
        app.Host.Step();
        app.Runtime.LoadScene(name);
        app.Host.Step();
        Assert.Equal(new[] { name }, app.Scenes);
        var fade = app.Single<Fade>();
        // Checked first, so that the false further down proves a fade that ran and ended, not one
        // that never began.
        Assert.True(fade.FadeIn);
        // Just over the one second a fade-in takes.
        app.Host.Run(1.1);
        Assert.False(fade.FadeIn);
        // A behaviour that threw would have failed the test at its frame; nothing else may be an error either.
        lock (app.Log)
            Assert.DoesNotContain(app.Log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Config_User_Data")]
    [InlineData("WebView")]
    [InlineData("Back_Dialog")]
    public void Every_additive_scene_loads_on_top_and_closes_by_name(string name)
    {
        using var app = new TestApp(startScene: "Config");
        app.LogIn(); // the member-data panel asks the server for this account
        app.ArriveAt("Config");
        app.Runtime.LoadScene(name, SceneLoadMode.Additive);
        app.Host.Step();
        Assert.Equal(new[] { "Config", name }, app.Scenes);
        // Closing goes by name, so the scene's one Scene_Close must carry the name it was loaded
        // under. Single fails when there is none or more than one.
        Assert.Equal(name, app.Runtime.GetScene(name)!.RootNodes.SelectMany(r => r.SelfAndDescendants())
            .Select(n => n.GetComponent<Scene_Close>()).Single(c => c is not null)!.Target_name);

        app.Host.PressKey(Yokogao.Platform.Core.HostKey.Escape);
        app.Host.Step(2);
        // Only the top scene has gone; the settings beneath stay loaded.
        Assert.Equal(new[] { "Config" }, app.Scenes);
    }

    [Fact]
    public void A_tap_on_the_error_notice_starts_over_at_the_title()
    {
        using var app = new TestApp(startScene: "ERROR");
        app.ArriveAt("ERROR");
        app.Host.Run(0.2); // a touch leaves only from 0.1 s after the screen has faded in
        app.Host.Tap(540, 960);
        app.Host.Step();
        Assert.Equal(new[] { "Title" }, app.Scenes);
    }
}
