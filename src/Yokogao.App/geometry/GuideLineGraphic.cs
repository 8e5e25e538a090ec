using SkiaSharp;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>
/// The guide line's picture: a red line across the rectangle's full width with an end bar at
/// each end (the two ends are what the user lays on the ruler), round grips below the ends, and
/// "3 cm" above. Drawn at any size, so the line stays thin however the rectangle grows.
/// </summary>
internal sealed class GuideLineGraphic : Graphic
{
    public static readonly SKColor Red = new(0xE5, 0x30, 0x2A);

    /// <summary>Line thickness, end bar height and grip radius, in the rectangle's units (screen pixels).</summary>
    public float LineWidth { get; set; } = 3f;
    public float EndHeight { get; set; } = 56f;
    public float GripRadius { get; set; } = 11f;
    public float LabelSize { get; set; } = 26f;

    public GuideLineGraphic() => RaycastTarget = false;

    protected override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        var alpha = Color.Alpha;
        if (alpha == 0)
            return;
        var mid = height / 2;
        var halfEnd = EndHeight / 2;
        using var halo = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 0.85f)), IsAntialias = true, StrokeWidth = LineWidth + 3, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        using var line = new SKPaint { Color = Red.WithAlpha(alpha), IsAntialias = true, StrokeWidth = LineWidth, StrokeCap = SKStrokeCap.Butt, Style = SKPaintStyle.Stroke };

        // A light halo first, so the red reads on skin, hair and a ruler alike.
        canvas.DrawLine(0, mid, width, mid, halo);
        canvas.DrawLine(0, mid - halfEnd, 0, mid + halfEnd, halo);
        canvas.DrawLine(width, mid - halfEnd, width, mid + halfEnd, halo);
        canvas.DrawLine(0, mid, width, mid, line);
        canvas.DrawLine(0, mid - halfEnd, 0, mid + halfEnd, line);
        canvas.DrawLine(width, mid - halfEnd, width, mid + halfEnd, line);

        using var grip = new SKPaint { Color = Red.WithAlpha(alpha), IsAntialias = true };
        using var ring = new SKPaint { Color = SKColors.White.WithAlpha(alpha), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        foreach (var x in new[] { 0f, width })
        {
            canvas.DrawCircle(x, mid + halfEnd + GripRadius + 4, GripRadius, grip);
            canvas.DrawCircle(x, mid + halfEnd + GripRadius + 4, GripRadius, ring);
        }

        using var font = new SKFont(context.Fonts.Bold, LabelSize);
        using var ink = new SKPaint { Color = Red.WithAlpha(alpha), IsAntialias = true };
        using var outline = new SKPaint { Color = SKColors.White.WithAlpha(alpha), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeJoin = SKStrokeJoin.Round };
        var baseline = mid - halfEnd - 8;
        canvas.DrawText("3 cm", width / 2, baseline, SKTextAlign.Center, font, outline);
        canvas.DrawText("3 cm", width / 2, baseline, SKTextAlign.Center, font, ink);
    }
}
