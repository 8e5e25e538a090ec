using SkiaSharp;
using UglyToad.PdfPig;
using Yokogao.App.Capture;
using Yokogao.App.Clinical;
using Yokogao.App.Records;
using Yokogao.App.Tests.Library;
using Yokogao.App.Tests.Records;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Tests.Clinical;

public sealed class ReportTests
{
    private static readonly SKColor BeforeColour = new(0x30, 0x60, 0xD0);
    private static readonly SKColor AfterColour = new(0x30, 0xB0, 0x50);

    /// <summary>A record with a plain blue photo, a plain green after picture and a red vertical line at x = 200 of 1120.</summary>
    private static string Fixture(PhotoRecordStore store)
    {
        using var before = RecordStoreTests.Picture(1290, 1120, BeforeColour);
        using var after = RecordStoreTests.Picture(1120, 1290, AfterColour);
        using var line = new Texture2D(1120, 1290);
        for (var y = 100; y < 1230; y++)
        {
            for (var x = 196; x < 204; x++)
                line.SetPixel(x, y, SKColors.Red);
        }
        line.Apply();
        var edit = new EditValue(ReadoutProfile.Landmarks(), [0, 10, 0, 0], ReadoutProfile.BaseMm);
        return store.WriteRecord(new DateTime(2026, 12, 1, 9, 30, 0), before, after, line, "佐藤花子", "さとう はなこ", "1001", edit, "310@");
    }

    private static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 40;

    [Fact]
    public void The_view_shows_the_records_readings_and_writes_its_report_as_an_a4_png_and_a_one_page_pdf_with_text()
    {
        string photoName = "";
        using var stage = new ViewerStage(0, prepare: (store, _) => photoName = Fixture(store)).Open();
        stage.Tile(0).PickOpen(true);
        stage.App.Host.Step(3);
        var extras = stage.App.Single<PickViewExtras>();
        var shown = extras.readouts!.Shown;
        Assert.Equal(ReadoutProfile.LowerMm, shown.Before.LowerLipMm, 0.05f);
        Assert.Equal(ReadoutProfile.LowerMm + 1.0f, shown.After.LowerLipMm, 0.05f);
        Assert.Equal("\u22121.0", extras.readouts.LowerAfter!.Content);

        stage.App.TapObject("ReportButton");
        // Drawn and written beside the frame loop; a frame waits a while for it (on a busy machine, a few).
        var exports = Path.Combine(stage.DataDir, "exports");
        var stamp = PhotoRecord.Stamp(photoName);
        var png = Path.Combine(exports, stamp + ".png");
        var pdf = Path.Combine(exports, stamp + ".pdf");
        // The files are in place a moment before the frame loop hears of it and says so.
        stage.App.RunUntil(() => File.Exists(pdf) && extras.message!.ActiveSelf && extras.messageText!.Content.Contains(exports, StringComparison.Ordinal), 20);
        Assert.True(File.Exists(png) && File.Exists(pdf));
        Assert.True(extras.message!.ActiveSelf);
        Assert.Contains(exports, extras.messageText!.Content);

        using (var page = SKBitmap.Decode(png))
        {
            Assert.Equal((RecordReport.Width, RecordReport.Height), (page.Width, page.Height));
            // The before photo fills the left picture, the after picture the right, with the line over
            // both at the same place: x = 200 of 1120 is 93 of the 520-wide boxes, at 80 and 640.
            Assert.True(Near(page.GetPixel(340, 700), BeforeColour), page.GetPixel(340, 700).ToString());
            Assert.True(Near(page.GetPixel(900, 700), AfterColour), page.GetPixel(900, 700).ToString());
            Assert.True(Near(page.GetPixel(173, 700), SKColors.Red), page.GetPixel(173, 700).ToString());
            Assert.True(Near(page.GetPixel(733, 700), SKColors.Red), page.GetPixel(733, 700).ToString());
            // The whole photo area, its bottom (the chin and the ruler) included: 520 wide is 599 tall, from 380.
            Assert.True(Near(page.GetPixel(340, 975), BeforeColour) && Near(page.GetPixel(900, 975), AfterColour));
        }

        using var document = PdfDocument.Open(File.ReadAllBytes(pdf));
        Assert.Equal(1, document.NumberOfPages);
        var text = document.GetPage(1).Text;
        Assert.Contains("佐藤花子", text);
        Assert.Contains("比較レポート", text);
        Assert.Contains("1001", text);
        // Every glyph reads as its ideograph, not as the look-alike radical (比, not ⽐).
        Assert.DoesNotContain(text, ch => ch >= '\u2E80' && ch <= '\u2FDF');
    }

    [Fact]
    public void A_record_without_an_edit_value_reports_no_readings_rather_than_failing()
    {
        using var stage = new ViewerStage(0, prepare: (store, _) =>
        {
            var name = Fixture(store);
            store.Settings.DeleteKey(PhotoRecord.EditKey(name));
        }).Open();
        stage.Tile(0).PickOpen(false);
        stage.App.Host.Step(3);
        var extras = stage.App.Single<PickViewExtras>();
        Assert.Equal("—", extras.readouts!.LowerAfter!.Content);
        extras.Report();
        stage.App.RunUntil(() => Directory.Exists(Path.Combine(stage.DataDir, "exports"))
            && Directory.GetFiles(Path.Combine(stage.DataDir, "exports"), "*.pdf").Length > 0, 20);
        Assert.Single(Directory.GetFiles(Path.Combine(stage.DataDir, "exports"), "*.pdf"));
    }

    [Theory]
    [InlineData("", new[] { 0, 0, 0, 0 })]
    [InlineData("33@22@812@51@", new[] { -2, 3, -1, 12 })]
    [InlineData("310@4x@31@", new[] { 0, 10, 0, 0 })]
    public void The_adjustment_shown_is_what_the_log_adds_up_to(string log, int[] steps) =>
        Assert.Equal(steps, RecordReport.StepCounts(log));
}
