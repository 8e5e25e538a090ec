/*
 * Runs the title's login against a server and checks what the player sees, what is sent and what
 * is stored. Most tests script the reply with ScriptedApi and build it with Envelope, then start a
 * TestApp at that address and let LoginAnswered carry the login through. The first test uses the
 * app's built-in server and restarts the app on one data directory. Replies fall into three
 * groups: accepted, diverted to a notice scene, and failed, where the title shows NETWORK_ERROR
 * and still goes on to the menu.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Yokogao.App.Server;
using Yokogao.App.Shell;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Server;

public sealed class LoginTests
{
    /// <summary>
    /// Builds the reply body shared with the member data and menu check tests, so changing a fixed
    /// text here breaks their assertions too. The dictionary keys go out exactly as written, and a
    /// null loginId is sent as a JSON null rather than left out. New defaults to 1, which shows no
    /// welcome.
    /// </summary>
    internal static string Envelope(int status, int member = 0, int isNew = 1, string? loginId = null) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["status"] = status, ["member_id"] = member, ["New"] = isNew, ["login_id"] = loginId,
            ["start"] = "12/24 2:00", ["end"] = "12/24 5:00", ["window"] = "サーバーからのお知らせ",
            ["android_url"] = "https://store.example/a", ["ios_url"] = "https://store.example/i",
        });

    [Fact]
    public void The_first_start_is_issued_an_id_that_the_next_start_sends_and_the_welcome_shows_once()
    {
        // The three apps share this directory, which is how the login id outlives a restart. Each
        // app is disposed before the next one opens the directory, and the finally block removes
        // it even when an assertion fails.
        var dataDir = Path.Combine(Path.GetTempPath(), "yokogao-login-" + Guid.NewGuid().ToString("N"));
        try
        {
            string issued;
            using (var first = new TestApp(dataDir: dataDir))
            {
                first.LoginAnswered();
                issued = first.App.Services.Settings.GetString("login_id", "");
                Assert.True(issued.Length >= 43, issued);
                Assert.Equal("会員番号：000000001", first.TextOf("User_ID"));
                Assert.False(first.Shows("Welcome")); // a new account: no welcome
                Assert.False(first.Shows("Blind"));
                // The id identifies the member to the server, so it must stay out of the log, both
                // when it is issued and when it is sent again.
                Assert.DoesNotContain(first.Log, line => line.Contains(issued, StringComparison.Ordinal));
            }

            // The next start sends the id: the same member, welcomed once.
            using (var second = new TestApp(dataDir: dataDir))
            {
                second.LoginAnswered();
                Assert.Equal(issued, second.App.Services.Settings.GetString("login_id", ""));
                Assert.Equal("会員番号：000000001", second.TextOf("User_ID"));
                Assert.True(second.Shows("Welcome"));
                Assert.True(second.Single<Title>().WELCOME);
                // An alpha of 153 is 60 percent of 255: the blind dims the title behind the
                // welcome without hiding it.
                Assert.Equal(153, second.Runtime.FindAll("Blind").Single().Require<Image>().Color.Alpha);

                // One tap closes the welcome and clears the WELCOME flag. The third start then
                // shows that the welcome does not come back.
                second.Host.Tap(540, 960);
                Assert.False(second.Shows("Welcome"));
                Assert.False(second.Single<Title>().WELCOME);
                Assert.DoesNotContain(second.Log, line => line.Contains(issued, StringComparison.Ordinal));
            }
            using (var third = new TestApp(dataDir: dataDir))
            {
                third.LoginAnswered();
                Assert.False(third.Shows("Welcome"));
                third.ArriveAt("Menu");
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task The_login_posts_its_record_with_the_headers_and_shows_the_member_number()
    {
        // Declared before the app because using declarations are disposed in reverse: the app
        // closes first, while its server is still there. The other tests keep the same order.
        await using var api = await ScriptedApi.StartAsync();
        api.Answer("/api/user/confirm", Envelope(2000000, member: 123));
        using var app = new TestApp(api: api.BaseUrl);
        app.LoginAnswered();

        // Assert.Single also fails on a second request, so this proves that the login is posted
        // once.
        var request = Assert.Single(api.Requests);
        Assert.Equal(("application/json", "tavik-app"), (request.ContentType, request.RequestedWith));
        // The body is compared as text, field order included. With no id stored, login_id is the
        // four-letter string "null", not a JSON null.
        Assert.Equal($$"""{"access_code":"","login_id":"null","ver":"{{app.App.Services.DeviceInfo.AppVersion}}"}""", request.Body);
        // Member 123 is padded with zeros to nine digits.
        Assert.Equal("会員番号：000000123", app.TextOf("User_ID"));
        Assert.False(app.Shows("Welcome"));
        Assert.False(app.Shows("Blind"));
        Assert.False(app.Single<Title>().LOAD);
    }

    /// <summary>
    /// New 0 brings the welcome with 2000000 and 3020000 but not with 2010000 or 2000002. The
    /// member number is shown in all six cases.
    /// </summary>
    [Theory]
    [InlineData(2000000, 0, true, null)]
    [InlineData(2000000, 1, false, null)]
    [InlineData(2010000, 0, false, "reissued-id")]
    [InlineData(2000002, 0, false, "issued-id")]
    [InlineData(2000002, 0, false, null)]
    [InlineData(3020000, 0, true, null)] // a member-data error, a success to the login
    public async Task The_welcome_shows_for_New_0_only_and_returned_ids_are_kept(int status, int isNew, bool welcome, string? loginId)
    {
        await using var api = await ScriptedApi.StartAsync();
        api.Answer("/api/user/confirm", Envelope(status, member: 7, isNew: isNew, loginId: loginId));
        using var app = new TestApp(api: api.BaseUrl);
        app.LoginAnswered();

        Assert.Equal(welcome, app.Shows("Welcome"));
        Assert.Equal(new[] { "Title" }, app.Scenes);
        Assert.Equal("会員番号：000000007", app.TextOf("User_ID"));
        // The fallback "(absent)" tells a key that was never stored from one stored empty. A reply
        // whose login_id is null must leave the key unset.
        Assert.Equal(loginId ?? "(absent)", app.App.Services.Settings.GetString("login_id", "(absent)"));
    }

    /// <summary>A login answered with a diverting status: the title keeps no member number and fades to the notice.</summary>
    private static async Task<(ScriptedApi Api, TestApp App)> DivertedTo(int status, string scene)
    {
        // The caller receives both objects and must dispose them, the app first. If an assertion
        // fails in here the caller gets nothing, so the catch block disposes them before
        // rethrowing.
        var api = await ScriptedApi.StartAsync();
        api.Answer("/api/user/confirm", Envelope(status, member: 7));
        var app = new TestApp(api: api.BaseUrl);
        try
        {
            app.LoginAnswered();
            // The title has to be examined before ArriveAt, which leaves it for the notice. The
            // reply carries member 7, so an empty User_ID shows that the number was ignored and
            // not merely missing.
            Assert.False(app.Single<Title>().LOAD);
            Assert.Equal("", app.TextOf("User_ID"));
            app.ArriveAt(scene);
            Assert.Equal("サーバーからのお知らせ", app.TextOf("Mes_text"));
            return (api, app);
        }
        catch
        {
            app.Dispose();
            await api.DisposeAsync();
            throw;
        }
    }

    [Fact]
    public async Task A_maintenance_status_fades_to_the_maintenance_notice_with_its_times()
    {
        var (api, app) = await DivertedTo(5000001, "Maintenance");
        await using (api)
        using (app)
            Assert.Equal(("開始\u300012/24 2:00", "終了\u300012/24 5:00"), (app.TextOf("Time1"), app.TextOf("Time2")));
    }

    [Fact]
    public async Task A_version_status_fades_to_the_update_notice_with_the_store_address()
    {
        var (api, app) = await DivertedTo(4000001, "VersionUp");
        await using (api)
        using (app)
        {
            Assert.Equal("バージョンエラー", app.TextOf("Guide_text"));
            Assert.Equal("https://store.example/a", app.Single<StoreOpen>().url_android);
        }
    }

    /// <summary>
    /// The status 2000001 is an error to the login, while the menu's check accepts it and goes on
    /// to the capture.
    /// </summary>
    [Theory]
    [InlineData(4020000)]
    [InlineData(1030000)]
    [InlineData(1020000)]
    [InlineData(2000001)]
    public async Task Error_statuses_fade_to_the_error_notice(int status)
    {
        var (api, app) = await DivertedTo(status, "ERROR");
        await using (api)
        using (app)
            Assert.Equal("通信エラー", app.TextOf("Guide_text"));
    }

    /// <summary>
    /// The 500 case carries a maintenance envelope. If the body were read despite the code, the app
    /// would end at the Maintenance notice and the arrival at the menu would fail.
    /// </summary>
    [Theory]
    [InlineData(500, "5000001")] // a valid envelope, but not a 200
    [InlineData(404, "")]
    public async Task A_reply_other_than_200_is_a_network_failure_and_the_title_still_moves_on(int code, string status)
    {
        await using var api = await ScriptedApi.StartAsync();
        api.Answer("/api/user/confirm", status.Length == 0 ? "" : Envelope(int.Parse(status)), code);
        using var app = new TestApp(api: api.BaseUrl);
        app.LoginAnswered();
        Assert.True(app.Shows("NETWORK_ERROR"));
        Assert.Equal(153, app.Runtime.FindAll("Blind").Single().Require<Image>().Color.Alpha);
        app.ArriveAt("Menu");
    }

    [Fact]
    public void An_unreachable_server_brings_the_network_error_at_once()
    {
        // Nothing normally listens on port 1 of the local machine, so the connection is refused
        // straight away instead of timing out.
        using var app = new TestApp(api: "http://127.0.0.1:1");
        app.LoginAnswered();
        Assert.True(app.Shows("NETWORK_ERROR"));
        Assert.Equal(new[] { "Title" }, app.Scenes);
        app.ArriveAt("Menu");
        // Limit on the app's own clock: the failed login must not hold up the title's move to the
        // menu.
        Assert.True(app.Runtime.Clock.Time < 5.5, $"{app.Runtime.Clock.Time}");
    }

    /// <summary>
    /// Gives ten cases, five kinds of reply at two window sizes. The names are matched by the
    /// switch in the test below, where an unknown name falls through to the endless reply.
    /// </summary>
    public static TheoryData<string, int, int> HostileReplies()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var what in new[] { "not JSON", "307", "308", "100 MB", "endless" })
        {
            data.Add(what, 1080, 1920);
            data.Add(what, 540, 960);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileReplies))]
    public async Task A_hostile_or_broken_reply_shows_the_network_error_and_the_login_id_goes_nowhere_else(string what, int width, int height)
    {
        await using var api = await ScriptedApi.StartAsync();
        // A second server that a redirect points to. The codes 307 and 308 keep the method and
        // body, so following one would hand the login id to this address. Its reply would show
        // member 66 if it were ever used.
        await using var elsewhere = await ScriptedApi.StartAsync();
        elsewhere.Answer("/steal", Envelope(2000000, member: 66));
        var flood = new string('9', 64 * 1024);
        api.Answer("/api/user/confirm", async response =>
        {
            switch (what)
            {
                case "not JSON":
                    response.ContentType = "text/html";
                    await response.WriteAsync("<html>busy</html>");
                    break;
                case "307" or "308":
                    response.StatusCode = int.Parse(what);
                    response.Headers.Location = elsewhere.BaseUrl + "/steal";
                    break;
                case "100 MB":
                    response.ContentLength = 100L * 1024 * 1024;
                    await response.WriteAsync("{\"status\":2000000,\"member_id\":");
                    // 1600 blocks of 64 KiB make the 100 MiB announced above. The blocks consist
                    // of digits, so the member number never ends and no complete JSON value
                    // arrives early.
                    for (var i = 0; i < 1600; i++)
                        await response.WriteAsync(flood, response.HttpContext.RequestAborted);
                    break;
                default:
                    await response.WriteAsync("{\"status\":2000000,\"window\":\"");
                    // Writes until the app drops the connection, which cancels RequestAborted.
                    // Without that token the handler would go on after the app had given up.
                    while (!response.HttpContext.RequestAborted.IsCancellationRequested)
                        await response.WriteAsync(flood, response.HttpContext.RequestAborted);
                    break;
            }
        });
        using var app = new TestApp(api: api.BaseUrl, width: width, height: height);
        // Stored before the login runs, so that this id is sent. The check on the request body
        // below proves it was, which gives meaning to its absence from the log and from the other
        // server.
        app.App.Services.Settings.SetString("login_id", "secret-login-id");
        app.LoginAnswered();

        Assert.True(app.Shows("NETWORK_ERROR"), what);
        Assert.Equal("", app.TextOf("User_ID"));
        Assert.Contains("secret-login-id", Assert.Single(api.Requests).Body, StringComparison.Ordinal);
        Assert.Empty(elsewhere.Requests);
        Assert.DoesNotContain(app.Log, l => l.Contains("secret-login-id", StringComparison.Ordinal));
        app.ArriveAt("Menu");
    }

    [Fact]
    public async Task A_server_that_does_not_answer_meets_the_watchdog_and_a_late_reply_is_still_handled()
    {
        await using var api = await ScriptedApi.StartAsync();
        api.Answer("/api/user/confirm", Envelope(2000000, member: 55));
        api.Hang();
        using var app = new TestApp(api: api.BaseUrl);
        // One frame is needed before the title object can be reached and its fade delay changed.
        app.Host.Step();
        app.Single<Title>().menuFadeSec = 20; // stay on the title long enough to see the watchdog
        // The two runs bracket the watchdog: no error after about 4.9 seconds, an error after
        // about 5.1.
        app.Host.Run(4.9);
        Assert.False(app.Shows("NETWORK_ERROR"));
        app.Host.Run(0.2);
        Assert.True(app.Shows("NETWORK_ERROR"));
        Assert.Contains(app.Log, l => l.Contains("タイムアウト", StringComparison.Ordinal));

        // The host no longer holds its clock for a request this old: wait for the late reply in real time.
        api.Release();
        // Ten real seconds at most. The loop ends early once User_ID has text. If the reply never
        // comes, the comparison below fails instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (app.TextOf("User_ID").Length == 0 && DateTime.UtcNow < deadline)
        {
            app.Host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal("会員番号：000000055", app.TextOf("User_ID"));
    }
}
