/*
 * Covers the contact mail from its text to the opened mailto address. The first tests call
 * MailDraft directly, for the body's layout, the percent-encoding and the check on the recipient.
 * The others tap ContactButton on the settings screen and read app.Opened, which records addresses
 * instead of launching a mail program. One of these asks the embedded server and so waits with
 * RunUntil; the rest go through ApiStub, whose reply comes on the next frame, so a few steps are
 * enough.
 */
using Yokogao.Api;
using Yokogao.App.Web;

namespace Yokogao.App.Tests.Web;

public sealed class ContactMailTests
{
    [Fact]
    public void The_body_ends_with_the_device_lines_under_labels_of_one_width()
    {
        var body = MailDraft.Body("ご用件", "※ 注意", "ThinkCentre M70q", "Debian GNU/Linux 12", "1.0.0", "Japanese");

        Assert.Equal(
            "ご用件\n\n\n※ 注意\n\n"
            + "Device   : ThinkCentre M70q\n"
            + "OS       : Debian GNU/Linux 12\n"
            + "Ver      : 1.0.0\n"
            + "Language : Japanese\n", body);
        // Each label is padded to the same length so that the values line up: "Device" is 6
        // characters plus 3 spaces, "Language" is 8 plus 1, and the colon and space after them
        // bring both to 11.
        Assert.All(new[] { "Device   : ", "OS       : ", "Ver      : ", "Language : " }, label => Assert.Equal(11, label.Length));
    }

    [Theory]
    [InlineData("【横顔】お問い合わせ")]
    [InlineData("ご用件\n\n\n※ 端末情報は消さずに\nDevice   : X\n")]
    [InlineData("a-b.c_d~e AZ az 09 !*'();:@&=+$,/?#[]%")]
    public void Encoded_text_decodes_back_intact_and_leaves_only_unreserved_characters_bare(string text)
    {
        var encoded = MailDraft.EncodeComponent(text);

        // The round trip alone would also pass for most text left unescaped, so the pattern below
        // is needed to show that everything outside the unreserved set became %XX with upper-case
        // digits.
        Assert.Equal(text, Uri.UnescapeDataString(encoded));
        Assert.Matches("^(?:[A-Za-z0-9._~-]|%[0-9A-F]{2})*$", encoded);
    }

    [Fact]
    public void Spaces_and_line_feeds_are_escaped_and_Japanese_goes_as_its_UTF8_bytes()
    {
        Assert.Equal("a%20b%0Ac", MailDraft.EncodeComponent("a b\nc"));
        // Each of these two characters is three bytes in UTF-8, so each gives three escapes.
        Assert.Equal("%E6%A8%AA%E9%A1%94", MailDraft.EncodeComponent("横顔"));
        Assert.Equal("mailto:support@clinic.example?subject=%E4%BB%B6&body=a%20b%0A",
            MailDraft.Address("support@clinic.example", "件", "a b\n"));
    }

    /// <summary>
    /// The recipient stands in the address ahead of the "?", where a character such as ?, &amp;, #
    /// or % could start or hide further mail fields, and a comma or line feed could add recipients.
    /// Look-alike and invisible characters are refused too, while the ASCII "xn--" form of a domain
    /// is accepted.
    /// </summary>
    [Theory]
    [InlineData("support@clinic.example", true)]
    [InlineData("first.last+tag@mail.clinic.example", true)]
    [InlineData("", false)]
    [InlineData("support", false)]
    [InlineData("a@b@c.example", false)]
    [InlineData("@clinic.example", false)]
    [InlineData("support@clinic.example?cc=all@clinic.example", false)]
    [InlineData("support@clinic.example&body=x", false)]
    [InlineData("support@clinic.example#x", false)]
    [InlineData("sup port@clinic.example", false)]
    [InlineData("support@clinic.example\r\nBcc: x@y.example", false)]
    [InlineData("a@b.example,c@d.example", false)]
    [InlineData("support%3Fcc@clinic.example", false)]
    [InlineData("ｓｕｐｐｏｒｔ@clinic.example", false)] // full-width letters
    [InlineData("support@ｃｌｉｎｉｃ.example", false)]
    [InlineData("supp\u200Bort@clinic.example", false)] // a zero-width space
    [InlineData("support@clinic\u200D.example", false)] // a zero-width joiner
    [InlineData("\u202Eelpmaxe.cinilc@troppus", false)] // a right-to-left override
    [InlineData("support@clinic.example\uFEFF", false)]
    [InlineData("support@сlinic.example", false)] // a Cyrillic "с"
    [InlineData("support@xn--80ak6aa92e.example", true)]
    public void Only_one_plain_mail_address_is_taken_as_the_recipient(string address, bool plain)
    {
        Assert.Equal(plain, MailDraft.IsPlainAddress(address));
    }

    [Fact]
    public void The_contact_row_asks_the_server_and_opens_a_draft_to_its_address()
    {
        using var app = new TestApp(startScene: "Config");
        // Fixed device values make the end of the body predictable; the language code ja-JP is
        // expected to come out as "Japanese".
        var device = app.App.Services.DeviceInfo;
        (device.Model, device.OperatingSystem, device.SystemLanguage, device.AppVersion) = ("Desk 1", "Linux 6.1", "ja-JP", "1.2.3");
        app.ArriveAt("Config");
        // This has to be stored before the tap, because the tap sends the request whose reply
        // carries the address.
        ConfigScreen.SetServerSettings(app, (ServiceSettings.ContactEmail, "support@clinic.example"));

        app.TapObject("ContactButton");
        app.RunUntil(() => app.Opened.Count > 0, 5);

        var address = Assert.Single(app.Opened);
        Assert.StartsWith("mailto:support@clinic.example?subject=", address, StringComparison.Ordinal);
        // Split first and unescape afterwards: an & or = inside a value is still escaped at this
        // point, so only the real separators divide the query.
        var query = address[(address.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal("【横顔】お問い合わせ", query["subject"]);
        Assert.StartsWith("お問い合わせ内容をご記入ください。\n\n\n※ ", query["body"], StringComparison.Ordinal);
        Assert.EndsWith("\n\nDevice   : Desk 1\nOS       : Linux 6.1\nVer      : 1.2.3\nLanguage : Japanese\n", query["body"], StringComparison.Ordinal);
        Assert.Equal("1.2.3", app.Single<MailOpen>().VER);
    }

    [Fact]
    public void A_tap_4_s_after_a_send_sends_nothing_and_one_6_s_after_sends_again()
    {
        using var app = ConfigScreen.Open(_ => (200, "{\"status\":0,\"email\":\"support@clinic.example\"}"), out var api);

        // The taps fall at about 0, 4 and 6 s. The second is dropped and must not restart the wait
        // either, or the third, only 2 s after it, would be dropped as well.
        app.TapObject("ContactButton");
        app.Host.Run(4);
        app.TapObject("ContactButton");
        app.Host.Run(2);
        Assert.Single(api.Calls);
        app.TapObject("ContactButton");
        // The stub records a call at once but posts its reply to the dispatcher, so the second
        // address is opened only after a frame has run.
        app.Host.Step(2);

        Assert.Equal(2, api.Calls.Count);
        Assert.Equal(2, app.Opened.Count);
        var call = api.Calls[0];
        Assert.EndsWith("/api/contact", call.Url, StringComparison.Ordinal);
        Assert.Equal("{\"ver\":\"" + app.App.Services.DeviceInfo.AppVersion + "\"}", call.Body);
        Assert.Equal("tavik-app", call.Headers!["X-Requested-With"]);
    }

    /// <summary>
    /// The cases differ in where they fail: the HTTP code, an address carrying an extra field, a
    /// body that is not JSON, full-width letters, a zero-width space that appears only once the
    /// JSON escape is decoded, and a status that is text instead of a number. All must end in the
    /// same overlay.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"status\":0,\"email\":\"support@clinic.example\"}")]
    [InlineData(200, "{\"status\":0,\"email\":\"support@clinic.example?bcc=all@x.example\"}")]
    [InlineData(200, "<html>Service Unavailable</html>")]
    [InlineData(200, "{\"status\":0,\"email\":\"ｓｕｐｐｏｒｔ@clinic.example\"}")]
    [InlineData(200, "{\"status\":0,\"email\":\"supp\\u200bort@clinic.example\"}")]
    [InlineData(200, "{\"status\":\"ok\"}")]
    public void A_failed_request_or_an_address_that_is_not_plain_shows_the_network_error_and_opens_nothing(int code, string body)
    {
        using var app = ConfigScreen.Open(_ => (code, body), out _);

        app.TapObject("ContactButton");
        app.Host.Step(3);
        var overlay = app.Runtime.FindAll("Network_Error").Single();
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Empty(app.Opened);

        // Not dismissed by a tap within the first second; dismissed by one after it.
        app.Host.Tap(540, 300);
        Assert.True(overlay.ActiveInHierarchy);
        app.Host.Run(1);
        app.Host.Tap(540, 300);
        Assert.False(overlay.ActiveInHierarchy);
        Assert.Empty(app.Opened);
        Assert.Equal(new[] { "Config" }, app.Scenes);
    }

    /// <summary>
    /// A missing or empty address is not treated like a malformed one. IsPlainAddress is false for
    /// empty text, yet here the draft still opens, with nothing between "mailto:" and the "?", and
    /// no error is shown.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0}")]
    [InlineData("{\"status\":0,\"email\":\"\"}")]
    public void A_reply_without_an_address_opens_the_draft_with_no_recipient(string body)
    {
        using var app = ConfigScreen.Open(_ => (200, body), out _);

        app.TapObject("ContactButton");
        app.Host.Step(3);
        Assert.StartsWith("mailto:?subject=", Assert.Single(app.Opened), StringComparison.Ordinal);
        Assert.False(app.Single<MailOpen>().Network_Error!.ActiveInHierarchy);
    }

    [Fact]
    public void A_maintenance_status_diverts_to_the_notice_instead_of_opening_a_draft()
    {
        // The reply also carries a usable address, so it can only be the status that keeps the
        // draft from opening.
        using var app = ConfigScreen.Open(_ => (200, "{\"status\":5000001,\"email\":\"support@clinic.example\",\"window\":\"点検中です\",\"start\":\"2:00\",\"end\":\"5:00\"}"), out _);

        app.TapObject("ContactButton");
        app.Host.Step(3);

        Assert.Equal(new[] { "Maintenance" }, app.Scenes);
        Assert.Empty(app.Opened);
    }
}
