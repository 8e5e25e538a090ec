using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Ui;

public sealed class TextTests
{
    private static SKFont Font(float size = 32) => new(TestPlatform.Fonts.Regular, size);

    [Fact]
    public void The_bundled_Japanese_font_is_loaded_and_has_the_glyphs()
    {
        using var font = Font();

        Assert.Contains("Noto Sans JP", TestPlatform.Fonts.Regular.FamilyName, StringComparison.Ordinal);
        Assert.True(TestPlatform.Fonts.Bold.FontStyle.Weight > TestPlatform.Fonts.Regular.FontStyle.Weight);
        Assert.DoesNotContain((ushort)0, font.GetGlyphs("横顔の記録、口唇の変化。ｶﾀｶﾅ"));
    }

    [Fact]
    public void Japanese_text_draws_dark_pixels_inside_its_rectangle_and_none_outside()
    {
        Node? label = null;
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            UiKit.ColourBox(canvas, "Paper", 0, 0, 750, 1334, SKColors.White);
            label = UiKit.Box(canvas, "Label", 100, 700, 300, 120);
            label.Add(new Text { Content = "横顔の記録\n口唇", FontSize = 40, Color = SKColors.Black, Alignment = TextAlign.UpperLeft });
        }, 1080, 1920);
        world.Host.Step();

        var rect = UiGeometry.ScreenRect(label!);
        using var shot = world.Host.Screenshot();
        using var bitmap = SKBitmap.FromImage(shot);
        int inside = 0, outside = 0;
        for (var y = 0; y < bitmap.Height; y += 2)
        {
            for (var x = 0; x < bitmap.Width; x += 2)
            {
                if (bitmap.GetPixel(x, y).Red >= 128)
                    continue;
                if (rect.Contains(new Vector2(x, world.Host.Height - y)))
                    inside++;
                else
                    outside++;
            }
        }

        // Two lines of strokes: plenty of ink, all of it in the box.
        Assert.True(inside > 300, $"{inside} dark pixels inside");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void A_hidden_or_empty_text_draws_nothing()
    {
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            UiKit.ColourBox(canvas, "Paper", 0, 0, 750, 1334, SKColors.White);
            UiKit.Box(canvas, "Hidden", 0, 0, 750, 1334).Add(new Text { Content = "横顔", FontSize = 200, Color = SKColors.Black }).Node.SetActive(false);
            UiKit.Box(canvas, "Empty", 0, 0, 750, 1334).Add(new Text { Content = "", FontSize = 200, Color = SKColors.Black });
        });
        world.Host.Step();

        using var shot = world.Host.Screenshot();
        using var bitmap = SKBitmap.FromImage(shot);
        Assert.Equal(SKColors.White, bitmap.GetPixel(375, 667));
        Assert.All(bitmap.Pixels.Where((_, i) => i % 97 == 0), p => Assert.Equal(SKColors.White, p));
    }

    public static TheoryData<string, float, string[]?> Wraps => new()
    {
        // Full-width characters are one em (32) wide: 5 fit in 165.
        // A last line of a character or two is not left alone: the lines are evened out.
        { "あいうえおかきくけこさ", 165, ["あいうえ", "おかきく", "けこさ"] },
        { "あいうえお", 165, ["あいうえお"] },
        { "あい\nうえ", 165, ["あい", "うえ"] },
        { "あい\r\nうえ", 165, ["あい", "うえ"] },
        { "あ\n\nい", 165, ["あ", "", "い"] },
        { "あいうえおかきくけこさ\nしす", 165, ["あいうえ", "おかきく", "けこさ", "しす"] },
        // Evened out, a break goes back to just after a "、", or after a particle before a word.
        { "あいう、えおかきくけこさし", 200, ["あいう、", "えおかきくけ", "こさし"] },
        { "あいうに漢字かなかなさしす", 200, ["あいうに", "漢字かなかな", "さしす"] },
        // Closing punctuation stays at the end of the line it closes.
        { "あいうえお。かき", 165, ["あいうえお。", "かき"] },
        { "あいうえお」、かき", 165, ["あいうえお」、", "かき"] },
        // Latin text breaks at spaces; a word longer than the line breaks where it must.
        { "one two three four", 160, ["one two", "three four"] },
        { "abcdefghijklmnopqrstuvwxyz", 120, null },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Layout_wraps_at_the_width_and_keeps_the_line_breaks(string content, float width, string[]? expected)
    {
        using var font = Font();
        var text = new Text { Content = content };

        var lines = text.Layout(font, width);

        if (expected is not null)
            Assert.Equal(expected, lines);
        Assert.Equal(content.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal),
            string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
        // Every line fits, unless it is one that punctuation had to join.
        Assert.All(lines.Where(l => !"。、」".Any(l.EndsWith)), l => Assert.True(font.MeasureText(l) <= width, $"\"{l}\" is {font.MeasureText(l)} wide"));
    }

    [Fact]
    public void Without_wrapping_only_the_line_breaks_make_lines()
    {
        using var font = Font();
        var text = new Text { Content = "あいうえおかきくけこ\nさ", Wrap = false };

        Assert.Equal(["あいうえおかきくけこ", "さ"], text.Layout(font, 100));
    }
}
