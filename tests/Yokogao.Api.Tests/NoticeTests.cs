/*
 * Checks that what the operator sets by command reaches the app's replies: a maintenance notice, a
 * minimum version, a contact address and a page address. Each test starts a fixture, runs commands
 * through Operator, which writes to the database the running server uses, and then posts as the
 * app does. The server is not restarted in between, so a setting has to take effect on a later
 * request. The last test fetches the server's own /about page, the one given out when no page
 * address is set.
 */
namespace Yokogao.Api.Tests;

public sealed class NoticeTests
{
    private static readonly string[] Paths = ["/api/user/confirm", "/api/user/show", "/api/contact", "/api/page"];

    [Fact]
    public async Task A_maintenance_set_by_the_operator_answers_every_request_until_cleared()
    {
        await using var server = await ServerFixture.StartAsync();
        // Operator appends the --database argument itself, so only the command's own words are
        // passed here. Exit code 0 means the command was accepted.
        var (code, _) = server.Operator("maintenance", "set", "--start", "12月24日 2:00", "--end", "12月24日 5:00", "--window", "ただいまメンテナンス中です。");
        Assert.Equal(0, code);
        foreach (var path in Paths)
        {
            // One body serves the four paths. Its login_id "null" would make /api/user/confirm
            // issue an account on a normal day.
            var reply = await server.PostAsync(path, """{"access_code":"","login_id":"null","ver":"1.0.0"}""");
            Assert.Equal(ApiStatus.Maintenance, reply.Status);
            Assert.Equal(("12月24日 2:00", "12月24日 5:00", "ただいまメンテナンス中です。"), (reply.Field("start"), reply.Field("end"), reply.Field("window")));
        }
        // Zero accounts shows that the notice is answered before a login can create anything, not
        // merely put in place of its reply.
        Assert.Equal(0, server.Server.Database.CountAccounts());

        server.Operator("maintenance", "clear");
        Assert.Equal(ApiStatus.Issued, (await server.LoginAsync("null")).Status);
    }

    /// <summary>
    /// Hands over a running server that requires 1.2.0; the caller owns it and must dispose it. If
    /// the command fails, the caller never receives the fixture, so it is disposed here before the
    /// exception goes on.
    /// </summary>
    private static async Task<ServerFixture> WithMinimumVersion()
    {
        var server = await ServerFixture.StartAsync();
        try
        {
            Assert.Equal(0, server.Operator("version", "set", "--minimum", "1.2.0", "--android", "https://play.example/yokogao",
                "--ios", "https://apps.example/yokogao", "--window", "新しいバージョンに更新してください。").Code);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Versions compare part by part: 1.1.9 is older than 1.2.0 because 1 &lt; 2 in the second part
    /// decides before 9 and 0 are looked at. Text that is no version counts as too old instead of
    /// being let in.
    /// </summary>
    [Theory]
    [InlineData("1.0.0")]
    [InlineData("1.1.9")]
    [InlineData("not-a-version")]
    public async Task Apps_older_than_the_minimum_version_are_asked_to_update(string ver)
    {
        await using var server = await WithMinimumVersion();
        var reply = await server.LoginAsync("null", ver);
        Assert.Equal(ApiStatus.VersionUp, reply.Status);
        Assert.Equal(("https://play.example/yokogao", "https://apps.example/yokogao", "新しいバージョンに更新してください。"),
            (reply.Field("android_url"), reply.Field("ios_url"), reply.Field("window")));
    }

    /// <summary>
    /// "1.2" has to count as equal to 1.2.0, so a missing last part must not make a version older.
    /// In 2.0.1 the first part decides, although its second part is below 2.
    /// </summary>
    [Theory]
    [InlineData("1.2")]
    [InlineData("1.2.0")]
    [InlineData("2.0.1")]
    public async Task Apps_at_or_past_the_minimum_version_log_in(string ver)
    {
        await using var server = await WithMinimumVersion();
        Assert.Equal(ApiStatus.Issued, (await server.LoginAsync("null", ver)).Status);
    }

    [Fact]
    public async Task Contact_and_page_addresses_come_from_the_operator_and_only_safe_ones_are_taken()
    {
        await using var server = await ServerFixture.StartAsync();
        const string body = """{"ver":"1.0.0"}""";
        // With no contact set, the reply is still Ok and its email is an empty string, not a
        // missing field, for which Field would return null.
        Assert.Equal((ApiStatus.Ok, ""), ((await server.PostAsync("/api/contact", body)).Status, (await server.PostAsync("/api/contact", body)).Field("email")));
        // With no page set, the server's own product page.
        var ownPage = await server.PostAsync("/api/page", body);
        Assert.Equal((ApiStatus.Ok, server.Server.BaseUrl + "/about"), (ownPage.Status, ownPage.Field("url")));

        Assert.Equal(0, server.Operator("contact", "support@clinic.example").Code);
        Assert.Equal(0, server.Operator("page", "https://clinic.example/news").Code);
        Assert.Equal("support@clinic.example", (await server.PostAsync("/api/contact", body)).Field("email"));
        var page = await server.PostAsync("/api/page", body);
        Assert.Equal((ApiStatus.Ok, "https://clinic.example/news"), (page.Status, page.Field("url")));

        // Addresses that are not plain web pages or a single mail address are refused at the command.
        foreach (var args in new[] { new[] { "page", "javascript:alert(1)" }, ["page", "file:///etc/passwd"], ["contact", "a@b.example?bcc=c@d.example"], ["contact", "ｓｕｐｐｏｒｔ@clinic.example"], ["contact", "supp\u200Bort@clinic.example"],
                     ["version", "set", "--minimum", "2.0", "--android", "intent://x", "--window", "w"] })
            Assert.Equal(2, server.Operator(args).Code);
        // The refused commands above exit with 2 and must also leave the stored value alone, so
        // the address set earlier is still answered.
        Assert.Equal("https://clinic.example/news", (await server.PostAsync("/api/page", body)).Field("url"));

        server.Operator("page", "--clear");
        Assert.Equal(server.Server.BaseUrl + "/about", (await server.PostAsync("/api/page", body)).Field("url"));
    }

    [Fact]
    public async Task The_own_product_page_is_a_small_japanese_page_that_runs_nothing()
    {
        await using var server = await ServerFixture.StartAsync();
        using var client = new HttpClient();
        using var response = await client.GetAsync(server.Server.BaseUrl + "/about");
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        // GetValues throws when the header is absent and Single when it has more than one value,
        // so this also requires exactly one policy.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("<html lang=\"ja\">", html);
        Assert.Contains("横顔の撮影と口元のシミュレーション", html);
        Assert.DoesNotContain("<script", html);
    }
}
