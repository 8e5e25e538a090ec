/*
 * Exercises the scenes that open on top of another one: the back dialog over the capture and the
 * member-data panel over the settings. The tests open them with the real controls, answer by
 * button or Escape, and compare the full list of loaded scenes, in which the additive scene comes
 * after its base. The END flag of the capture tells whether the back step ran. The panel tests log
 * in first, because the panel shows the number of the account.
 */
using Yokogao.App.Server;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Shell;

public sealed class DialogTests
{
    [Fact]
    public void A_second_back_key_answers_the_back_dialog_yes()
    {
        using var stage = new Capture.CaptureStage();
        var app = stage.App;
        stage.Settle();
        app.TapObject("BackButton");
        app.Host.Step();
        Assert.Equal(new[] { "Capture", "Back_Dialog" }, app.Scenes);

        // The back key opened it: the same key again goes back (from the opening page, to the menu).
        app.Host.PressKey(HostKey.Escape);
        app.Host.Step(2);
        Assert.Equal(new[] { "Capture" }, app.Scenes);
        // The dialog closing is not enough, as declining closes it too; END shows that the page's
        // own back step ran.
        Assert.True(stage.Capture.END);
        app.ArriveAt("Menu");
    }

    [Fact]
    public void Declining_closes_the_dialog_and_confirming_runs_the_back_step_of_the_page()
    {
        using var stage = new Capture.CaptureStage();
        var app = stage.App;
        stage.Settle();
        app.TapObject("BackButton");
        app.Host.Step();
        app.TapObject("button_Close");
        app.Host.Step();
        Assert.Equal(new[] { "Capture" }, app.Scenes);
        // END still being false means declining left the capture untouched, so the same control
        // can open the dialog a second time below.
        Assert.False(stage.Capture.END);

        // Yes on the first page goes back to the menu.
        app.TapObject("BackButton");
        app.Host.Step();
        app.TapObject("YesButton");
        app.Host.Step();
        Assert.DoesNotContain("Back_Dialog", app.Scenes);
        app.ArriveAt("Menu");
    }

    [Fact]
    public void An_errored_panel_cannot_be_closed()
    {
        using var app = new TestApp(startScene: "Config");
        app.LogIn();
        app.ArriveAt("Config");
        app.TapObject("UserDataButton");
        app.Host.Step();
        Assert.Equal(new[] { "Config", "Config_User_Data" }, app.Scenes);

        // Once the error is set, the Escape key that would otherwise close the panel has to leave
        // both scenes loaded.
        app.Single<Scene_Close>().Set_ERROR();
        app.Host.PressKey(HostKey.Escape);
        app.Host.Step(2);
        Assert.Equal(new[] { "Config", "Config_User_Data" }, app.Scenes);
    }

    [Fact]
    public void The_member_panel_clears_the_tutorial_keys_and_closes_with_its_control()
    {
        using var app = new TestApp(startScene: "Config");
        var settings = app.App.Services.Settings;
        foreach (var key in new[] { "Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5" })
            settings.SetInt(key, 1);
        app.LogIn();
        app.ArriveAt("Config");

        app.TapObject("UserDataButton");
        app.Host.Step(2);
        Assert.Equal(new[] { "Config", "Config_User_Data" }, app.Scenes);
        // Comparing the whole key list shows two things at once: the five tutorial keys are gone
        // and the login's own key survived the clearing.
        Assert.Equal(new[] { "login_id" }, settings.Keys());
        Assert.Equal("会員番号：000 000 001 ", app.Runtime.FindAll("User_ID").Single().Require<Text>().Content);

        app.TapObject("button_Close");
        app.Host.Step();
        Assert.Equal(new[] { "Config" }, app.Scenes);
    }

    /// <summary>
    /// Three groups of three digits are shown, each followed by a space, which explains the
    /// trailing one. The tenth digit of 1234567890 is dropped, and an id as short as 12 shows the
    /// bare label.
    /// </summary>
    [Theory]
    [InlineData("000000123", "会員番号：000 000 123 ")]
    [InlineData("1234567890", "会員番号：123 456 789 ")]
    [InlineData("12", "会員番号：")]
    public void The_member_number_shows_in_groups_of_three(string id, string shown)
    {
        using var app = new TestApp(startScene: "Config");
        app.LogIn();
        app.ArriveAt("Config");
        app.TapObject("UserDataButton");
        // These frames let the panel fill in the account's own number first, so that Set_ID
        // replaces it and is not overwritten afterwards.
        app.Host.Step(2);
        app.Single<Config_User_Data>().Set_ID(id);
        Assert.Equal(shown, app.Runtime.FindAll("User_ID").Single().Require<Text>().Content);
    }
}
