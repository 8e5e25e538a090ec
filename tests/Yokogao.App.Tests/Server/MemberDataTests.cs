/*
 * Plays the member data panel that UserDataButton opens over the settings: what it requests, what
 * it shows, and where a status, a failure or silence leads. PanelWith prepares a scripted API,
 * opens the panel and hands both API and app to the test, which disposes them. The last test has
 * no scripted API and reads a number that two real logins produced.
 */
using Yokogao.App.Server;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Tests.Server;

public sealed class MemberDataTests
{
    /// <summary>
    /// The status travels inside the JSON envelope, while code is the HTTP status, so a failure can
    /// be set in either place. Answers and hanging are arranged before the app starts, so the
    /// panel's first request already meets them.
    /// </summary>
    private static async Task<(ScriptedApi Api, TestApp App)> PanelWith(int status, int code = 200, bool hang = false)
    {
        var api = await ScriptedApi.StartAsync();
        api.Answer("/api/user/show", LoginTests.Envelope(status, member: 123), code);
        if (hang)
            api.Hang();
        var app = new TestApp(startScene: "Config", api: api.BaseUrl);
        app.ArriveAt("Config");
        app.TapObject("UserDataButton");
        app.Host.Step(2);
        return (api, app);
    }

    [Fact]
    public async Task The_panel_asks_for_the_member_data_and_shows_the_number_in_groups_of_three()
    {
        var (api, app) = await PanelWith(2000000);
        await using (api)
        using (app)
        {
            // Member 123 is padded to nine digits, and a space follows each group of three, the
            // last one included.
            Assert.Equal("会員番号：000 000 123 ", app.TextOf("User_ID"));
            Assert.Equal("バージョン " + app.App.Services.DeviceInfo.AppVersion, app.TextOf("Version"));
            var request = Assert.Single(api.Requests);
            Assert.Equal("/api/user/show", request.Path);
            // No login comes before the panel here, so the access code is empty and login_id is
            // the text "null". Only the start of the body is compared.
            Assert.StartsWith("""{"access_code":"","login_id":"null",""", request.Body);
            app.TapObject("button_Close");
            app.Host.Step();
            Assert.Equal(new[] { "Config" }, app.Scenes);
        }
    }

    [Theory]
    [InlineData(5000001, "Maintenance")]
    [InlineData(4000001, "VersionUp")]
    [InlineData(4020000, "ERROR")]
    [InlineData(3020000, "ERROR")]
    [InlineData(1030000, "ERROR")]
    public async Task Diverting_statuses_replace_the_panel_and_the_settings_with_their_notice(int status, string scene)
    {
        var (api, app) = await PanelWith(status);
        await using (api)
        using (app)
        {
            app.Host.Step();
            Assert.Equal(new[] { scene }, app.Scenes);
            Assert.Equal("サーバーからのお知らせ", app.TextOf("Mes_text"));
        }
    }

    [Theory]
    [InlineData(1020000)] // diverts the login and the check only
    [InlineData(2000001)]
    public async Task Statuses_that_divert_only_the_login_and_the_check_leave_the_panel_with_its_data(int status)
    {
        var (api, app) = await PanelWith(status);
        await using (api)
        using (app)
        {
            Assert.Equal(new[] { "Config", "Config_User_Data" }, app.Scenes);
            Assert.Equal("会員番号：000 000 123 ", app.TextOf("User_ID"));
        }
    }

    [Fact]
    public async Task After_a_failure_the_panel_stays_and_a_touch_from_1_s_on_restarts_at_the_title()
    {
        var (api, app) = await PanelWith(2000000, code: 500);
        await using (api)
        using (app)
        {
            Assert.True(app.Shows("Canvas/Panel/Network_Error"));
            // Escape must not close the panel once the error is up.
            app.Host.PressKey(HostKey.Escape);
            app.Host.Step(2);
            Assert.Equal(new[] { "Config", "Config_User_Data" }, app.Scenes);

            // The first tap comes about 0.5 s after the failure and must be ignored; 0.6 s more
            // brings the second to about 1.1 s, past the 1 s limit.
            app.Host.Run(0.5);
            app.Host.Tap(540, 960);
            app.Host.Step();
            Assert.Equal(new[] { "Config", "Config_User_Data" }, app.Scenes);

            app.Host.Run(0.6);
            app.Host.Tap(540, 960);
            app.Host.Step();
            Assert.Equal(new[] { "Title" }, app.Scenes);
        }
    }

    [Fact]
    public async Task A_server_that_does_not_answer_meets_the_5_s_watchdog()
    {
        var (api, app) = await PanelWith(2000000, hang: true);
        await using (api)
        using (app)
        {
            // 4.8 s, then 5.1 s in all, fall on either side of the 5 s limit.
            app.Host.Run(4.8);
            Assert.False(app.Shows("Canvas/Panel/Network_Error"));
            app.Host.Run(0.3);
            Assert.True(app.Shows("Canvas/Panel/Network_Error"));
            Assert.False(app.Single<POST_Json_User_Data>().ACCESS);
        }
    }

    [Fact]
    public void The_real_server_knows_the_member_after_the_login()
    {
        using var app = new TestApp(startScene: "Config");
        app.LogIn();
        app.LogIn(); // a second device: member 2
        app.ArriveAt("Config");
        app.TapObject("UserDataButton");
        // The label has to exist before its text is read, and text longer than the bare prefix
        // means the number has arrived.
        app.RunUntil(() => app.Runtime.FindAll("User_ID").Any() && app.TextOf("User_ID").Length > "会員番号：".Length, 2);
        Assert.Equal("会員番号：000 000 002 ", app.TextOf("User_ID"));
        Assert.Equal("バージョン " + app.App.Services.DeviceInfo.AppVersion, app.TextOf("Canvas/About/User_Version"));
    }
}
