/*
 * Taps the menu's capture control against a server whose answer to /api/user/confirm is set
 * beforehand, and checks where the app goes: on to the capture, to a notice scene, or back to the
 * title. MenuWith starts that server and an app resting at the menu, and CheckOnce taps and steps
 * until the one request is answered. The tests then look at the scenes and texts that follow. The
 * last test uses the app's own server instead, with a maintenance written into its database.
 */
using Yokogao.App.Server;
using Yokogao.App.Shell;

namespace Yokogao.App.Tests.Server;

public sealed class MenuCheckTests
{
    /// <summary>
    /// The answer is set before the app exists, so no request can arrive ahead of it. The caller
    /// owns both results; the tests nest them so that the app is disposed before the server it
    /// talks to.
    /// </summary>
    private static async Task<(ScriptedApi Api, TestApp App)> MenuWith(int status, int code = 200)
    {
        var api = await ScriptedApi.StartAsync();
        api.Answer("/api/user/confirm", LoginTests.Envelope(status, member: 9), code);
        var app = new TestApp(startScene: "Menu", api: api.BaseUrl);
        app.ArriveAt("Menu");
        return (api, app);
    }

    /// <summary>Taps the capture control, sees nothing happen before the answer, then lets the answer in.</summary>
    private static void CheckOnce(ScriptedApi api, TestApp app)
    {
        var menu = app.Single<MenuManager>();
        app.TapObject("PhotoButton");
        Assert.Equal(new[] { "Menu" }, app.Scenes); // nothing before the answer
        Assert.False(menu.END);

        // The reply is taken in within these two frames. Assert.Single also fails if one tap sends
        // the check twice.
        app.Host.Step(2);
        var request = Assert.Single(api.Requests);
        // No login was made, so login_id goes out as the text "null". In this raw string only
        // double braces interpolate; the single ones are the JSON's own.
        Assert.Equal($$"""{"login_id":"null","ver":"{{app.App.Services.DeviceInfo.AppVersion}}"}""", request.Body);
        Assert.True(menu.END);
    }

    [Theory]
    [InlineData(2000001)] // a login error, a success to the check
    [InlineData(3020000)] // a member-data error, a success to the check
    [InlineData(2000000)]
    public async Task The_capture_control_checks_with_the_server_first_and_goes_on_to_the_capture(int status)
    {
        var (api, app) = await MenuWith(status);
        await using (api)
        using (app)
        {
            CheckOnce(api, app);
            // END is already true here but the menu is still fading, so the scene changes only
            // some frames later.
            app.RunUntil(() => app.Scenes[0] == "Capture", 3);
        }
    }

    [Theory]
    [InlineData(5000001, "Maintenance", "ただいまメンテナンス中です")]
    [InlineData(4000001, "VersionUp", "バージョンエラー")]
    [InlineData(4020000, "ERROR", "通信エラー")]
    [InlineData(1030000, "ERROR", "通信エラー")]
    [InlineData(1020000, "ERROR", "通信エラー")]
    public async Task The_capture_control_checks_with_the_server_first_and_a_diverting_answer_shows_its_notice(int status, string scene, string guide)
    {
        var (api, app) = await MenuWith(status);
        await using (api)
        using (app)
        {
            // No further frame is run: the notice must have replaced the menu within the two
            // frames of CheckOnce.
            CheckOnce(api, app);
            // Notices load at once, without the fade, with the reply's texts.
            Assert.Equal(new[] { scene }, app.Scenes);
            Assert.Equal("サーバーからのお知らせ", app.TextOf("Mes_text"));
            Assert.Equal(guide, app.TextOf("Guide_text"));
        }
    }

    [Fact]
    public async Task Two_checks_in_flight_divert_once_and_the_notice_gets_its_texts()
    {
        var (api, app) = await MenuWith(5000001);
        await using (api)
        using (app)
        {
            var menu = app.Single<MenuManager>();
            // Calling Send directly puts two requests on their way, which CheckOnce would reject.
            // Both get the same diverting answer.
            menu.Send();
            menu.Send();
            app.Host.Step(3);
            Assert.Equal(2, api.Requests.Count);
            Assert.Equal(new[] { "Maintenance" }, app.Scenes);
            Assert.Equal("開始\u300012/24 2:00", app.TextOf("Time1"));
            // Further frames after the notice has loaded: its texts must still be there, and not
            // be lost to the second reply.
            app.Host.Step(5);
            Assert.Equal("サーバーからのお知らせ", app.TextOf("Mes_text"));
        }
    }

    [Fact]
    public async Task A_failed_check_fades_back_to_the_title()
    {
        // The body carries 2000000, which goes on to the capture when sent with HTTP 200, so only
        // the 503 can make this check fail.
        var (api, app) = await MenuWith(2000000, code: 503);
        await using (api)
        using (app)
        {
            app.TapObject("PhotoButton");
            app.Host.Step(2);
            Assert.True(app.Single<MenuManager>().END);
            Assert.Equal(new[] { "Menu" }, app.Scenes); // a fade, not a jump
            app.RunUntil(() => app.Scenes[0] == "Title", 3);
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public async Task A_check_answered_with_something_other_than_JSON_fails_as_a_lost_connection_does(int width, int height)
    {
        await using var api = await ScriptedApi.StartAsync();
        // Sent with the default HTTP 200, so the failure comes from reading the body and not from
        // the code.
        api.Answer("/api/user/confirm", "<html><body>502 Bad Gateway</body></html>");
        using var app = new TestApp(startScene: "Menu", api: api.BaseUrl, width: width, height: height);
        app.ArriveAt("Menu");

        app.TapObject("PhotoButton");
        app.Host.Step(2);
        Assert.True(app.Single<MenuManager>().END);
        Assert.Contains(app.Log, l => l.Contains("not a readable status envelope", StringComparison.Ordinal));

        // Back to the title, whose login meets the same server and says so.
        app.RunUntil(() => app.Scenes[0] == "Title", 3);
        // The title's login posts to the same path and gets the same HTML. The notice can be
        // checked only once that exchange is over, hence the wait.
        app.LoginAnswered();
        Assert.True(app.Shows("NETWORK_ERROR"));
    }

    [Fact]
    public void A_maintenance_the_operator_sets_stops_the_capture_on_the_real_server()
    {
        // Without an api argument the app runs its own server, whose database lies in the app's
        // data directory.
        using var app = new TestApp(startScene: "Menu");
        app.LogIn();
        var database = Path.Combine(app.DataDir, "api.db");
        var output = new StringWriter();
        // The command works on the database file while the server is running, so the next check
        // has to pick the maintenance up without a restart. Exit code 0 means it was stored.
        Assert.Equal(0, Yokogao.Api.OperatorCommands.Run(["maintenance", "set", "--start", "1月5日 9:00", "--end", "1月5日 12:00",
            "--window", "システムを更新しています。", "--database", database], output, output));
        app.ArriveAt("Menu");
        app.TapObject("PhotoButton");
        app.RunUntil(() => app.Scenes[0] == "Maintenance", 2);
        // One more frame after the scene has loaded, before its texts are read.
        app.Host.Step();
        Assert.Equal(("開始\u30001月5日 9:00", "終了\u30001月5日 12:00", "システムを更新しています。"),
            (app.TextOf("Time1"), app.TextOf("Time2"), app.TextOf("Mes_text")));
    }
}
