/*
 * Looks for Latin words in what users read and gathers every find, so that one failure lists them
 * all. One test goes through the running screens with ScreenWalk at two sizes; the other reads the
 * HTML help pages from the assets folder. Both use the Word pattern and the Allowed set, and the
 * second also holds the pages to the terms and button labels of the screens.
 */
using System.Text.RegularExpressions;

namespace Yokogao.App.Tests.Desktop;

/// <summary>What a clinic's staff read is Japanese: no Latin word on a screen but the landmarks' and units' own names.</summary>
public sealed partial class JapaneseTextTests
{
    /// <summary>Landmark abbreviations, units, the E line and the report's file kinds.</summary>
    private static readonly HashSet<string> Allowed = ["TN", "SN", "TUL", "STO", "TLL", "Vmi", "SB", "TC", "mm", "cm", "E", "PDF", "PNG"];

    /// <summary>The key list and its control name keys as they are printed on the keyboard.</summary>
    private static readonly HashSet<string> KeyCaps = ["F1", "Tab", "Shift", "Ctrl", "Alt", "Z", "Y", "Enter", "Esc"];

    /// <summary>
    /// A word starts with a letter, half or full width, and may go on with digits: "F1" is one
    /// match, and "12mm" gives "mm". Lookups are case-sensitive, so "MM" would be reported.
    /// </summary>
    [GeneratedRegex("[A-Za-zＡ-Ｚａ-ｚ][A-Za-zＡ-Ｚａ-ｚ0-9]*")]
    private static partial Regex Word();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Every_screen_says_everything_in_japanese(int width, int height)
    {
        var found = new List<string>();
        var screens = new HashSet<string>();
        ScreenWalk.Walk(width, height, (screen, app) =>
        {
            screens.Add(screen);
            foreach (var text in ScreenWalk.ShownTexts(app))
            {
                // Key names pass only in a text at or below Keys_Help or KeysButton, so the walk
                // goes up to the root; "Enter" on any other screen is a find.
                var keys = false;
                for (var n = text.Node; n is not null; n = n.Parent)
                    keys |= n.Name is "Keys_Help" or "KeysButton";
                foreach (Match m in Word().Matches(text.Content))
                {
                    if (!Allowed.Contains(m.Value) && !(keys && KeyCaps.Contains(m.Value)))
                        found.Add($"{screen}: \"{m.Value}\" in {text.Node.Name} \"{text.Content}\"");
                }
            }
        });
        Assert.True(found.Count == 0, string.Join("\n", found.Distinct()));
        // Guards against a walk that ends early and so finds nothing. Names are in a set, so a
        // screen visited twice counts once.
        Assert.True(screens.Count >= 30, string.Join(", ", screens));
    }

    [Fact]
    public void The_help_pages_are_japanese_and_use_the_words_on_the_screens()
    {
        var pages = Directory.GetFiles(Path.Combine(YokogaoApp.AssetsDirectory, "help"), "*.html");
        Assert.NotEmpty(pages);
        var found = new List<string>();
        var all = "";
        foreach (var page in pages)
        {
            var html = File.ReadAllText(page);
            // The inner pass drops head and style with their contents, across lines because of
            // Singleline. The outer pass turns each tag into a space, so that "PDF<br>PNG" stays
            // two words.
            var text = Regex.Replace(Regex.Replace(html, "<head.*?</head>|<style.*?</style>", "", RegexOptions.Singleline), "<[^>]*>", " ");
            all += text;
            foreach (Match m in Word().Matches(text))
            {
                if (!Allowed.Contains(m.Value))
                    found.Add($"{Path.GetFileName(page)}: \"{m.Value}\"");
            }
            // The screens call the scale line 基準線 and the landmarks ポイント.
            foreach (var other in new[] { "ガイドライン", "計測点" })
            {
                if (text.Contains(other, StringComparison.Ordinal))
                    found.Add($"{Path.GetFileName(page)}: \"{other}\"");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found.Distinct()));
        // Checked against all pages together: a label needs to appear in just one of them.
        foreach (var control in new[] { "「記録を見る」", "「再編集」", "「再編集する」", "「保存する」", "「線を元に戻す」", "基準線" })
            Assert.Contains(control, all);
    }
}
