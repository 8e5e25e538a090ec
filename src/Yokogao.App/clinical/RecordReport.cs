using System.Globalization;
using SkiaSharp;
using Yokogao.App.Records;
using Yokogao.App.Ui;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Clinical;

/// <summary>
/// The before/after report of one record, laid out for A4: both pictures side by side at the
/// same scale with the reference line, the client, the dates, the adjustment and the readings.
/// Written as a PNG (150 dpi) and a one-page PDF whose text is real text in the bundled font,
/// into "exports" of the data directory under the record's time stamp.
/// </summary>
internal sealed class RecordReport
{
    /// <summary>A4 at 150 dots an inch; the PDF page is the same layout in points.</summary>
    public const int Width = 1240;
    public const int Height = 1754;
    private const float PdfWidth = 595.28f;
    private const float PdfHeight = 841.89f;
    public const string ExportsFolder = "exports";

    // The app's own colours, so the report looks of a piece with the screens.
    private static readonly SKColor Ink = Theme.Ink;
    private static readonly SKColor InkSoft = Theme.InkSoft;
    private static readonly SKColor Primary = Theme.Primary;
    private static readonly SKColor Rule = Theme.Line;
    private static readonly SKColor Band = Theme.PrimarySoft;
    private static readonly SKColor Ground = Theme.Background;

    private readonly SKTypeface _regular;
    private readonly SKTypeface _bold;

    // The PDF carries one whole font (the renderer embeds fonts without subsetting, some 3 MB
    // each): its bold text is the regular face, its headings drawn heavier.
    private bool _oneFont;

    public RecordReport(SKTypeface regular, SKTypeface bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>A report in the bundled font, its character map made fit for the PDF's text.</summary>
    public static RecordReport InBundledFont() => new(
        ReportFonts.Load(Path.Combine(AppAssets.Directory, "fonts", "NotoSansJP-Regular.ttf")),
        ReportFonts.Load(Path.Combine(AppAssets.Directory, "fonts", "NotoSansJP-Bold.ttf")));

    /// <summary>What one report shows.</summary>
    public sealed record Content(string PhotoName, string Name, string Reading, string Number, DateTime? TakenAt, DateTime MadeAt,
        ProfileReading Before, ProfileReading After, int[] Steps, SKBitmap? BeforePhoto, SKBitmap? AfterPicture, SKBitmap? LineLayer)
        : IDisposable
    {
        public void Dispose()
        {
            BeforePhoto?.Dispose();
            AfterPicture?.Dispose();
            LineLayer?.Dispose();
        }
    }

    /// <summary>
    /// Reads a record from the store: its label, its readings from the landmarks, the log and
    /// Base_mm. The pictures are left out: <see cref="WithPictures"/> decodes them (off the frame thread).
    /// </summary>
    public static Content Read(PhotoRecordStore store, string photoName, DateTime madeAt)
    {
        var label = store.Label(photoName);
        var edit = store.Edit(photoName);
        var actions = store.Actions(photoName);
        var (before, after) = edit is null ? (ProfileReading.None, ProfileReading.None) : ProfileReadouts.FromRecord(edit.Landmarks, actions, edit.BaseMm);
        return new Content(photoName, label[0] ?? LabelValue.Unset, label[1] ?? LabelValue.Unset, label[2] ?? LabelValue.Unset,
            PhotoRecord.TakenAt(photoName), madeAt, before, after, StepCounts(actions), null, null, null);
    }

    /// <summary>The content with the record's three pictures decoded (missing or unreadable ones stay null).</summary>
    public static Content WithPictures(Content content)
    {
        var name = content.PhotoName;
        SKBitmap? before = null, after = null;
        try
        {
            before = Decode(PhotoRecord.BeforePath(name));
            after = Decode(PhotoRecord.AfterPath(name));
            return content with { BeforePhoto = before, AfterPicture = after, LineLayer = Decode(PhotoRecord.LinePath(name)) };
        }
        catch
        {
            before?.Dispose();
            after?.Dispose();
            throw;
        }
    }

    /// <summary>Writes both files into "exports" beside the records; returns their paths (PNG, PDF).</summary>
    public (string Png, string Pdf) Export(Content content, string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, ExportsFolder);
        Directory.CreateDirectory(folder);
        var stem = Path.Combine(folder, PhotoRecord.Stamp(content.PhotoName));
        var png = stem + ".png";
        var pdf = stem + ".pdf";
        AtomicFile.WriteAllBytes(png, RenderPng(content));
        AtomicFile.WriteAllBytes(pdf, RenderPdf(content));
        return (png, pdf);
    }

    public byte[] RenderPng(Content content)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Draw(surface.Canvas, content);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public byte[] RenderPdf(Content content)
    {
        using var stream = new MemoryStream();
        using (var document = SKDocument.CreatePdf(stream, new SKDocumentPdfMetadata
        {
            Title = "横顔シミュレーション 比較レポート",
            Subject = content.Name,
            Creator = "Yokogao",
            Producer = "Yokogao",
            RasterDpi = 150,
            EncodingQuality = 90,
        }))
        {
            var page = document.BeginPage(PdfWidth, PdfHeight);
            page.Scale(PdfWidth / Width);
            _oneFont = true;
            try
            {
                Draw(page, content);
            }
            finally
            {
                _oneFont = false;
            }
            document.EndPage();
            document.Close();
        }
        return stream.ToArray();
    }

    // ------------------------------------------------------------------ layout

    private void Draw(SKCanvas c, Content r)
    {
        c.Clear(SKColors.White);
        const float margin = 80;

        // Title band.
        using (var band = Fill(Band))
            c.DrawRect(0, 0, Width, 150, band);
        Text(c, "横顔シミュレーション  比較レポート", margin, 96, 46, _bold, Ink);
        Text(c, "作成 " + r.MadeAt.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture), Width - margin, 96, 24, _regular, InkSoft, SKTextAlign.Right);

        // The client.
        var y = 232f;
        Text(c, r.Name + " 様", margin, y, 44, _bold, Ink);
        Text(c, r.Reading, margin, y + 48, 26, _regular, InkSoft);
        Text(c, "番号 " + r.Number, Width - margin, y, 28, _bold, Ink, SKTextAlign.Right);
        if (r.TakenAt is { } taken)
            Text(c, "撮影 " + taken.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture), Width - margin, y + 48, 26, _regular, InkSoft, SKTextAlign.Right);
        Line(c, margin, 316, Width - margin, 316);

        // The pictures, side by side at one scale.
        const float gap = 40, top = 380;
        var boxWidth = (Width - 2 * margin - gap) / 2;
        // Both boxes are the photo area's shape: the whole photo, chin and ruler included.
        var boxHeight = boxWidth / RecordFrame.PhotoAspect;
        var left = new SKRect(margin, top, margin + boxWidth, top + boxHeight);
        var right = new SKRect(margin + boxWidth + gap, top, Width - margin, top + boxHeight);
        Text(c, "調整前", left.Left, top - 16, 30, _bold, Ink);
        Text(c, "調整後", right.Left, top - 16, 30, _bold, Primary);
        DrawBefore(c, left, r.BeforePhoto, r.LineLayer);
        DrawPicture(c, right, r.AfterPicture, r.LineLayer);

        // The adjustment and the readings.
        y = top + boxHeight + 70;
        Text(c, "調整内容", margin, y, 30, _bold, Ink);
        Text(c, Adjustment(r.Steps), margin + 170, y, 26, _regular, Ink);
        y += 70;
        Text(c, "Eライン（鼻先とあごを結ぶ線）からの距離・鼻唇角", margin, y, 30, _bold, Ink);
        y += 24;
        ReadingsTable(c, margin, y, Width - 2 * margin, r.Before, r.After);

        // Footer.
        Line(c, margin, Height - 130, Width - margin, Height - 130);
        Text(c, "Eラインより後ろを − で示します。目安は一般的な成人の値で、診断ではありません。", margin, Height - 88, 22, _regular, InkSoft);
        Text(c, "シミュレーションは写真上の変化の見本で、治療の結果を約束するものではありません。", margin, Height - 56, 22, _regular, InkSoft);
        Text(c, PhotoRecord.Stamp(r.PhotoName), Width - margin, Height - 56, 20, _regular, InkSoft, SKTextAlign.Right);
    }

    private void ReadingsTable(SKCanvas c, float x, float y, float width, ProfileReading before, ProfileReading after)
    {
        const float row = 64;
        float[] columns = [x + 24, x + 330, x + 540, x + 750, x + width - 24];
        using (var head = Fill(Ground))
            c.DrawRect(x, y, width, row, head);
        string[] heads = ["", "調整前", "調整後", "変化", "目安"];
        for (var i = 1; i < heads.Length; i++)
            Text(c, heads[i], columns[i], y + 42, 24, _bold, InkSoft, i == 4 ? SKTextAlign.Right : SKTextAlign.Left);
        var rows = new (string Name, float B, float A, string Norm, bool Mm)[]
        {
            ("上唇", before.UpperLipMm, after.UpperLipMm, ProfileReadouts.FormatMm(ProfileReadouts.UpperLipNormMm) + " mm", true),
            ("下唇", before.LowerLipMm, after.LowerLipMm, ProfileReadouts.FormatMm(ProfileReadouts.LowerLipNormMm) + " mm", true),
            ("鼻唇角", before.NasolabialDegrees, after.NasolabialDegrees,
                $"{ProfileReadouts.NasolabialNormLow:0}–{ProfileReadouts.NasolabialNormHigh:0}°", false),
        };
        for (var k = 0; k < rows.Length; k++)
        {
            var (name, b, a, norm, mm) = rows[k];
            var baseline = y + row * (k + 1) + 44;
            Text(c, name, columns[0], baseline, 28, _bold, Ink);
            Text(c, mm ? ProfileReadouts.FormatMm(b) + " mm" : ProfileReadouts.FormatDegrees(b), columns[1], baseline, 28, _regular, Ink);
            Text(c, mm ? ProfileReadouts.FormatMm(a) + " mm" : ProfileReadouts.FormatDegrees(a), columns[2], baseline, 28, _bold, Primary);
            var change = a - b;
            Text(c, mm ? ProfileReadouts.FormatMm(change) + " mm" : (float.IsFinite(change) ? (change > 0 ? "+" : change < 0 ? "\u2212" : "")
                + MathF.Abs(change).ToString("0.0", CultureInfo.InvariantCulture) + "°" : "—"), columns[3], baseline, 28, _regular, Ink);
            Text(c, norm, columns[4], baseline, 24, _regular, InkSoft, SKTextAlign.Right);
            Line(c, x, y + row * (k + 2), x + width, y + row * (k + 2));
        }
    }

    /// <summary>The before photo as the adjustment page showed it: upright, over the photo area.</summary>
    private static void DrawBefore(SKCanvas c, SKRect box, SKBitmap? frame, SKBitmap? line)
    {
        using (var ground = Fill(Ground))
            c.DrawRect(box, ground);
        if (frame is not null)
        {
            c.Save();
            c.ClipRect(box);
            // The stored photo keeps the camera's order (the upright picture turned a quarter turn
            // anticlockwise): turning it back clockwise lays it upright into the photo's rectangle.
            c.Translate(box.Right, box.Top);
            c.RotateDegrees(90);
            using var image = SKImage.FromBitmap(frame);
            c.DrawImage(image, SKRect.Create(0, 0, box.Height, box.Width), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            c.Restore();
        }
        DrawOver(c, box, line);
        Frame(c, box);
    }

    private static void DrawPicture(SKCanvas c, SKRect box, SKBitmap? picture, SKBitmap? line)
    {
        using (var ground = Fill(Ground))
            c.DrawRect(box, ground);
        DrawOver(c, box, picture);
        DrawOver(c, box, line);
        Frame(c, box);
    }

    /// <summary>An after picture or line layer at its own aspect, its photo area on the box (an older crop's overhang clipped).</summary>
    private static void DrawOver(SKCanvas c, SKRect box, SKBitmap? picture)
    {
        if (picture is null)
            return;
        c.Save();
        c.ClipRect(box);
        using var image = SKImage.FromBitmap(picture);
        c.DrawImage(image, RecordFrame.PlaceOver(picture.Width, picture.Height, box), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        c.Restore();
    }

    private static void Frame(SKCanvas c, SKRect box)
    {
        using var stroke = new SKPaint { Color = Rule, Style = SKPaintStyle.Stroke, StrokeWidth = 2, IsAntialias = true };
        c.DrawRect(box, stroke);
    }

    private static string Adjustment(int[] steps)
    {
        static string Mm(int tenths) => ProfileReadouts.FormatMm(tenths / 10f) + " mm";
        static string Deg(int tenths) => (tenths > 0 ? "+" : tenths < 0 ? "\u2212" : "") + (Math.Abs(tenths) / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "°";
        return $"上唇 {Mm(steps[0])}・下唇 {Mm(steps[1])}（前方 +）  回転 SN {Deg(steps[2])}・SB {Deg(steps[3])}";
    }

    /// <summary>The four amounts the log adds up to: upper and lower lip steps, SN and SB turns (tenths).</summary>
    internal static int[] StepCounts(string? actions)
    {
        var n = new int[4];
        foreach (var (action, count) in ActionLog.Records(actions))
        {
            switch (action)
            {
                case 1: n[0] += count; break;
                case 2: n[0] -= count; break;
                case 3: n[1] += count; break;
                case 4: n[1] -= count; break;
                case 5: n[2] -= count; break;
                case 6: n[2] += count; break;
                case 7: n[3] -= count; break;
                case 8: n[3] += count; break;
            }
        }
        return n;
    }

    // Through the checks of every record picture: a regular file of bounded size, or nothing.
    private static SKBitmap? Decode(string path) =>
        Yokogao.Platform.Storage.RegularFile.ReadAllBytes(path) is { } bytes ? SKBitmap.Decode(bytes) : null;

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true };

    private static void Line(SKCanvas c, float x0, float y0, float x1, float y1)
    {
        using var paint = new SKPaint { Color = Rule, StrokeWidth = 2, IsAntialias = true };
        c.DrawLine(x0, y0, x1, y1, paint);
    }

    private void Text(SKCanvas c, string text, float x, float y, float size, SKTypeface face, SKColor color, SKTextAlign align = SKTextAlign.Left)
    {
        // In the PDF only the large headings are drawn heavier; smaller bold text reads cleaner in the regular face.
        var single = _oneFont && face == _bold;
        using var font = new SKFont(single ? _regular : face, size)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Embolden = single && size >= 40,
        };
        using var paint = Fill(color);
        c.DrawText(text, x, y, align, font, paint);
    }
}
