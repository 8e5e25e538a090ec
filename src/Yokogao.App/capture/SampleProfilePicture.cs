using System.Numerics;
using SkiaSharp;
using Yokogao.App.Geometry;
using Yokogao.App.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// The picture the camera sees when there is neither a webcam nor a photo: a person's right-facing
/// profile against a studio backdrop, with a ruler in millimetres held under the chin, so that the
/// guide line can be set on 3 cm of it. It is framed like a real capture: nose, lips and chin lie
/// where the first landmark template puts them on screen.
/// </summary>
internal static class SampleProfilePicture
{
    /// <summary>Upright size in pixels (the photo area's 5.6 : 6.45).</summary>
    public const int Width = 1120;
    public const int Height = 1290;

    /// <summary>The picture spans 21 cm of the subject across its width.</summary>
    public const float PixelsPerCm = Width / 21f;

    /// <summary>Where the ruler's zero mark is, in pixels from the left.</summary>
    public const float RulerLeft = 0.22f * Width;

    private static readonly SKColor Skin = new(0xE9, 0xBE, 0x9E);
    private static readonly SKColor SkinShade = new(0xCF, 0x9C, 0x7C);
    private static readonly SKColor SkinLight = new(0xF4, 0xD3, 0xBA);
    private static readonly SKColor Hair = new(0x2E, 0x22, 0x1C);
    private static readonly SKColor Lip = new(0xC8, 0x7A, 0x72);
    private static readonly SKColor Outline = new(0x9A, 0x6A, 0x52);

    /// <summary>A landmark panel point as a point of the upright picture (pixels, y down).</summary>
    public static Vector2 PanelToPicture(Vector2 panel)
    {
        var mesh = ProfileLayout.PanelToMesh(panel);
        var world = new Vector2(mesh.X + ProfileLayout.ProfileMeshOrigin.X, mesh.Y + ProfileLayout.ProfileMeshOrigin.Y);
        var left = ProfileLayout.PhotoCentre.X - ProfileLayout.PhotoSize.X / 2;
        var top = ProfileLayout.PhotoCentre.Y + ProfileLayout.PhotoSize.Y / 2;
        return new Vector2((world.X - left) / ProfileLayout.PhotoSize.X * Width, (top - world.Y) / ProfileLayout.PhotoSize.Y * Height);
    }

    /// <summary>Draws the picture upright; the caller owns the bitmap.</summary>
    public static SKBitmap Draw(SKTypeface typeface)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        Backdrop(canvas);
        Head(canvas);
        Ruler(canvas, typeface);
        return bitmap;
    }

    private static SKPoint P(float u, float v) => new(u * Width, v * Height);

    // The first template's landmarks, in landmark order: the profile runs through them.
    private static SKPoint L(float px, float py)
    {
        var p = PanelToPicture(new Vector2(px, py));
        return new SKPoint(p.X, p.Y);
    }

    private static void Backdrop(SKCanvas canvas)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(P(0.55f, 0.45f), Height * 0.8f,
                [new SKColor(0xE4, 0xE9, 0xEE), new SKColor(0xB9, 0xC3, 0xCC)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>The chin point it is drawn with, a little ahead of the template's.</summary>
    public static Vector2 ChinPoint => new(0.778f * Width, 0.9f * Height);

    /// <summary>The eight landmarks the profile is drawn with, in picture pixels (the first template's, the chin's own).</summary>
    public static Vector2[] Landmarks() =>
    [
        .. FrameTemplatesRow0().Take(7).Select(PanelToPicture), ChinPoint,
    ];

    private static IEnumerable<Vector2> FrameTemplatesRow0() =>
    [
        new(321.53f, -63.2f), new(231.47f, -112.18f), new(257.54f, -176.17f), new(221.2f, -194.34f),
        new(252.8f, -218.83f), new(237f, -227.52f), new(215.67f, -268.6f),
    ];

    /// <summary>
    /// The front outline. Round each landmark two close points set the curve's direction there, so
    /// that each is what its definition says: the nose tip, the lips' and the chin's crests furthest
    /// ahead of the line from the nose tip to the chin, the lips' contact and the sulcus deepest
    /// behind it, subnasale the corner furthest behind the line from the nose tip to the upper lip.
    /// </summary>
    private static SKPoint[] FrontProfile()
    {
        var l = Landmarks();
        var mm = PixelsPerCm / 10;
        var axis = Vector2.Normalize(l[7] - l[0]);
        var ahead = new Vector2(axis.Y, -axis.X);
        var chord = Vector2.Normalize(l[2] - l[0]);
        var chordAhead = new Vector2(chord.Y, -chord.X);
        SKPoint K(Vector2 v) => new(v.X, v.Y);
        // Points on a circle of radius r (mm) touching the line parallel to the axis at the landmark.
        IEnumerable<SKPoint> Round(Vector2 at, float r, float side)
        {
            foreach (var along in new[] { -2.6f, -1f, 0f, 1f, 2.6f })
                yield return K(at + axis * along * mm - side * ahead * (along * along / (2 * r)) * mm);
        }
        IEnumerable<SKPoint> Crest(Vector2 at, float r) => Round(at, r, 1);
        IEnumerable<SKPoint> Hollow(Vector2 at, float r) => Round(at, r, -1);
        return
        [
            P(0.60f, -0.03f), P(0.71f, 0.05f), P(0.785f, 0.15f), P(0.822f, 0.26f), P(0.842f, 0.355f),
            P(0.826f, 0.412f),                       // nasion
            P(0.862f, 0.49f), P(0.902f, 0.565f),     // nasal dorsum
            .. Crest(l[0], 3.5f),                    // TN
            K(l[0] + axis * 5f * mm - ahead * 2.6f * mm), P(0.862f, 0.664f), // under the nose, columella
            .. new[] { -2f, -0.7f, 0f, 0.7f, 2f }.Select(t => K(l[1] + chord * t * mm + chordAhead * (t * t / 3f) * mm)), // SN
            P(0.826f, 0.705f),                       // philtrum
            .. Crest(l[2], 3f),                      // TUL
            P(0.826f, 0.756f),
            K(l[3] - axis * 0.8f * mm + ahead * 0.5f * mm), K(l[3]), K(l[3] + axis * 0.8f * mm + ahead * 0.5f * mm), // STO
            P(0.826f, 0.773f),
            .. Crest(l[4], 3f),                      // TLL
            K(l[5]),                                 // Vmi
            K(Vector2.Lerp(l[5], l[6], 0.5f) + ahead * 0.6f * mm),
            .. Hollow(l[6], 5f),                     // SB
            P(0.782f, 0.868f),
            .. Crest(l[7], 6f),                      // TC
            P(0.748f, 0.937f), P(0.67f, 0.958f), P(0.59f, 0.972f), P(0.565f, 1.02f), P(0.56f, 1.06f),
        ];
    }

    private static void Head(SKCanvas canvas)
    {
        var front = FrontProfile();
        using var head = new SKPath();
        SmoothCurve.Through(head, front, moveFirst: true);
        SmoothCurve.Through(head, [P(0.56f, 1.06f), P(0.18f, 1.06f), P(0.2f, 0.86f), P(0.1f, 0.62f), P(0.09f, 0.3f), P(0.3f, 0.0f), P(0.45f, -0.06f), P(0.60f, -0.03f)], moveFirst: false);
        head.Close();

        // Skin, lit from the front.
        using (var skin = new SKPaint { IsAntialias = true })
        {
            skin.Shader = SKShader.CreateLinearGradient(P(0.95f, 0.5f), P(0.25f, 0.6f), [SkinLight, Skin, SkinShade], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawPath(head, skin);
        }

        canvas.Save();
        canvas.ClipPath(head, antialias: true);
        // Shadow under the jaw and down the neck.
        using (var shade = new SKPaint { IsAntialias = true, Color = SkinShade.WithAlpha(0xB0), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) })
        {
            using var neck = new SKPath();
            SmoothCurve.Through(neck, [P(0.74f, 0.935f), P(0.62f, 0.9f), P(0.5f, 0.8f), P(0.43f, 0.66f)], moveFirst: true);
            SmoothCurve.Through(neck, [P(0.43f, 0.66f), P(0.3f, 0.8f), P(0.3f, 1.1f), P(0.58f, 1.1f), P(0.6f, 0.97f), P(0.74f, 0.935f)], moveFirst: false);
            neck.Close();
            canvas.DrawPath(neck, shade);
        }
        // Cheek warmth.
        using (var cheek = new SKPaint { IsAntialias = true })
        {
            cheek.Shader = SKShader.CreateRadialGradient(P(0.7f, 0.6f), Width * 0.12f, [new SKColor(0xE5, 0x9E, 0x8A, 0x70), SKColors.Transparent], SKShaderTileMode.Clamp);
            canvas.DrawCircle(P(0.7f, 0.6f), Width * 0.12f, cheek);
        }
        // Jaw line.
        using (var jaw = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Outline.WithAlpha(0x60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
        {
            using var line = new SKPath();
            SmoothCurve.Through(line, [P(0.73f, 0.93f), P(0.6f, 0.87f), P(0.5f, 0.77f), P(0.45f, 0.66f)], moveFirst: true);
            canvas.DrawPath(line, jaw);
        }
        canvas.Restore();

        Lips(canvas);
        Nose(canvas);
        Eye(canvas);
        Ear(canvas);
        HairOver(canvas);

        // The rim lies inside the outline, so the silhouette stays exactly the drawn profile.
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5f, Color = Outline.WithAlpha(0x90) };
        using var edge = new SKPath();
        SmoothCurve.Through(edge, front, moveFirst: true);
        canvas.Save();
        canvas.ClipPath(head, antialias: true);
        canvas.DrawPath(edge, rim);
        canvas.Restore();
    }

    private static void Lips(SKCanvas canvas)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Lip };
        using var upper = new SKPath();
        // The red follows the outline exactly from above the upper lip's crest to the lips' contact.
        var front = FrontProfile();
        var sto = L(221.2f, -194.34f);
        var vmi = L(237f, -227.52f);
        var tulAt = Array.FindIndex(front, p => SKPoint.Distance(p, L(257.54f, -176.17f)) < 0.01f);
        var stoAt = Array.FindIndex(front, p => SKPoint.Distance(p, sto) < 0.01f);
        var vmiAt = Array.FindIndex(front, p => SKPoint.Distance(p, vmi) < 0.01f);
        OutlineStretch(upper, front, tulAt - 3, stoAt);
        SmoothCurve.Through(upper, [L(221.2f, -194.34f), P(0.77f, 0.757f), P(0.80f, 0.735f), front[tulAt - 3]], moveFirst: false);
        upper.Close();
        canvas.DrawPath(upper, paint);

        using var lower = new SKPath();
        OutlineStretch(lower, front, stoAt, vmiAt);
        SmoothCurve.Through(lower, [L(237f, -227.52f), P(0.79f, 0.79f), P(0.772f, 0.768f), L(221.2f, -194.34f)], moveFirst: false);
        lower.Close();
        paint.Color = new SKColor(0xCF, 0x85, 0x7C);
        canvas.DrawPath(lower, paint);

        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x7E, 0x40, 0x3C), StrokeCap = SKStrokeCap.Round };
        using var mouth = new SKPath();
        SmoothCurve.Through(mouth, [L(221.2f, -194.34f), P(0.775f, 0.762f), P(0.752f, 0.768f)], moveFirst: true);
        canvas.DrawPath(mouth, line);
    }

    /// <summary>The outline's own curve from knot <paramref name="from"/> to knot <paramref name="to"/>, as <see cref="SmoothCurve"/> draws it.</summary>
    private static void OutlineStretch(SKPath path, SKPoint[] pts, int from, int to)
    {
        path.MoveTo(pts[from]);
        for (var i = from; i < to; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Length - 1, i + 2)];
            path.CubicTo(new SKPoint(p1.X + (p2.X - p0.X) / 6, p1.Y + (p2.Y - p0.Y) / 6), new SKPoint(p2.X - (p3.X - p1.X) / 6, p2.Y - (p3.Y - p1.Y) / 6), p2);
        }
    }

    private static void Nose(SKCanvas canvas)
    {
        using var nostril = new SKPaint { IsAntialias = true, Color = new SKColor(0x6B, 0x40, 0x35, 0xC0) };
        canvas.Save();
        canvas.RotateDegrees(-12, P(0.868f, 0.652f).X, P(0.868f, 0.652f).Y);
        canvas.DrawOval(P(0.868f, 0.652f), new SKSize(0.022f * Width, 0.007f * Height), nostril);
        canvas.Restore();
        using var ala = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Outline.WithAlpha(0x90), StrokeCap = SKStrokeCap.Round };
        using var crease = new SKPath();
        SmoothCurve.Through(crease, [P(0.872f, 0.6f), P(0.848f, 0.615f), P(0.842f, 0.64f), P(0.852f, 0.66f)], moveFirst: true);
        canvas.DrawPath(crease, ala);
    }

    private static void Eye(SKCanvas canvas)
    {
        using var white = new SKPaint { IsAntialias = true, Color = new SKColor(0xF6, 0xF2, 0xEE) };
        using var eye = new SKPath();
        eye.MoveTo(P(0.775f, 0.446f));
        eye.QuadTo(P(0.8f, 0.428f), P(0.822f, 0.447f));
        eye.QuadTo(P(0.8f, 0.458f), P(0.775f, 0.446f));
        eye.Close();
        canvas.DrawPath(eye, white);
        canvas.Save();
        canvas.ClipPath(eye, antialias: true);
        using var iris = new SKPaint { IsAntialias = true, Color = new SKColor(0x4A, 0x33, 0x26) };
        canvas.DrawOval(P(0.812f, 0.445f), new SKSize(0.012f * Width, 0.013f * Height), iris);
        canvas.Restore();
        using var lid = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0x3A, 0x2A, 0x22), StrokeCap = SKStrokeCap.Round };
        using var upper = new SKPath();
        upper.MoveTo(P(0.772f, 0.445f));
        upper.QuadTo(P(0.8f, 0.425f), P(0.826f, 0.447f));
        canvas.DrawPath(upper, lid);
        using var crease = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Outline.WithAlpha(0x80) };
        using var fold = new SKPath();
        fold.MoveTo(P(0.778f, 0.432f));
        fold.QuadTo(P(0.8f, 0.415f), P(0.822f, 0.43f));
        canvas.DrawPath(fold, crease);
        using var brow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 13, Color = Hair.WithAlpha(0xD0), StrokeCap = SKStrokeCap.Round };
        using var b = new SKPath();
        b.MoveTo(P(0.745f, 0.405f));
        b.QuadTo(P(0.795f, 0.382f), P(0.832f, 0.392f));
        canvas.DrawPath(b, brow);
    }

    private static void Ear(SKCanvas canvas)
    {
        using var ear = new SKPath();
        SmoothCurve.Through(ear, [P(0.47f, 0.44f), P(0.42f, 0.43f), P(0.395f, 0.48f), P(0.405f, 0.56f), P(0.44f, 0.6f), P(0.465f, 0.58f), P(0.47f, 0.52f), P(0.47f, 0.44f)], moveFirst: true);
        ear.Close();
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xE0, 0xAC, 0x8E) };
        canvas.DrawPath(ear, fill);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Outline.WithAlpha(0xA0), StrokeCap = SKStrokeCap.Round };
        canvas.DrawPath(ear, line);
        using var inner = new SKPath();
        SmoothCurve.Through(inner, [P(0.455f, 0.47f), P(0.425f, 0.47f), P(0.418f, 0.52f), P(0.44f, 0.56f)], moveFirst: true);
        canvas.DrawPath(inner, line);
    }

    private static void HairOver(SKCanvas canvas)
    {
        using var hair = new SKPath();
        SmoothCurve.Through(hair, [P(0.77f, 0.1f), P(0.70f, 0.02f), P(0.55f, -0.04f), P(0.3f, -0.02f), P(0.1f, 0.18f), P(0.06f, 0.45f), P(0.12f, 0.7f), P(0.2f, 0.86f)], moveFirst: true);
        SmoothCurve.Through(hair, [P(0.2f, 0.86f), P(0.3f, 0.8f), P(0.35f, 0.62f), P(0.39f, 0.45f), P(0.47f, 0.38f), P(0.53f, 0.43f), P(0.56f, 0.36f), P(0.64f, 0.22f), P(0.77f, 0.1f)], moveFirst: false);
        hair.Close();
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(P(0.7f, 0f), P(0.1f, 0.7f), [new SKColor(0x4A, 0x39, 0x30), Hair], SKShaderTileMode.Clamp);
        canvas.DrawPath(hair, paint);
        using var strands = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x5E, 0x4A, 0x3E, 0x90) };
        for (var i = 0; i < 7; i++)
        {
            using var s = new SKPath();
            var t = i / 6f;
            SmoothCurve.Through(s, [P(0.72f - t * 0.1f, 0.06f + t * 0.04f), P(0.5f - t * 0.12f, 0.05f + t * 0.12f), P(0.25f - t * 0.08f, 0.25f + t * 0.2f)], moveFirst: true);
            canvas.DrawPath(s, strands);
        }
    }

    /// <summary>A clear plastic ruler, 15 cm, held under the chin: a mark every millimetre, longer every 5 and 10.</summary>
    private static void Ruler(SKCanvas canvas, SKTypeface typeface)
    {
        var left = RulerLeft;
        var top = 0.93f * Height;
        var length = 15 * PixelsPerCm + 64;
        var height = 0.065f * Height;
        var body = SKRect.Create(left - 12, top, length, height);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 0x40), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            canvas.DrawRoundRect(SKRect.Create(body.Left + 4, body.Top + 6, body.Width, body.Height), 6, 6, shadow);
        using (var plastic = new SKPaint { IsAntialias = true, Color = new SKColor(0xF7, 0xF3, 0xE2, 0xEE) })
            canvas.DrawRoundRect(body, 6, 6, plastic);
        using (var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0x8C, 0x86, 0x70) })
            canvas.DrawRoundRect(body, 6, 6, border);

        using var tick = new SKPaint { IsAntialias = true, StrokeWidth = 1.6f, Color = new SKColor(0x20, 0x20, 0x20) };
        using var font = new SKFont(typeface, 17);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x20, 0x20, 0x20) };
        for (var mm = 0; mm <= 150; mm++)
        {
            var x = left + mm * PixelsPerCm / 10f;
            var len = mm % 10 == 0 ? height * 0.42f : mm % 5 == 0 ? height * 0.3f : height * 0.18f;
            tick.StrokeWidth = mm % 10 == 0 ? 2.2f : 1.4f;
            canvas.DrawLine(x, top, x, top + len, tick);
            if (mm % 10 == 0)
                canvas.DrawText((mm / 10).ToString(System.Globalization.CultureInfo.InvariantCulture), x, top + height * 0.82f, SKTextAlign.Center, font, ink);
        }
        using var unit = new SKFont(typeface, 14);
        canvas.DrawText("cm", left + 15 * PixelsPerCm + 30, top + height * 0.82f, SKTextAlign.Center, unit, ink);
    }
}
