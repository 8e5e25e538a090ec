/*
 * Checks the packaged help pages as files on disk, without starting the app. HelpPages supplies
 * file addresses, which the tests turn into local paths to read the HTML and the shared style
 * sheet. The two generated patterns pull out link targets, and each target is resolved against the
 * folder of the file that names it, so a page renamed or left out of the package shows up as a
 * missing file.
 */
using System.Text.RegularExpressions;
using Yokogao.App.Web;

namespace Yokogao.App.Tests.Web;

public sealed partial class HelpPageTests
{
    public static TheoryData<string> Addresses => new()
    {
        HelpPages.CaptureStart, HelpPages.CapturePhoto, HelpPages.CaptureGuideLine, HelpPages.CaptureLandmarks,
        HelpPages.CaptureAdjust, HelpPages.ReEdit, HelpPages.Contents,
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Each_help_address_is_a_packaged_Japanese_page_that_needs_nothing_from_outside(string address)
    {
        var uri = new Uri(address);
        Assert.Equal("file", uri.Scheme);
        Assert.True(File.Exists(uri.LocalPath), uri.LocalPath);
        var html = File.ReadAllText(uri.LocalPath);
        Assert.Contains("<html lang=\"ja\">", html, StringComparison.Ordinal);
        Assert.Contains("<meta charset=\"utf-8\">", html, StringComparison.Ordinal);

        // Every linked file is beside the page (or the bundled fonts), and exists.
        var folder = Path.GetDirectoryName(uri.LocalPath)!;
        foreach (Match link in LinkPattern().Matches(html))
        {
            var target = link.Groups[1].Value;
            // A colon would mean a scheme, as in "https:", and so a target outside the package.
            Assert.DoesNotContain(":", target, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(folder, target)), $"{Path.GetFileName(uri.LocalPath)} links {target}");
        }
    }

    [Fact]
    public void The_shared_style_uses_only_the_bundled_fonts()
    {
        var css = File.ReadAllText(Path.Combine(HelpPages.Directory, "help.css"));
        foreach (Match url in UrlPattern().Matches(css))
            Assert.True(File.Exists(Path.Combine(HelpPages.Directory, url.Groups[1].Value)), url.Value);
        Assert.DoesNotContain("http", css, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_landmark_page_pictures_and_names_all_eight_landmarks()
    {
        var html = File.ReadAllText(new Uri(HelpPages.CaptureLandmarks).LocalPath);
        foreach (var name in new[] { "鼻の最前方", "鼻下点", "上唇突出点", "上下唇接点", "下唇突出点", "下唇赤唇移行部", "オトガイ唇溝最深点", "オトガイ最突出点" })
            Assert.Contains($"<h3>{name}</h3>", html, StringComparison.Ordinal);
        // The count covers the whole page: it expects nine drawings although there are eight
        // landmark headings.
        Assert.Equal(9, Regex.Matches(html, "<svg ").Count);
    }

    [Theory]
    [InlineData("0", "capture-start.html")]
    [InlineData("1", "capture-photo.html")]
    [InlineData("L", "capture-guide-line.html")]
    [InlineData("4", "capture-landmarks.html")]
    [InlineData("5", "capture-adjust.html")]
    [InlineData("2", null)]
    public void Each_capture_page_with_a_help_control_has_its_own_page(string page, string? file)
    {
        // The expected file name goes through HelpPages.Address, so complete addresses are
        // compared; page "2" has no help and must give null.
        Assert.Equal(file is null ? null : HelpPages.Address(file), HelpPages.ForCapturePage(page));
    }

    /// <summary>
    /// Group 1 is the target. A value containing "#" does not match at all, so links to a place
    /// within a page are not looked up as files.
    /// </summary>
    [GeneratedRegex("(?:href|src)=\"([^\"#]+)\"")]
    private static partial Regex LinkPattern();

    [GeneratedRegex("url\\(\"([^\"]+)\"\\)")]
    private static partial Regex UrlPattern();
}
