using System.Numerics;
using SkiaSharp;
using Yokogao.App.Ui;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Geometry;

/// <summary>
/// The pictures of the guide line and landmark pages, drawn by the app: the ruler hint, the
/// landmarks' name labels (from the bundled font), a sample profile per landmark, a small
/// profile outline per template, the marks and the highlight ring.
/// </summary>
internal sealed class LandmarkPictures(SKTypeface regular, SKTypeface bold)
{
    public static readonly SKColor Green = new(0x2E, 0xB8, 0x4F);
    public static readonly SKColor Red = new(0xE0, 0x3B, 0x3B);
    private static readonly SKColor Ink = Theme.Ink;
    private static readonly SKColor InkSoft = Theme.InkSoft;
    private static readonly SKColor Skin = new(0xF1, 0xCF, 0xB6);
    private static readonly SKColor SkinLine = new(0x9A, 0x6A, 0x52);
    private static readonly SKColor Paper = new(0xF7, 0xF3, 0xE2);

    /// <summary>The landmarks' abbreviations and Japanese names, in landmark order.</summary>
    public static readonly string[] Abbreviations = ["TN", "SN", "TUL", "STO", "TLL", "Vmi", "SB", "TC"];
    public static readonly string[] JapaneseNames = ["鼻の最前方", "鼻下点", "上唇突出点", "上下唇接点", "下唇突出点", "下唇赤唇移行部", "オトガイ唇溝最深点", "オトガイ最突出点"];

    /// <summary>A round mark, filled, with a white rim (the selected landmark's is green, the others red).</summary>
    public static Sprite Mark(SKColor color, int size = 48) => Sprite.Draw(size, size, c =>
    {
        var r = size / 2f;
        using var rim = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(r, r, r - 1, rim);
        using var fill = new SKPaint { Color = color, IsAntialias = true };
        c.DrawCircle(r, r, r - size * 0.14f, fill);
        using var dot = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(r, r, size * 0.09f, dot);
    });

    /// <summary>The ring that flashes round a landmark when it is selected.</summary>
    public static Sprite Ring(int size = 128) => Sprite.Draw(size, size, c =>
    {
        var r = size / 2f;
        using var halo = new SKPaint { Color = SKColors.White.WithAlpha(0xC0), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.07f };
        c.DrawCircle(r, r, r - size * 0.06f, halo);
        using var ring = new SKPaint { Color = Green, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.035f };
        c.DrawCircle(r, r, r - size * 0.06f, ring);
    });

    /// <summary>A name drawn as a picture, tightly sized to the text (the label takes the picture's size).</summary>
    public Sprite Label(string text, float fontSize, SKColor color, bool useBold)
    {
        var face = useBold ? bold : regular;
        float width;
        SKFontMetrics metrics;
        using (var measure = new SKFont(face, fontSize))
        {
            width = measure.MeasureText(text);
            metrics = measure.Metrics;
        }
        var w = (int)MathF.Ceiling(width + 4);
        var h = (int)MathF.Ceiling(metrics.Descent - metrics.Ascent + 4);
        // The drawing runs again whenever the sprite's pixels were let go: it makes its own font.
        return Sprite.Draw(w, h, c =>
        {
            using var font = new SKFont(face, fontSize);
            using var ink = new SKPaint { Color = color, IsAntialias = true };
            c.DrawText(text, 2, 2 - metrics.Ascent, SKTextAlign.Left, font, ink);
        });
    }

    /// <summary>The hint of page "L": a ruler beside a profile, the red guide laid on 3 cm of it.</summary>
    public Sprite RulerHint(int width, int height) => Sprite.Draw(width, height, c =>
    {
        c.Clear(SKColors.White);
        // A profile facing right, its chin above the ruler.
        var face = new SKRect(width * 0.02f, height * 0.02f, width * 0.98f, height * 0.64f);
        DrawProfile(c, FrameTemplates.Rows[0], face, highlight: -1, strong: false, new Vector2(40, -400), new Vector2(360, 40));

        var rulerTop = height * 0.74f;
        var rulerHeight = height * 0.2f;
        var left = width * 0.08f;
        var cm = width * 0.19f;
        using (var plastic = new SKPaint { Color = Paper, IsAntialias = true })
            c.DrawRoundRect(SKRect.Create(left - 6, rulerTop, cm * 4.4f, rulerHeight), 4, 4, plastic);
        using (var border = new SKPaint { Color = InkSoft, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f })
            c.DrawRoundRect(SKRect.Create(left - 6, rulerTop, cm * 4.4f, rulerHeight), 4, 4, border);
        using var tick = new SKPaint { Color = Ink, IsAntialias = true, StrokeWidth = 1 };
        for (var mm = 0; mm <= 42; mm++)
        {
            var x = left + mm * cm / 10;
            var len = mm % 10 == 0 ? rulerHeight * 0.55f : mm % 5 == 0 ? rulerHeight * 0.4f : rulerHeight * 0.25f;
            c.DrawLine(x, rulerTop, x, rulerTop + len, tick);
        }
        // The guide on 0–3 cm.
        using var red = new SKPaint { Color = GuideLineGraphic.Red, IsAntialias = true, StrokeWidth = 3, Style = SKPaintStyle.Stroke };
        var gy = rulerTop - 4;
        c.DrawLine(left, gy, left + 3 * cm, gy, red);
        c.DrawLine(left, gy - 9, left, gy + 9, red);
        c.DrawLine(left + 3 * cm, gy - 9, left + 3 * cm, gy + 9, red);
        using var font = new SKFont(bold, height * 0.1f);
        using var redInk = new SKPaint { Color = GuideLineGraphic.Red, IsAntialias = true };
        c.DrawText("3 cm", left + 1.5f * cm, gy - 10, SKTextAlign.Center, font, redInk);
    });

    /// <summary>Where a landmark lies on a profile: the profile with that point marked and named.</summary>
    public Sprite LandmarkSample(int index, int width, int height) => Sprite.Draw(width, height, c =>
    {
        c.Clear(SKColors.White);
        var area = new SKRect(width * 0.04f, height * 0.03f, width * 0.96f, height * 0.97f);
        DrawProfile(c, FrameTemplates.Rows[0], area, highlight: index, strong: true);
    });

    /// <summary>A template's button: its eight points as a small profile outline.</summary>
    public Sprite TemplateOutline(int template, int width, int height) => Sprite.Draw(width, height, c =>
    {
        using var card = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawRoundRect(SKRect.Create(3, 3, width - 6, height - 6), 14, 14, card);
        using var border = new SKPaint { Color = new SKColor(0xC9, 0xD1, 0xD8), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        c.DrawRoundRect(SKRect.Create(3, 3, width - 6, height - 6), 14, 14, border);
        var area = new SKRect(width * 0.1f, height * 0.08f, width * 0.9f, height * 0.8f);
        DrawProfile(c, FrameTemplates.Rows[template], area, highlight: -1, strong: false);
        using var font = new SKFont(bold, height * 0.13f);
        using var ink = new SKPaint { Color = InkSoft, IsAntialias = true };
        c.DrawText((template + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), width / 2f, height * 0.93f, SKTextAlign.Center, font, ink);
    });

    /// <summary>
    /// A right-facing lower face through the eight points (panel units, y up), fitted into
    /// <paramref name="area"/>: forehead and neck are extended from the first and last points.
    /// </summary>
    private void DrawProfile(SKCanvas c, Vector2[] points, SKRect area, int highlight, bool strong, Vector2? boxMin = null, Vector2? boxMax = null)
    {
        var tn = points[0];
        var tc = points[7];
        var outline = new List<Vector2>
        {
            new(tn.X - 70, tn.Y + 150),
            new(tn.X - 45, tn.Y + 75),
            tn,
        };
        outline.AddRange(points.Skip(1));
        outline.Add(new Vector2(tc.X - 30, tc.Y - 45));
        outline.Add(new Vector2(tc.X - 95, tc.Y - 65));
        outline.Add(new Vector2(tc.X - 120, tc.Y - 140));

        // One scale for the whole template table, so the outlines compare as they are.
        var min = boxMin ?? new Vector2(60, -500);
        var max = boxMax ?? new Vector2(360, 170);
        var scale = MathF.Min(area.Width / (max.X - min.X), area.Height / (max.Y - min.Y));
        var ox = area.Left + (area.Width - (max.X - min.X) * scale) / 2;
        var oy = area.Top + (area.Height - (max.Y - min.Y) * scale) / 2;
        SKPoint Map(Vector2 p) => new(ox + (p.X - min.X) * scale, oy + (max.Y - p.Y) * scale);

        var pts = outline.Select(Map).ToList();
        using var path = new SKPath();
        SmoothCurve.Through(path, pts, moveFirst: true);
        using var face = new SKPath(path);
        face.LineTo(area.Left, pts[^1].Y);
        face.LineTo(area.Left, pts[0].Y);
        face.Close();
        using (var skin = new SKPaint { Color = Skin, IsAntialias = true })
            c.DrawPath(face, skin);
        using (var line = new SKPaint { Color = SkinLine, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = strong ? 2.5f : 2f, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(path, line);

        if (!strong)
            return;
        var dot = Math.Max(3f, area.Width * 0.022f);
        using var red = new SKPaint { Color = Red, IsAntialias = true };
        using var green = new SKPaint { Color = Green, IsAntialias = true };
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var i = 0; i < points.Length; i++)
        {
            var p = Map(points[i]);
            var r = i == highlight ? dot * 1.9f : dot;
            c.DrawCircle(p, r + 1.5f, white);
            c.DrawCircle(p, r, i == highlight ? green : red);
        }
        if (highlight < 0)
            return;
        // The selected point's name beside it, towards the open side of the picture.
        var at = Map(points[highlight]);
        using var font = new SKFont(bold, area.Height * 0.075f);
        using var ink = new SKPaint { Color = Green.WithAlpha(0xFF), IsAntialias = true };
        using var halo = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        var text = Abbreviations[highlight];
        var x = at.X + dot * 3;
        var width = font.MeasureText(text);
        if (x + width > area.Right)
            x = at.X - dot * 3 - width;
        c.DrawText(text, x, at.Y + font.Size * 0.35f, SKTextAlign.Left, font, halo);
        c.DrawText(text, x, at.Y + font.Size * 0.35f, SKTextAlign.Left, font, ink);
    }
}
