/*
 * Checks that graphics nobody can see cost no draw call, and that text is laid out again when its
 * content or box changes. Each test builds its scene in the TestWorld callback, keeps references
 * to the parts it needs, steps the host and then takes a screenshot. Draw counts and DrawnFontSize
 * are read after a screenshot, since they describe what was last drawn. Later changes are made on
 * the live nodes and need a further screenshot to show.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class DrawCostTests
{
    /// <summary>A plain box that counts its draws.</summary>
    private sealed class Counted : Graphic
    {
        public int Draws { get; private set; }

        protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
        {
            Draws++;
            canvas.DrawRect(0, 0, width, height, context.Fill(Color));
        }
    }

    [Fact]
    public void Rows_outside_their_mask_or_off_the_screen_are_not_drawn()
    {
        var rows = new List<Counted>();
        Node? content = null;
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            // A 500-unit viewport showing five of fifty 100-unit rows; five more rows below the screen.
            var viewport = UiKit.Box(canvas, "Viewport", 0, 400, 750, 500);
            viewport.Add(new RectMask());
            content = UiKit.Box(viewport, "Content", 0, 500 - 5000, 750, 5000);
            // In viewport units row i starts at 400 - 100 * i, because the content begins at
            // -4500. Row 4 therefore sits at 0 to 100 and row 5 at -100 to 0, just past the mask's
            // lower edge.
            for (var i = 0; i < 50; i++)
                rows.Add(UiKit.Box(content, "Row", 0, 4900 - i * 100, 750, 100).Add(new Counted { Color = SKColors.Gray }));
            for (var i = 0; i < 5; i++)
                rows.Add(UiKit.Box(canvas, "Below", 0, -200 - i * 100, 750, 100).Add(new Counted()));
        });
        world.Host.Step();

        world.Host.Screenshot();
        // Exactly one draw is expected from the step and the screenshot together, so a step that
        // drew by itself would fail here.
        Assert.Equal(Enumerable.Range(0, 5), rows.Select((r, i) => (r, i)).Where(x => x.r.Draws == 1).Select(x => x.i));
        Assert.All(rows.Skip(5), r => Assert.Equal(0, r.Draws));

        // Scrolled by two and a half rows: the rows now in view are drawn, the ones that left are not.
        content!.Layout!.AnchoredPosition += new Vector2(0, 250);
        world.Host.Screenshot();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], rows.Select((r, i) => (r, i)).Where(x => x.r.Draws > 0).Select(x => x.i));
        // Counts add up over both screenshots. After the scroll row i starts at 650 - 100 * i, so
        // rows 2 to 7 touch the viewport: 0 and 1 keep their first draw, 2 to 4 gain a second, 5
        // to 7 get their first.
        Assert.Equal([1, 1, 2, 2, 2, 1, 1, 1], rows.Take(8).Select(r => r.Draws));
    }

    [Fact]
    public void Laid_out_text_follows_changes_of_its_content_and_rectangle()
    {
        Text? label = null;
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            UiKit.ColourBox(canvas, "Paper", 0, 0, 750, 1334, SKColors.White);
            label = UiKit.Box(canvas, "Label", 100, 700, 300, 60).Add(new Text
            {
                Content = "山田 太郎 様",
                FontSize = 60,
                MinFontSize = 10,
                Color = SKColors.Black,
                Alignment = TextAlign.MiddleLeft,
            });
        });
        world.Host.Step();
        // Takes a new screenshot on each call and counts dark samples on every second pixel both
        // ways. The white paper must cover the screen, or the black background would count as ink.
        int Ink()
        {
            using var shot = world.Host.Screenshot();
            using var bitmap = SKBitmap.FromImage(shot);
            var n = 0;
            for (var y = 0; y < bitmap.Height; y += 2)
            {
                for (var x = 0; x < bitmap.Width; x += 2)
                    n += bitmap.GetPixel(x, y).Red < 128 ? 1 : 0;
            }
            return n;
        }

        var first = Ink();
        var shrunk = label!.DrawnFontSize;
        // Five full-width characters at size 60 already take the box's 300 units before the
        // spaces, so the text has to shrink below 60.
        Assert.InRange(shrunk, 10, 59);

        // A larger box lets the text grow back; a new content is drawn, not the old layout.
        label.Node.Layout!.SizeDelta = new Vector2(600, 200);
        // Called only to draw again; the count is dropped, but DrawnFontSize needs the new layout.
        Ink();
        Assert.True(label.DrawnFontSize > shrunk, $"{label.DrawnFontSize} after enlarging the box, {shrunk} before");
        label.Content = "";
        Assert.Equal(0, Ink());
        label.Content = "山田 太郎 様";
        Assert.True(Ink() > first, "the larger layout draws larger glyphs");
    }
    [Fact]
    public void A_text_that_does_not_wrap_shrinks_to_its_width_and_stops_at_its_minimum()
    {
        Text? fits = null, longer = null;
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            Text Line(string name, string content, float y) => UiKit.Box(canvas, name, 100, y, 300, 80).Add(new Text
            {
                Content = content, FontSize = 28, MinFontSize = 18, Wrap = false, Color = SKColors.Black, Alignment = TextAlign.MiddleLeft,
            });
            // One line of each: high enough for it at any size, so only the width can make it smaller.
            fits = Line("Short", "山田 太郎", 700);
            // At 18 units each the 25 characters need about 450 of the 300 available, so the
            // minimum is reached and the text still overflows.
            longer = Line("Long", "アレクサンドラ・ヴィルヘルミーナ・シュタインベルク", 500);
        });
        world.Host.Step();
        world.Host.Screenshot()?.Dispose();
        Assert.Equal(28, fits!.DrawnFontSize);
        Assert.Equal(18, longer!.DrawnFontSize);
    }
}
