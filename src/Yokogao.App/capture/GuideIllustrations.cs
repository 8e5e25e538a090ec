using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Capture;

/// <summary>
/// The pictures of the capture pages' tutorials and of the landmark guide, drawn from the sample
/// profile so that they show what the user will see.
/// </summary>
internal sealed class GuideIllustrations
{
    private static readonly SKColor Accent = new(0x1E, 0x6E, 0x8C);
    private static readonly SKColor Mark = new(0xE0, 0x3B, 0x3B);
    private static readonly SKColor Selected = new(0x2E, 0xA0, 0x4C);

    /// <summary>The eight landmarks of the first template, in landmark order, with their labels.</summary>
    public static readonly (float X, float Y, string Abbreviation, string Name)[] Landmarks =
    [
        (321.53f, -63.2f, "TN", "鼻の最前方"),
        (231.47f, -112.18f, "SN", "鼻下点"),
        (257.54f, -176.17f, "TUL", "上唇突出点"),
        (221.2f, -194.34f, "STO", "上下唇接点"),
        (252.8f, -218.83f, "TLL", "下唇突出点"),
        (237f, -227.52f, "Vmi", "下唇赤唇移行部"),
        (215.67f, -268.6f, "SB", "オトガイ唇溝最深点"),
        (182.49f, -331.8f, "TC", "オトガイ最突出点"),
    ];

    private readonly SKTypeface _regular;
    private readonly SKTypeface _bold;
    private readonly SamplePictureSource _sample;

    /// <param name="dispatcher">Where the kept form of the sample profile is made (see <see cref="SamplePictureSource"/>).</param>
    public GuideIllustrations(SKTypeface regular, SKTypeface bold, FrameDispatcher? dispatcher = null)
    {
        _regular = regular;
        _bold = bold;
        _sample = new SamplePictureSource(regular, dispatcher);
    }

    /// <summary>
    /// The sample profile for one picture, let go after it: a picture is drawn again whenever its
    /// pixels were released, so nothing as large as the sample's pixels is kept for it.
    /// </summary>
    private SKImage Sample() => _sample.Open();

    /// <summary>The lower face with the eight landmarks marked and named (the guide of the landmark page).</summary>
    public Sprite LandmarkGuide(int width, int height) => Sprite.Draw(width, height, c =>
    {
        var crop = DrawCrop(c, LandmarkCrop(width, height), width, height);
        var scale = width / crop.Width;
        using var font = new SKFont(_bold, 22);
        using var small = new SKFont(_regular, 17);
        // One width of label plate for all, wide enough for the longest name.
        var plateWidth = Landmarks.Max(l => 58 + small.MeasureText(l.Name) + 14);
        for (var i = 0; i < Landmarks.Length; i++)
        {
            var (px, py, abbr, name) = Landmarks[i];
            var p = SampleProfilePicture.PanelToPicture(new Vector2(px, py));
            var at = new SKPoint((p.X - crop.Left) * scale, (p.Y - crop.Top) * scale);
            Dot(c, at, 9, i == 0 ? Selected : Mark);
            // Labels to the left of the profile, in a column, joined to their points.
            var labelY = 40 + i * (height - 60) / 7f;
            var labelX = width * 0.08f;
            using var leader = new SKPaint { IsAntialias = true, Color = new SKColor(0x33, 0x33, 0x33, 0x90), StrokeWidth = 1.5f, Style = SKPaintStyle.Stroke };
            c.DrawLine(labelX - 6 + plateWidth, labelY - 7, at.X - 10, at.Y, leader);
            using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x1F, 0x2A, 0x33) };
            using var plate = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(0xD8) };
            c.DrawRoundRect(SKRect.Create(labelX - 6, labelY - 26, plateWidth, 34), 8, 8, plate);
            c.DrawText(abbr, labelX, labelY - 1, SKTextAlign.Left, font, ink);
            c.DrawText(name, labelX + 58, labelY - 2, SKTextAlign.Left, small, ink);
        }
    });

    /// <summary>A photo as it should be taken: the whole profile, the ruler under the chin, with a caption.</summary>
    public Sprite PhotoExample(int width, int height) => Sprite.Draw(width, height, c =>
    {
        Background(c, width, height);
        var caption = 64f;
        using var sample = Sample();
        var fit = Math.Min(width / (float)sample.Width, (height - caption) / sample.Height);
        var w = sample.Width * fit;
        var h = sample.Height * fit;
        c.DrawImage(sample, SKRect.Create((width - w) / 2, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        using var band = new SKPaint { Color = Accent };
        c.DrawRect(0, height - caption, width, caption, band);
        using var font = new SKFont(_bold, 28);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawText("撮影例：顔の真横から、あごの下に定規", width / 2f, height - caption / 2 + 10, SKTextAlign.Center, font, ink);
    });

    /// <summary>The camera held level at the side of the face.</summary>
    public Sprite CameraSetup(int width, int height) => Sprite.Draw(width, height, c =>
    {
        Background(c, width, height);
        var crop = SKRect.Create(0, 80, 1120, 1210);
        var h = height - 20f;
        var w = h * crop.Width / crop.Height;
        using (var sample = Sample())
            c.DrawImage(sample, crop, SKRect.Create(20, 10, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        // A phone held upright, level with the eyes.
        var phone = SKRect.Create(width - 150, height * 0.28f, 90, 160);
        using var body = new SKPaint { IsAntialias = true, Color = new SKColor(0x2B, 0x33, 0x3B) };
        c.DrawRoundRect(phone, 14, 14, body);
        using var lens = new SKPaint { IsAntialias = true, Color = new SKColor(0x8A, 0xB4, 0xC8) };
        c.DrawCircle(phone.Left + 24, phone.Top + 26, 10, lens);
        using var dash = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Accent,
            PathEffect = SKPathEffect.CreateDash([10, 8], 0),
        };
        var eye = new SKPoint(20 + 0.8f * w, 10 + (0.44f * 1290 - crop.Top) / crop.Height * h);
        c.DrawLine(phone.Left - 6, eye.Y, eye.X + 20, eye.Y, dash);
        using var font = new SKFont(_bold, 22);
        using var ink = new SKPaint { IsAntialias = true, Color = Accent };
        c.DrawText("目の高さ", phone.MidX, phone.Bottom + 34, SKTextAlign.Center, font, ink);
    });

    /// <summary>The ruler under the chin with the guide line set on 3 cm of it.</summary>
    public Sprite RulerGuide(int width, int height) => Sprite.Draw(width, height, c =>
    {
        var crop = DrawCrop(c, SKRect.Create(SampleProfilePicture.RulerLeft + 40, 1150, 340, 170), width, height);
        var scale = width / crop.Width;
        var left = (SampleProfilePicture.RulerLeft + 2 * SampleProfilePicture.PixelsPerCm - crop.Left) * scale;
        var right = left + 3 * SampleProfilePicture.PixelsPerCm * scale;
        var y = height * 0.3f;
        using var guide = new SKPaint { IsAntialias = true, Color = Mark, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(left, y, right, y, guide);
        c.DrawLine(left, y - 22, left, y + 22, guide);
        c.DrawLine(right, y - 22, right, y + 22, guide);
        using var font = new SKFont(_bold, 26);
        using var plate = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(0xE0) };
        c.DrawRoundRect(SKRect.Create((left + right) / 2 - 50, y - 62, 100, 36), 8, 8, plate);
        using var ink = new SKPaint { IsAntialias = true, Color = Mark };
        c.DrawText("3 cm", (left + right) / 2, y - 35, SKTextAlign.Center, font, ink);
    });

    /// <summary>The lips with the two ways they can be changed: forwards and back, and turned.</summary>
    public Sprite LipAdjustment(int width, int height) => Sprite.Draw(width, height, c =>
    {
        var crop = DrawCrop(c, SKRect.Create(680, 780, 440, 330), width, height);
        var scale = width / crop.Width;
        SKPoint At(float px, float py)
        {
            var p = SampleProfilePicture.PanelToPicture(new Vector2(px, py));
            return new SKPoint((p.X - crop.Left) * scale, (p.Y - crop.Top) * scale);
        }
        var upper = At(257.54f, -176.17f);
        var lower = At(252.8f, -218.83f);
        Arrow(c, new SKPoint(upper.X - 70, upper.Y), new SKPoint(upper.X + 70, upper.Y), Accent);
        Arrow(c, new SKPoint(lower.X + 70, lower.Y), new SKPoint(lower.X - 70, lower.Y), Accent);
        Dot(c, upper, 10, Selected);
        Dot(c, lower, 10, Mark);
        using var arc = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(0xD9, 0x8B, 0x1E), StrokeCap = SKStrokeCap.Round };
        var pivot = At(215.67f, -268.6f);
        c.DrawArc(SKRect.Create(pivot.X - 110, pivot.Y - 110, 220, 220), -100, 60, false, arc);
        using var font = new SKFont(_bold, 22);
        using var ink = new SKPaint { IsAntialias = true, Color = Accent };
        c.DrawText("0.1 mm ずつ", 20, height - 24, SKTextAlign.Left, font, ink);
        ink.Color = new SKColor(0xB0, 0x6A, 0x10);
        c.DrawText("0.1° ずつ", width - 20, height - 24, SKTextAlign.Right, font, ink);
    });

    /// <summary>The procedure at a glance: six numbered steps.</summary>
    public Sprite Steps(int width, int height, string[] captions) => Sprite.Draw(width, height, c =>
    {
        using var font = new SKFont(_bold, 24);
        using var number = new SKFont(_bold, 28);
        var columns = 3;
        var cellW = width / (float)columns;
        var cellH = height / 2f;
        for (var i = 0; i < captions.Length; i++)
        {
            var cx = cellW * (i % columns) + cellW / 2;
            var cy = cellH * (i / columns) + cellH / 2 - 18;
            using var disc = new SKPaint { IsAntialias = true, Color = i == 0 ? Accent : new SKColor(0xE3, 0xF0, 0xF5) };
            c.DrawCircle(cx, cy, 34, disc);
            using var digit = new SKPaint { IsAntialias = true, Color = i == 0 ? SKColors.White : Accent };
            c.DrawText((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cx, cy + 10, SKTextAlign.Center, number, digit);
            using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x1F, 0x2A, 0x33) };
            c.DrawText(captions[i], cx, cy + 70, SKTextAlign.Center, font, ink);
            if (i % columns < columns - 1 && i < captions.Length - 1)
                Arrow(c, new SKPoint(cx + 44, cy), new SKPoint(cx + cellW - 44, cy), new SKColor(0xB8, 0xC4, 0xCC));
        }
    });

    /// <summary>Draws the part of the sample around <paramref name="crop"/> that fills the picture; gives that part.</summary>
    /// <summary>
    /// The part of the sample profile the landmark picture shows: the face from the nose to the
    /// chin, every landmark inside with room around it and in the right part of the picture,
    /// clear of the labels on the left, whatever the picture's shape.
    /// </summary>
    private SKRect LandmarkCrop(int width, int height)
    {
        var standard = SKRect.Create(560, 700, 560, 520);
        var points = Landmarks.Select(l => SampleProfilePicture.PanelToPicture(new Vector2(l.X, l.Y))).ToArray();
        var top = points.Min(p => p.Y);
        var bottom = points.Max(p => p.Y);
        var left = points.Min(p => p.X);
        var right = points.Max(p => p.X);
        var aspect = width / (float)height;
        // Tall enough for the points with a margin, and wide enough that they sit right of the labels.
        var margin = (bottom - top) * 0.12f;
        var h = Math.Max(bottom - top + 2 * margin, (right - left + margin) / 0.48f / aspect);
        var w = h * aspect;
        var fitted = SKRect.Create(right + margin - w, top - margin, w, h);
        // Within the sample picture where it is large enough.
        fitted.Offset(Math.Max(0, -fitted.Left) - Math.Max(0, fitted.Right - SampleProfilePicture.Width), Math.Max(0, -fitted.Top) - Math.Max(0, fitted.Bottom - SampleProfilePicture.Height));
        // Where the standard crop already holds every point as it is shown, it stays.
        var shown = standard.Width / standard.Height > aspect
            ? SKRect.Create(standard.MidX - standard.Height * aspect / 2, standard.Top, standard.Height * aspect, standard.Height)
            : SKRect.Create(standard.Left, standard.MidY - standard.Width / aspect / 2, standard.Width, standard.Width / aspect);
        return points.All(p => shown.Contains(p.X, p.Y)) ? standard : fitted;
    }

    private SKRect DrawCrop(SKCanvas c, SKRect crop, int width, int height)
    {
        var dst = SKRect.Create(0, 0, width, height);
        var aspect = width / (float)height;
        if (crop.Width / crop.Height > aspect)
        {
            var w = crop.Height * aspect;
            crop = SKRect.Create(crop.MidX - w / 2, crop.Top, w, crop.Height);
        }
        else
        {
            var h = crop.Width / aspect;
            crop = SKRect.Create(crop.Left, crop.MidY - h / 2, crop.Width, h);
        }
        using var sample = Sample();
        c.DrawImage(sample, crop, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        return crop;
    }

    private static void Background(SKCanvas c, int width, int height)
    {
        using var paint = new SKPaint { Color = new SKColor(0xEE, 0xF2, 0xF5) };
        c.DrawRect(0, 0, width, height, paint);
    }

    private static void Dot(SKCanvas c, SKPoint at, float radius, SKColor color)
    {
        using var ring = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(at, radius + 3, ring);
        using var fill = new SKPaint { IsAntialias = true, Color = color };
        c.DrawCircle(at, radius, fill);
    }

    private static void Arrow(SKCanvas c, SKPoint from, SKPoint to, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        c.DrawLine(from, to, paint);
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        d = Vector2.Normalize(d) * 16;
        var n = new Vector2(-d.Y, d.X) * 0.6f;
        using var head = new SKPath();
        head.MoveTo(to.X + d.X * 0.4f, to.Y + d.Y * 0.4f);
        head.LineTo(to.X - d.X + n.X, to.Y - d.Y + n.Y);
        head.LineTo(to.X - d.X - n.X, to.Y - d.Y - n.Y);
        head.Close();
        paint.Style = SKPaintStyle.Fill;
        c.DrawPath(head, paint);
    }
}
