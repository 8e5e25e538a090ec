/*
 * Taps the contact and web-page rows of the settings screen in a running app and checks what is
 * opened or, when opening fails, what the copy panel offers instead. Each test arrives at Config,
 * taps a row and then runs frames until the result is there, because it does not come with the tap
 * itself. With NoOpener as the launch, every attempt to open an address throws, which leads to the
 * CopyPanel.
 */
using System.ComponentModel;
using Yokogao.App.Ui;
using Yokogao.App.Web;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Tests.Web;

/// <summary>The settings screen's links on a fresh install, and on a machine with nothing to open them.</summary>
public sealed class FreshInstallLinkTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public async Task The_web_page_on_a_fresh_install_is_the_servers_own_japanese_page(int width, int height)
    {
        using var app = new TestApp(startScene: "Config", width: width, height: height);
        app.ArriveAt("Config");
        app.TapObject("WebPageButton");
        app.RunUntil(() => app.Opened.Count > 0, 5);

        // The expected address is built from the running app's own base URL, and the page is then
        // fetched for real from the address that was opened.
        Assert.Equal([app.App.Services.ApiBaseUrl + "/about"], app.Opened);
        Assert.Equal(["Config"], app.Scenes);
        using var client = new HttpClient();
        var page = await client.GetStringAsync(app.Opened[0]);
        Assert.Contains("横顔の撮影と口元のシミュレーション", page);
    }

    /// <summary>As the system does when there is no xdg-open to run.</summary>
    private static void NoOpener(string address) => throw new Win32Exception(2, "No such file or directory: xdg-open");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Without_a_mail_program_the_contact_shows_the_address_and_the_text_and_copies_them(int width, int height)
    {
        using var app = new TestApp(startScene: "Config", width: width, height: height, launch: NoOpener);
        app.ArriveAt("Config");
        // Written before the tap, so that the contact address is already set when the tap asks for
        // it.
        ConfigScreen.SetServerSettings(app, (Yokogao.Api.ServiceSettings.ContactEmail, "support@clinic.example"));
        app.TapObject("ContactButton");
        var panel = app.Single<CopyPanel>();
        app.RunUntil(() => panel.Shown, 5);

        Assert.Equal("メールソフトを開けませんでした", panel.heading!.Content);
        var shown = panel.content!.Content;
        Assert.StartsWith("宛先：support@clinic.example\n件名：【横顔】お問い合わせ\n\nお問い合わせ内容をご記入ください。", shown);
        Assert.Contains("OS       : ", shown);
        app.TapObject("CopyButton");
        // Compared with the whole text read from the panel, so the copy must hold the address,
        // subject and body exactly as shown.
        Assert.Equal(shown, app.App.Services.Clipboard.Text);
        Assert.Equal("コピーしました", panel.copied!.Content);

        // Escape closes the panel, the next one returns to the menu.
        app.Host.PressKey(HostKey.Escape);
        app.Host.Step();
        Assert.False(panel.Shown);
        // The scene list has not grown, so the first Escape was used up by the panel and did not
        // also leave the screen.
        Assert.Equal(["Config"], app.Scenes);
        app.Host.PressKey(HostKey.Escape);
        app.ArriveAt("Menu");
    }

    [Fact]
    public void Without_a_browser_opener_the_web_page_shows_its_address_to_copy()
    {
        using var app = new TestApp(startScene: "Config", width: 540, height: 960, launch: NoOpener);
        app.ArriveAt("Config");
        app.TapObject("WebPageButton");
        var panel = app.Single<CopyPanel>();
        app.RunUntil(() => panel.Shown, 5);
        Assert.Equal(app.App.Services.ApiBaseUrl + "/about", panel.content!.Content);
        app.TapObject("CopyCloseButton");
        Assert.False(panel.Shown);
    }
}
