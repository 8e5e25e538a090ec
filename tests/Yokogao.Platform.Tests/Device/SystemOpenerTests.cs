/*
 * Checks which addresses the system opener passes on and how it reports the rest. The launcher is
 * a delegate that adds to a list, so no browser starts, and a second list collects what the
 * AddressOpened event reports. An accepted address must appear in both lists, while a refused one
 * appears in neither and leaves a warning. Open takes web and mail addresses; OpenPage also takes
 * an existing local HTML file. The last test covers the language name that DeviceInfo gives.
 */
using System.ComponentModel;
using Microsoft.Extensions.Logging;
using Yokogao.Platform.Device;
using Yokogao.Platform.Tests.Logging;

namespace Yokogao.Platform.Tests.Device;

public sealed class SystemOpenerTests
{
    private readonly RecordingLogger _logger = new();
    private readonly List<string> _launched = new();
    private readonly List<string> _reported = new();
    private readonly SystemOpener _opener;

    public SystemOpenerTests()
    {
        _opener = new SystemOpener(_logger, _launched.Add);
        _opener.AddressOpened += _reported.Add;
    }

    [Theory]
    [InlineData("https://example.com/help?lang=ja#top")]
    [InlineData("http://127.0.0.1:5080/terms")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    [InlineData("mailto:support@example.com?subject=%E6%A8%AA%E9%A1%94&body=a%20b")]
    public void Allowed_addresses_reach_the_launcher_unchanged(string address)
    {
        Assert.True(_opener.Open(address));

        Assert.Equal([address], _launched);
        Assert.Equal([address], _reported);
    }

    /// <summary>
    /// Beyond other schemes, this covers relative addresses, an http address with no host, and
    /// stray whitespace. System.Uri trims a leading space while parsing, so the raw string has to
    /// be checked as well.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("relative/path.html")]
    [InlineData("example.com")]
    [InlineData("http:no-host")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("")]
    public void Other_addresses_are_refused_and_logged(string address)
    {
        Assert.False(_opener.Open(address));

        Assert.Empty(_launched);
        Assert.Empty(_reported);
        Assert.Single(_logger.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_launcher_that_cannot_start_gives_false_and_a_warning()
    {
        // Process.Start throws Win32Exception when a program cannot be started. The opener must
        // turn it into false and a warning that names the address.
        var opener = new SystemOpener(_logger, _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.com/"));
        Assert.Single(_logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("https://example.com/"));
    }

    [Fact]
    public void A_page_file_opens_in_the_browser_but_no_other_local_file_does()
    {
        var dir = Directory.CreateTempSubdirectory("yokogao-page-").FullName;
        try
        {
            // The space and the Japanese letters are percent-encoded in the address, so the opener
            // has to decode it to find the file on disk.
            var page = Path.Combine(dir, "ヘルプ page.html");
            var other = Path.Combine(dir, "notes.sh");
            File.WriteAllText(page, "<!DOCTYPE html>");
            File.WriteAllText(other, "echo hi");
            var pageAddress = new Uri(page).AbsoluteUri;

            Assert.True(_opener.OpenPage(pageAddress));
            Assert.True(_opener.OpenPage("https://example.com/help"));
            // The file exists but is not an HTML page. The next case has the right extension but
            // no file, so both conditions are needed.
            Assert.False(_opener.OpenPage(new Uri(other).AbsoluteUri));
            Assert.False(_opener.OpenPage(new Uri(Path.Combine(dir, "missing.html")).AbsoluteUri));
            Assert.False(_opener.OpenPage(pageAddress + "\n"));
            // The page that OpenPage has just accepted is still refused by Open, which takes no
            // file addresses.
            Assert.False(_opener.Open(pageAddress));

            Assert.Equal([pageAddress, "https://example.com/help"], _launched);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The region goes but the script stays: "ja-JP" gives "Japanese", while "zh-Hant-TW" keeps
    /// "(Traditional)".
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("en-US", "English")]
    [InlineData("zh-Hant-TW", "Chinese (Traditional)")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_named_in_English_without_its_region(string culture, string name)
    {
        Assert.Equal(name, new DeviceInfo { SystemLanguage = culture }.SystemLanguageName);
    }
}
