/*
 * Covers the settings screen's web page row: the request, the wait between requests, the filter on
 * the returned address and the error overlay. The first test goes through the embedded server; the
 * others use ApiStub, which records a call as soon as it is sent and replies on the next frame.
 * WebOpen keeps the address it last received in open_url, and the tests read that beside
 * app.Opened to tell receiving from opening.
 */
using Yokogao.Api;
using Yokogao.App.Web;

namespace Yokogao.App.Tests.Web;

public sealed class WebPageTests
{
    [Fact]
    public void The_web_page_row_asks_the_server_and_opens_its_page_in_the_browser()
    {
        using var app = ConfigScreen.Open();
        ConfigScreen.SetServerSettings(app, (ServiceSettings.PageUrl, "https://clinic.example/news"));

        app.TapObject("WebPageButton");
        app.RunUntil(() => app.Opened.Count > 0, 5);

        Assert.Equal(["https://clinic.example/news"], app.Opened);
        var sender = app.Single<WebOpen>();
        Assert.Equal("https://clinic.example/news", sender.open_url);
        // Calling OpenUrl directly opens the stored address again without a new tap on the row.
        sender.OpenUrl();
        Assert.Equal(2, app.Opened.Count);
    }

    [Fact]
    public void Two_taps_within_5_s_of_wall_clock_send_one_request()
    {
        using var app = ConfigScreen.Open(_ => (200, "{\"status\":0,\"url\":\"https://clinic.example/news\"}"), out var api);

        app.TapObject("WebPageButton");
        // 4.8 s is still inside the 5 s wait; the further 0.4 s below makes 5.2 s, when WAIT has
        // cleared and a tap sends again.
        app.Host.Run(4.8);
        app.TapObject("WebPageButton");
        Assert.Single(api.Calls);
        Assert.True(app.Single<WebOpen>().WAIT);

        app.Host.Run(0.4);
        Assert.False(app.Single<WebOpen>().WAIT);
        Assert.Contains(app.Log, l => l.Contains("解除", StringComparison.Ordinal));
        app.TapObject("WebPageButton");
        Assert.Equal(2, api.Calls.Count);
        Assert.EndsWith("/api/page", api.Calls[0].Url, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:a@b.example")]
    [InlineData("")]
    public void Only_http_and_https_addresses_from_the_reply_are_opened(string url)
    {
        using var app = ConfigScreen.Open(_ => (200, "{\"status\":0,\"url\":\"" + url + "\"}"), out _);

        app.TapObject("WebPageButton");
        app.Host.Step(3);

        Assert.Empty(app.Opened);
        // The refused address is still stored, which shows that the reply was read and only the
        // opening was held back.
        Assert.Equal(url, app.Single<WebOpen>().open_url);
    }

    [Fact]
    public void A_failed_request_shows_the_network_error_that_a_tap_hides_after_half_a_second()
    {
        using var app = ConfigScreen.Open(_ => (0, ""), out _);

        app.TapObject("WebPageButton");
        app.Host.Step(2);
        var overlay = app.Runtime.FindAll("Network_Error").Single();
        Assert.True(overlay.ActiveInHierarchy);
        // This tap comes too soon after the overlay appears and must not hide it; the same tap
        // half a second later does.
        app.Host.Tap(540, 300);
        Assert.True(overlay.ActiveInHierarchy);
        app.Host.Run(0.5);
        app.Host.Tap(540, 300);
        Assert.False(overlay.ActiveInHierarchy);
        Assert.Empty(app.Opened);
        Assert.Equal(new[] { "Config" }, app.Scenes);
    }
}
